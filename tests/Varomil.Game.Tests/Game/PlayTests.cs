using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

public class PlayTests
{
    internal static GameTestHost StartForest(string? resources = null, bool touch = false, string? dataDir = null)
    {
        var t = GameTestHost.Boot(resources, touch, dataDir: dataDir);
        t.Frame();
        t.Tap(Key.D1); t.Frame();
        t.Tap(Key.D1); t.Frame();
        Assert.Equal(State.Playing, t.Game.state);
        return t;
    }

    private static int Count(GameTestHost t, string name)
    {
        int n = 0;
        void Walk(Node node)
        {
            if (node.Name == name && node.Exists) n++;
            foreach (Node c in node.Children) Walk(c);
        }
        Walk(t.Game.levelRoot!);
        return n;
    }

    [Fact]
    public void ForestLayoutCounts()
    {
        using var t = StartForest();
        Assert.Equal(29 + 27 + 33 + 37, Count(t, "Grass"));
        Assert.Equal(4 * (29 + 27 + 33 + 37), Count(t, "Dirt"));
        Assert.Equal(28, Count(t, "Coin"));
        Assert.Equal(17, Count(t, "Crate") + Count(t, "Bonus"));
        var blocks = t.Host.FindAll<Block>();
        Assert.Equal(3, blocks.Count(b => b.content == Block.Content.Coin));
        Assert.Equal(2, blocks.Count(b => b.content == Block.Content.Fruit));
        Assert.Equal(2, blocks.Count(b => b.content == Block.Content.Star));
        Assert.Equal(12, t.Host.FindAll<Enemy>().Count);
        Assert.Equal(0, Count(t, "JumpPoint"));
        Assert.Equal(15, t.Game.treesTotal);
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
        Assert.Equal(7, t.Game.jumpPoints.Count);
    }

    [Fact]
    public void HudLineInNormalPlay()
    {
        using var t = StartForest();
        t.Game.score = 120;
        t.Game.coins = 4;
        t.Game.timeLeft = 250.2f;
        Assert.Equal("الأشجار 15/15      النقاط 120      الدنانير 4      الوقت 251", t.Game.HudLine());
        t.Frame();
        Assert.True(t.Game.hudText!.Enabled);
        Assert.Equal(Arabic.Fix(t.Game.HudLine()), t.Game.hudText.Text);
    }

    [Theory]
    [InlineData(1, 3, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(6, 5, 5)]
    public void HeartsShowAtLeastThreeAtMostFive(int lives, int shown, int bright)
    {
        using var t = StartForest();
        t.Game.lives = lives;
        t.Frame();
        var hearts = t.Game.heartImgs;
        Assert.Equal(shown, hearts.Count(h => h!.Node.ActiveSelf));
        Assert.Equal(bright, hearts.Count(h => h!.Node.ActiveSelf && h.Color == Color.White));
    }

    [Fact]
    public void StageClockCostsALifeAndRestartsAt300()
    {
        using var t = StartForest();
        t.Game.timeLeft = 0.05f;
        t.Frames(6);
        Assert.True(t.Game.respawning);
        Assert.Equal(2, t.Game.lives);
        Assert.True(t.Until(() => !t.Game.respawning, 6f));
        Assert.Equal(300f, t.Game.timeLeft, 0);
        Assert.Equal(new Vector2(2f, 1.5f), t.Game.player!.Node.Position, new Vec2Comparer(0.05f));
    }

    [Fact]
    public void HalfwayCheckpointMovesOnce()
    {
        using var t = StartForest();
        t.Game.player!.Teleport(new Vector2(66f, 1.5f));
        t.Frames(2);
        Assert.Equal(new Vector2(64f, 1.5f), t.Game.checkpoint);
        Assert.Contains("halfway", t.Game.said);
        t.Game.player.Teleport(new Vector2(30f, 8f));
        t.Frames(2);
        Assert.Equal(new Vector2(64f, 1.5f), t.Game.checkpoint);
        t.Game.StartGame();
        t.Frame();
        Assert.Equal(new Vector2(2f, 1.5f), t.Game.checkpoint);
    }

    [Fact]
    public void FirstTimeHintsSpeakOncePerStage()
    {
        using var t = StartForest();
        t.Game.player!.Teleport(new Vector2(6.5f, 1.5f));
        t.Frames(2);
        Assert.Contains("block", t.Game.said);
        Assert.Contains("water", t.Game.said);
        Assert.True(t.Game.bubble!.ActiveSelf);
        // The fire monster's line comes as the camera follows the hero and brings one into view.
        Assert.True(t.Until(() => t.Game.said.Contains("enemy_fire"), 2f));
        t.Game.bubble.SetActive(false);
        t.Frames(2);
        Assert.False(t.Game.bubble.ActiveSelf);
        t.Game.player.Teleport(new Vector2(15f, 1.5f));
        t.Frames(2);
        Assert.False(t.Game.bubble.ActiveSelf);
        Assert.DoesNotContain("litter", t.Game.said);
        Assert.DoesNotContain("hole", t.Game.said);
        t.Game.StartGame();
        t.Frame();
        Assert.Empty(t.Game.said);
    }

    [Fact]
    public void FiftiethCoinGivesALifeWithoutGreat()
    {
        using var t = StartForest();
        t.Game.coins = 48;
        t.Game.AddCoin();
        Assert.Equal(49, t.Game.coins);
        t.Game.bubble!.SetActive(false);
        t.Game.AddCoin();
        Assert.Equal(4, t.Game.lives);
        Assert.False(t.Game.bubble.ActiveSelf);
        t.Game.coins = 59;
        t.Game.AddCoin();
        Assert.True(t.Game.bubble.ActiveSelf);
        Assert.Equal(4, t.Game.lives);
    }

    [SkippableFact]
    public void WinBonusCountsLivingTreesAndStartedSeconds()
    {
        string res = GameTestHost.ShippedResources;
        Skip.IfNot(File.Exists(Path.Combine(res, "Forest", "tree_green.png")), "shipped forest pictures not found");
        using var t = StartForest(res);
        for (int i = 2; i < t.Game.Trees.All.Count; i++) t.Game.Trees.All[i].state = ForestTree.State.Burnt;
        t.Game.score = 0;
        t.Game.timeLeft = 20.2f;
        t.Game.Win();
        Assert.Equal(1000 + 210, t.Game.score);
        Assert.Equal(State.Won, t.Game.state);
    }

    [Fact]
    public void ScoreEqualToTheBestIsNotANewBestAndTheBestSurvivesARestart()
    {
        string data = Path.Combine(Path.GetTempPath(), "varomil-best-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = StartForest(dataDir: data))
            {
                t.Game.score = 700;
                t.Game.EndGame(false);
                Assert.Equal(700, t.Game.highScore);
                Assert.Contains(Arabic.Fix("أفضل نتيجة جديدة!"), t.Game.messageText!.Text);
            }
            using (var t = StartForest(dataDir: data))
            {
                Assert.Equal(700, t.Game.highScore);
                t.Game.score = 700;
                t.Game.EndGame(false);
                Assert.DoesNotContain(Arabic.Fix("أفضل نتيجة جديدة!"), t.Game.messageText!.Text);
                Assert.Contains(Arabic.Fix("أفضل نتيجة: 700"), t.Game.messageText.Text);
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
        public int GetHashCode(Vector2 v) => 0;
    }
}
