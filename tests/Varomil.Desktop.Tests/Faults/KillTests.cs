using System.Diagnostics;
using Varomil.Engine.Storage;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Desktop.Tests.Faults;

/// <summary>
/// The best score survives kill -9 at any moment of a save: a child process saves a rising score
/// as fast as it can and is killed at random moments; after every kill the file holds the last
/// score the child saw saved, or the one it was saving, never less and never a torn file.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    private const string Key = "HighScore";
    private const int Lanes = 4, KillsPerLane = 30;

    /// <summary>The child: saves 1, 2, 3, … after the stored score and prints each once it is saved.</summary>
    internal static int SaveLoop(string dir)
    {
        var store = new SettingsStore(dir);
        int n = store.GetInt(Key);
        Console.WriteLine("ready " + n);
        while (true)
        {
            store.SetInt(Key, ++n);
            if (!store.Save()) return 1;
            Console.WriteLine(n);
        }
    }

    [SkippableFact]
    public void KilledSavesNeverTearNorLoseTheBestScore()
    {
        Skip.If(OperatingSystem.IsWindows(), "kill -9 is a Unix signal");
        string root = Directory.CreateTempSubdirectory("varomil-kill-").FullName;
        try
        {
            var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => Lane(Path.Combine(root, "lane" + lane), lane))).ToArray();
            Task.WaitAll(lanes);
            int kills = lanes.Sum(l => l.Result.Kills), lost = lanes.Sum(l => l.Result.Lost), torn = lanes.Sum(l => l.Result.Torn);
            output.WriteLine($"{kills} kills: {torn} torn, {lost} scores lost; saves per lane {string.Join(", ", lanes.Select(l => l.Result.Last))}");
            Assert.True(kills >= 100, $"only {kills} kills");
            Assert.Equal(0, torn);
            Assert.Equal(0, lost);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static (int Kills, int Torn, int Lost, int Last) Lane(string dir, int lane)
    {
        var random = new Random(1500 + lane);
        int kills = 0, torn = 0, lost = 0, last = 0;
        // The folder is there from the start: on a busy machine a child may be killed before its first save makes it.
        Directory.CreateDirectory(dir);
        for (int i = 0; i < KillsPerLane; i++)
        {
            int confirmed = Run(dir, random.Next(0, 120));
            kills++;
            // What the next start reads: the file must parse and hold at least the confirmed score.
            string file = Path.Combine(dir, SettingsStore.FileName);
            var store = new SettingsStore(dir, TextWriter.Null);
            if (!store.HasKey(Key) && File.Exists(file)) torn++;
            int stored = store.GetInt(Key);
            if (stored < confirmed || stored > confirmed + 1) lost++;
            if (Directory.GetFileSystemEntries(dir, "*" + SettingsStore.BadSuffix + "*").Length > 0) torn++;
            last = stored;
        }
        return (kills, torn, lost, last);
    }

    /// <summary>Starts the child, lets it save for a while, kills it; returns the last score it printed.</summary>
    private static int Run(string dir, int delayMs)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Varomil.Desktop.Tests.dll"), "save-loop", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        int confirmed = 0;
        string? line = p.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("ready ", StringComparison.Ordinal)) throw new InvalidOperationException("the child did not start: " + line);
        confirmed = int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
        var reader = Task.Run(() =>
        {
            int seen = confirmed;
            while (p.StandardOutput.ReadLine() is string l)
                if (int.TryParse(l, out int v)) Volatile.Write(ref seen, v);
            return seen;
        });
        Thread.Sleep(delayMs);
        p.Kill();
        p.WaitForExit();
        return reader.Result;
    }
}
