/*
 * Exercises burning trees, the spread of fire, water drops and the monsters' search for a tree, in
 * the forest stage with its shipped pictures. Each test starts from ForestWithTrees, which skips
 * the test when the pictures are missing and clears the stage's monsters, so that a tree changes
 * only through what the test does. Trees are picked by their index in Trees.All, so the tests rely
 * on the order of that list and on the x positions noted beside them.
 */
using System.Numerics;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Game;

public class FireTests
{
    private static GameTestHost ForestWithTrees()
    {
        string res = GameTestHost.ShippedResources;
        // Skipping works by an exception that only the skippable attributes understand; under a
        // plain Fact a missing picture would count as a failure.
        Skip.IfNot(File.Exists(Path.Combine(res, "Forest", "tree_green.png")), "shipped forest pictures not found");
        var t = PlayTests.StartForest(res);
        // Keep the monsters away from the trees under test.
        foreach (Enemy e in t.Host.FindAll<Enemy>()) t.Host.Destroy(e.Node);
        t.Frame();
        return t;
    }

    [SkippableFact]
    public void ThreeDropsSaveABurningTree()
    {
        using var t = ForestWithTrees();
        ForestTree tree = t.Game.Trees.All[0]; // x = 4
        tree.Ignite();
        Assert.Equal(ForestTree.State.Burning, tree.state);
        Assert.Equal(6, tree.flames.Count);
        // Puts the hero 2.5 units left of the tree, so drops sprayed to the right from his
        // position reach it.
        t.Game.player!.Teleport(new Vector2(1.5f, 1.5f));
        t.Seconds(0.3f);
        int score = t.Game.Run.Score;
        // Stops once the fire is out. The half second after each spray lets the drop land before
        // the next one.
        for (int i = 0; i < 3 && tree.state == ForestTree.State.Burning; i++)
        {
            t.Game.SprayWater(t.Game.player.Node.Position, 1f, t.Game.PlayerCol, 1);
            t.Seconds(0.5f);
        }
        Assert.Equal(ForestTree.State.Healthy, tree.state);
        Assert.Equal(score + 300, t.Game.Run.Score);
        Assert.Equal(1, t.Game.Run.TreesSaved);
    }

    [SkippableFact]
    public void FireSpreadsAfterNineSecondsAndBurnsOutAtEighteen()
    {
        using var t = ForestWithTrees();
        ForestTree a = t.Game.Trees.All[1]; // x = 15.5
        ForestTree b = t.Game.Trees.All[2]; // x = 22.5, 7 units away: never lit by a
        ForestTree c = t.Game.Trees.All[4]; // x = 45.5
        ForestTree d = t.Game.Trees.All[5]; // x = 51, 5.5 away
        a.Ignite();
        // The three waits stop at 8.9, 9.2 and 18.2 seconds, just before the spread, just after it
        // and just after the burning out.
        t.Seconds(8.9f);
        Assert.True(b.IsHealthy);
        t.Seconds(0.3f);
        Assert.True(b.IsHealthy); // too far
        // The flag is set even though no tree was close enough, so the single attempt is used up.
        Assert.True(a.spread);
        t.Seconds(9f);
        Assert.Equal(ForestTree.State.Burnt, a.state);
        Assert.Equal(14, t.Game.Trees.CountAlive());
        _ = c;
        _ = d;
    }

    [SkippableFact]
    public void SpreadLightsTheNearestNeighbourWithinFiveUnits()
    {
        using var t = ForestWithTrees();
        ForestTree far = t.Game.Trees.All[0];
        // Move a tree 3 units from another to watch the spread.
        ForestTree near = t.Game.Trees.All[3]; // x = 35
        // Three units from the first tree at x = 4, so within the spread's reach of five.
        near.Node.Position = new Vector2(7f, 0.45f);
        far.Ignite();
        t.Seconds(9.05f);
        Assert.Equal(ForestTree.State.Burning, near.state);
    }

    [SkippableFact]
    public void MonstersFindTheNearestHealthyTreeInRangeTheLaterOnATie()
    {
        using var t = ForestWithTrees();
        var trees = t.Game.Trees.All; // x = 4, 15.5, 22.5, 35, 45.5, ...
        Assert.Same(trees[0], t.Game.Trees.NearestHealthy(4.5f, 0.7f));
        Assert.Null(t.Game.Trees.NearestHealthy(5f, 0.7f)); // 1 unit away
        Assert.Same(trees[0], t.Game.Trees.NearestHealthy(4.7f, 0.7f)); // the range is inclusive
        // Comparisons with NaN are false, so no tree can be in range.
        Assert.Null(t.Game.Trees.NearestHealthy(float.NaN, 0.7f));

        // Two trees at the same distance: the later one in the list wins, wherever they stand in x.
        trees[3].Node.Position = new Vector2(3f, 0.45f);
        t.Frame();
        // From 3.5 the trees at 4 and 3 are both half a unit away.
        Assert.Same(trees[3], t.Game.Trees.NearestHealthy(3.5f, 0.7f));
        trees[0].Node.Position = new Vector2(2f, 0.45f);
        t.Frame();
        // Now the trees stand at 2 and 3 around 2.5, with the winner on the other side, so list
        // order decides and not left or right.
        Assert.Same(trees[3], t.Game.Trees.NearestHealthy(2.5f, 0.7f));

        // A burning tree is passed over; a tree that leaves the list is not found in the same step.
        trees[3].Ignite();
        // No frame passes between lighting the tree and asking, so the search must look at the
        // tree's present state.
        Assert.Same(trees[0], t.Game.Trees.NearestHealthy(2.5f, 0.7f));
        ForestTree gone = trees[0];
        gone.Enabled = false;
        Assert.DoesNotContain(gone, t.Game.Trees.All);
        // One tree burns and the other has left the list, so nothing is left in range.
        Assert.Null(t.Game.Trees.NearestHealthy(2.5f, 0.7f));
    }

    [SkippableFact]
    public void AtMostThreeDropsFly()
    {
        using var t = ForestWithTrees();
        for (int i = 0; i < 6; i++) t.Game.SprayWater(new Vector2(2f, 3f), 1f, t.Game.PlayerCol, 1);
        Assert.Equal(3, t.Game.Context.WaterDrops);
        Assert.Equal(3, t.Host.FindAll<WaterDrop>().Count);
        t.Seconds(1.3f);
        Assert.Equal(0, t.Game.Context.WaterDrops);
    }

    [SkippableFact]
    public void HittingAMonsterAtATreeCancelsTheIgnition()
    {
        using var t = ForestWithTrees();
        ForestTree tree = t.Game.Trees.All[0];
        // Eight units from the monster: near enough to wake it, too far to get in its way.
        t.Game.player!.Teleport(new Vector2(12f, 1.5f));
        Enemy e = t.Game.Level.SpawnEnemy(4, 1, Enemy.Kind.Golem);
        t.Seconds(0.2f);
        // Clears the wait before the monster may light a tree, so the ignition starts within the
        // two seconds allowed below.
        e.cooldown = 0f;
        Assert.True(t.Until(() => e.igniteTimer > 0f, 2f));
        // A golem has two hit points, so one hit leaves it alive, and the ignition stops because
        // of the hit and not because the monster died.
        e.Damage(1);
        t.Seconds(2f);
        Assert.True(tree.IsHealthy);
        Assert.Null(e.target);
    }
}
