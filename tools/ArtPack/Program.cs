/*
 * Turns command-line options into one of two jobs: rendering SVG sources to PNG files, or drawing
 * contact sheets from the PNG folder. Main parses the options, fills in folders that were not
 * given from the repository root, then hands over to Rasterise or ContactSheet.Draw. Rasterise
 * walks the sources and calls SvgRasteriser for each, counting bad sources instead of stopping at
 * them. The exit code is 2 for bad usage and 1 when a source, a folder or file access fails.
 */
namespace Varomil.ArtPack;

/// <summary>
/// Rasterises the vector sources under assets/ into the PNG pictures the game loads from
/// src/Varomil.Desktop/Resources/, and draws contact sheets of the shipped pictures.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: artpack [--assets DIR] [--out DIR] [--only PREFIX] [--sheet FILE.png]\n" +
        "  (no option)     rasterise every assets/**/*.svg into src/Varomil.Desktop/Resources/**/*.png\n" +
        "  --assets DIR    folder of SVG sources (default: assets/ of the repository)\n" +
        "  --out DIR       resource folder to write into (default: src/Varomil.Desktop/Resources/)\n" +
        "  --only PREFIX   only sources whose path under the assets folder starts with PREFIX (e.g. Hero/)\n" +
        "  --sheet FILE    do not rasterise; draw the shipped pictures at their in-game size into FILE\n" +
        "                  (world pictures), FILE-ui.png (interface skins) and FILE-forest.png (a view of the\n" +
        "                  forest stage), as a 1280 x 720 window shows them";

    public static int Main(string[] args)
    {
        string? assets = null, output = null, only = null, sheet = null;
        // Each option takes the argument after it as its value, so i moves twice per round. An
        // option that comes last has no value and is reported as bad; when one is repeated, the
        // last value wins.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (i + 1 >= args.Length || a is not ("--assets" or "--out" or "--only" or "--sheet"))
            {
                Console.Error.WriteLine($"artpack: bad option '{a}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            string v = args[++i];
            switch (a)
            {
                case "--assets": assets = v; break;
                case "--out": output = v; break;
                // Rasterise compares this with paths that use forward slashes, so Hero\ has to
                // become Hero/ to match.
                case "--only": only = v.Replace('\\', '/'); break;
                default: sheet = v; break;
            }
        }

        string? repo = FindRepositoryRoot();
        // The root is needed only to fill in a missing folder; with both folders given, the tool
        // runs anywhere.
        if (repo == null && (assets == null || output == null))
        {
            Console.Error.WriteLine("artpack: run inside the repository (Varomil.sln not found above the current folder), or give --assets and --out");
            return 2;
        }
        assets = Path.GetFullPath(assets ?? Path.Combine(repo!, "assets"));
        output = Path.GetFullPath(output ?? Path.Combine(repo!, "src", "Varomil.Desktop", "Resources"));

        try
        {
            // Here the output folder is what gets read: the sheet is drawn from the pictures
            // already in it.
            if (sheet != null) return ContactSheet.Draw(output, Path.GetFullPath(sheet));
            return Rasterise(assets, output, only);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"artpack: {e.Message}");
            return 1;
        }
    }

    private static int Rasterise(string assets, string output, string? only)
    {
        if (!Directory.Exists(assets))
        {
            Console.Error.WriteLine($"artpack: no assets folder at {assets}");
            return 1;
        }
        var sources = Directory.GetFiles(assets, "*.svg", SearchOption.AllDirectories);
        // Ordinal order does not depend on the file system or the culture, so the log lists
        // sources the same way on each machine.
        Array.Sort(sources, StringComparer.Ordinal);
        int written = 0, failed = 0;
        foreach (string svg in sources)
        {
            string rel = Path.GetRelativePath(assets, svg).Replace('\\', '/');
            // A plain, case-sensitive text prefix, not a folder match: "He" selects Hero/idle.svg
            // too.
            if (only != null && !rel.StartsWith(only, StringComparison.Ordinal)) continue;
            // The folder structure is kept: Hero/idle.svg becomes Hero/idle.png under the output
            // folder.
            string png = Path.Combine(output, Path.ChangeExtension(rel, ".png"));
            // Only a bad source is counted and passed over. An I/O error leaves the loop and ends
            // the run in Main, without the summary line.
            try
            {
                var (w, h) = SvgRasteriser.RenderToPng(svg, png);
                Console.WriteLine($"{rel} -> {Path.GetRelativePath(output, png).Replace('\\', '/')} ({w} x {h})");
                written++;
            }
            catch (SvgRasteriser.BadSourceException e)
            {
                Console.Error.WriteLine($"artpack: {rel}: {e.Message}");
                failed++;
            }
        }
        Console.WriteLine($"{written} pictures written, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The nearest folder at or above the current one (then above this program) holding Varomil.sln.</summary>
    private static string? FindRepositoryRoot()
    {
        // The program's own folder is the fallback, for when the tool is started from outside the
        // repository.
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Varomil.sln"))) return dir.FullName;
        }
        return null;
    }
}
