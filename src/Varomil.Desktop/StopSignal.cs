using System.Runtime.InteropServices;

namespace Varomil.Desktop;

/// <summary>
/// Turns Ctrl+C, SIGTERM and SIGHUP (the terminal closed) into a normal end of the run (screenshot
/// and summary still written). A second signal ends the process at once; so does the end of
/// <see cref="ShutdownLimit"/> when the run has not ended by then (a frame or an exit stuck on
/// something that never answers).
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile bool requested;

    public StopSignal()
    {
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Requested => requested;

    private void OnSignal(PosixSignalContext context)
    {
        if (requested) return;
        context.Cancel = true;
        requested = true;
        ShutdownLimit.Arm(SignalName(context.Signal), 128 + SignalNumber(context.Signal));
    }

    private static string SignalName(PosixSignal s) => s switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    private static int SignalNumber(PosixSignal s) => s switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
        registrations.Clear();
    }
}

/// <summary>
/// A time limit on the way out: once armed (by a stop signal, or when the run begins to end) and until
/// the run has ended, the process ends by itself, with one line on standard error, if it is still there after
/// <see cref="Limit"/>. Nothing the shutdown waits on (a picture written into a pipe, a sound
/// device that never closes, a frame that never returns) can keep it alive.
/// </summary>
internal static class ShutdownLimit
{
    /// <summary>Long enough for the slowest normal exit (a screenshot of a large window on a busy machine).</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private static readonly object Gate = new();
    private static ManualResetEventSlim? Pending;

    /// <summary>Starts the limit unless it runs already. <paramref name="code"/> is the exit code if it runs out.</summary>
    public static void Arm(string after, int code)
    {
        ManualResetEventSlim done;
        lock (Gate)
        {
            if (Pending != null) return;
            Pending = done = new ManualResetEventSlim();
        }
        var thread = new Thread(() =>
        {
            if (done.Wait(Limit)) return;
            try { Console.Error.WriteLine($"varomil: the run did not end within {Limit.TotalSeconds:0} s of {after}; ending it now"); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            End(code);
        })
        { IsBackground = true, Name = "shutdown limit" };
        thread.Start();
    }

    /// <summary>The run has ended: the limit is called off (a program that runs the shell again lives on).</summary>
    public static void Disarm()
    {
        lock (Gate)
        {
            Pending?.Set();
            Pending = null;
        }
    }

    /// <summary>Ends the process at once, without running exit handlers that may wait on the stuck thread.</summary>
    private static void End(int code)
    {
        if (!OperatingSystem.IsWindows())
        {
            try { ExitNow(code); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        Environment.Exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);
}
