using System.Numerics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Testing;
using Xunit;
using static Varomil.Game.Tests.Stages.StageFixture;
using Varomil.Game.Actors;
using Varomil.Game.Ui;
using Varomil.Game.Text;

namespace Varomil.Game.Tests.Stages;

[Collection(SteadyAllocationCollection.Name)]
public class SteadyFrameTests
{
    /// <summary>
    /// Bytes allocated by frames that create or remove nothing and change no text on screen, while the
    /// action runs; frames that spawn (a throw, a shot, sparks) are left out, and so are those that
    /// <paramref name="leaveOut"/> (asked after the frame) names.
    /// </summary>
    private static long SteadyBytes(GameTestHost t, Action<int> act, int frames, Func<bool>? leaveOut = null) => Quietest(() =>
    {
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            act(i);
            int nodes = t.Host.NodeCount;
            string hud = t.Game.Screens.hudText!.Text, bubble = t.Game.Voice.BubbleText!.Text;
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (leaveOut?.Invoke() == true) continue;
            if (t.Host.NodeCount == nodes && ReferenceEquals(hud, t.Game.Screens.hudText.Text) && ReferenceEquals(bubble, t.Game.Voice.BubbleText.Text))
                bytes += used;
        }
        return bytes;
    });

    /// <summary>
    /// The fewest bytes of a few runs of the measured frames (stops at the first that allocates nothing):
    /// the runtime may allocate on the test's thread now and then on a busy machine, a real per-frame
    /// allocation shows in every run (see <see cref="SteadyAllocation"/>).
    /// </summary>
    private static long Quietest(Func<long> run, int windows = 4)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows && least > 0; w++) least = Math.Min(least, run());
        return least;
    }

    [SkippableFact]
    public void JumpingInTheForestAllocatesNothingButOnLanding()
    {
        // Full jumps rise and fall fast enough to be swept against the ground on every step; only the
        // step that lands is a real impact, which the physics library works out with fresh arrays.
        using var t = Quiet(Forest, new Vector2(8f, 1.5f), freeze: false);
        PlatformerGame g = t.Game;
        float top = 0f;
        float fall = 0f;
        void Act(int i)
        {
            g.Run.TimeLeft = 300f;
            if (i % 70 == 0) t.Hold(Key.Space);
            if (i % 70 == 20) t.Release(Key.Space);
            top = MathF.Max(top, g.player!.Node.Position.Y);
            fall = g.player.Rb.Velocity.Y;
        }
        bool Landed() => fall < -1f && g.player!.Rb.Velocity.Y > fall * 0.5f;
        SteadyBytes(t, Act, 300, Landed);
        top = 0f;
        long bytes = SteadyBytes(t, Act, 700, Landed);
        Assert.True(top > 4f, "no full jumps: " + top);
        Assert.Equal(0, bytes);
    }

    [SkippableFact]
    public void ThrownLitterInFlightAllocatesNothing()
    {
        // A trash monster patrols between a wall and the column at 71 and keeps throwing; each piece is
        // picked up once it has landed, so the scene stays the same size.
        using var t = Quiet(City, new Vector2(59.5f, 5.3f));
        PlatformerGame g = t.Game;
        g.Level.Solid(new Vector2(55f, 1.5f), new Vector2(1f, 2f));
        Enemy trash = g.Level.SpawnEnemy(66, 1, Enemy.Kind.Trash);
        int flights = 0;
        void Act(int i)
        {
            trash.drops = 0;
            g.Run.TimeLeft = 300f;
            foreach (Litter l in t.Host.FindAll<Litter>())
            {
                if (l.flying && l.t < 0.05f) flights++;
                if (!l.flying) t.Host.Destroy(l.Node);
            }
        }
        SteadyBytes(t, Act, 600);
        flights = 0;
        long bytes = SteadyBytes(t, Act, 1200);
        Assert.True(flights >= 3, "no throws: " + flights);
        Assert.Equal(0, bytes);
    }

    [SkippableFact]
    public void BoltsInFlightAndTheDronesScanAllocateNothing()
    {
        using var t = Quiet(Desert, new Vector2(49f, 1.3f), keepDrone: true);
        PlatformerGame g = t.Game;
        int fired = 0;
        void Act(int i)
        {
            g.Run.TimeLeft = 300f;
            if (i % 8 != 0) return;
            int before = t.Game.Context.BlasterBolts;
            g.FireBolt(g.player!.Node.Position, 1f, 1);
            if (t.Game.Context.BlasterBolts > before) fired++;
        }
        SteadyBytes(t, Act, 600);
        fired = 0;
        long bytes = SteadyBytes(t, Act, 1200);
        Assert.True(fired >= 40, "too few shots: " + fired);
        Assert.Equal(0, bytes);
    }

    /// <summary>Bytes allocated by all of these frames, whatever they changed.</summary>
    private static long AllBytes(GameTestHost t, Action<int> act, int frames) => Quietest(() =>
    {
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            act(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Frame();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    });

    [SkippableFact]
    public void TheHudLineFollowsTheClockAndScoreWithoutGarbage()
    {
        using var t = Quiet(Forest, new Vector2(8f, 1.5f));
        PlatformerGame g = t.Game;
        // A new clock second every frame, from 3 digits down to 2 and back, and a new (4-digit) score every third.
        g.Run.Score = 1000;
        void Act(int i)
        {
            g.Run.TimeLeft = 95f + (i % 10);
            if (i % 3 == 0) g.Run.Score += 10;
        }
        AllBytes(t, Act, 60);
        string before = new(g.Screens.hudText!.Text);
        long bytes = AllBytes(t, Act, 300);
        Assert.Equal(0, bytes);
        Assert.NotEqual(before, g.Screens.hudText.Text);
        Assert.Equal(Arabic.Fix(g.Screens.HudLine()), g.Screens.hudText.Text);
    }

    [SkippableFact]
    public void SplashesSteamAndDebrisComeBackFromTheirPools()
    {
        using var t = Quiet(Forest, new Vector2(8f, 1.5f));
        PlatformerGame g = t.Game;
        void Act(int i)
        {
            g.Run.TimeLeft = 300f;
            if (i % 40 == 0) g.SpawnSplash(new Vector2(10f, 2f));
            if (i % 40 == 10) g.SpawnSteam(new Vector2(12f, 2f));
            if (i % 80 == 20) g.SpawnDebris(new Vector2(14f, 3f));
        }
        AllBytes(t, Act, 160);
        int nodes = t.Host.NodeCount;
        long bytes = AllBytes(t, Act, 480);
        Assert.Equal(0, bytes);
        Assert.Equal(nodes, t.Host.NodeCount);
        // Each piece still lives as long as before: half a second for a splash.
        g.SpawnSplash(new Vector2(10f, 2f));
        t.Frame();
        Assert.Equal(5, t.Host.FindAll<Particle>().Count(p => p.Node.Name == "Splash"));
        t.Seconds(0.5f);
        Assert.DoesNotContain(t.Host.FindAll<Particle>(), p => p.Node.Name == "Splash");
    }

    [SkippableFact]
    public void SprayedDropsComeBackFromTheirPool()
    {
        // Three drops at a time against the wall at 55 (the column), sprayed again as soon as one is spent.
        using var t = Quiet(Forest, new Vector2(50f, 1.5f));
        PlatformerGame g = t.Game;
        int sprayed = 0;
        void Act(int i)
        {
            g.Run.TimeLeft = 300f;
            int before = t.Game.Context.WaterDrops;
            g.SprayWater(new Vector2(50f, 1.5f), 1f, g.PlayerCol, 1 + i % 2);
            if (t.Game.Context.WaterDrops > before) sprayed++;
            Assert.Equal(t.Game.Context.WaterDrops, t.Host.FindAll<WaterDrop>().Count);
        }
        AllBytes(t, Act, 240);
        int nodes = t.Host.NodeCount;
        sprayed = 0;
        long bytes = AllBytes(t, Act, 600);
        Assert.True(sprayed >= 20, "too few drops: " + sprayed);
        Assert.Equal(0, bytes);
        Assert.Equal(nodes, t.Host.NodeCount);
    }

    [SkippableFact]
    public void TheScriptedForestRunAllocatesInAtMostOnePercentOfItsFrames()
    {
        _ = Resources;
        ScriptedForest.Result r = ScriptedForest.Run();
        Assert.True(r.Won, $"the scripted run did not win (hero at {r.HeroX})");
        int measured = r.Frames - ScriptedForest.WarmUpFrames;
        Assert.True(r.AllocatingFrames * 100 <= measured, $"{r.AllocatingFrames} of {measured} frames allocated");
    }
}

/// <summary>
/// The zero-allocation checks of whole frames run after every other test, alone: with every core busy
/// the runtime allocates on a test's thread now and then (seen on a loaded machine), which would be
/// counted as the frame's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyAllocationCollection
{
    public const string Name = "Steady allocation";
}
