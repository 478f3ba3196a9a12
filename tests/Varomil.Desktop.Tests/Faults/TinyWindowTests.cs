using System.Globalization;
using StbTrueTypeSharp;
using Varomil.Engine.Text;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests.Faults;

/// <summary>
/// Windows of every extreme size: no text size, however a layout floor or a window size inflates it,
/// asks the drawer for a glyph larger than its atlas; a window dragged tiny comes back to the
/// smallest size the screens are laid out for; an extreme --window opens at a usable size.
/// </summary>
public class TinyWindowTests
{
    public static TheoryData<float> Scales => new() { 1e-4f, 0.0104f, 0.05f, 0.25f, 0.5f, 0.8f, 0.81f, 1f, 1.5f, 1.51f, 3f, 8.53f, 40f };

    [Theory]
    [MemberData(nameof(Scales))]
    public void NoPixelSizeAsksForAGlyphLargerThanItsAtlas(float uiScale)
    {
        int atlas = UiRenderer.GlyphAtlasSide(uiScale);
        Font font = Font.BuiltIn!;
            foreach (FontFace face in new[] { font.Regular, font.Face(bold: true) })
            {
                StbTrueType.stbtt_fontinfo info = StbTrueType.CreateFont(face.Data, 0)!;
                foreach (float asked in new[] { 1f, 16f, 120f, 16f / 1e-3f * uiScale, 1e5f, 3.4e38f })
                {
                    (float px, float enlarge) = UiRenderer.GlyphSize(face, asked, uiScale);
                    Assert.True(px <= face.LargestPixelSize(atlas) && enlarge >= 1f, $"{asked} px at scale {uiScale}");
                    Assert.Equal(asked, px * enlarge, asked * 1e-4f);
                    (int w, int h) = LargestGlyph(info, face, px);
                    Assert.True(w + 2 * FontFace.GlyphMargin <= atlas && h + 2 * FontFace.GlyphMargin <= atlas,
                        $"a {w}x{h} glyph at {px} px does not fit the {atlas}-pixel atlas (asked {asked} px at scale {uiScale})");
                }
            }
    }

