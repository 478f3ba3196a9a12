using System.Numerics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Game;

public class MonkeyAndGoldenTests
{
    private static readonly Key[] Keys =
    [
        Key.Left, Key.Right, Key.Right, Key.Right, Key.Up, Key.Space, Key.Space, Key.F, Key.F, Key.J, Key.LeftShift,
        Key.Enter, Key.Escape, Key.P, Key.Q, Key.M, Key.Backspace, Key.D0, Key.D1, Key.D2, Key.D3, Key.D5, Key.Keypad1,
    ];

    [Fact]
    public void TenMinutesOfRandomKeysAndClicksNeverBreakTheGame()
    {
        string res = GameTestHost.ShippedResources;
        using var t = GameTestHost.Boot(Directory.Exists(res) ? res : null, seed: 11);
        var monkey = new MonkeyInput(Keys, 1234);
        int maxNodes = 0;
        var states = new HashSet<PlatformerGame.State>();
        int frames = 10 * 60 * 60;
        for (int f = 0; f < frames; f++)
        {
            monkey.Step(t);
            // Keep the game moving through its states: long stays in the menus teach nothing.
            if (f % 3000 == 2999 && t.Game.state == PlatformerGame.State.Playing) t.Game.player?.Teleport(new Vector2(128f, 3f));
            t.Frame();
            PlatformerGame g = t.Game;
            states.Add(g.state);
            Assert.True(g.Run.Lives >= 0, "lives went negative");
            Assert.True(g.Run.Score >= 0, "score went negative");
            Assert.InRange(t.Game.Context.WaterDrops, 0, 3);
            maxNodes = Math.Max(maxNodes, t.Host.NodeCount);
        }
        Assert.Contains(PlatformerGame.State.Playing, states);
        Assert.Contains(PlatformerGame.State.Menu, states);
        Assert.InRange(maxNodes, 1, 6000);
        Assert.Equal(0, t.Host.ErrorCount);
    }

    /// <summary>
    /// A seeded, scripted run of the forest ends in a fixed state, the same with the shipped pictures
    /// and without them (the hero and monsters are then drawn at the pictures' sizes). When a change is meant to alter the
    /// game's behaviour, run this test, read the actual values from its failure message and paste
    /// them into <see cref="Expected"/>.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SeededScriptedForestRunEndsInAFixedState(bool pictures)
    {
        using var t = GameTestHost.Boot(pictures ? GameTestHost.ShippedResources : null, seed: 3);
        t.Frame();
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.D1); t.Frame();
        ScriptedRun(t);
        PlatformerGame g = t.Game;
        string actual = FormattableString.Invariant($"state={g.state} score={g.Run.Score} coins={g.Run.Coins} lives={g.Run.Lives} x={g.PlayerX:F2}");
        Assert.True(Expected == actual, "actual: " + actual);
    }

    /// <summary>Forty seconds of holding right, jumping every other second and spraying twice a second.</summary>
    internal static void ScriptedRun(TestHost t)
    {
        for (int second = 0; second < 40; second++)
        {
            t.Hold(Key.Right);
            if (second % 2 == 0) t.Hold(Key.Space);
            t.Seconds(0.5f);
            t.Release(Key.Space);
            t.Tap(Key.F);
            t.Seconds(0.5f);
        }
        t.Release(Key.Right);
    }

    private const string Expected = "state=Playing score=310 coins=1 lives=2 x=23.69";
}
