/*
 * Runs the shell without a window, in the test's own process, and checks the frame count, the
 * summary and the handling of errors. Each test builds a GameBoot whose callback sets up the
 * scene, passes it through Run and reads the exit code, the parsed summary line and the error
 * text. Simulated time advances by a sixtieth of a second a frame, so a run given in seconds has
 * an exact number of frames.
 */
using System.Text.Json;
using Varomil.Engine;
using Xunit;

namespace Varomil.Desktop.Tests;

public class HeadlessRunTests
{
    private sealed class Counter : Behaviour
    {
        public int updates;
        /// <summary>
        /// Never reached by default, as updates is already 1 at the first comparison.
        /// </summary>
        public int quitAt = -1;

        protected override void Update()
        {
            updates++;
            if (updates == quitAt) Host.App.Quit();
        }
    }

    /// <summary>
    /// Headless and Summary are forced on over the caller's options. Output must hold the summary
    /// line and nothing else, so a boot that printed there would fail here. The clone keeps the
    /// element independent of its document.
    /// </summary>
    private static (int Code, JsonElement Summary, string Error) Run(LaunchOptions options, GameBoot boot)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Shell.Run(options with { Headless = true, Summary = true }, boot, output, error);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        return (code, JsonDocument.Parse(lines[0]).RootElement.Clone(), error.ToString());
    }

    [Fact]
    public void BootsOnceThenRunsSixtySimulatedFramesASecond()
    {
        Counter? counter = null;
        int boots = 0;
        var boot = new GameBoot("counter", (host, options) =>
        {
            boots++;
            Assert.Equal(0, host.Time.FrameCount);
            Assert.Equal(7, options.Seed);
            Assert.Equal(1280f / 720f, host.Camera.Aspect, 4);
            counter = host.CreateNode("c").AddComponent<Counter>();
        })
        {
            SummaryFields = host => [new("updates", host.FindFirst<Counter>()!.updates), new("seeded", host.Options.Seed)],
        };

        var (code, summary, error) = Run(new LaunchOptions { Seconds = 10, Seed = 7 }, boot);
        Assert.Equal(0, code);
        // The shell catches what a boot throws, assertions included, so a failed check inside the
        // callback above shows up here as error text.
        Assert.Equal("", error);
        Assert.Equal(1, boots);
        // 10 s at 60 frames a second; the component, its summary field and the shell's own frame
        // count must all agree.
        Assert.Equal(600, counter!.updates);
        Assert.Equal(600, summary.GetProperty("updates").GetInt32());
        Assert.Equal(7, summary.GetProperty("seeded").GetInt32());
        Assert.Equal(600, summary.GetProperty("frames").GetInt32());
        Assert.Equal(10.0, summary.GetProperty("simSeconds").GetDouble(), 3);
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());
        Assert.True(summary.GetProperty("firstFrameMs").GetDouble() <= summary.GetProperty("wallMs").GetDouble());
    }

    [Fact]
    public void AQuitEndsTheRunAfterThatFrame()
    {
        var boot = new GameBoot("quitter", (host, _) => host.CreateNode("c").AddComponent<Counter>().quitAt = 42);
        var (code, summary, _) = Run(new LaunchOptions { Frames = 1000 }, boot);
        Assert.Equal(0, code);
        // Quit is called during update 42 and that frame is still counted, so the run stops well
        // short of the 1000 allowed.
        Assert.Equal(42, summary.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void AFailingBootOrSummaryIsCountedAndTheRunGoesOn()
    {
        var boot = new GameBoot("broken", (host, _) => throw new InvalidOperationException("no art"))
        {
            SummaryFields = _ => throw new FormatException("no fields"),
        };
        var (code, summary, error) = Run(new LaunchOptions { Frames = 30 }, boot);
        Assert.Equal(0, code);
        Assert.Equal(30, summary.GetProperty("frames").GetInt32());
        // One for the boot and one for the summary fields. The exit code stays 0, so a caller has
        // to read this count to notice them.
        Assert.Equal(2, summary.GetProperty("errors").GetInt32());
        Assert.Contains("no art", error);
        Assert.Contains("no fields", error);
    }
}
