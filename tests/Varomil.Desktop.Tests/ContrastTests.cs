using StbImageSharp;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Desktop.Tests;

/// <summary>
/// Every text the game draws is readable: measured on the real window's screenshot of each screen
/// against a twin of the same frame drawn without texts, which shows what lies behind them.
/// </summary>
public class ContrastTests(ITestOutputHelper output)
{
    private const double Normal = 4.5, Large = 3.0; // contrast ratios; "large" is text of 24 px and more (all of it is bold)
    private const int LargeGlyphHeight = 17;        // pixels a glyph of 24 px text stands at least
    private const int Differs = 40;                 // channel difference that marks a text pixel

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string s in new[] { "menu", "stage", "level", "play", "city-play", "desert-play", "quiz", "pause", "won", "gameover" })
        {
            data.Add(s, 1280, 720);
            data.Add(s, 480, 700);
        }
        // Without the picture pack the buttons are flat colours: their labels must stand out too.
        foreach (string s in new[] { "menu-bare", "level-bare", "gameover-bare" }) data.Add(s, 1280, 720);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void EveryTextStandsOutFromWhatIsBehindIt(string screen, int w, int h)
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        string name = $"contrast-{screen}-{w}x{h}";
        bool bare = screen.EndsWith("-bare", StringComparison.Ordinal);
        string scenario = bare ? screen[..^"-bare".Length] : screen;
        string[] args = ["--frames", "150", "--window", $"{w}x{h}", "--screenshot", "FILE", "--summary", "--mute", "--data-dir", "DATA", .. bare ? new[] { "--no-resources" } : []];
        var (img, _, _) = GameScreenTests.ShootRun(name, (file, data) => WindowRunner.RunScenario(scenario,
            args.Select(a => a == "FILE" ? file : a == "DATA" ? data : a),
            env: new Dictionary<string, string> { [ShellGame.TextlessTwinVariable] = "1" }));
        string twinFile = Path.Combine(GameScreenTests.ScreensFolder, name + ".notext.png");
        ImageResult twin = ImageResult.FromMemory(File.ReadAllBytes(twinFile), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((img.Width, img.Height), (twin.Width, twin.Height));

        var worst = new List<string>();
        int glyphs = 0;
        foreach (var glyph in Glyphs(img, twin))
        {
            glyphs++;
            double need = glyph.Height >= LargeGlyphHeight ? Large : Normal;
            if (glyph.Ratio < need) worst.Add($"{glyph.Ratio:0.00}:1 < {need} at ({glyph.X},{glyph.Y}) {glyph.Width}x{glyph.Height}");
        }
        output.WriteLine($"{name}: {glyphs} glyphs, {worst.Count} too faint");
        Assert.True(glyphs > 0, "no text found on " + name);
        Assert.True(worst.Count == 0, name + ":\n" + string.Join("\n", worst.Take(20)));
    }

    private readonly record struct Glyph(int X, int Y, int Width, int Height, double Ratio);

    private static double Luminance(ImageResult img, int i)
    {
        static double Lin(byte c)
        {
            double v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(img.Data[i]) + 0.7152 * Lin(img.Data[i + 1]) + 0.0722 * Lin(img.Data[i + 2]);
    }

    private static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>
    /// The pieces of text (a glyph with its outline or shadow, joined letters together): connected
    /// pixels that differ from the twin. A piece's fill is its pixels that stand out most from the
    /// twin; it is measured against what lies behind it and against its own outline or shadow.
    /// </summary>
    private static IEnumerable<Glyph> Glyphs(ImageResult img, ImageResult bare)
    {
        int w = img.Width, h = img.Height;
        var mask = new bool[w * h];
        for (int p = 0; p < w * h; p++)
        {
            int i = p * 4;
            mask[p] = Math.Abs(img.Data[i] - bare.Data[i]) > Differs || Math.Abs(img.Data[i + 1] - bare.Data[i + 1]) > Differs
                || Math.Abs(img.Data[i + 2] - bare.Data[i + 2]) > Differs;
        }
        var seen = new bool[w * h];
        var stack = new Stack<int>();
        var piece = new List<int>();
        for (int start = 0; start < w * h; start++)
        {
            if (!mask[start] || seen[start]) continue;
            piece.Clear();
            stack.Push(start);
            seen[start] = true;
            int x0 = w, y0 = h, x1 = 0, y1 = 0;
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                piece.Add(p);
                int px = p % w, py = p / w;
                x0 = Math.Min(x0, px); x1 = Math.Max(x1, px); y0 = Math.Min(y0, py); y1 = Math.Max(y1, py);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = px + dx, ny = py + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int q = nx + ny * w;
                        if (mask[q] && !seen[q]) { seen[q] = true; stack.Push(q); }
                    }
            }
            // Dots and specks of anti-aliasing, and strokes so thin (an alef, a 1 in small text) that no
            // pixel of them is covered whole, hold no colour of their own to measure.
            if (piece.Count < 25 || x1 - x0 < 3 || y1 - y0 < 3) continue;
            // Fill: the few pixels of the piece that stand out most from what is behind it (the strokes
            // of small text are mostly edge pixels blended with the background).
            var byContrast = piece.Select(p => (p, r: Ratio(Luminance(img, p * 4), Luminance(bare, p * 4)))).OrderByDescending(t => t.r).ToList();
            int core = Math.Max(1, byContrast.Count / 50);
            var fill = byContrast.Take(core).Select(t => Luminance(img, t.p * 4)).OrderBy(l => l).ToList();
            double lf = fill[fill.Count / 2];
            // Surround: the piece's own pixels far from the fill (an outline or a shadow), when they are many.
            var own = piece.Select(p => Luminance(img, p * 4)).Where(l => Ratio(l, lf) >= 2.5).OrderBy(l => l).ToList();
            // Whichever stands out more counts: the fill against what is behind it, or against the
            // piece's own outline or shadow where it has one.
            var behind = byContrast.Take(core).Select(t => Luminance(bare, t.p * 4)).OrderBy(l => l).ToList();
            double ratio = Ratio(lf, behind[behind.Count / 2]);
            if (own.Count >= piece.Count / 4) ratio = Math.Max(ratio, Ratio(lf, own[own.Count / 2]));
            yield return new Glyph(x0, y0, x1 - x0 + 1, y1 - y0 + 1, ratio);
        }
    }
}
