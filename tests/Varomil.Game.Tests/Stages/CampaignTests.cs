/*
 * Plays the stages through a GameTestHost and checks what the player reads and what carries over
 * between them: the HUD line, the win screen and the saved best score. The shorter tests start a
 * single stage, bring about a few known events and compare the texts with their counts. The
 * campaign test boots from an empty data folder and wins forest, city and desert in turn, each
 * step relying on the score and screen left by the one before. ReachGoal is the shared way to win
 * and leaves the end screen ready for input.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Testing;
using Xunit;
using static Varomil.Game.Tests.Stages.StageFixture;
using Varomil.Game.Actors;
using Varomil.Game.Ui;
using Varomil.Game.Questions;
using Varomil.Game.Text;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Stages;

public class CampaignTests
{
    /// <summary>Walks the hero into the goal door.</summary>
    private static void ReachGoal(GameTestHost t)
    {
        // The move only puts the hero at the door; the win comes from the frames that follow,
        // within one second. The stage must be in play, and the same spot serves all three stages.
        t.Game.player!.Teleport(new Vector2(130f, 1.4f));
        Assert.True(t.Until(() => t.Game.state == State.Won, 1f));
        t.Seconds(PlatformerGame.EndScreenQuiet);   // the end screen takes input after its quiet moments
    }

    [SkippableFact]
    public void HudLineOfEachStageShowsItsOwnCounters()
    {
        using (var t = Quiet(City, new Vector2(3f, 1.3f), freeze: false))
        {
            Assert.Equal("الأشجار 15/15      القمامة 0      النقاط 0      الدنانير 0      الوقت 300", t.Game.Screens.HudLine());
            // One piece of litter lies at x = 5, so the counter goes to 1 and the score to 100.
            Put(t, 5f, 1.3f);
            string line = t.Game.Screens.HudLine();
            Assert.StartsWith("الأشجار 15/15      القمامة 1      النقاط 100", line);
            // HudLine returns the plain text, while the text object holds what Arabic.Fix makes of
            // it.
            Assert.Equal(Arabic.Fix(line), t.Game.Screens.hudText!.Text);
        }
        using (var t = Quiet(Desert, new Vector2(2f, 1.3f), freeze: false))
        {
            Assert.Equal("الأشجار المغروسة 0/12      المهرّبون 0      النقاط 0      الدنانير 0      الوقت 300", t.Game.Screens.HudLine());
            Put(t, 4f, 1.3f);
            t.Game.OnBorderEnemyStopped(new Vector2(6f, 1f), Enemy.Kind.Smuggler);
            // The direct call above runs no frame, so one is needed before the drawn text is
            // compared. The 450 points are 300 for the sapling and 150 for the smuggler.
            t.Frame();
            Assert.StartsWith("الأشجار المغروسة 1/12      المهرّبون 1      النقاط 450", t.Game.Screens.HudLine());
            Assert.Equal(Arabic.Fix(t.Game.Screens.HudLine()), t.Game.Screens.hudText!.Text);
        }
    }

    [SkippableFact]
    public void AutomaticPlayHudLineKeepsTheStagePart()
    {
        using var t = Start(Desert, auto: true);
        // Under automatic play the correct answers and the level name take the place of score,
        // coins and time.
        Assert.Equal("الأشجار المغروسة 0/12      المهرّبون 0      إجابات صحيحة 0      " + MathBank.LevelNames[0], t.Game.Screens.HudLine());
    }

    /// <summary>
    /// Stage, headline, counters and lesson. The counters match what the test does first: two
    /// pieces of litter in the city, two saplings and one stopped crosser in the desert.
    /// </summary>
    public static readonly TheoryData<int, string, string, string> Summaries = new()
    {
        { City, "مبروك! نظّفتَ دزاير وحميتها!", "الأشجار السليمة: 15 من 15      القمامة المجموعة: 2", "تذكّر: نرمي القمامة في البوبال!" },
        { Desert, "مبروك! حميتَ الحدود وغرستَ السد الأخضر!", "الأشجار المغروسة: 2 من 12      المهرّبون الموقوفون: 1", "تذكّر: الشجرة تحبس الرملة وتحمي بلادنا!" },
    };

    [SkippableTheory]
    [MemberData(nameof(Summaries))]
    public void WinScreenShowsTheStageSummary(int stage, string headline, string counters, string lesson)
    {
        using var t = Quiet(stage, new Vector2(2f, 1.3f), freeze: false);
        PlatformerGame g = t.Game;
        if (stage == City) { Put(t, 5f, 1.3f); Put(t, 13f, 1.3f); }
        else { Put(t, 4f, 1.3f); Put(t, 15f, 1.3f); g.OnBorderEnemyStopped(new Vector2(20f, 1f), Enemy.Kind.Masked); }
        ReachGoal(t);
        string text = g.Screens.messageText!.Text;
        // The expected text includes size and colour, which differ between the stages, so a change
        // of style fails here as well.
        Assert.Contains(UiKit.L(headline, stage == City ? 76 : 68, "#FFD84D"), text);
        Assert.Contains(UiKit.L(counters, stage == City ? 40 : 38, "#9BE38F"), text);
        Assert.Contains(UiKit.L(lesson, 34), text);
        // Read after the win, so the score already includes the win bonus.
        Assert.Contains(Arabic.Fix(string.Format("النقاط: {0}      الدنانير: {1}", g.Run.Score, g.Run.Coins)), text);
    }

    [SkippableFact]
    public void TheCampaignGoesFromForestToCityToDesertAndTheDesertReplays()
    {
        // A folder of its own means no earlier best score, so the forest win has to set the first
        // one.
        string dataDir = Path.Combine(Path.GetTempPath(), "varomil-campaign-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var t = GameTestHost.Boot(Resources, seed: 4, dataDir: dataDir);
            PlatformerGame g = t.Game;
            t.Frame();
            // Two menu choices lead into stage 0, each given a frame to take effect.
            t.Tap(Key.D1); t.Frame();
            t.Tap(Key.D1); t.Frame();
            Assert.Equal(0, g.stage);

            // Forest won: the green button offers the city.
            ReachGoal(t);
            int forestScore = g.Run.Score;
            Assert.Equal(forestScore, g.Run.HighScore);
            Assert.Equal(Arabic.Fix("دزاير العاصمة  ←"), g.Screens.ovLabelA!.Text);
            Assert.Contains(UiKit.L("Enter  للمرحلة التالية      Esc  للقائمة", 32), g.Screens.messageText!.Text);
            t.Tap(Key.Enter); t.Frame();
            // Lives, score and litter start afresh in the new stage; only the best score is
            // carried along.
            Assert.Equal((State.Playing, 1, 0, 3, 12, 0), (g.state, g.stage, g.Run.Score, g.Run.Lives, g.Run.LitterTotal, g.Run.LitterCleaned));
            Assert.Equal(15, g.Run.TreesTotal);

            // The city, won with a lower score: the best is kept, and the button offers the desert.
            g.Run.TimeLeft = 1f;
            ReachGoal(t);
            Assert.True(g.Run.Score < forestScore);
            Assert.Equal(forestScore, g.Run.HighScore);
            Assert.Contains(UiKit.L(string.Format("أفضل نتيجة: {0}", forestScore), 32), g.Screens.messageText.Text);
            Assert.Equal(Arabic.Fix("حدود الصحرا  ←"), g.Screens.ovLabelA.Text);
            // Calls the button's action directly, where the other steps press Enter, so both ways
            // onward are covered.
            g.Screens.ovActA!.Invoke();
            t.Frame();
            Assert.Equal((State.Playing, 2, 0, 3, 12, 0), (g.state, g.stage, g.Run.Score, g.Run.Lives, g.Run.HolesTotal, g.Run.TreesPlanted));
            Assert.NotNull(g.player!.Node.Children.SingleOrDefault(n => n.Name == "Blaster"));

            // The desert, every sapling planted and won with a better score: a new best, saved; the
            // campaign ends here.
            foreach (PlantHole h in t.Host.FindAll<PlantHole>()) Put(t, h.Node.Position.X, 1.3f);
            Assert.Equal(12, g.Run.TreesPlanted);
            // Twelve saplings at 300 points, and 500 more for each on winning, make 9600 before
            // any time bonus, enough to pass the forest score.
            ReachGoal(t);
            Assert.True(g.Run.Score > forestScore);
            Assert.Equal(g.Run.Score, g.Run.HighScore);
            Assert.Contains(UiKit.L("أفضل نتيجة جديدة!", 40, "#FFD84D"), g.Screens.messageText.Text);
            Assert.Equal(Arabic.Fix("العب مرة أخرى"), g.Screens.ovLabelA.Text);
            Assert.Contains(UiKit.L("Enter  للعب مرة أخرى      Esc  للقائمة", 32), g.Screens.messageText.Text);
            // Kept before the replay starts, for the comparison after the second boot.
            int best = g.Run.HighScore;
            t.Tap(Key.Enter); t.Frame();
            // The last stage has no next one, so Enter starts stage 2 again with its counters at
            // zero.
            Assert.Equal((State.Playing, 2, 0, 0, 12), (g.state, g.stage, g.Run.Score, g.Run.TreesPlanted, g.Run.HolesTotal));

            // A fresh boot reads the best score back.
            using var again = GameTestHost.Boot(Resources, dataDir: dataDir);
            // The first host is still open here, so the score must have been stored during play
            // and not only on shutdown.
            Assert.Equal(best, again.Game.Run.HighScore);
        }
        finally
        {
            // Both hosts are disposed when the try block ends, before the folder is removed.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
