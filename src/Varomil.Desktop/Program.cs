namespace Varomil.Desktop;

/// <summary>The varomil executable.</summary>
public static class Program
{
    /// <summary>What the executable boots into the host: the game.</summary>
    internal static GameBoot Boot => VaromilBoot.Boot;

    /// <summary>
    /// Runs the shell with standard output and error guarded (every write in the process goes
    /// through them), so an unwritable output ends the run with a code instead of a crash.
    /// </summary>
    public static int Main(string[] args)
    {
        ProcessClock.Start();
        // Standard output closed by the caller ("varomil >&-"): nothing is written to that descriptor,
        // which the runtime may have reused for a file of its own; the failure is said as such.
        bool closed = StandardOutputClosed();
        var output = closed ? new GuardedWriter(TextWriter.Null, "it is closed") : new GuardedWriter(Console.Out);
        var error = new GuardedWriter(Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        int code = Shell.Launch(args, Boot, output, error);
        output.Flush();
        return Shell.OutputOutcome(code, output.Failure, error.Failure, error);
    }

    /// <summary>True when descriptor 1 is not open for writing (closed at start, or reused by the runtime for a file it reads).</summary>
    private static bool StandardOutputClosed()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int flags = Fcntl(1, 3); // F_GETFL
            return flags == -1 || (flags & 3) == 0; // not open, or O_RDONLY
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fcntl")]
    private static extern int Fcntl(int fd, int command);
}
