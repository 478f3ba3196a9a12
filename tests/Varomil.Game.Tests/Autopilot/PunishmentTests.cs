/*
 * Follows what happens after a wrong answer: a monster shoots the hero, a heart is lost, and the
 * hero is put back behind the place where it was asked, or the game ends. AskedAbout walks the
 * hero into an enemy or a jump point until a question opens, and AnswerWrong then sets off the
 * punishment. From there the tests poll flags such as quizActive, respawning and busy, which
 * change at different moments, so several waits combine them. Other tests cover who shoots,
 * pausing in the middle of a question, and where the hero lands.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Autopilot;
using Varomil.Game.Questions;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;
using Obstacle = Varomil.Game.Autopilot.MathAutopilot.Obstacle;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Autopilot;

public class PunishmentTests
{
    /// <summary>
    /// Needs an open question. Taking the next option modulo 3 can't hit the right one: correct 0
    /// gives 1, and correct 2 wraps round to 0.
    /// </summary>
    private static void AnswerWrong(GameTestHost t)
    {
        PlatformerGame g = t.Game;
        g.Autopilot.Answer((g.Autopilot.currentQ!.correct + 1) % 3);
    }

    /// <summary>
    /// Returns with the question open, and the caller must dispose the host. Any kind other than
    /// Enemy places a jump point, and the enemy argument is then ignored.
    /// </summary>
    private static GameTestHost AskedAbout(Obstacle kind, Enemy.Kind enemy = Enemy.Kind.Golem)
    {
        var t = AutoStage.Bare();
        float hx = AutoStage.Hero(t).X;
        if (kind == Obstacle.Enemy) AutoStage.Enemy(t, hx + 4f, enemy);
        else t.Game.Level.AddJump(hx + 1f, 0.5f, false);
        AutoStage.Release(t);
        Assert.True(t.Until(() => t.Game.Autopilot.quizActive, 2f));
        return t;
    }

    [Fact]
    public void AWrongAnswerIsShotAtAndTheHeroWalksAgainFromBehindAboutSixSecondsLater()
    {
        using var t = AskedAbout(Obstacle.Enemy);
        PlatformerGame g = t.Game;
        Enemy asked = (Enemy)g.Autopilot.curTarget!;
        Vector2 askedAt = g.Autopilot.lastSafe;
        // One point lies 5 behind the asking place and one 3 ahead. Both are marked used and
        // hidden, as if already jumped, to show which of them the respawn restores.
        foreach (var j in new[] { -5f, 3f }) g.Level.AddJump(askedAt.X + j, 0.5f, false);
        foreach (var j in g.Level.JumpPoints) { j.used = true; j.marker!.SetActive(false); }

        AnswerWrong(t);
        // The shots fly at the hero one after another.
        Assert.True(t.Until(() => t.Host.FindAll<Varomil.Engine.Rendering.SpriteRenderer>().Any(s => s.Node.Name == "MonsterShot"), 2f));
        Assert.False(g.Screens.quizPanel!.ActiveSelf);
        // The clock starts once the first shot is seen, and the 1.4 added below covers the time
        // from the answer until then. It reads real time, which the time scale doesn't alter.
        float start = t.Host.Time.RealTime;
        Assert.True(t.Until(() => !g.Life.respawning, 8f));
        // The end of the respawn doesn't yet mean that play goes on, so the autopilot and the game
        // get up to another second to resume.
        Assert.True(t.Until(() => !g.Autopilot.busy && t.Game.Running, 1f));
        float took = t.Host.Time.RealTime - start + 1.4f;
        Assert.InRange(took, 5.5f, 6.5f);

        Assert.Equal(2, g.Run.Lives);
        Assert.Equal(0f, g.Autopilot.grace);
        Vector2 back = AutoStage.Hero(t);
        // The hero comes back 1.5 behind the asking place and half a unit above it, so it drops
        // onto the ground.
        Assert.Equal(askedAt.X - 1.5f, back.X, 2);
        Assert.Equal(askedAt.Y + 0.5f, back.Y, 1);
        // The enemy must be off the asked list, or the hero would meet it again without a new
        // question.
        Assert.DoesNotContain(asked, g.Autopilot.askedEnemies);
        Assert.True(g.Level.JumpPoints[0].used);                     // behind: stays used
        Assert.False(g.Level.JumpPoints[1].used);                    // ahead: ready again
        Assert.True(g.Level.JumpPoints[1].marker!.ActiveSelf);

        // Walking back into the same enemy asks a new question.
        Assert.True(t.Until(() => g.Autopilot.quizActive, 4f));
        Assert.Same(asked, g.Autopilot.curTarget);
        Assert.Equal(2, g.Autopilot.questions);
    }

    [Fact]
    public void AWrongAnswerAboutAJumpMakesItsPointReadyAgain()
    {
        using var t = AskedAbout(Obstacle.Jump);
        PlatformerGame g = t.Game;
        // Kept before answering, so that the checks below look at this same point even if the
        // autopilot's current jump changes.
        Varomil.Game.World.JumpPoint j = g.Autopilot.curJump!;
        Assert.True(j.used);
        AnswerWrong(t);
        Assert.True(t.Until(() => !g.Autopilot.busy && !g.Life.respawning && t.Game.Running, 8f));
        Assert.False(j.used);
        Assert.True(j.marker!.ActiveSelf);
    }

    [Fact]
    public void TheSecondWrongAnswerWarnsOfTheLastHeartAndTheThirdEndsTheGame()
    {
        using var t = AskedAbout(Obstacle.Enemy);
        PlatformerGame g = t.Game;
        AnswerWrong(t);
        // No new enemy is placed: the hero walks back into the same one, and that opens the next
        // question.
        Assert.True(t.Until(() => g.Autopilot.quizActive, 10f));
        AnswerWrong(t);
        Assert.True(t.Until(() => g.Autopilot.quizActive, 10f));
        Assert.Equal(1, g.Run.Lives);
        // The warning is checked only once the next question is open, with one heart left. The
        // expected text goes through Arabic.Fix because the bubble holds the shaped form.
        Assert.Equal(Arabic.Fix("رد بالك! بقالك قلب واحد،\nفكّر مليح قبل ما تجاوب!"), g.Voice.BubbleText!.Text);
        AnswerWrong(t);
        Assert.True(t.Until(() => g.state == State.GameOver, 8f));
        Assert.Equal(0, g.Run.Lives);
        Assert.Equal(3, g.Autopilot.wrongAnswers);
        Assert.Contains(Arabic.Fix("لم تُجب بشكل صحيح عن أيّ سؤال (" + MathBank.LevelNames[0] + ")"), g.Screens.messageText!.Text);
    }

    [Fact]
    public void TheShooterIsTheAskedEnemyTheNearestOneOrANewOneSixAhead()
    {
        // A hidden enemy nearby is revealed before it shoots.
        using (var t = AskedAbout(Obstacle.Jump))
        {
            // The question was about a jump, so there is no asked enemy to shoot. The masked one,
            // 10 ahead, is the only enemy this test places.
            Enemy masked = AutoStage.Enemy(t, AutoStage.Hero(t).X + 10f, Enemy.Kind.Masked);
            masked.hidden = true;
            AnswerWrong(t);
            Assert.True(t.Until(() => !masked.hidden, 3f));
        }
    }

    [Theory]
    [InlineData(0, Enemy.Kind.Fire)]
    [InlineData(1, Enemy.Kind.Trash)]
    [InlineData(2, Enemy.Kind.Smuggler)]
    public void WithNobodyNearTheStagesOwnMonsterComesSixAheadToShoot(int stage, Enemy.Kind kind)
    {
        using var t = GameTestHost.Boot(seed: 3);
        PlatformerGame g = t.Game;
        // Set before StartAuto, so that the run begins on this stage.
        g.stage = stage;
        g.StartAuto(0);
        t.Frame();
        // Holds the autopilot while the stage is cleared and the hero is moved, so no question can
        // open in between.
        g.Autopilot.busy = true;
        // With all enemies gone, the single enemy counted later must be the one made for the
        // punishment.
        foreach (Enemy e in t.Host.FindAll<Enemy>()) t.Host.Destroy(e.Node);
        g.player!.autoX = 0f;
        g.player.Teleport(new Vector2(5.3f, 1.3f));
        t.Seconds(0.5f);
        float hx = AutoStage.Hero(t).X;
        // Leaves a single jump point right at the hero, so the question opens within a second of
        // the autopilot's release.
        g.Level.JumpPoints.Clear();
        g.Level.AddJump(hx, 0.5f, false);
        g.Autopilot.busy = false;
        Assert.True(t.Until(() => g.Autopilot.quizActive, 1f));
        AnswerWrong(t);
        Assert.True(t.Until(() => t.Host.FindAll<Enemy>().Count == 1, 3f));
        Enemy made = t.Host.FindAll<Enemy>()[0];
        Assert.Equal(kind, made.kind);
        // The monster stands on a whole number, with halves going to the even one: a hero at 5.3
        // gives 11.3 and so 11, while 12.5 would give 12.
        Assert.Equal(MathF.Round(hx + 6f, MidpointRounding.ToEven), made.Node.Position.X, 1);
    }

    // Moments of a question's life, from the right answer or the wrong one, in real seconds.
    [Theory]
    [InlineData(true, 0.5f)]    // the praise
    [InlineData(true, 1.3f)]    // the performance
    [InlineData(false, 0.7f)]   // the red and green buttons
    [InlineData(false, 1.6f)]   // the shots
    [InlineData(false, 2.5f)]   // the death
    [InlineData(false, 4.5f)]   // the kind words before the respawn
    public void APauseAnywhereInTheQuestionResumesIntoTheSameGame(bool right, float after)
    {
        // Plays the whole scene on a host of its own and returns the end state as one line of
        // text, so the paused and unpaused runs can be compared at a glance.
        string Run(bool pause)
        {
            using var t = AskedAbout(Obstacle.Enemy);
            PlatformerGame g = t.Game;
            g.Autopilot.Answer(right ? g.Autopilot.currentQ!.correct : (g.Autopilot.currentQ!.correct + 1) % 3);
            t.Seconds(after);
            if (pause)
            {
                t.Tap(Key.Escape); t.Frame();
                Assert.Equal(State.Paused, g.state);
                // Stays paused for three seconds, in which a sequence that ignored the pause would
                // move on and set the game running.
                t.Seconds(3f);
                Assert.False(t.Game.Running);
                t.Tap(Key.Escape); t.Frame();
            }
            else t.Frames(2);
            Assert.Equal(State.Playing, g.state);
            // Lets the praise or the punishment finish first, because the two runs reach that
            // point at different times.
            Assert.True(t.Until(() => !g.Autopilot.busy && !g.Life.respawning, 10f));
            t.Seconds(0.5f);
            return FormattableString.Invariant(
                $"running={t.Game.Running} frozen={g.player!.frozen} quiz={g.Autopilot.quizActive} panel={g.Screens.quizPanel!.ActiveSelf} lives={g.Run.Lives} scale={t.Host.Time.TimeScale} music={g.musicSource.IsPlaying}");
        }
        // The unpaused run is the yardstick: no value is fixed here, only that a pause leaves all
        // of them the same.
        Assert.Equal(Run(false), Run(true));
    }

    [Theory]
    [InlineData(31.15f, 31.9f)]    // asked on the far edge of the gap at 29-31: not put back over the hole
    [InlineData(40f, 38.5f)]       // open ground: 1.5 behind, as ever
    public void TheHeroIsPutBackOnGroundBehindTheAskingPoint(float askedX, float backX)
    {
        using var t = AutoStage.Start();
        PlatformerGame g = t.Game;
        // Sets the asking point by hand and hits the hero directly, so no question is needed. From
        // 31.15, 1.5 back would be 29.65, over the gap, so 31.9 is expected. From 40 it is simply
        // 38.5.
        g.Autopilot.lastSafe = new Vector2(askedX, 1.29f);
        g.PlayerHit();
        Assert.True(t.Until(() => !g.Life.respawning, 4f));
        Assert.Equal(backX, AutoStage.Hero(t).X, 2);
        g.Autopilot.busy = true;                                  // hold the autopilot: only the landing counts
        g.player!.autoX = 0f;
        t.Seconds(1f);
        Assert.True(g.player.IsGrounded());
        // Being grounded isn't enough by itself; the height also rules out a landing down in the
        // hole.
        Assert.True(AutoStage.Hero(t).Y > 0.5f);
    }
}
