/*
 * Runs the "play" scenario in the real window on a damaged copy of the shipped resources. The copy
 * is made in a temporary folder: each .ttf is swapped for a named font mutant, every other .png
 * for a named picture mutant, and the rest goes over unchanged. The run is then judged by its exit
 * code, by the JSON on its last output line and by counting white pixels in the screenshot.
 */
using System.Text.Json;
using StbImageSharp;
using Varomil.Testing;
using Varomil.Testing.Faults;
using Xunit;

namespace Varomil.Desktop.Tests.Faults;

/// <summary>
/// Damaged resources in the real window, where glyphs are rasterised into the text atlas and
/// pictures uploaded: forest play draws, with the damaged parts replaced by their fallbacks.
/// </summary>
public class WindowFaultTests
{
    /// <summary>Which font damage, and which picture damage for every other picture.</summary>
    public static TheoryData<string, string> Variants => new()
    {
        { "glyf random run 0", "data flip 0" },
        { "loca random", "IHDR 8192x8192, CRC mended" },
        { "glyf flips", "header flip 1" },
    };

    [SkippableTheory]
    [MemberData(nameof(Variants))]
    public void ForestPlayDrawsOverDamagedResources(string fontDamage, string pictureDamage)
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        string shipped = GameTestHost.ShippedResources;
        string dir = Directory.CreateTempSubdirectory("varomil-window-faults-").FullName;
        try
        {
            string res = Path.Combine(dir, "res");
            int n = 0;
            foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(res, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                byte[] bytes = File.ReadAllBytes(file);
                if (file.EndsWith(".ttf", StringComparison.Ordinal))
                {
                    // First throws when no mutant bears the name, so the names in Variants must
                    // match those that Mutants gives exactly.
                    byte[] bad = Mutants.Font(bytes, 15).First(m => m.Name == fontDamage).Bytes;
                    File.WriteAllBytes(target, bad);
                    // The same damaged bytes go under this second name too, so loading the font by
                    // either name meets the damage.
                    File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(target)!, "MirvekChanga.ttf"), bad);
                }
                else if (file.EndsWith(".png", StringComparison.Ordinal) && n++ % 2 == 0)
                {
                    File.WriteAllBytes(target, Mutants.Png(bytes, 15).First(m => m.Name == pictureDamage).Bytes);
                }
                else File.WriteAllBytes(target, bytes);
            }
            string png = Path.Combine(dir, "shot.png");
            WindowRunner.Result r = WindowRunner.RunScenario("play", ["--resources", res, "--window", "1280x720", "--frames", "90", "--screenshot", png, "--summary", "--mute"]);
            Assert.True(r.ExitCode == 0 && File.Exists(png), r.ToString());
            using JsonDocument summary = JsonDocument.Parse(r.Stdout.Trim().Split('\n')[^1]);
            Assert.Equal(0, summary.RootElement.GetProperty("errors").GetInt32());
            Assert.Equal("Playing", summary.RootElement.GetProperty("state").GetString());
            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            // The HUD's white text is drawn at the top of the screen, whichever font was kept.
            int white = 0;
            // Pixels are four bytes each, row after row from the top: in a 1280 wide shot, pixel
            // (10, 2) starts at (2 * 1280 + 10) * 4 = 10280.
            for (int y = 0; y < 120; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    int i = (y * img.Width + x) * 4;
                    if (img.Data[i] > 235 && img.Data[i + 1] > 235 && img.Data[i + 2] > 235) white++;
                }
            Assert.True(white > 300, $"only {white} white pixels of HUD text");
            string shots = Path.Combine(AppContext.BaseDirectory, "TestResults", "screens");
            Directory.CreateDirectory(shots);
            // Copied out before the finally block deletes the folder. The name comes from the font
            // damage alone ("loca random" gives faults-loca-random.png), so variants sharing one
            // would overwrite each other's picture.
            File.Copy(png, Path.Combine(shots, $"faults-{fontDamage.Replace(' ', '-')}.png"), overwrite: true);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
