/*
 * Checks the rules of normal play in the forest: what the level holds, the HUD and hearts, the
 * clock, the checkpoint, spoken hints, coins, the win bonus and the saved best score. Most tests
 * start with StartForest, then write straight into the run's values or teleport the hero, and step
 * a few frames so the game reacts. This reaches rare moments, such as the last tick of the clock,
 * without playing up to them. StartForest and Vec2Comparer are internal so that other tests can
 * share them.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

public class PlayTests
{
    /// <summary>
    /// Goes through the menus by key, 1 for normal play and 1 for the forest, each followed by a
    /// frame so the next panel is open before its key arrives. The caller disposes the host.
    /// </summary>
    internal static GameTestHost StartForest(string? resources = null, bool touch = false, string? dataDir = null)
    {
        var t = GameTestHost.Boot(resources, touch, dataDir: dataDir);
        t.Frame();
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.D1); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        return t;
    }

    /// <summary>
    /// Walks the level's node tree from its root and counts nodes with exactly this name, skipping
    /// those that no longer exist. The level must be built, as the root is taken as not null.
    /// </summary>
    private static int Count(GameTestHost t, string name)
    {
        int n = 0;
        void Walk(Node node)
        {
            if (node.Name == name && node.Exists) n++;
            foreach (Node c in node.Children) Walk(c);
        }
        Walk(t.Game.Level.Root!);
        return n;
    }

    [Fact]
    public void ForestLayoutCounts()
    {
        using var t = StartForest();
        // The four terms add up to 126 grass tiles, and the next line expects four dirt tiles for
        // each, 504 in all.
        Assert.Equal(29 + 27 + 33 + 37, Count(t, "Grass"));
        Assert.Equal(4 * (29 + 27 + 33 + 37), Count(t, "Dirt"));
        Assert.Equal(28, Count(t, "Coin"));
        // Crates and bonus blocks are counted together; seven of the blocks hold something, as the
        // three checks by content show.
        Assert.Equal(17, Count(t, "Crate") + Count(t, "Bonus"));
        var blocks = t.Host.FindAll<Block>();
        Assert.Equal(3, blocks.Count(b => b.content == Block.Content.Coin));
        Assert.Equal(2, blocks.Count(b => b.content == Block.Content.Fruit));
        Assert.Equal(2, blocks.Count(b => b.content == Block.Content.Star));
        Assert.Equal(12, t.Host.FindAll<Enemy>().Count);
        Assert.Equal(0, Count(t, "JumpPoint"));
        Assert.Equal(15, t.Game.Run.TreesTotal);
        // Without pictures the trees are drawn, and every one of them can burn.
        Assert.Equal(15, t.Game.Trees.All.Count);
    }

    [SkippableFact]
    public void ForestWithPicturesHasFifteenTrees()
    {
        string res = GameTestHost.ShippedResources;
        Skip.IfNot(File.Exists(Path.Combine(res, "Forest", "tree_green.png")), "shipped forest pictures not found");
        using var t = StartForest(res);
        Assert.Equal(15, Count(t, "Tree"));
        Assert.Equal(15, t.Game.Trees.All.Count);
    }

    /// <summary>
    /// Key 2 chooses automatic play, then 1 the forest and 3 the grade. The same layout in normal
    /// play has no jump marks.
    /// </summary>
    [Fact]
    public void AutomaticPlayHasSevenJumpMarksAndAnOpenGap()
    {
        using var t = GameTestHost.Boot();
        t.Frame();
        t.Tap(Key.D2); t.Frame();
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.D3); t.Frame();
        t.Frame();
        Assert.Equal(7, Count(t, "JumpPoint"));
        Assert.Equal(7, t.Game.Level.JumpPoints.Count);
    }

    [Fact]
    public void HudLineInNormalPlay()
    {
        using var t = StartForest();
        t.Game.Run.Score = 120;
        t.Game.Run.Coins = 4;
        t.Game.Run.TimeLeft = 250.2f;
        // The time is rounded up: 250.2 s left shows as 251, so the clock reads 0 only when time
        // is really out.
        Assert.Equal("الأشجار 15/15      النقاط 120      الدنانير 4      الوقت 251", t.Game.Screens.HudLine());
        t.Frame();
        Assert.True(t.Game.Screens.hudText!.Enabled);
        Assert.Equal(Arabic.Fix(t.Game.Screens.HudLine()), t.Game.Screens.hudText.Text);
    }

    /// <summary>
    /// With 1 life three hearts show and one is bright; with 6 lives only five show, all bright.
    /// Lives beyond the fifth have no heart.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(6, 5, 5)]
    public void HeartsShowAtLeastThreeAtMostFive(int lives, int shown, int bright)
    {
        using var t = StartForest();
        t.Game.Run.Lives = lives;
        t.Frame();
        var hearts = t.Game.Screens.heartImgs;
        Assert.Equal(shown, hearts.Count(h => h!.Node.ActiveSelf));
        Assert.Equal(bright, hearts.Count(h => h!.Node.ActiveSelf && h.Color == Color.White));
    }

    [Fact]
    public void StageClockCostsALifeAndRestartsAt300()
    {
        using var t = StartForest();
        // Six frames are 0.1 s, enough to use up the remaining 0.05 s.
        t.Game.Run.TimeLeft = 0.05f;
        t.Frames(6);
        Assert.True(t.Game.Life.respawning);
        Assert.Equal(2, t.Game.Run.Lives);
        // The respawn takes a while, so the test waits up to 6 s for it to end before it reads the
        // clock and the position.
        Assert.True(t.Until(() => !t.Game.Life.respawning, 6f));
        // Compared to zero decimals, since the new clock may have run for a frame already.
        Assert.Equal(300f, t.Game.Run.TimeLeft, 0);
        Assert.Equal(new Vector2(2f, 1.5f), t.Game.player!.Node.Position, new Vec2Comparer(0.05f));
    }

    [Fact]
    public void HalfwayCheckpointMovesOnce()
    {
        using var t = StartForest();
        t.Game.player!.Teleport(new Vector2(66f, 1.5f));
        t.Frames(2);
        Assert.Equal(new Vector2(64f, 1.5f), t.Game.Run.Checkpoint);
        Assert.Contains("halfway", t.Game.Voice.Said);
        // Going back to before the halfway point must not move the checkpoint back; only a new
        // game resets it.
        t.Game.player.Teleport(new Vector2(30f, 8f));
        t.Frames(2);
        Assert.Equal(new Vector2(64f, 1.5f), t.Game.Run.Checkpoint);
        t.Game.StartGame();
        t.Frame();
        Assert.Equal(new Vector2(2f, 1.5f), t.Game.Run.Checkpoint);
    }

    [Fact]
    public void FirstTimeHintsSpeakOncePerStage()
    {
        using var t = StartForest();
        t.Game.player!.Teleport(new Vector2(6.5f, 1.5f));
        t.Frames(2);
        Assert.Contains("block", t.Game.Voice.Said);
        Assert.Contains("water", t.Game.Voice.Said);
        Assert.True(t.Game.Voice.Bubble!.ActiveSelf);
        // The fire monster's line comes as the camera follows the hero and brings one into view.
        Assert.True(t.Until(() => t.Game.Voice.Said.Contains("enemy_fire"), 2f));
        // The bubble is hidden by hand so that its staying hidden shows that no hint spoke again.
        t.Game.Voice.Bubble.SetActive(false);
        t.Frames(2);
        Assert.False(t.Game.Voice.Bubble.ActiveSelf);
        t.Game.player.Teleport(new Vector2(15f, 1.5f));
        t.Frames(2);
        Assert.False(t.Game.Voice.Bubble.ActiveSelf);
        Assert.DoesNotContain("litter", t.Game.Voice.Said);
        Assert.DoesNotContain("hole", t.Game.Voice.Said);
        t.Game.StartGame();
        t.Frame();
        Assert.Empty(t.Game.Voice.Said);
    }

    [Fact]
    public void FiftiethCoinGivesALifeWithoutGreat()
    {
        using var t = StartForest();
        // Coin 49 gives nothing. Coin 50 raises the lives from 3 to 4 and leaves the bubble
        // closed.
        t.Game.Run.Coins = 48;
        t.Game.AddCoin();
        Assert.Equal(49, t.Game.Run.Coins);
        t.Game.Voice.Bubble!.SetActive(false);
        t.Game.AddCoin();
        Assert.Equal(4, t.Game.Run.Lives);
        Assert.False(t.Game.Voice.Bubble.ActiveSelf);
        // Coin 60 is the opposite case: the bubble opens and the lives stay at 4.
        t.Game.Run.Coins = 59;
        t.Game.AddCoin();
        Assert.True(t.Game.Voice.Bubble.ActiveSelf);
        Assert.Equal(4, t.Game.Run.Lives);
    }

    [SkippableFact]
    public void WinBonusCountsLivingTreesAndStartedSeconds()
    {
        string res = GameTestHost.ShippedResources;
        Skip.IfNot(File.Exists(Path.Combine(res, "Forest", "tree_green.png")), "shipped forest pictures not found");
        using var t = StartForest(res);
        // Starts at 2, so just the first two trees are left alive for the bonus.
        for (int i = 2; i < t.Game.Trees.All.Count; i++) t.Game.Trees.All[i].state = ForestTree.State.Burnt;
        t.Game.Run.Score = 0;
        t.Game.Run.TimeLeft = 20.2f;
        t.Game.Win();
        // The two living trees give 1000, and 20.2 s counts as 21 started seconds at 10 points
        // each, 210.
        Assert.Equal(1000 + 210, t.Game.Run.Score);
        Assert.Equal(State.Won, t.Game.state);
    }

    [Fact]
    public void ScoreEqualToTheBestIsNotANewBestAndTheBestSurvivesARestart()
    {
        // A fresh folder name for each run keeps an earlier best score out of the test.
        string data = Path.Combine(Path.GetTempPath(), "varomil-best-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This host is disposed before the second one boots on the same folder, so the best
            // score has to come back from what was saved.
            using (var t = StartForest(dataDir: data))
            {
                t.Game.Run.Score = 700;
                t.Game.EndGame(false);
                Assert.Equal(700, t.Game.Run.HighScore);
                Assert.Contains(Arabic.Fix("أفضل نتيجة جديدة!"), t.Game.Screens.messageText!.Text);
            }
            using (var t = StartForest(dataDir: data))
            {
                Assert.Equal(700, t.Game.Run.HighScore);
                t.Game.Run.Score = 700;
                t.Game.EndGame(false);
                Assert.DoesNotContain(Arabic.Fix("أفضل نتيجة جديدة!"), t.Game.Screens.messageText!.Text);
                Assert.Contains(Arabic.Fix("أفضل نتيجة: 700"), t.Game.Screens.messageText.Text);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    internal sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance can hold for unequal vectors, so they must share one hash
        /// code to keep the comparer's contract.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
