/*
 * Checks the city's own rules on a running stage: litter that is collected for points, trash
 * monsters that throw more of it, and the spray that puts out burning trees. Most tests start a
 * quiet stage, place the hero or a monster at a chosen spot, run frames and read the counters in
 * Run together with the nodes in the scene. The positions are tied to the city's layout, such as
 * the gap at 23-25, the block at (9, 4) and the twelve pieces of litter, so a change of layout
 * moves the expected numbers too.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Audio;
using Varomil.Game;
using Varomil.Game.Audio;
using Varomil.Testing;
using Xunit;
using static Varomil.Game.Tests.Stages.StageFixture;
using Varomil.Game.Actors;

namespace Varomil.Game.Tests.Stages;

public class CityPlayTests
{
    /// <summary>One-shots of that clip started since the given frame.</summary>
    private static int Started(GameTestHost t, Clip? clip, int sinceFrame)
    {
        // The given frame counts as well, so a caller that wants only later sounds passes the
        // current frame plus one.
        int n = 0;
        foreach (var s in t.Game.sfxSource.OneShots)
            if (s.Clip == clip && s.Frame >= sinceFrame) n++;
        return n;
    }

    [SkippableFact]
    public void LitterIsCollectedOnceWithItsScore()
    {
        using var t = Quiet(City, new Vector2(3f, 1.3f), freeze: false);
        PlatformerGame g = t.Game;
        // Compares floats exactly, which holds because the piece lies at precisely x = 5.
        Node first = Named(t, "Litter").First(n => n.Position.X == 5f);
        Litter piece = first.GetComponent<Litter>()!;

        // Touched twice in one step it counts once.
        var col = first.GetComponent<Varomil.Engine.Physics.BoxCollider>()!;
        Assert.True(g.TryCollectLitter(col));
        // The second call still answers true, since the collider is litter, but the taken mark
        // keeps it from counting again.
        Assert.True(g.TryCollectLitter(col));
        Assert.True(piece.taken);
        Assert.Equal(1, g.Run.LitterCleaned);
        Assert.Equal(100, g.Run.Score);
        t.Frame();
        Assert.False(first.Exists);

        // The rest, quickly: 100 each, a coin sound each, but the praise only once in 12 s.
        float praisedAt = g.Voice.LastSaid["clean"];
        foreach (Node n in Named(t, "Litter"))
        {
            // Noted before the hero moves, so that only the sound of this piece is counted.
            int frame = t.Host.Time.FrameCount;
            Put(t, n.Position.X, 1.3f, 2);
            Assert.Equal(1, Started(t, t.Game.Sfx.Coin, frame + 1));
        }
        Assert.Equal(12, g.Run.LitterCleaned);
        Assert.Equal(12, g.Run.LitterTotal);
        Assert.Equal(1200, g.Run.Score);
        // Guards the next check: if collecting took longer than 12 s, a second praise would be
        // allowed and an unchanged time would prove nothing.
        Assert.InRange(t.Host.Time.GameTime - praisedAt, 0f, 12f);
        Assert.Equal(praisedAt, g.Voice.LastSaid["clean"]);
        Assert.Empty(Named(t, "Litter"));
    }

    public static readonly TheoryData<string, Vector2, float?> Throws = new()
    {
        // A throw over the gap 23-25: nothing below for 30 units.
        { "over a gap", new Vector2(22f, 1.5f), null },
        // Onto the block at (9, 4): 0.05 above its top.
        { "onto a block", new Vector2(7.4f, 5f), 4.55f },
        // Past a coin at (5, 3) and the lying litter at x = 5, down to the pavement.
        { "past a coin and litter", new Vector2(3.4f, 3.5f), 0.55f },
    };

    /// <summary>
    /// A throw with direction 1 lands 1.6 to the right: from 22 to 23.6 in the gap, from 7.4 to 9
    /// on the block, from 3.4 to 5 where the coin and the litter are. The height is that of the
    /// surface plus 0.05.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Throws))]
    public void ThrownLitterLandsOnTheFirstSolidSurfaceBelow(string what, Vector2 from, float? landY)
    {
        using var t = Quiet(City, new Vector2(60f, 5.3f));
        PlatformerGame g = t.Game;
        int before = Named(t, "Litter").Count;
        g.SpawnLitter(from, 1f);
        if (landY == null)
        {
            // Without a landing point no piece is made and the total stays at the stage's 12.
            Assert.Equal(12, g.Run.LitterTotal);
            Assert.Equal(before, Named(t, "Litter").Count);
            return;
        }
        // The total grows at the throw, not at the landing.
        Assert.Equal(13, g.Run.LitterTotal);
        Litter piece = t.Host.FindAll<Litter>().Last();
        Assert.True(piece.flying, what);
        Assert.Equal(from, piece.from);
        Assert.Equal(new Vector2(from.X + 1.6f, landY.Value), piece.to);
        Assert.Equal(from, piece.Node.Position);

        // In flight the arc lifts it above the straight path; after 0.6 s it stands exactly at the landing point.
        t.Frames(18);
        // 18 frames are 0.3 s, half of the flight, where the straight path would be at the mean of
        // the two heights.
        Assert.True(piece.Node.Position.Y > (piece.from.Y + piece.to.Y) / 2f);
        t.Frames(18);
        Assert.False(piece.flying);
        Assert.Equal(piece.to, piece.Node.Position);
        // Further frames must not move a piece that has landed.
        t.Seconds(0.5f);
        Assert.Equal(piece.to, piece.Node.Position);
        Assert.InRange(piece.Node.LocalRotation, -6f, 6f);
    }

    [SkippableFact]
    public void TrashMonsterThrowsAtMostThreePiecesOnTheGroundFourAndAHalfSecondsApart()
    {
        // The hero waits on the block row at 58-61; a trash monster patrols the pavement below,
        // between a wall at 55 and the column at 71.
        using var t = Quiet(City, new Vector2(59.5f, 5.3f));
        PlatformerGame g = t.Game;
        g.Level.Solid(new Vector2(55f, 1.5f), new Vector2(1f, 2f));
        Enemy e = g.Level.SpawnEnemy(66, 1, Enemy.Kind.Trash);
        var times = new List<float>();
        int total = g.Run.LitterTotal;
        // Twenty seconds at 60 frames a second, long enough for a fourth throw if the limit did
        // not hold.
        for (int f = 0; f < 60 * 20; f++)
        {
            t.Frame();
            // Looking after every frame gives each throw its own time and catches two pieces made
            // at once.
            if (g.Run.LitterTotal != total)
            {
                Assert.Equal(total + 1, g.Run.LitterTotal);
                total = g.Run.LitterTotal;
                times.Add(t.Host.Time.GameTime);
                Litter thrown = t.Host.FindAll<Litter>().Last();
                Assert.True(thrown.flying);
                // Behind the monster, from just behind its head.
                Assert.Equal(-e.dir * 1.6f, thrown.to.X - thrown.from.X, 3);
                // Ground level is 0.55; the slightly lower bound allows for rounding.
                Assert.True(thrown.to.Y >= 0.549f);
            }
        }
        Assert.True(e.Exists && !e.dead);
        Assert.Equal(3, e.drops);
        Assert.Equal(15, g.Run.LitterTotal);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[0], 2.9f, 4f);
        // The pause is 4.5 s, with a small allowance for rounding.
        Assert.True(times[1] - times[0] >= 4.49f && times[2] - times[1] >= 4.49f);
    }

    [SkippableFact]
    public void TrashThrowOverAGapCountsAsADropButMakesNoLitter()
    {
        using var t = Quiet(City, new Vector2(15f, 4.5f));
        PlatformerGame g = t.Game;
        // Walking left at x = 22, its throw goes right into the gap 23-25.
        Enemy e = g.Level.SpawnEnemy(22, 1, Enemy.Kind.Trash);
        // Cuts the wait before the first throw, otherwise about three seconds, so that it happens
        // while the monster is still near x = 22. From there 1.6 to the right is about 23.6,
        // inside the gap.
        e.cooldown = 0.05f;
        t.Seconds(0.3f);
        Assert.Equal(1, e.drops);
        Assert.Equal(12, g.Run.LitterTotal);
    }

    [SkippableFact]
    public void StompingATrashMonsterStopsIt()
    {
        using var t = Quiet(City, new Vector2(3f, 1.3f), freeze: false);
        PlatformerGame g = t.Game;
        Enemy e = g.Level.SpawnEnemy(7, 1, Enemy.Kind.Trash);
        t.Frames(2);
        // Puts the hero straight above the monster, so that the fall becomes a stomp.
        g.player!.Teleport(new Vector2(e.Node.Position.X, 3.2f));
        Assert.True(t.Until(() => e.dead, 1.5f));
        Assert.Equal(100, g.Run.Score);
        // Lives stay at 3, so the contact counted as a stomp and not as a hit on the hero.
        Assert.Equal(3, g.Run.Lives);
    }

    [SkippableFact]
    public void TheCitySprayThrowsWaterAndPutsOutABurningStreetTree()
    {
        using var t = Quiet(City, new Vector2(8.5f, 1.3f), freeze: false);
        PlatformerGame g = t.Game;
        // Single fails unless exactly one tree stands at that spot.
        ForestTree tree = t.Game.Trees.All.Single(tr => tr.Node.Position.X == 12.5f);
        tree.Ignite();
        Assert.Equal(ForestTree.State.Burning, tree.state);
        t.Tap(Key.F);
        t.Frame();
        Assert.Single(Named(t, "Water"));
        Assert.Empty(Named(t, "Bolt"));
        Assert.Equal(0, t.Game.Context.BlasterBolts);
        // Up to 40 sprays a quarter of a second apart, about ten seconds, ending as soon as the
        // fire is out.
        for (int i = 0; i < 40 && tree.state == ForestTree.State.Burning; i++)
        {
            t.Tap(Key.F);
            t.Seconds(0.25f);
        }
        Assert.NotEqual(ForestTree.State.Burning, tree.state);
        // A tree that is no longer burning might also be lost; all 15 still alive shows that the
        // water saved it.
        Assert.Equal(15, t.Game.Trees.CountAlive());
    }
}