    [Theory]
    [InlineData(2f / 3f)] // a 1280 × 720 window
    [InlineData(0.8f)]
    [InlineData(0.81f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void TheLargestTextOfTheScreensIsRasterisedAtItsOwnSize(float uiScale)
    {
        // The title, 110 canvas units: never drawn enlarged from a smaller glyph in windows of usual sizes.
        foreach (FontFace face in new[] { Font.BuiltIn!.Regular, Font.BuiltIn.Face(bold: true) })
            Assert.Equal((110f * uiScale, 1f), UiRenderer.GlyphSize(face, 110f * uiScale, uiScale));
    }

    private static unsafe (int W, int H) LargestGlyph(StbTrueType.stbtt_fontinfo info, FontFace face, float px)
    {
        float k = StbTrueType.stbtt_ScaleForPixelHeight(info, px);
        int w = 0, h = 0;
        for (int g = 0; g < info.numGlyphs; g++)
        {
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(info, g, k, k, &x0, &y0, &x1, &y1);
            w = Math.Max(w, x1 - x0);
            h = Math.Max(h, y1 - y0);
        }
        return (w, h);
    }

    [Theory]
    [InlineData(16384, 64, 1280, 720, 1280, 270)]    // a strip: fitted to the display, then up to the smallest height
    [InlineData(8000, 64, 1280, 720, 1280, 270)]
    [InlineData(16384, 100, 1280, 720, 1280, 270)]
    [InlineData(64, 64, 1280, 720, 480, 270)]         // smaller than the layout's smallest
    [InlineData(64, 16384, 1280, 720, 480, 680)]
    [InlineData(16384, 16384, 1280, 720, 680, 680)]
    [InlineData(320, 200, 0, 0, 480, 270)]            // display unknown: still no smaller than the smallest
    [InlineData(300, 200, 400, 240, 400, 240)]        // a display smaller than that: the whole display
    public void AnExtremeWindowOpensAtAUsableSize(int w, int h, int dw, int dh, int ew, int eh)
    {
        var (width, height, note) = OptionParser.FitWindow(w, h, dw, dh);
        Assert.Equal((ew, eh), (width, height));
        Assert.NotNull(note);
        Assert.True(width >= Math.Min(OptionParser.SmallestWidth, dw > 0 ? dw : int.MaxValue));
    }

    /// <summary>The sizes a window manager (or xdotool, with none to stop it) can make, and back.</summary>
    [SkippableFact]
    public void AWindowDraggedTinyAndBackKeepsDrawing()
    {
        Skip.If(WindowRunner.FindOnPath("xvfb-run") == null || WindowRunner.FindOnPath("xdotool") == null,
            "needs xvfb-run and xdotool: install the Debian packages " + WindowRunner.Packages + " xdotool");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string data = Directory.CreateTempSubdirectory("varomil-tiny-").FullName;
        string png = Path.Combine(data, "last.png");
        // The window is the one shown (--onlyvisible). Each size is held until the window has answered it (back to at least the smallest size), then the next;
        // SIGTERM ends the run normally with its screenshot.
        string script = $$"""
            "{{dotnet}}" "{{WindowRunner.ExecutablePath}}" --window 800x600 --seconds 3600 --mute --data-dir "{{data}}" --screenshot "{{png}}" &
            pid=$!
            for i in $(seq 600); do w=$(xdotool search --onlyvisible --pid $pid 2>/dev/null | tail -1); [ -n "$w" ] && break; sleep 0.1; done
            [ -n "$w" ] || { echo "no window"; kill $pid; exit 1; }
            for s in "20 20" "1 1" "10 10" "1 720" "20 720" "1280 1" "1280 20" "800 600"; do
              # The shown window again: a window made and dropped while the game started is never the one sized.
              v=$(xdotool search --onlyvisible --pid $pid 2>/dev/null | tail -1); [ -n "$v" ] && w=$v
              xdotool windowsize $w $s
              # Until the game has sized the window back up to its smallest (two minutes at most, a busy machine is slow).
              for i in $(seq 1200); do
                kill -0 $pid 2>/dev/null || break
                g=$(xdotool getwindowgeometry $w 2>/dev/null | awk '/Geometry/ {print $2}')
                gw=${g%x*}; gh=${g#*x}
                [ -n "$g" ] && [ "$gw" -ge {{OptionParser.SmallestWidth}} ] && [ "$gh" -ge {{OptionParser.SmallestHeight}} ] && break
                sleep 0.1
              done
              sleep 1
              echo "size $s: $(xdotool getwindowgeometry $w 2>/dev/null | awk '/Geometry/ {print $2}')"
            done
            kill -TERM $pid; wait $pid; echo "exit $?"
            """;
        // Eight sizes, each waited for up to two minutes: the limit only catches a run that stopped answering.
        WindowRunner.Result run = WindowRunner.RunScriptOnXvfb(script, 1_200_000);
        Assert.True(run.ExitCode != -1, "the run hung: " + run);
        string stdout = run.Stdout, all = run.Stdout + run.Stderr;
        Assert.Contains("exit 0", stdout);
        Assert.DoesNotContain("atlas", all);
        // Every tiny size came back to at least the smallest the screens are laid out for.
        foreach (string line in stdout.Split('\n').Where(l => l.StartsWith("size ", StringComparison.Ordinal)))
        {
            string[] wh = line[(line.IndexOf(':') + 2)..].Split('x');
            Assert.True(int.Parse(wh[0], CultureInfo.InvariantCulture) >= OptionParser.SmallestWidth
                && int.Parse(wh[1], CultureInfo.InvariantCulture) >= OptionParser.SmallestHeight, line);
        }
        Assert.True(File.Exists(png), all);
        Directory.Delete(data, true);
    }
}
