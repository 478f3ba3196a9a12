/*
 * Plays the stages the way a small child might and checks how lives are lost and won back. `Play`
 * steps the game frame by frame and records in a `Run` the losses, the first time each hint was
 * heard and the first time each kind of monster came close. `Describe` turns that record into the
 * text shown when an assert fails, and `HintCameFirst` compares the two sets of times. The last
 * two cases stage a single fall or hit and check where the hero returns.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Hero;
using Varomil.Game.Lives;
using Varomil.Game.Tests.Stages;
using Varomil.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Game.Tests.Fairness;

/// <summary>What a small child who presses nothing, or holds one key, lives through in each stage.</summary>
public class YoungChildTests(ITestOutputHelper output)
{
    /// <summary>One lost life: when, where, and which monster (none: a fall or the clock) stood nearest the hero.</summary>
    private readonly record struct Loss(float At, Enemy? Near, float HeroX);

    /// <summary>
    /// Times are seconds since `Play` began. Both dictionaries are filled with `TryAdd`, so they
    /// keep the first time and ignore later ones.
    /// </summary>
    private sealed class Run
    {
        public List<Loss> Losses { get; } = new();
        public Dictionary<string, float> HintAt { get; } = new();
        public Dictionary<Enemy.Kind, float> FirstCloseAt { get; } = new();
    }

    /// <summary>
    /// Pairs each stage with the monster whose voice line is checked there; `Key` is the id looked
    /// up in `Voice.Said`.
    /// </summary>
    private static readonly (int Stage, Enemy.Kind Kind, string Key)[] Hints =
    [
        (StageFixture.Forest, Enemy.Kind.Fire, "enemy_fire"),
        (StageFixture.City, Enemy.Kind.Trash, "enemy_trash"),
        (StageFixture.Desert, Enemy.Kind.Smuggler, "enemy_smuggler"),
    ];

    private static Run Play(GameTestHost t, float seconds, bool holdRight)
    {
        var run = new Run();
        var all = t.Host.FindAll<Enemy>();
        if (holdRight) t.Hold(Key.Right);
        int lives = t.Game.Run.Lives;
        float time = 0f;
        // The simulated time is counted as 60 frames a second, so 30 s is 1800 frames; the loop
        // ends sooner if the game leaves the playing state.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && t.Game.state == PlatformerGame.State.Playing; i++)
        {
            t.Frame();
            time += TestHost.Dt;
            float hx = t.Game.player!.Node.Position.X;
            foreach (var (_, _, key) in Hints)
                if (t.Game.Voice.Said.Contains(key)) run.HintAt.TryAdd(key, time);
            // Only the horizontal distance counts, so a living monster on a ledge above the hero
            // is close too.
            foreach (Enemy e in all)
                if (e.Exists && !e.dead && MathF.Abs(e.Node.Position.X - hx) < 2.5f) run.FirstCloseAt.TryAdd(e.kind, time);
            // A gained life raises the baseline, so going from 3 to 4 and back to 3 still counts
            // as one loss.
            if (t.Game.Run.Lives >= lives) { lives = t.Game.Run.Lives; continue; }
            lives = t.Game.Run.Lives;
            Enemy? near = null;
            // Only a monster less than 3 units away is named; with none in that range the loss is
            // recorded without a monster.
            float best = 3f;
            foreach (Enemy e in all)
            {
                if (!e.Exists) continue;
                float d = MathF.Abs(e.Node.Position.X - hx);
                if (d < best) { best = d; near = e; }
            }
            run.Losses.Add(new Loss(time, near, hx));
        }
        return run;
    }

    private string Describe(int stage, string what, Run run)
    {
        string s = $"stage {stage} {what}: lives lost at " + string.Join(", ", run.Losses.Select(l => $"{l.At:0.0}s@x{l.HeroX:0.0}{(l.Near != null ? " " + l.Near.kind : " no monster")}"))
            + "; hints at " + string.Join(", ", run.HintAt.Select(h => $"{h.Key} {h.Value:0.0}s"))
            + "; first monster close at " + string.Join(", ", run.FirstCloseAt.Select(h => $"{h.Key} {h.Value:0.0}s"));
        output.WriteLine(s);
        return s;
    }

    /// <summary>The stage's monster line is heard before any monster of that kind comes within reach.</summary>
    private static void HintCameFirst(int stage, Run run, string why)
    {
        foreach (var (s, kind, key) in Hints)
        {
            // Skips hints of other stages and monsters that were never met. The comparison is
            // strict: a hint first heard in the very frame the monster came close has the same
            // time and fails.
            if (s != stage || !run.FirstCloseAt.TryGetValue(kind, out float close)) continue;
            Assert.True(run.HintAt.TryGetValue(key, out float said) && said < close, why);
        }
    }

    [Theory]
    [InlineData(StageFixture.Forest)]
    [InlineData(StageFixture.City)]
    [InlineData(StageFixture.Desert)]
    public void AChildWhoPressesNothingKeepsEveryLife(int stage)
    {
        using var t = StageFixture.Start(stage);
        Run run = Play(t, 30f, holdRight: false);
        string why = Describe(stage, "idle 30 s", run);
        Assert.True(run.Losses.Count == 0, why);
        Assert.True(run.FirstCloseAt.Count == 0, why);
        // Besides losing no life, the idle hero must have no monster within `SafeRadius` of the
        // checkpoint when the 30 s are over.
        foreach (Enemy e in t.Host.FindAll<Enemy>())
            Assert.True(MathF.Abs(e.Node.Position.X - t.Game.Run.Checkpoint.X) >= IActorHost.SafeRadius, why);
    }

    [Theory]
    [InlineData(StageFixture.Forest)]
    [InlineData(StageFixture.City)]
    [InlineData(StageFixture.Desert)]
    public void AChildWhoHoldsRightLosesAtMostOneLifeToEachMonsterAndNeverTwoInFiveSeconds(int stage)
    {
        using var t = StageFixture.Start(stage);
        Run run = Play(t, 60f, holdRight: true);
        string why = Describe(stage, "hold right 60 s", run);
        // Losses are stored in order of time, so comparing neighbours covers all pairs.
        for (int i = 1; i < run.Losses.Count; i++) Assert.True(run.Losses[i].At - run.Losses[i - 1].At >= 5f, why);
        // Falls and other losses without a monster are left out. Three losses to monsters a, b and
        // a give 2 distinct out of 3 and fail.
        var monsters = run.Losses.Where(l => l.Near != null).Select(l => l.Near).ToList();
        Assert.True(monsters.Distinct().Count() == monsters.Count, why);
        HintCameFirst(stage, run, why);
    }

    [Fact]
    public void AFallenHeroComesBackJustBeforeTheGapBlinkingAndMonstersPassThroughIt()
    {
        using var t = StageFixture.Quiet(StageFixture.City, new Vector2(20.5f, 1.5f), freeze: false);
        PlatformerGame g = t.Game;
        t.Hold(Key.Right);
        Assert.True(t.Until(() => g.Life.respawning, 3f));
        float fellAt = g.player!.Node.Position.X;
        Assert.True(t.Until(() => !g.Life.respawning, 5f));
        PlayerController p = g.player;
        Vector2 back = p.Node.Position;
        Assert.InRange(back.X, 19.5f, 22.5f);     // a little behind the gap at 23-25, on its near side
        // The hero must come back behind the place of the fall, by 5 units at most.
        Assert.True(fellAt - back.X is >= 0f and <= 5f, $"fell at {fellAt}, back at {back.X}");
        Assert.True(p.invuln >= HeroLives.RespawnProtection - 0.05f && p.passThrough);
        Assert.Equal(2, g.Run.Lives);

        // Still holding →: the hero waits for the key to be let go instead of walking back into the gap.
        t.Seconds(0.5f);
        // Half a second of walking would take the hero well out of this 0.2 band, so staying
        // inside it shows that the held key is ignored.
        Assert.InRange(p.Node.Position.X, back.X - 0.2f, back.X + 0.2f);
        Assert.True(p.IsGrounded());

        // A monster walking into the blinking hero passes through it.
        t.Release(Key.Right);
        // Ends the wait by hand, so that the rest of the case does not depend on it.
        g.Life.safeSpotHeld = false;
        Enemy e = g.Level.SpawnEnemy((int)back.X + 2, 1, Enemy.Kind.Fire);
        // The overlap must really happen within these 90 frames; without that check, an unchanged
        // life count would prove nothing.
        bool overlapped = false;
        for (int i = 0; i < 90; i++)
        {
            t.Frame();
            overlapped |= e.Exists && e.Col.Bounds.Overlaps(p.Col.Bounds);
        }
        Assert.True(overlapped);
        Assert.Equal(2, g.Run.Lives);
    }

    [Fact]
    public void TheHalfwayCheckpointWinsWhenItIsFurtherOnThanTheLastSafeGround()
    {
        using var t = StageFixture.Start(StageFixture.Forest);
        PlatformerGame g = t.Game;
        // Standing at 66 moves the checkpoint to 64. The safe ground is then set by hand to 40,
        // behind it, so a return to 64 shows that the further of the two was chosen.
        StageFixture.Put(t, 66f, 1.5f, 30);
        Assert.Equal(64f, g.Run.Checkpoint.X);
        g.Life.safeGround = new Vector2(40f, 1.2f);
        g.PlayerHit();
        Assert.True(t.Until(() => !g.Life.respawning, 5f));
        Assert.Equal(64f, g.player!.Node.Position.X, 2);
    }
}
