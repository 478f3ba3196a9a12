using System.Diagnostics;
using System.Globalization;

namespace Varomil.Desktop;

/// <summary>
/// Milliseconds since the process was launched (not since Main). A launcher that wants a precise
/// figure puts its own <see cref="Stopwatch.GetTimestamp"/> at launch in VAROMIL_LAUNCH_TIMESTAMP
/// (the same monotonic clock); otherwise the operating system's process start time is used, whose
/// resolution is about 10 ms, read only when the figure is first asked for.
/// </summary>
internal static class ProcessClock
{
    public const string LaunchVariable = "VAROMIL_LAUNCH_TIMESTAMP";
    private static long MainTimestamp = Stopwatch.GetTimestamp();
    private static long LaunchTimestamp;
    private static double? StartToMainMs;

    /// <summary>Called first thing in Main.</summary>
    public static void Start()
    {
        MainTimestamp = Stopwatch.GetTimestamp();
        LaunchTimestamp = 0;
        StartToMainMs = null;
        if (long.TryParse(Environment.GetEnvironmentVariable(LaunchVariable), NumberStyles.None, CultureInfo.InvariantCulture, out long t)
            && t > 0 && t <= MainTimestamp && MainTimestamp - t < 60 * Stopwatch.Frequency)
            LaunchTimestamp = t;
    }

    public static double ElapsedMs => LaunchTimestamp != 0
        ? Stopwatch.GetElapsedTime(LaunchTimestamp).TotalMilliseconds
        : (StartToMainMs ??= ReadStartToMain()) + Stopwatch.GetElapsedTime(MainTimestamp).TotalMilliseconds;

    private static double ReadStartToMain()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(MainTimestamp).TotalMilliseconds;
            return double.IsFinite(ms) && ms >= 0 && ms < 60_000 ? ms : 0;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
