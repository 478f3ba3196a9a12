using Varomil.Engine;

namespace Varomil.Desktop;

/// <summary>
/// The executable around the engine: reads the command line, makes the host, boots a scene into it
/// and runs it in a window or headless, then prints the summary line when asked.
/// </summary>
public static class Shell
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadOptions = OptionParser.ExitBadOptions;
    public const int ExitNoDisplay = 3;

    /// <summary>Standard output or error could not be written (a full disk, a closed descriptor).</summary>
    public const int ExitOutputFailed = 4;

    /// <summary>
    /// The resource folder next to the executable (inside a macOS application bundle, Contents/Resources
    /// beside Contents/MacOS), or null when there is none.
    /// </summary>
    public static string? DefaultResources()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(dir)) return dir;
        string bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources"));
        return OperatingSystem.IsMacOS() && Directory.Exists(bundled) ? bundled : null;
    }

    /// <summary>Parses the arguments and runs; returns the exit code.</summary>
    public static int Launch(IReadOnlyList<string> args, GameBoot boot, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        OptionParser.Outcome outcome = OptionParser.Parse(args, output, error, DefaultResources());
        return outcome.Options == null ? outcome.ExitCode : Run(outcome.Options, boot, output, error);
    }

    /// <summary>
    /// The exit code once the run's writes are known: a failed write to standard output is reported
    /// on standard error (when that still works) and turns success into <see cref="ExitOutputFailed"/>;
    /// so does a failed write to standard error. An earlier failure keeps its own code.
    /// </summary>
    public static int OutputOutcome(int code, string? outputFailure, string? errorFailure, TextWriter error)
    {
        if (outputFailure != null) error.WriteLine($"varomil: could not write to standard output: {outputFailure}");
        return code == ExitOk && (outputFailure != null || errorFailure != null) ? ExitOutputFailed : code;
    }

    /// <summary>True when a window can be asked for: on Linux and the BSDs that needs DISPLAY or WAYLAND_DISPLAY.</summary>
    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    /// <summary>Runs with parsed options; returns the exit code.</summary>
    public static int Run(LaunchOptions options, GameBoot boot, TextWriter output, TextWriter error)
    {
        try
        {
            return RunWithin(options, boot, output, error);
        }
        finally
        {
            ShutdownLimit.Disarm();
        }
    }

    private static int RunWithin(LaunchOptions options, GameBoot boot, TextWriter output, TextWriter error)
    {
        if (options.Screenshot != null && ScreenshotPath.Refusal(options.Screenshot) is string refusal)
        {
            error.WriteLine($"varomil: will not write the screenshot to {options.Screenshot}: {refusal}");
            return ExitFailed;
        }

        if (!options.Headless && !HasDisplay(Environment.GetEnvironmentVariable))
        {
            error.WriteLine("varomil: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are empty); run with --headless to play without one");
            return ExitNoDisplay;
        }

        var host = new Host(options.ToHostOptions() with { ErrorOutput = error });
        using var stop = new StopSignal();
        double? firstFrameMs;
        int code = ExitOk;
        if (options.Headless)
        {
            firstFrameMs = HeadlessRunner.Run(host, options, boot, () => stop.Requested);
        }
        else
        {
            VideoDriver.Apply();
            XDisplayErrors.Install();
            var startup = StartupWork.Begin(host, options, boot);
            ShellGame? game = null;
            try
            {
                game = new ShellGame(options, startup, host, () => stop.Requested);
                game.Run();
            }
            catch (Exception e) when (game?.FirstFrameMs == null && IsWindowFailure(e))
            {
                // SDL or OpenGL could not start: say so in one line, without a trace.
                error.WriteLine($"varomil: could not open a window ({OneLine(e.Message)}); run with --headless to play without one");
                game?.Dispose();
                startup.FinishBoot();
                startup.CloseAudio();
                return ExitNoDisplay;
            }
            firstFrameMs = game.FirstFrameMs;
            if (game.ScreenshotError != null)
            {
                error.WriteLine($"varomil: could not write the screenshot {options.Screenshot}: {OneLine(game.ScreenshotError)}");
                code = ExitFailed;
            }
            game.Dispose();
        }

        if (options.Summary)
        {
            var fields = SceneFields(host, boot, error);
            output.WriteLine(RunSummary.Of(host, firstFrameMs).ToJson(fields));
        }
        return code;
    }

    private static bool IsWindowFailure(Exception e) => e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException;

    private static IEnumerable<KeyValuePair<string, object?>>? SceneFields(Host host, GameBoot boot, TextWriter error)
    {
        if (boot.SummaryFields == null) return null;
        try
        {
            return boot.SummaryFields(host).ToList();
        }
        catch (Exception e)
        {
            host.Report("Summary", boot.Name, e);
            error.WriteLine($"varomil: the summary of {boot.Name} failed: {OneLine(e.Message)}");
            return null;
        }
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();
}
