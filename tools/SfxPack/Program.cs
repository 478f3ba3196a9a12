/*
 * Command-line tool that picks an output folder, synthesises both clips in memory and saves each
 * as a WAV. Main settles the folder first, from --out or by searching for the repository, so a bad
 * command line ends before any sound is built. Exit codes are 0 for success or help, 1 for a
 * failed write and 2 for bad usage or no repository.
 */
namespace Varomil.SfxPack;

/// <summary>
/// Writes the fire sounds of the game (Audio/sfx_ignite and the looping Audio/sfx_crackle) as
/// 22050 Hz 16-bit mono WAV files. The noise is seeded, so every run writes the same bytes.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: sfxpack [--out DIR]\n" +
        "  writes sfx_ignite.wav and sfx_crackle.wav into DIR (default: src/Varomil.Desktop/Resources/Audio/ of the repository)";

    public static int Main(string[] args)
    {
        string? output = null;
        if (args.Length == 1 && args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Length == 2 && args[0] == "--out") output = args[1];
        else if (args.Length != 0)
        {
            Console.Error.WriteLine($"sfxpack: bad option '{args[0]}'");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (output == null)
        {
            string? repo = FindRepositoryRoot();
            if (repo == null)
            {
                Console.Error.WriteLine("sfxpack: run inside the repository (Varomil.sln not found above the current folder), or give --out");
                return 2;
            }
            output = Path.Combine(repo, "src", "Varomil.Desktop", "Resources", "Audio");
        }
        // Files are written one after the other, so if the second write fails the first stays on
        // disk. Existing files are overwritten.
        try
        {
            Directory.CreateDirectory(output);
            Write(Path.Combine(output, "sfx_ignite.wav"), FireSounds.Ignite());
            Write(Path.Combine(output, "sfx_crackle.wav"), FireSounds.Crackle());
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"sfxpack: {e.Message}");
            return 1;
        }
    }

    private static void Write(string file, float[] samples)
    {
        File.WriteAllBytes(file, Wav.Encode(samples, FireSounds.Rate));
        Console.WriteLine($"{file} ({samples.Length} samples, {samples.Length / (double)FireSounds.Rate:0.00} s)");
    }

    /// <summary>
    /// Climbs from the current folder to the drive root, then does the same from the program's own
    /// folder, so a build run from elsewhere can still find the repository. The nearest folder
    /// holding the solution file wins; null means neither climb met one.
    /// </summary>
    private static string? FindRepositoryRoot()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Varomil.sln"))) return dir.FullName;
        }
        return null;
    }
}
