/*
 * Shows the UI test screen in a real window and checks the pixels of its screenshot. The test
 * assembly doubles as the program under test: RunSelf starts it again with "ui-screen", Main
 * routes that to Shell.Launch, and the child writes the PNG named on its command line. The parent
 * then loads the PNG and samples or counts colours in fixed rectangles, which hold only for a 1280
 * × 720 window.
 */
using System.Diagnostics;
using StbImageSharp;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>
/// Lets the test assembly run as a program: "ui-screen" and varomil's options open the UI test
/// screen; "save-loop DIR" saves a rising best score for ever (the kill test's child).
/// </summary>
public static class UiScreenProgram
{
    public static int Main(string[] args)
    {
        // The first word picks the mode and is cut off, so Shell.Launch sees only the options
        // after it. Arguments that match no mode end the program with 0.
        if (args.Length > 0 && args[0] == "ui-screen")
            return Shell.Launch(args[1..], new GameBoot("ui test screen", (host, _) => UiTestScreen.Build(host)));
        if (args.Length > 1 && args[0] == "save-loop") return Faults.KillTests.SaveLoop(args[1]);
        return 0;
    }
}

[Collection("UI test screen")]
public class UiWindowTests
{
    /// <summary>
    /// These are the screen's colours in bytes: UiTestScreen.Ink has red 0.23, and 0.23 × 255 =
    /// 58.65, so 59. TagGreen is the tag #1B8A3C.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Ink = (59, 36, 18), TagGreen = (27, 138, 60), ButtonGreen = (39, 174, 96),
        Orange = (230, 126, 34), White = (255, 255, 255);

    /// <summary>
    /// A range rather than one colour, because the panel may wear the bubble skin or the generated
    /// tile, whose fill is (255, 247, 222).
    /// </summary>
    private static bool Cream((byte R, byte G, byte B) c) => c.R > 235 && c.G > 225 && c.B > 190;

    /// <summary>The panel's frame: the bubble skin's green or the generated frame's brown, never the navy background.</summary>
    private static bool FrameColour((byte R, byte G, byte B) c) => (c.G > c.R + 30 && c.G > c.B) || (c.R > c.B + 40 && c.R < 150);

    [SkippableFact]
    public void TheTestScreenShowsInAWindow()
    {
        Skip.If(WindowRunner.SkipReason != null, WindowRunner.SkipReason);
        // A fresh name for each run, so the File.Exists check below cannot be met by a picture
        // from another run.
        string png = Path.Combine(Path.GetTempPath(), "varomil-ui-screen-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            (int code, string output) = RunSelf(["ui-screen", "--window", "1280x720", "--frames", "10", "--screenshot", png]);
            Assert.True(code == 0 && File.Exists(png), $"exit {code}\n{output}");
            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // At 1280 × 720 a canvas unit is 2/3 of a pixel: the panel spans x 140–1140, y 67–347.
            Assert.True(Cream(Pixel(img, 600, 120)), "the panel is cream");
            Assert.True(Count(img, 130, 100, 160, 300, FrameColour) > 200, "the panel's frame is drawn");
            Assert.True(Count(img, 300, 130, 980, 215, Ink) > 2000, "the title line is drawn");
            Assert.True(Count(img, 300, 215, 980, 270, TagGreen) > 500, "the colour tag is drawn");
            // The button's centre is at x 640 + 330 × 2/3 = 860 and y 360 + 150 × 2/3 = 460. It is
            // about 373 × 113 pixels, so (700, 420) lies near its top-left corner, outside the box
            // searched for the label.
            Assert.True(Near(Pixel(img, 700, 420), ButtonGreen), "the button is drawn");
            Assert.True(Count(img, 760, 430, 960, 490, White) > 300, "the button label is drawn");
            Assert.True(Count(img, 470, 420, 540, 500, Orange) > 300, "the row's question mark is drawn");
            Assert.True(Count(img, 300, 420, 470, 500, White) > 1000, "the row's other labels are drawn");
            // The copy beside the test assembly outlives the temporary file, and is made only
            // after the checks above have passed.
            File.Copy(png, Path.Combine(AppContext.BaseDirectory, "ui-test-screen.png"), overwrite: true);
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult img, int x, int y)
    {
        // Four bytes to a pixel, row after row from the top, as the image was loaded with red,
        // green, blue and alpha.
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour) =>
        Count(img, x0, y0, x1, y1, c => Near(c, colour));

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        // The right and bottom limits are left out, so the box from 300 to 470 and the one from
        // 470 to 540 share no column.
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Pixel(img, x, y))) n++;
        return n;
    }

    /// <summary>Runs this test assembly as a program, under xvfb-run when it exists, else on the display.</summary>
    private static (int Code, string Output) RunSelf(IReadOnlyList<string> args)
    {
        bool xvfb = WindowRunner.FindOnPath("xvfb-run") != null;
        (int code, string output) = RunSelfOnce(args, xvfb);
        // Two xvfb-run started at once can pick the same free display; the loser fails at once.
        if (xvfb && code != 0 && output.Contains("Xvfb failed to start")) (code, output) = RunSelfOnce(args, xvfb);
        return (code, output);
    }

    private static (int Code, string Output) RunSelfOnce(IReadOnlyList<string> args, bool xvfb)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb)
        {
            psi.FileName = WindowRunner.FindOnPath("xvfb-run")!;
            // A random first display number makes it less likely that two runs started together
            // try the same one.
            string first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Order matters: the options of xvfb-run come first, then dotnet as the command it
            // runs. The assembly and its arguments are added after the branch, so both ways of
            // starting share them.
            foreach (string a in new[] { "-a", "-n", first, "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Varomil.Desktop.Tests.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs. Waiting first could hang, since a child that
        // fills a pipe blocks until somebody reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The child may end between the timeout and the kill, and that exception is then of no
            // interest. The code -1 makes the caller's check fail with "timed out" as its output.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return (-1, "timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
