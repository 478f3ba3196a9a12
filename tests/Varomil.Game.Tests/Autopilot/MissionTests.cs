/*
 * Checks which litter and planting holes the autopilot goes for, when it turns back for them and
 * when it leaves them. The tests build a bare stage, place things at offsets from the hero and run
 * a frame before asking Detect for the obstacle it would handle next. Some then let the hero go
 * with AutoStage.Release, or start a performance by hand, and poll the game with Until under a
 * time limit. Order matters: things are placed before the frame, and the frame comes before
 * Detect.
 */
using System.Numerics;
using Varomil.Game.Actors;
using Varomil.Game.Hero;
using Varomil.Testing;
using Xunit;
using Obstacle = Varomil.Game.Autopilot.MathAutopilot.Obstacle;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>Automatic play takes the hero through every planting hole and piece of litter on its way.</summary>
public class MissionTests
{
    /// <summary>
    /// Hands the target back as a plain object, so a test can compare it with an enemy, litter or
    /// hole without a cast.
    /// </summary>
    private static Obstacle Detect(GameTestHost t, out object? target)
    {
        Obstacle o = t.Game.Autopilot.Detect(out var c);
        target = c;
        return o;
    }

    /// <summary>
    /// Returns the last litter in the host's list, so it relies on the newest one being listed last
    /// and already present before a frame has run.
    /// </summary>
    private static Litter LitterAt(GameTestHost t, float x, float y = 0.6f)
    {
        t.Game.Level.SpawnLitter(new Vector2(x, y), 0f);
        return t.Host.FindAll<Litter>()[^1];
    }

    [Fact]
    public void LitterAJumpCarriedTheHeroOverIsGoneBackForThenTheWalkGoesOn()
    {
        using var t = AutoStage.Bare();
        Litter litter = LitterAt(t, AutoStage.HeroX - 3f);
        t.Frame();
        Assert.Equal(Obstacle.Spot, Detect(t, out object? target));
        Assert.Same(litter, target);

        AutoStage.Release(t);
        float leftmost = AutoStage.HeroX;
        // The condition also records how far left the hero got on the way, because by the time the
        // wait ends it may have turned round.
        Assert.True(t.Until(() => { leftmost = MathF.Min(leftmost, AutoStage.Hero(t).X); return litter.taken; }, 3f));
        Assert.True(leftmost < AutoStage.HeroX - 2f);
        Assert.Equal(1, t.Game.Run.LitterCleaned);
        Assert.True(t.Until(() => AutoStage.Hero(t).X > AutoStage.HeroX + 2f, 4f), "the hero did not walk on");
    }

    [Fact]
    public void AHoleJustAheadIsWalkedThroughBeforeTheCoinJumpThatWouldCarryTheHeroOverIt()
    {
        using var t = AutoStage.Bare();
        PlatformerGame g = t.Game;
        float hx = AutoStage.Hero(t).X;
        // The coin hangs at height 3. Its x is the ground covered at walking speed while the
        // hero's top rises that far, plus 0.1, so the jump for it is due at once.
        float rise = 3f - AutoStage.HeroTop(t) + 0.3f;
        g.Level.AddCoin(hx + PlayerController.Walk * JumpArc.TimeToRise(rise) + 0.1f, 3f);
        t.Frame();
        Assert.Equal(Obstacle.Coin, Detect(t, out _));

        // The coin stays in place, so the answer changes from Coin to Spot only because of the
        // hole 2.5 ahead.
        g.Level.AddPlantHole(hx + 2.5f, null);
        t.Frame();
        Assert.Equal(Obstacle.Spot, Detect(t, out object? target));
        PlantHole hole = Assert.IsType<PlantHole>(target);
        AutoStage.Release(t);
        Assert.True(t.Until(() => hole.planted, 2f));
        Assert.Equal(1, g.Run.TreesPlanted);
    }

    /// <summary>Spots the hero cannot walk to on its own ground, or too far behind it, are left.</summary>
    [Theory]
    [InlineData("on a ledge above")]
    [InlineData("beyond a wall")]
    [InlineData("far behind")]
    [InlineData("far ahead")]
    [InlineData("still flying")]
    [InlineData("behind a hidden crosser")]
    public void SpotsOffTheHerosWayAreLeft(string where)
    {
        using var t = AutoStage.Bare();
        PlatformerGame g = t.Game;
        float hx = AutoStage.Hero(t).X;
        switch (where)
        {
            case "on a ledge above": g.Level.Platform((int)hx - 3, (int)hx - 1, 3); LitterAt(t, hx - 2f, 3.55f); break;
            case "beyond a wall": g.Level.Column((int)hx - 2, 2); LitterAt(t, hx - 3.5f); break;
            case "far behind": LitterAt(t, hx - 6.5f); break;
            case "far ahead": LitterAt(t, hx + 4f); break;
            // Litter 2 behind on open ground would be near enough, as 3 behind is in the first
            // test, so only the flying flag rules it out.
            case "still flying": LitterAt(t, hx - 2f).flying = true; break;
            case "behind a hidden crosser":
                // None is expected here, so the hidden enemy must not be reported either, though
                // it stands between the hero and the litter.
                AutoStage.Enemy(t, hx - 1.5f, Enemy.Kind.Masked).hidden = true;
                LitterAt(t, hx - 3f);
                break;
        }
        t.Frame();
        Assert.Equal(Obstacle.None, Detect(t, out _));
    }

    [Fact]
    public void AMonsterOnTheWayBackIsMetBeforeTheLitterBehindIt()
    {
        using var t = AutoStage.Bare();
        // The enemy stands 1.5 behind and the litter 3.5 behind, so the walk back would run into
        // the enemy first.
        Enemy e = AutoStage.Enemy(t, AutoStage.HeroX - 1.5f);
        LitterAt(t, AutoStage.HeroX - 3.5f);
        t.Frame();
        Assert.Equal(Obstacle.Enemy, Detect(t, out object? target));
        Assert.Same(e, target);
    }

    [Fact]
    public void ASpotTheWalkCannotReachIsTriedOnce()
    {
        using var t = AutoStage.Bare();
        PlatformerGame g = t.Game;
        Litter litter = LitterAt(t, AutoStage.HeroX - 3f);
        t.Frame();
        Assert.Equal(Obstacle.Spot, Detect(t, out _));

        // A wall goes up on the way back once the walk has begun.
        g.Autopilot.busy = false;
        g.StartSequence(g.Autopilot.PerformFor(Obstacle.Spot, litter));
        // Built only after the performance has started, because a wall already standing would keep
        // the litter from being chosen at all.
        g.Level.Column((int)AutoStage.HeroX - 1, 2);
        Assert.True(t.Until(() => !g.Autopilot.busy, 3f));
        Assert.False(litter.taken);
        // This entry is the proof of the single try, since a wall in between is enough to make
        // Detect answer None.
        Assert.Contains(litter, g.Autopilot.skipCollect);
        t.Frame();
        Assert.Equal(Obstacle.None, Detect(t, out _));
    }
}
