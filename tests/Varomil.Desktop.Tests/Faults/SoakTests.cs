using System.Diagnostics;
using System.Numerics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Desktop.Tests.Faults;

/// <summary>
/// One simulated hour of random keys and touches over the shipped resources, nudged through every
/// state, both modes and all three stages. Too long for the default run: it runs only with
/// VAROMIL_SOAK=1 (see the README for the command).
/// </summary>
[Collection("Game boots")]
public class SoakTests(ITestOutputHelper output)
{
    private const int Minutes = 60;
    private const int Fps = 60;

    private static readonly Key[] Keys =
    [
        Key.Left, Key.Right, Key.Right, Key.Right, Key.Up, Key.Space, Key.Space, Key.F, Key.F, Key.J, Key.LeftShift,
        Key.Enter, Key.Escape, Key.P, Key.Q, Key.M, Key.Backspace, Key.D0, Key.D1, Key.D2, Key.D3, Key.D5, Key.Keypad1,
    ];

    [SkippableFact]
    [Trait("Category", "Soak")]
    public void AnHourOfRandomPlayThroughEveryStateAndStage()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("VAROMIL_SOAK") == "1", "the soak runs only with VAROMIL_SOAK=1");
        string res = GameTestHost.ShippedResources;
        string data = Directory.CreateTempSubdirectory("varomil-soak-").FullName;
        var clock = Stopwatch.StartNew();
        using var t = GameTestHost.Boot(Directory.Exists(res) ? res : null, seed: 60, dataDir: data);
        var monkey = new MonkeyInput(Keys, 3600);
        Random rnd = monkey.Random;
        var states = new HashSet<State>();
        var stages = new HashSet<(int Stage, bool Auto)>();
        int maxNodes = 0, nudges = 0, sameState = 0, route = 0;
        State last = t.Game.state;
        GC.Collect();
        long startMemory = GC.GetTotalMemory(true);
        for (int f = 0; f < Minutes * 60 * Fps; f++)
        {
            monkey.Step(t);
            PlatformerGame g = t.Game;
            // Nudges, so the hour visits every state and stage: a run to the goal, a run of hits
            // to the last life, and a fresh start of the next stage and mode after a long stay.
            if (g.state == State.Playing && f % 9000 == 8999) g.player?.Teleport(new Vector2(128f, 3f));
            if (g.state == State.Playing && f % 1200 == 599) g.PlayerHit();
            if (sameState > 45 * Fps)
            {
                int stage = route % 3;
                bool auto = route / 3 % 2 == 1;
                route++;
                nudges++;
                g.GoToMenu();
                g.ChooseMode(auto);
                g.PickStage(stage);
                if (auto) g.StartAuto(rnd.Next(6));
                sameState = 0;
            }
            t.Frame();
            g = t.Game;
            states.Add(g.state);
            if (g.state == State.Playing) stages.Add((g.stage, g.autoMode));
            sameState = g.state == last ? sameState + 1 : 0;
            last = g.state;
            Assert.True(g.Run.Lives >= 0 && g.Run.Score >= 0, "lives or score went negative");
            maxNodes = Math.Max(maxNodes, t.Host.NodeCount);
        }
        GC.Collect();
        long endMemory = GC.GetTotalMemory(true);
        Directory.Delete(data, true);
        output.WriteLine($"{Minutes} simulated minutes in {clock.Elapsed.TotalSeconds:F0} s: states {string.Join(", ", states)}; " +
            $"stages {string.Join(", ", stages.Select(s => s.Stage + (s.Auto ? " auto" : " normal")))}; nudges {nudges}; " +
            $"most nodes {maxNodes}; managed memory {startMemory >> 20} → {endMemory >> 20} MB; errors {t.Host.ErrorCount}");
        Assert.Equal(Enum.GetValues<State>().Length, states.Count);
        Assert.Equal(6, stages.Count);
        Assert.InRange(maxNodes, 1, 6000);
        Assert.True(endMemory < startMemory + (64L << 20), $"managed memory grew from {startMemory >> 20} to {endMemory >> 20} MB");
        Assert.Equal(0, t.Host.ErrorCount);
    }
}
