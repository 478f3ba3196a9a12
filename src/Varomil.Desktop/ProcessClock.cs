using System.Diagnostics;

namespace Varomil.Desktop;

/// <summary>Milliseconds since the operating system started this process (not since Main).</summary>
internal static class ProcessClock
{
    private static long MainTimestamp = Stopwatch.GetTimestamp();
    private static double StartToMainMs;

    /// <summary>Called first thing in Main.</summary>
    public static void Start()
    {
        MainTimestamp = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            StartToMainMs = double.IsFinite(ms) && ms >= 0 && ms < 60_000 ? ms : 0;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            StartToMainMs = 0;
        }
    }

    public static double ElapsedMs => StartToMainMs + Stopwatch.GetElapsedTime(MainTimestamp).TotalMilliseconds;
}
