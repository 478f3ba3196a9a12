/*
 * Checks the stage list from the player's side and by direct lookup. Two tests boot a game with
 * the meadow stage appended, drive it by menu keys and compare the screens with the texts in its
 * definition: one lets the autopilot play the stage to the end, the other reaches it from the
 * desert's end screen. The last test looks up stages by command-line name without a game.
 */
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Autopilot;
using Varomil.Game.Questions;
using Varomil.Game.Stages;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Stages;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection("Game")]
public class StageListTests
{
    [Fact]
    public void AStageAddedToTheListIsOfferedBuiltWonByTheAutopilotAndShownOnTheEndScreen()
    {
        var meadow = MeadowStage.Definition;
        using var t = GameTestHost.Boot(seed: 5, stages: StageList.Default.With(meadow));
        PlatformerGame g = t.Game;
        t.Frame();

        // The stage panel offers it as the fourth stage, with its name and colour.
        Assert.Equal(4, g.Screens.stageBtns.Length);
        // Digit 2 chooses automatic play, which is why a grade is asked for after the stage.
        t.Tap(Key.D2); t.Frame();
        Assert.Contains(Arabic.Fix("4   المرج"), g.Screens.stageBtns[3]!.Node.GetComponentInChildren<Varomil.Engine.Ui.Label>()!.Text);
        Assert.Equal(meadow.Colour, g.Screens.stageBtns[3]!.TargetGraphic!.Color);

        // Digit 4 picks it, a grade starts it, built from its definition.
        t.Tap(Key.D4); t.Frame();
        Assert.Equal(State.LevelSelect, g.state);
        t.Tap(Key.D1); t.Frame();
        // The index counts from zero, so the fourth stage is 3.
        Assert.Equal((State.Playing, 3), (g.state, g.stage));
        Assert.Same(meadow, g.Stage);
        Assert.NotNull(g.CameraRig.FarLayer);
        Assert.Null(g.CameraRig.NearLayer);
        Assert.Equal(3, g.Run.TreesTotal);
        // The definition adds its jump marker only in automatic play, so this also shows that the
        // mode reached the builder.
        Assert.Single(g.Level.JumpPoints);
        Assert.Equal(2, t.Host.FindAll<Enemy>().Count);
        // The grade name comes from index 1 because digit 1 chose grade 1; digit 0 is a grade of
        // its own.
        Assert.Equal("الأشجار 3/3      إجابات صحيحة 0      " + MathBank.LevelNames[1], g.Screens.HudLine());

        // The autopilot plays it to the goal, every question answered rightly.
        g.Autopilot.demoAnswers = MathAutopilot.DemoAnswers.Right;
        // The limit of 240 is below the stage's clock of 300, so a stuck autopilot fails here with
        // its position.
        Assert.True(t.Until(() => g.state != State.Playing, 240f), "still playing at x=" + g.PlayerX);
        Assert.Equal(State.Won, g.state);
        Assert.True(g.Autopilot.answeredRight >= 2, "answered " + g.Autopilot.answeredRight);

        // Its end screen: its headline, counters and lesson; the last stage of the list replays.
        string text = g.Screens.messageText!.Text;
        Assert.Contains(UiKit.L("مبروك! حميتَ المرج!", 70, "#FFD84D"), text);
        // Three of three means that the autopilot must win without losing a tree, not merely reach
        // the goal.
        Assert.Contains(UiKit.L("الأشجار: 3 من 3", 42, "#9BE38F"), text);
        Assert.Contains(UiKit.L("تذكّر: نحافظ على الأزهار!", 34), text);
        Assert.Equal(Arabic.Fix("العب مرة أخرى"), g.Screens.ovLabelA!.Text);
    }

    [Fact]
    public void TheDesertGoesOnToAStageAddedAfterIt()
    {
        using var t = GameTestHost.Boot(seed: 2, stages: StageList.Default.With(MeadowStage.Definition));
        PlatformerGame g = t.Game;
        t.Frame();
        t.Tap(Key.D1); t.Frame();
        // In normal play the stage starts at once, with no grade to choose.
        t.Tap(Key.D3); t.Frame();
        // Puts the hero near the end of the desert's last run, 102 to 135, so the win follows
        // without playing the stage.
        g.player!.Teleport(new System.Numerics.Vector2(130f, 1.4f));
        Assert.True(t.Until(() => g.state == State.Won, 1f));
        Assert.Equal(Arabic.Fix("المرج  ←"), g.Screens.ovLabelA!.Text);
        // The end screen's quiet time has to pass before Enter is pressed to go on.
        t.Seconds(PlatformerGame.EndScreenQuiet);
        t.Tap(Key.Enter); t.Frame();
        Assert.Equal((State.Playing, 3), (g.state, g.stage));
        // The bubble shows the Arrival line and not the Intro, since the stage was entered from
        // the one before it.
        Assert.Equal(Arabic.Fix("هيّا إلى المرج!"), g.Voice.BubbleText!.Text);
    }

    [Fact]
    public void TheCommandLineNamesOfTheShippedStagesFindThem()
    {
        StageList list = StageList.Default;
        Assert.Equal(["forest", "city", "desert"], list.Select(s => s.CommandName));
        // Find ignores case, takes a number as an index from zero, so "2" is the desert, and
        // returns -1 for an unknown name.
        Assert.Equal((0, 1, 2, 2, -1), (list.Find("Forest"), list.Find("city"), list.Find("2"), list.Find("DESERT"), list.Find("meadow")));
        Assert.Equal(3, list.With(MeadowStage.Definition).Find("meadow"));
    }
}
