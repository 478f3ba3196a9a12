/*
 * Checks how command-line arguments turn into launch options or into a refusal. Parse runs the
 * parser with two captured text writers, and Good builds on it by insisting that options came
 * back. A parse ends in one of two ways: the outcome carries options, or its options are null and
 * the exit code tells a help request (0) from bad input (2). The last two tests look past parsing,
 * at when a run reaches its limit and at how a window size is fitted to the display.
 */
using Xunit;

namespace Varomil.Desktop.Tests;

public class OptionParserTests
{
    /// <summary>
    /// Separate writers let a test see which stream the text went to: usage asked for with --help
    /// belongs in the output, complaints belong in the error text.
    /// </summary>
    private static (OptionParser.Outcome Outcome, string Output, string Error) Parse(string[] args, string? defaultResources = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        OptionParser.Outcome outcome = OptionParser.Parse(args, output, error, defaultResources);
        return (outcome, output.ToString(), error.ToString());
    }

    private static LaunchOptions Good(params string[] args)
    {
        var (outcome, _, error) = Parse(args);
        // The parser's own error text is the failure message, so a refused argument list explains
        // itself in the test report.
        Assert.True(outcome.Options != null, error);
        return outcome.Options!;
    }

    [Fact]
    public void NoOptionsIsAKeyboardWindowOf1280By720()
    {
        LaunchOptions o = Good();
        Assert.False(o.Headless);
        Assert.False(o.Fullscreen);
        Assert.False(o.Touch);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Seed);
        Assert.Null(o.DemoStage);
        Assert.True(o.VSync);
    }

    [Fact]
    public void EveryOptionOfTheTableIsRead()
    {
        // The folder has to exist while parsing runs, because a missing resource folder is
        // refused; a fresh temporary one also keeps the later delete harmless to other files.
        string resources = Directory.CreateTempSubdirectory("varomil-res-").FullName;
        try
        {
            // The value -42 starts with a dash and must still be read as the seed, while a known
            // option in the same place is refused by the bad-option cases below.
            LaunchOptions o = Good("--fullscreen", "--window", "1024x600", "--touch", "--resources", resources, "--data-dir", "some/dir",
                "--mute", "--seed", "-42", "--demo", "City", "--grade", "5", "--answers", "wrong", "--seconds", "2.5", "--frames", "90",
                "--screenshot", "shot.png", "--summary");
            Assert.True(o.Fullscreen);
            Assert.Equal((1024, 600), (o.WindowWidth, o.WindowHeight));
            Assert.True(o.Touch);
            Assert.Equal(resources, o.ResourceRoot);
            // A relative path comes out absolute, resolved against the current directory at the
            // time of the call.
            Assert.Equal(Path.GetFullPath("some/dir"), o.DataDir);
            Assert.True(o.Mute);
            Assert.Equal(-42, o.Seed);
            Assert.Equal(1, o.DemoStage);
            Assert.Equal(5, o.DemoGrade);
            Assert.Equal(LaunchOptions.AnswerMode.Wrong, o.DemoAnswers);
            Assert.Equal(2.5, o.Seconds);
            Assert.Equal(90, o.Frames);
            Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
            Assert.True(o.Summary);

            var host = o.ToHostOptions();
            // The host receives the same values after conversion, so an option lost between
            // LaunchOptions and the host's options fails here.
            Assert.Equal((resources, Path.GetFullPath("some/dir"), -42, true), (host.ResourceRoot, host.DataDir, host.Seed, host.Touch));
        }
        finally { Directory.Delete(resources); }
    }

    /// <summary>
    /// Stage names ignore case and share their numbering with the digits: "DESERT" and "2" both
    /// give 2, and "City" in the test above gives 1.
    /// </summary>
    [Theory]
    [InlineData("forest", 0)]
    [InlineData("DESERT", 2)]
    [InlineData("0", 0)]
    [InlineData("2", 2)]
    public void DemoStagesByNameOrNumber(string stage, int expected) => Assert.Equal(expected, Good("--demo", stage, "--headless").DemoStage);

    [Fact]
    public void ResourcesDefaultToTheFolderNextToTheProgramUnlessTurnedOff()
    {
        // A default folder is used when the arguments name none; --no-resources overrides it and
        // leaves the root null.
        var (outcome, _, _) = Parse([], defaultResources: "/opt/varomil/Resources");
        Assert.Equal("/opt/varomil/Resources", outcome.Options!.ResourceRoot);
        (outcome, _, _) = Parse(["--no-resources"], defaultResources: "/opt/varomil/Resources");
        Assert.Null(outcome.Options!.ResourceRoot);
    }

    /// <summary>
    /// In each row the first string is the reason, shown if the message turns out too short, and
    /// the rest are the arguments. Several rows are valid options in a forbidden combination, such
    /// as --grade without --demo.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--bogus")]
    [InlineData("stray argument", "forest")]
    [InlineData("missing value", "--frames")]
    [InlineData("frames not a number", "--frames", "ten")]
    [InlineData("zero frames", "--frames", "0")]
    [InlineData("negative seconds", "--seconds", "-1")]
    [InlineData("seconds not finite", "--seconds", "NaN")]
    [InlineData("bad window size", "--window", "1280")]
    [InlineData("tiny window", "--window", "10x10")]
    [InlineData("grade out of range", "--demo", "forest", "--grade", "6")]
    [InlineData("unknown stage", "--demo", "moon")]
    [InlineData("unknown answers", "--demo", "forest", "--answers", "maybe")]
    [InlineData("grade without demo", "--grade", "2")]
    [InlineData("answers without demo", "--answers", "right")]
    [InlineData("seed not a number", "--seed", "x")]
    [InlineData("missing resource folder", "--resources", "/no/such/folder/here")]
    [InlineData("both resource choices", "--resources", ".", "--no-resources")]
    [InlineData("screenshot headless", "--headless", "--screenshot", "a.png")]
    [InlineData("screenshot folder missing", "--screenshot", "/no/such/folder/a.png")]
    [InlineData("screenshot is a folder", "--screenshot", ".")]
    [InlineData("option given twice", "--frames", "1", "--frames", "2")]
    [InlineData("an option as the screenshot", "--screenshot", "--headless")]
    [InlineData("an option as the data folder", "--data-dir", "--mute")]
    [InlineData("an option as the seed", "--seed", "--frames", "3")]
    [InlineData("screenshot name too long", "--screenshot", "/tmp/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.png")]
    public void BadOptionsGiveOneLineTheUsageAndExitCode2(string why, params string[] args)
    {
        var (outcome, output, error) = Parse(args);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Equal("", output);
        // The error text must be the complaint, a blank line, then the usage. Trimming the second
        // line also removes a carriage return left by splitting on the line feed alone.
        string[] lines = error.Split('\n');
        Assert.StartsWith("varomil: ", lines[0]);
        // At least six characters must follow the prefix, so an empty or token message does not
        // pass.
        Assert.True(lines[0].Length > "varomil: ".Length + 5, why);
        Assert.Equal("", lines[1].Trim());
        Assert.Contains("Usage:", error);
        Assert.Contains("--headless", error);
    }

    [Fact]
    public void HelpPrintsTheUsageAndExitsZero()
    {
        var (outcome, output, error) = Parse(["--help"]);
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal("", error);
        foreach (string option in new[] { "--fullscreen", "--window", "--touch", "--resources", "--no-resources", "--data-dir", "--mute", "--gentle", "--seed",
                     "--demo", "--grade", "--answers", "--headless", "--seconds", "--frames", "--screenshot", "--summary" })
            Assert.Contains(option, output);
        // Equality with Usage() means that help prints the usage text and nothing around it.
        Assert.Equal(output, OptionParser.Usage());
    }

    [Fact]
    public void LimitsStopAtWhicheverComesFirst()
    {
        // Both limits are inclusive and either one suffices: 9 frames at 0.15 s goes on, 10 frames
        // stops on the count, and 3 frames at 1.0 s stops on the time. Without limits even
        // int.MaxValue frames do not end the run.
        LaunchOptions o = Good("--frames", "10", "--seconds", "1");
        Assert.False(o.LimitReached(9, 0.15));
        Assert.True(o.LimitReached(10, 0.16));
        Assert.True(o.LimitReached(3, 1.0));
        Assert.False(Good().LimitReached(int.MaxValue, 1e9));
    }
    /// <summary>
    /// In the first row 40 of the 720 rows are held back, leaving 680, and 680 × 16 / 9 = 1208.9 is
    /// cut to 1208. In the second the width gives 1920 / 3000 = 0.64, so the height is 640. A
    /// window exactly as large as the display is kept without that reserve.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 1208, 680)]  // too big: largest fit of the same aspect, room for a title bar
    [InlineData(3000, 1000, 1920, 1080, 1920, 640)]  // too wide: the width decides
    [InlineData(1280, 720, 1280, 720, 1280, 720)]    // exactly the display: kept
    [InlineData(480, 700, 1280, 720, 480, 700)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]       // display unknown: kept
    public void AWindowLargerThanTheDisplayShrinksToFitKeepingItsAspect(int w, int h, int dw, int dh, int ew, int eh)
    {
        var (width, height, note) = OptionParser.FitWindow(w, h, dw, dh);
        Assert.Equal((ew, eh), (width, height));
        // A note is given exactly when the size changed, so a window that fits opens silently.
        if (ew == w && eh == h) Assert.Null(note);
        else Assert.Equal($"varomil: a {w}x{h} window does not fit the {dw}x{dh} display; opening it at {ew}x{eh}.", note);
    }
}
