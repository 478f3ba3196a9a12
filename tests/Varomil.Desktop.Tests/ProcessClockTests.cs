using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>The launch clock: a launcher's monotonic timestamp when it is plausible, else the process start time.</summary>
public class ProcessClockTests
{
    public static TheoryData<string, double?> Launches => new()
    {
        // the variable's value (seconds before now, or text), milliseconds expected (null: the process start is used)
        { "0.25", 250 },
        { "-10", null },       // in the future
        { "3600", null },      // an hour old: not this launch
        { "soon", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void ALauncherTimestampIsUsedOnlyWhenPlausible(string value, double? expectedMs)
    {
        string? saved = Environment.GetEnvironmentVariable(ProcessClock.LaunchVariable);
        try
        {
            string set = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double ago)
                ? (Stopwatch.GetTimestamp() - (long)(ago * Stopwatch.Frequency)).ToString(CultureInfo.InvariantCulture)
                : value;
            Environment.SetEnvironmentVariable(ProcessClock.LaunchVariable, set);
            ProcessClock.Start();
            double ms = ProcessClock.ElapsedMs;
            double processAgeMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (expectedMs is double expected) Assert.InRange(ms, expected, expected + 200);
            else Assert.InRange(ms, 0, processAgeMs + 50);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ProcessClock.LaunchVariable, saved);
            ProcessClock.Start();
        }
    }
}
