/*
 * Plays the City and Desert stages from fixed seeds, once under random input for 36000 frames and
 * once under a scripted run. The random test checks counter ranges after each frame, then checks
 * that enough real play happened for those checks to mean something. The scripted test squeezes
 * the end state into one line and compares it with the entry for that stage in Expected. Both
 * begin with Start from StageFixture and read their results from the running game.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Testing;
using Xunit;
using static Varomil.Game.Tests.Stages.StageFixture;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Stages;

public class StageMonkeyAndGoldenTests
{
    /// <summary>
    /// Repeated entries give some keys a larger share of the list: Right and F fill 3 of the 23
    /// places each, Space 2.
    /// </summary>
    private static readonly Key[] Keys =
    [
        Key.Left, Key.Right, Key.Right, Key.Right, Key.Up, Key.Space, Key.Space, Key.F, Key.F, Key.F, Key.J, Key.LeftShift,
        Key.Enter, Key.Escape, Key.P, Key.Q, Key.M, Key.Backspace, Key.D0, Key.D1, Key.D2, Key.D3, Key.Keypad1,
    ];

    [SkippableTheory]
    [InlineData(City)]
    [InlineData(Desert)]
    public void TenMinutesOfRandomKeysAndClicksKeepTheStageSound(int stage)
    {
        using var t = Start(stage, seed: 5 + stage);
        var monkey = new MonkeyInput(Keys, 77 + stage);
        int maxNodes = 0, stageFrames = 0, maxLitter = 0;
        for (int f = 0; f < 10 * 60 * 60; f++)
        {
            monkey.Step(t);
            PlatformerGame g = t.Game;
            // Back to this stage whenever the keys left it, and now and then a jump ahead.
            if (f % 600 == 599 && (g.stage != stage || g.state is State.Menu or State.StageSelect or State.LevelSelect))
            {
                g.stage = stage;
                g.StartGame();
            }
            // Frame 2399 is also a restart frame, so this must come after StartGame to see the
            // fresh state. The target x lies between 20 and 119.
            if (f % 2400 == 2399 && g.state == State.Playing) g.player?.Teleport(new Vector2(20f + monkey.Random.Next(100), 6f));
            t.Frame();

            if (g.stage == stage && g.state == State.Playing) stageFrames++;
            Assert.True(g.Run.Lives >= 0 && g.Run.Score >= 0 && g.Run.Coins >= 0);
            Assert.InRange(t.Game.Context.BlasterBolts, 0, 3);
            Assert.InRange(t.Game.Context.WaterDrops, 0, 3);
            if (g.stage == City)
            {
                Assert.InRange(g.Run.LitterCleaned, 0, g.Run.LitterTotal);
                // The total may grow to 30, and after the loop it must have passed 12 at least
                // once.
                Assert.InRange(g.Run.LitterTotal, 0, 12 + 6 * 3);
                Assert.InRange(t.Game.Trees.CountAlive(), 0, g.Run.TreesTotal);
                maxLitter = Math.Max(maxLitter, g.Run.LitterTotal);
            }
            if (g.stage == Desert)
            {
                Assert.InRange(g.Run.TreesPlanted, 0, g.Run.HolesTotal);
                Assert.InRange(g.Run.HolesTotal, 0, 12);
                Assert.InRange(g.Run.BordersStopped, 0, 12);
                Assert.Equal(0, t.Game.Context.WaterDrops);
            }
            maxNodes = Math.Max(maxNodes, t.Host.NodeCount);
        }
        // More than 12000 frames must be real play, or the range checks above could pass on menus
        // alone.
        Assert.True(stageFrames > 10 * 60 * 60 / 3, "the stage was hardly played: " + stageFrames);
        if (stage == City) Assert.True(maxLitter > 12, "no trash monster ever threw");
        Assert.InRange(maxNodes, 1, 6000);
        Assert.Equal(0, t.Host.ErrorCount);
    }

    /// <summary>
    /// A seeded, scripted run of each stage ends in a fixed state. When a change is meant to alter the
    /// game's behaviour, run this test, read the actual values from its failure message and paste them
    /// into <see cref="Expected"/>.
    /// </summary>
    [SkippableTheory]
    [InlineData(City)]
    [InlineData(Desert)]
    public void SeededScriptedRunEndsInAFixedState(int stage)
    {
        using var t = Start(stage, seed: 3);
        Game.MonkeyAndGoldenTests.ScriptedRun(t);
        PlatformerGame g = t.Game;
        // The invariant culture keeps the decimal point the same on every machine, since the text
        // is compared character by character.
        string actual = FormattableString.Invariant(
            $"state={g.state} score={g.Run.Score} coins={g.Run.Coins} lives={g.Run.Lives} x={g.PlayerX:F2} litter={g.Run.LitterCleaned}/{g.Run.LitterTotal} alive={t.Game.Trees.CountAlive()} planted={g.Run.TreesPlanted}/{g.Run.HolesTotal} borders={g.Run.BordersStopped}");
        Assert.True(Expected[stage] == actual, "actual: " + actual);
    }

    private static readonly Dictionary<int, string> Expected = new()
    {
        [City] = "state=Playing score=820 coins=2 lives=2 x=20.71 litter=2/12 alive=15 planted=0/0 borders=0",
        [Desert] = "state=Playing score=1300 coins=0 lives=2 x=16.63 litter=0/0 alive=0 planted=2/12 borders=2",
    };
}
