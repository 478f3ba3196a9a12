using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Varomil.Desktop;
using Varomil.Engine;
using Varomil.Game;

namespace StartupBench;

/// <summary>
/// The memory tour, run in a window of its own process: 6 s at the menu, every panel in turn (mode,
/// stage and level choice, play, pause, won, game over), then forest play with the hero carried
/// forward along the stage so that all of it is drawn. It prints the peak RSS at each milestone and
/// the collections of each generation counted from the first frame (after start-up) to the end.
/// </summary>
internal static class Tour
{
    public const double Seconds = 61;

    public static int Run()
    {
        GameBoot game = GameBoots.Game;
        var boot = new GameBoot("tour", (host, options) =>
        {
            game.Start(host, options);
            host.CreateNode("Tour").AddComponent<Script>();
        })
        { SummaryFields = game.SummaryFields };
        string data = Directory.CreateTempSubdirectory("varomil-tour-").FullName;
        try
        {
            return Shell.Launch(["--data-dir", data, "--mute"], boot);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private sealed class Script : Behaviour
    {
        private static readonly float[] Gaps = [28f, 58f, 95f];
        private readonly int[] startCounts = new int[3];
        private double start = -1;
        private int step;
        private (double At, Action Do)[]? plan;

        protected override void Update()
        {
            PlatformerGame? g = PlatformerGame.Of(Host);
            if (g == null) return;
            double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            if (start < 0)
            {
                start = now;
                for (int i = 0; i < 3; i++) startCounts[i] = GC.CollectionCount(i);
            }
            double t = now - start;
            // The panels, one after another, then play (made once: the tour itself allocates nothing per frame).
            plan ??=
            [
                (6, () => Report("menu, 6 s")),
                (6, () => g.ChooseMode(true)),
                (7.9, () => Report("stage panel")),
                (8, () => g.PickStage(0)),
                (9.9, () => Report("level panel")),
                (10, () => g.BackToStages()),
                (11, () => g.BackToModes()),
                (12, () => g.ChooseMode(false)),
                (13, () => g.PickStage(0)),
                (14.9, () => Report("play")),
                (15, () => g.TogglePause()),
                (16.9, () => Report("pause panel")),
                (17, () => g.TogglePause()),
                (18, () => g.EndGame(true)),
                (19.9, () => Report("won panel")),
                (20, () => g.GoToMenu()),
                (21, () => g.ChooseMode(false)),
                (21.5, () => g.PickStage(0)),
                (22, () => { g.Run.Lives = 1; g.player?.Teleport(new Vector2(30f, -6.5f)); }),
                (24.9, () => Report("game-over panel")),
                (25, () => g.GoToMenu()),
                (26, () => Report("after every panel")),
                (26, () => g.ChooseMode(false)),
                (26.5, () => { g.PickStage(0); g.Run.Lives = 99; }),
                (32.5, () => Report("forest play, 6 s")),
                (Seconds, () => Finish(g)),
            ];
            while (step < plan.Length && t >= plan[step].At) plan[step++].Do();
            // In play, carry the hero 4 units on every second so that the whole stage is drawn.
            if (t > 26.5 && g.state == PlatformerGame.State.Playing && g.player != null && (int)(t * 60) % 60 == 0)
            {
                float x = g.PlayerX + 4f;
                if (x > 126f) x = 4f;
                foreach (float gap in Gaps)
                    if (x > gap - 1f && x < gap + 6f) x = gap + 6f;
                g.player.Teleport(new Vector2(x, 6f));
            }
        }

        private void Finish(PlatformerGame g)
        {
            Report("end");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"collections after start-up, over {Seconds} s: gen0 {GC.CollectionCount(0) - startCounts[0]}, gen1 {GC.CollectionCount(1) - startCounts[1]}, gen2 {GC.CollectionCount(2) - startCounts[2]} (state {g.state})"));
            Host.App.Quit();
        }

        private static void Report(string what)
        {
            GCMemoryInfo info = GC.GetGCMemoryInfo();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what,-20} peak RSS {Program.PeakMiB(Environment.ProcessId),6:F1} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0,5:F1} MiB, committed {info.TotalCommittedBytes / 1048576.0,5:F1} MiB, collections so far {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        }
    }
}
