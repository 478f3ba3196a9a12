namespace Varomil.Desktop;

/// <summary>The varomil executable.</summary>
public static class Program
{
    /// <summary>
    /// What the executable boots into the host: the game, or the engine's own test card when
    /// VAROMIL_SCENE=demo (the rendering tests draw it to check pixels of a known scene).
    /// </summary>
    internal static GameBoot Boot =>
        Environment.GetEnvironmentVariable("VAROMIL_SCENE") == "demo" ? DemoScene.Boot : VaromilBoot.Boot;

    /// <summary>
    /// Runs the shell with standard output and error guarded (every write in the process goes
    /// through them), so an unwritable output ends the run with a code instead of a crash.
    /// </summary>
    public static int Main(string[] args)
    {
        ProcessClock.Start();
        var output = new GuardedWriter(Console.Out);
        var error = new GuardedWriter(Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        int code = Shell.Launch(args, Boot, output, error);
        output.Flush();
        return Shell.OutputOutcome(code, output.Failure, error.Failure, error);
    }
}
