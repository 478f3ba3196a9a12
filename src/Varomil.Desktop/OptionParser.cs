/*
 * Turns the command line into a LaunchOptions with code 0, or into no options and an exit code.
 * Values are checked in two stages: while System.CommandLine parses, the custom parser of each
 * option that takes a value looks at that value alone and reports trouble through AddError;
 * afterwards Parse checks which options were given together. Trouble from either stage ends in
 * Fail, which prints the message with the usage. FitWindow stands apart, because it needs the
 * display's size, which Parse does not have: the window size in the options is the one asked for,
 * not yet fitted.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using Varomil.Game.Stages;

namespace Varomil.Desktop;

/// <summary>Turns the command line into <see cref="LaunchOptions"/>, or into an exit code with a message.</summary>
public static class OptionParser
{
    public const int ExitBadOptions = 2;
    /// <summary>
    /// ParseWindow holds a request to these two limits. FitWindow uses the lower one again, as the
    /// least display side it believes and as a floor while shrinking.
    /// </summary>
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;
    public const int TitleBarRoom = 40; // pixels kept free for the frame of a window shrunk to fit

    /// <summary>The smallest window the screens are laid out for (a quarter of the 1920 × 1080 reference); no window is made smaller.</summary>
    public const int SmallestWidth = 480, SmallestHeight = 270;
    private static readonly StageList Stages = StageList.Default;

    /// <summary>The program's version, from the build (Directory.Build.props): what --version prints.</summary>
    public static string Version { get; } =
        typeof(OptionParser).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>What the command line asked for: options to run with, or an exit code (help, version, an error).</summary>
    public readonly record struct Outcome(LaunchOptions? Options, int ExitCode);

    /// <summary>
    /// Parses the arguments. Help and version go to <paramref name="output"/> (exit 0); a bad option
    /// gives one line saying what is wrong and the usage on <paramref name="error"/> (exit 2).
    /// </summary>
    public static Outcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, string? defaultResources = null)
    {
        // The values are read back below through these same option objects, so the set that is
        // parsed and the set that is queried must be one instance.
        var o = new Options();
        RootCommand root = o.root;
        ParseResult result = root.Parse(args);
        // Errors come before the action, so a bad command line gets this program's own message and
        // exit code. When there are several, the first one alone is shown.
        if (result.Errors.Count > 0) return Fail(root, result.Errors[0].Message, error);

        // The root command has no action of its own, so an ordinary run leaves this null and goes
        // on below.
        if (result.Action != null)
        {
            // --help or --version: the library prints it; a failure to write it is not a success.
            var text = new StringWriter();
            // The library prints into memory, so a failing output is met by the Write and Flush
            // here and not inside Invoke.
            int code = result.Invoke(new InvocationConfiguration { Output = text, Error = text });
            output.Write(text.ToString());
            output.Flush();
            return new Outcome(null, code);
        }

        bool headless = result.GetValue(o.headless);
        string? resources = result.GetValue(o.resources);
        bool noResources = result.GetValue(o.noResources);
        int? stage = result.GetValue(o.demo);
        int? grade = result.GetValue(o.grade);
        LaunchOptions.AnswerMode? answers = result.GetValue(o.answers);
        string? screenshot = result.GetValue(o.screenshot);

        // These rules span two options, which no custom parser can see. Null means "not given",
        // since a refused value has already ended the parse; stage 0 and grade 0 are real choices,
        // so the tests are for null and not for zero.
        if (resources != null && noResources) return Fail(root, "--resources and --no-resources cannot be used together.", error);
        if (stage == null && grade != null) return Fail(root, "--grade only works together with --demo.", error);
        if (stage == null && answers != null) return Fail(root, "--answers only works together with --demo.", error);
        if (screenshot != null && headless) return Fail(root, "--screenshot needs a window; it cannot be used with --headless.", error);

        (int width, int height) = result.GetValue(o.window) ?? (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
        // For resources, --no-resources gives null even when there is a default folder; otherwise
        // the folder given wins over the default. The default is passed on without the check for
        // existence that ParseFolder makes.
        var options = new LaunchOptions
        {
            Headless = headless,
            Fullscreen = result.GetValue(o.fullscreen),
            WindowWidth = width,
            WindowHeight = height,
            Touch = result.GetValue(o.touch),
            ResourceRoot = noResources ? null : resources ?? defaultResources,
            DataDir = result.GetValue(o.dataDir),
            Mute = result.GetValue(o.mute),
            Gentle = result.GetValue(o.gentle),
            Seed = result.GetValue(o.seed),
            DemoStage = stage,
            DemoGrade = grade,
            DemoAnswers = answers,
            Seconds = result.GetValue(o.seconds),
            Frames = result.GetValue(o.frames),
            Screenshot = screenshot,
            Summary = result.GetValue(o.summary),
        };
        return new Outcome(options, 0);
    }

    /// <summary>The usage text (the same as --help prints).</summary>
    public static string Usage()
    {
        var writer = new StringWriter();
        new Options().root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = writer, Error = writer });
        return writer.ToString();
    }

    /// <summary>
    /// Parses --help afresh to get the usage text, because the parse that failed leads to its error
    /// and not to the help. The message is written first, on a line of its own.
    /// </summary>
    private static Outcome Fail(RootCommand root, string message, TextWriter error)
    {
        var usage = new StringWriter();
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = usage, Error = usage });
        error.WriteLine("varomil: " + OneLine(message));
        error.WriteLine();
        error.Write(usage.ToString());
        return new Outcome(null, ExitBadOptions);
    }

    /// <summary>"a, b or c".</summary>
    private static string Either(IEnumerable<string> names)
    {
        // Needs at least one name. One name comes back as it is, two give "a or b", and from three
        // on commas join all but the last.
        string[] all = names.ToArray();
        return all.Length == 1 ? all[0] : string.Join(", ", all[..^1]) + " or " + all[^1];
    }

    /// <summary>
    /// A message can quote what the user typed, line breaks included; they become spaces so the
    /// error stays one line.
    /// </summary>
    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();

    /// <summary>The option set, made fresh for each parse.</summary>
    private sealed class Options
    {
        /// <summary>
        /// The options with values have nullable types, so that Parse can tell an option left out
        /// from one given as 0. The field initializers run before the constructor body, which can
        /// therefore register them.
        /// </summary>
        public readonly RootCommand root = new("Varomil: a platformer for children, in Arabic, with math questions at every obstacle.");
        public readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in full screen (F11 toggles it at run time)." };
        public readonly Option<(int, int)?> window = new("--window") { Description = "Window size, for example 1280x720.", HelpName = "WxH", CustomParser = ParseWindow };
        public readonly Option<bool> touch = new("--touch") { Description = "Touch-device mode: on-screen controls and touch texts; the mouse acts as a finger." };
        public readonly Option<string?> resources = new("--resources") { Description = "Folder of pictures, clips and fonts (default: Resources next to the program).", HelpName = "DIR", CustomParser = ParseFolder };
        public readonly Option<bool> noResources = new("--no-resources") { Description = "Use no resource folder: only generated art and sound." };
        public readonly Option<string?> dataDir = new("--data-dir") { Description = "Folder where the high score and the grown-ups' settings are kept.", HelpName = "DIR", CustomParser = ParsePath };
        public readonly Option<bool> mute = new("--mute") { Description = "Start muted." };
        public readonly Option<bool> gentle = new("--gentle") { Description = "Gentle mode for this run (not stored): automatic play cannot be lost, normal play has five lives and no clock." };
        /// <summary>
        /// The extreme bounds mean "no limit" to ParseInt, which also picks its error wording by
        /// them.
        /// </summary>
        public readonly Option<int?> seed = new("--seed") { Description = "Seed of the shared random source.", HelpName = "N", CustomParser = r => ParseInt(r, int.MinValue, int.MaxValue) };
        public readonly Option<int?> demo = new("--demo") { Description = $"Demo mode: automatic play starts at once on stage {Either(Stages.Select(st => st.CommandName))} (or 0-{Stages.Last}).", HelpName = "STAGE", CustomParser = ParseStage };
        public readonly Option<int?> grade = new("--grade") { Description = "Demo mode: school grade 0-5.", HelpName = "G", CustomParser = r => ParseInt(r, 0, 5) };
        public readonly Option<LaunchOptions.AnswerMode?> answers = new("--answers") { Description = "Demo mode: how questions are answered (right, wrong or random).", HelpName = "right|wrong|random", CustomParser = ParseAnswers };
        public readonly Option<bool> headless = new("--headless") { Description = "No window, no GPU, no sound card; 60 simulated frames a second, as fast as possible." };
        public readonly Option<double?> seconds = new("--seconds") { Description = "Stop after S seconds of simulated time.", HelpName = "S", CustomParser = ParseSeconds };
        public readonly Option<int?> frames = new("--frames") { Description = "Stop after N frames.", HelpName = "N", CustomParser = r => ParseInt(r, 1, int.MaxValue) };
        public readonly Option<string?> screenshot = new("--screenshot") { Description = "Save the last frame as a PNG file before exiting (window mode).", HelpName = "FILE", CustomParser = ParseScreenshot };
        public readonly Option<bool> summary = new("--summary") { Description = "Print one JSON line about the run at exit." };

        public Options()
        {
            // Without its built-in directives the root treats a word in square brackets, such as
            // [suggest], like any other argument.
            root.Directives.Clear();
            // The version of this program, whichever process hosts it (the library would name the entry assembly's).
            foreach (Option option in root.Options)
                if (option is VersionOption v) v.Action = new PrintVersion();
            // A new option must be added to this array as well as declared above, or the parser
            // will not know it.
            Option[] all = [fullscreen, window, touch, resources, noResources, dataDir, mute, gentle, seed, demo, grade, answers, headless, seconds, frames, screenshot, summary];
            foreach (Option option in all) root.Options.Add(option);
        }
    }

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output and not to the console, so that Parse can collect
            // the text; the 0 returned becomes the exit code of the outcome.
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }

    /// <summary>
    /// A missing value reads as empty text, which the number, window and path parsers refuse with
    /// their usual message.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>True (with the error added) when the value given is itself one of the options, as in "--screenshot --headless".</summary>
    private static bool IsAnOption(ArgumentResult r)
    {
        // Only two dashes count, so a negative number such as "--seed -5" gets past this check. A
        // folder whose name starts with two dashes has to be written as "./--name". The error is
        // already added when this returns true, so callers just return null.
        string s = Token(r);
        if (!s.StartsWith("--", StringComparison.Ordinal)) return false;
        r.AddError($"{Name(r)} needs a value, not the option '{s}'.");
        return true;
    }

    /// <summary>The longest file name (in bytes) and path most file systems take.</summary>
    private const int MaxNameBytes = 255, MaxPathBytes = 4095;

    private static string Name(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "option";

    /// <summary>
    /// Null always comes with an error added. For --grade the bounds are 0 and 5, so "7" parses but
    /// is refused as out of range; "3000000000" overflows an int and fails in TryParse, with the
    /// same message. Spaces and decimal points are refused too.
    /// </summary>
    private static int? ParseInt(ArgumentResult r, int min, int max)
    {
        if (IsAnOption(r)) return null;
        string s = Token(r);
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            // The lower bound is tested first: a seed has neither limit and gets the plain
            // wording, a frame count has only the lower one, and a grade names both.
            r.AddError(min == int.MinValue
                ? $"{Name(r)} needs a whole number, not '{s}'."
                : max == int.MaxValue
                    ? $"{Name(r)} needs a whole number of at least {min}, not '{s}'."
                    : $"{Name(r)} needs a whole number from {min} to {max}, not '{s}'.");
            return null;
        }
        return v;
    }

    private static double? ParseSeconds(ArgumentResult r)
    {
        if (IsAnOption(r)) return null;
        string s = Token(r);
        // Exponents are accepted, so "1e3" is 1000 seconds, and the decimal sign is a point in
        // every locale. The finite test is needed because NaN is not caught by v <= 0, and
        // infinity would be a limit that is never reached.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v <= 0)
        {
            r.AddError($"{Name(r)} needs a number of seconds above 0, not '{s}'.");
            return null;
        }
        return v;
    }

    /// <summary>
    /// The window size to open for a request on a display: the request itself when it fits, else the
    /// largest size of the same aspect that does (leaving room for a title bar); either way no side
    /// below the smallest the screens are laid out for (as far as the display allows), with a one-line note.
    /// </summary>
    public static (int Width, int Height, string? Note) FitWindow(int width, int height, int displayWidth, int displayHeight)
    {
        // A display side below 64, such as 0, counts as unknown: nothing is shrunk then, and only
        // the smallest layout size applies.
        bool known = displayWidth >= MinWindowSide && displayHeight >= MinWindowSide;
        int w = width, h = height;
        string? why = null;
        if (known && (width > displayWidth || height > displayHeight))
        {
            // One factor for both sides keeps the aspect, and the tighter side sets it. A
            // 2000x1360 request on a 1280x720 display gives the smaller of 1280/2000 = 0.64 and
            // 680/1360 = 0.5, so 1000x680. Title bar room is taken off only here: a request of
            // exactly 1280x720 fits and is left alone.
            double k = Math.Min((double)displayWidth / width, (double)Math.Max(MinWindowSide, displayHeight - TitleBarRoom) / height);
            w = Math.Max(MinWindowSide, (int)Math.Floor(width * k));
            h = Math.Max(MinWindowSide, (int)Math.Floor(height * k));
            why = $"does not fit the {displayWidth}x{displayHeight} display";
        }
        // The display caps these minimums, so enlarging below cannot push a side past it: on a
        // 400x300 display they are 400 and 270.
        int minW = known ? Math.Min(SmallestWidth, displayWidth) : SmallestWidth;
        int minH = known ? Math.Min(SmallestHeight, displayHeight) : SmallestHeight;
        if (w < minW || h < minH)
        {
            // Each side is raised on its own, so the aspect can change here: 64x600 becomes
            // 480x600.
            w = Math.Max(w, minW);
            h = Math.Max(h, minH);
            // A window that was shrunk and then raised keeps the first reason, that it did not
            // fit.
            why ??= $"is smaller than the smallest the game is laid out for ({SmallestWidth}x{SmallestHeight})";
        }
        return why == null ? (w, h, null) : (w, h, $"varomil: a {width}x{height} window {why}; opening it at {w}x{h}.");
    }

    private static (int, int)? ParseWindow(ArgumentResult r)
    {
        if (IsAnOption(r)) return null;
        string s = Token(r);
        // "1280x" leaves an empty second part and "1x2x3" makes three parts, so both are refused.
        // NumberStyles.None takes digits only, with no sign or spaces. A size as small as 64x64
        // passes here; FitWindow enlarges it.
        string[] parts = s.Split('x', 'X', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= MinWindowSide && h >= MinWindowSide && w <= MaxWindowSide && h <= MaxWindowSide)
            return (w, h);
        r.AddError($"{Name(r)} needs a size like 1280x720, each side from {MinWindowSide} to {MaxWindowSide}, not '{s}'.");
        return null;
    }

    private static int? ParseStage(ArgumentResult r)
    {
        if (IsAnOption(r)) return null;
        string s = Token(r).Trim();
        // Find gives the stage's index, which becomes DemoStage, or a negative number when nothing
        // matches.
        int i = Stages.Find(s);
        if (i >= 0) return i;
        r.AddError($"{Name(r)} needs a stage: {Either(Stages.Select(st => st.CommandName))} (or {string.Join(", ", Enumerable.Range(0, Stages.Count))}), not '{s}'.");
        return null;
    }

    private static LaunchOptions.AnswerMode? ParseAnswers(ArgumentResult r)
    {
        if (IsAnOption(r)) return null;
        string s = Token(r).Trim();
        // Names are compared one by one because Enum.TryParse would also accept numbers. A mode
        // added to the enum is accepted here at once, but the help and the error below list the
        // three names by hand.
        foreach (LaunchOptions.AnswerMode mode in Enum.GetValues<LaunchOptions.AnswerMode>())
            if (s.Equals(mode.ToString(), StringComparison.OrdinalIgnoreCase)) return mode;
        r.AddError($"{Name(r)} needs right, wrong or random, not '{s}'.");
        return null;
    }

    private static string? ParsePath(ArgumentResult r)
    {
        if (IsAnOption(r)) return null;
        string s = Token(r);
        // The folder need not exist, which --data-dir relies on; ParseFolder adds that demand for
        // --resources.
        if (s.Length == 0 || s.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            r.AddError($"{Name(r)} needs a folder name, not '{s}'.");
            return null;
        }
        // Made absolute now, so a later change of the current directory does not move it.
        return Path.GetFullPath(s);
    }

    private static string? ParseFolder(ArgumentResult r)
    {
        string? path = ParsePath(r);
        // ParsePath has already added the error, so a second one is not needed.
        if (path == null) return null;
        if (!Directory.Exists(path))
        {
            r.AddError($"{Name(r)}: there is no folder '{Token(r)}'.");
            return null;
        }
        return path;
    }

    private static string? ParseScreenshot(ArgumentResult r)
    {
        if (IsAnOption(r)) return null;
        string s = Token(r);
        // The trailing slash is tested on the text as typed, and an existing folder is refused
        // because a file cannot be written under its name.
        if (s.Length == 0 || s.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || s.EndsWith('/') || Directory.Exists(s))
        {
            r.AddError($"{Name(r)} needs a file name, not '{s}'.");
            return null;
        }
        string full = Path.GetFullPath(s);
        // The limits are in bytes, not letters: an Arabic letter takes two in UTF-8, so 126 of
        // them plus ".png" make 256 and are refused.
        if (System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(full)) > MaxNameBytes || System.Text.Encoding.UTF8.GetByteCount(full) > MaxPathBytes)
        {
            r.AddError($"{Name(r)}: the file name is too long.");
            return null;
        }
        // Checked before the run starts, since the picture is written only at its end. The
        // directory is null when the path is a root.
        string? dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir))
        {
            r.AddError($"{Name(r)}: the folder of '{s}' does not exist.");
            return null;
        }
        return full;
    }
}
