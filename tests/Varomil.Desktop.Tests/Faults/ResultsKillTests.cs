using System.Diagnostics;
using Varomil.Engine.Storage;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Desktop.Tests.Faults;

/// <summary>
/// The results history survives kill -9 at any moment of a save: a child process adds games as
/// fast as it can (Varomil.WindowScript results-loop) and is killed at random moments. After every
/// kill the file loads whole and holds exactly what one finished save wrote: the games up to the
/// last one the child saw saved, or up to the one it was saving, the last 200 of them. A temporary
/// file a kill left is cleaned by a later save once it is stale.
/// </summary>
public class ResultsKillTests(ITestOutputHelper output)
{
    private const int Kills = 20;

    /// <summary>Games stored before the first child starts: near the limit, so the oldest give way in the saves that are killed.</summary>
    private const int Before = ResultsHistory.MaxRecords - 2;

    [SkippableFact]
    public void KilledSavesLeaveTheOldOrTheNewHistoryWhole()
    {
        Skip.If(OperatingSystem.IsWindows(), "kill -9 is a Unix signal");
        string dir = Directory.CreateTempSubdirectory("varomil-results-kill-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, ResultsHistory.FileName), "{\"records\": [" + string.Join(",", Enumerable.Range(1, Before).Select(i =>
                $"{{\"time\": \"2026-12-01T10:00:00Z\", \"stage\": \"city\", \"mode\": \"normal\", \"score\": {i}, \"asked\": 0, \"right\": 0, \"wrong\": 0}}")) + "]}");
            var random = new Random(2512);
            int temps = 0, last = 0;
            for (int kill = 0; kill < Kills; kill++)
            {
                int confirmed = Run(dir, random.Next(0, 150));
                var history = new ResultsHistory(dir, TextWriter.Null);
                int[] scores = history.Records.Select(r => r.Score).ToArray();
                last = scores.Length == 0 ? 0 : scores[^1];
                Assert.True(last == confirmed || last == confirmed + 1, $"kill {kill}: the child saw {confirmed} saved, the file ends at {last}");
                Assert.Equal(Enumerable.Range(last - scores.Length + 1, scores.Length), scores);
                Assert.Equal(Math.Min(last, ResultsHistory.MaxRecords), scores.Length);
                Assert.Equal(0, history.Dropped);
                Assert.Empty(Directory.GetFileSystemEntries(dir, "*" + SettingsStore.BadSuffix + "*"));
                temps += Directory.GetFiles(dir, SafeFile.TempPattern(ResultsHistory.FileName)).Length;
            }
            string[] left = Directory.GetFiles(dir, SafeFile.TempPattern(ResultsHistory.FileName));
            output.WriteLine($"{Kills} kills, {last} games added, {temps} temporary files seen after kills, {left.Length} left at the end");
            Assert.True(last >= Before + Kills);

            // A minute on, the next game's save removes what the kills left.
            foreach (string t in left) File.SetLastWriteTimeUtc(t, DateTime.UtcNow - SettingsStore.StaleAge - TimeSpan.FromSeconds(5));
            var next = new ResultsHistory(dir, TextWriter.Null);
            Assert.True(next.Add(next.Records[^1] with { Score = last + 1 }));
            Assert.Empty(Directory.GetFiles(dir, SafeFile.TempPattern(ResultsHistory.FileName)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Starts the child, lets it add one game and then more for a while, kills it; returns the last score it printed.</summary>
    private static int Run(string dir, int delayMs)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Varomil.WindowScript.dll"), "results-loop", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string? line = p.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("ready ", StringComparison.Ordinal)) throw new InvalidOperationException("the child did not start: " + line);
        int confirmed = int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
        using var saved = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            int seen = confirmed;
            while (p.StandardOutput.ReadLine() is string l)
            {
                if (!int.TryParse(l, out int v)) continue;
                seen = v;
                saved.Set();
            }
            return seen;
        });
        if (!saved.Wait(TimeSpan.FromSeconds(60)) && !p.HasExited) throw new InvalidOperationException("the child saved nothing in a minute");
        Thread.Sleep(delayMs);
        p.Kill();
        p.WaitForExit();
        return reader.Result;
    }
}
