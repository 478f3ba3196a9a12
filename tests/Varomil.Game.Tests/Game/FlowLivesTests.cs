/*
 * Checks what a hit costs the hero, how a lost life plays out, and how the camera follows him in
 * the forest stage. The Forest helper boots a fresh game and lets half a second pass, and the
 * tests then call PlayerDamaged or PlayerHit directly instead of staging a collision.
 * PlayerDamaged may spend the fruit or do nothing, while PlayerHit starts the death outright. The
 * death runs on timers, so assertions made before the next frame see the immediate effects and
 * later ones see what the timers did.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Autopilot;
using Varomil.Game.Hero;
using Varomil.Game.Text;
using Varomil.Testing;
using Xunit;
using State = Varomil.Game.PlatformerGame.State;

namespace Varomil.Game.Tests.Game;

public class FlowLivesTests
{
    /// <summary>
    /// Picking a stage is enough to start normal play, but automatic play also needs StartAuto with
    /// a grade, so the order here is mode, stage, then grade.
    /// </summary>
    private static GameTestHost Forest(bool auto = false)
    {
        var t = GameTestHost.Boot();
        t.Frame();
        t.Game.ChooseMode(auto);
        t.Game.PickStage(0);
        if (auto) t.Game.StartAuto(0);
        t.Seconds(0.5f);
        return t;
    }

    [Theory]
    [InlineData("plain", 2, false)]
    [InlineData("powered", 3, false)]
    [InlineData("star", 3, true)]
    [InlineData("blinking", 3, true)]
    [InlineData("auto", 3, true)]
    public void ATouchingEnemyCostsTheFruitOrALife(string hero, int lives, bool poweredAfter)
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        // All heroes but the plain one carry the fruit, so a shield that failed to hold would show
        // up as lost power even with the lives untouched.
        p.SetPowered(hero != "plain");
        if (hero == "star") p.starTime = 5f;
        if (hero == "blinking") p.invuln = 1f;
        if (hero == "auto") t.Game.autoMode = true;

        t.Game.PlayerDamaged();
        Assert.Equal(lives, t.Game.Run.Lives);
        Assert.Equal(hero == "plain", t.Game.Life.respawning);
        Assert.Equal(poweredAfter, p.powered);
        if (hero == "powered")
        {
            // No frame has run since the damage, so the blinking time can be compared exactly with
            // its full 1.5 seconds.
            Assert.Equal(1.5f, p.invuln);
            Assert.Equal(Arabic.Fix("أوه! احذر من وحوش النار!"), t.Game.Voice.BubbleText!.Text);
            t.Game.PlayerDamaged();            // still blinking: nothing more
            Assert.Equal(3, t.Game.Run.Lives);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALifeLossShowsTheDeathThenPutsTheHeroBackWithFreshTime(bool inPit)
    {
        using var t = Forest();
        PlayerController p = t.Game.player!;
        p.SetPowered(true);
        p.starTime = 3f;
        t.Game.Run.TimeLeft = 120f;
        // At y -4 the hero is below the ground, and PlayerHit then leaves out the slow motion and
        // the tumble that a hit on the ground gets.
        if (inPit) p.Teleport(new Vector2(30f, -4f));
        // Hidden first, so that a visible bubble later on can only come from this death.
        t.Game.Voice.Bubble!.SetActive(false);
        t.Game.PlayerHit();

        Assert.Equal(2, t.Game.Run.Lives);
        Assert.True(t.Game.Life.respawning);
        Assert.True(p.frozen);
        Assert.Equal(0f, p.starTime);
        Assert.Equal(1f, t.Game.musicSource.Pitch);
        Assert.False(t.Game.musicSource.IsPlaying);
        Assert.Equal(inPit ? 1f : 0.35f, t.Host.Time.TimeScale);
        if (!inPit) Assert.Equal(0.6f, t.Game.CameraRig.Shake);
        t.Frames(5);
        Assert.Equal(inPit ? 1f : 0.35f, t.Host.Time.TimeScale);
        // After five frames the hero who was hit has begun to turn, while the one in the pit keeps
        // a rotation of zero.
        Assert.Equal(inPit, p.Node.LocalRotation == 0f);

        // The kind word comes after the death (1.7 s of real time when the hero was hit).
        Assert.Equal(inPit, t.Game.Voice.Bubble.ActiveSelf);
        // The five frames already run plus 1.75 s pass the 1.7 s mark, and by then the time scale
        // must be back at 1.
        t.Seconds(inPit ? 0.05f : 1.75f);
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.True(t.Game.Voice.Bubble!.ActiveSelf);
        Assert.Equal(Arabic.Fix(MathAutopilot.DeathTexts[0]), t.Game.Voice.BubbleText!.Text);
        Assert.True(t.Game.Life.respawning);

        Assert.True(t.Until(() => !t.Game.Life.respawning, 1.5f));
        Assert.Equal(new Vector2(2f, 1.5f), p.Node.Position);
        Assert.Equal(0f, p.Node.LocalRotation);
        Assert.False(p.frozen);
        Assert.False(p.powered);
        Assert.Equal(300f, t.Game.Run.TimeLeft);
        // The blinking may already have begun to run down when Until returns, so this is a lower
        // bound and not an exact value.
        Assert.True(p.invuln > 1.4f);
        Assert.Equal(Color.White, p.Sprite.Color);
        Assert.True(t.Game.musicSource.IsPlaying);
    }

    [Fact]
    public void TheLastLifeGoesStraightToTheEndScreen()
    {
        using var t = Forest();
        t.Game.Run.Lives = 1;
        t.Game.PlayerHit();
        Assert.Equal(State.GameOver, t.Game.state);
        Assert.Equal(0, t.Game.Run.Lives);
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.Equal(0f, t.Game.CameraRig.Shake);
        // SayEncouragement raises this counter in normal play, so zero shows that no kind word was
        // spoken on the way to the end screen.
        Assert.Equal(0, t.Game.Autopilot.deathVoice);
        Assert.False(t.Game.Voice.Bubble!.ActiveSelf);
        Assert.True(t.Game.player!.frozen);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), t.Game.player.Sprite.Color);
        // Three seconds outlast the 1.7 s after which a normal death speaks, so a line or respawn
        // still pending would be caught here.
        t.Seconds(3f);
        Assert.Equal(State.GameOver, t.Game.state);
        Assert.Equal(0, t.Game.Autopilot.deathVoice);
    }

    [Fact]
    public void AutomaticPlayRespawnsBehindTheLastSafeSpotWithTheJumpsAheadReady()
    {
        using var t = Forest(auto: true);
        Assert.NotEmpty(t.Game.Level.JumpPoints);
        // Spending every jump point by hand makes the reset visible: a point ready again after the
        // respawn must have been restored by it.
        foreach (var j in t.Game.Level.JumpPoints)
        {
            j.used = true;
            j.marker!.SetActive(false);
        }
        t.Game.Autopilot.lastSafe = new Vector2(40f, 1f);
        t.Game.PlayerHit();
        Assert.True(t.Until(() => !t.Game.Life.respawning, 4f));

        Assert.Equal(3, t.Game.Run.Lives);                      // lives are the punishment's business here
        // The hero returns 1.5 units behind the safe spot, 40 - 1.5 = 38.5, and that x also
        // divides the jump points below.
        Assert.Equal(new Vector2(38.5f, 1.5f), t.Game.player!.Node.Position);
        foreach (var j in t.Game.Level.JumpPoints)
        {
            Assert.Equal(j.x <= 38.5f, j.used);
            Assert.Equal(j.x > 38.5f, j.marker!.ActiveSelf);
        }
        // Without points on both sides of 38.5 the loop above would prove only half of the rule.
        Assert.Contains(t.Game.Level.JumpPoints, j => j.used);
        Assert.Contains(t.Game.Level.JumpPoints, j => !j.used);
    }

    /// <summary>
    /// The camera shows 7.5 units above and below its centre, so half its width is 7.5 times the
    /// aspect. It stays within -0.5 and 135.5: at 16:9 the left limit is 13.33 - 0.5 = 12.83. At
    /// aspect 10 the half width is 75, which puts the left limit at 74.5 and the right one at 60.5,
    /// and the left is kept.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 2f, 7.5f * 16f / 9f - 0.5f)]
    [InlineData(16f / 9f, 66f, 66f)]
    [InlineData(16f / 9f, 134f, 135.5f - 7.5f * 16f / 9f)]
    [InlineData(10f, 2f, 74.5f)]          // a view wider than the stage: the left limit wins,
    [InlineData(10f, 134f, 74.5f)]        // wherever the hero stands
    public void TheCameraFollowsTheHeroInsideTheStage(float aspect, float heroX, float camX)
    {
        using var t = Forest();
        t.Game.CameraRig.Camera.Aspect = aspect;
        // A monster touching the hero during the three seconds below could start a death and move
        // him away from heroX.
        foreach (Enemy e in t.Host.FindAll<Enemy>()) t.Host.Destroy(e.Node);
        t.Game.player!.Teleport(new Vector2(heroX, 1.5f));
        t.Seconds(3f);
        Assert.Equal(camX, t.Game.CameraRig.Camera.Position.X, 2);
        Assert.Equal(5.5f, t.Game.CameraRig.Camera.Position.Y, 2);
        // The layers take a fixed share of the camera's x, 0.8 for the far one and 0.5 for the
        // near one, so a camera at 66 puts them at 52.8 and 33.
        Assert.Equal(camX * 0.8f, t.Game.CameraRig.FarLayer!.Position.X, 2);
        Assert.Equal(camX * 0.5f, t.Game.CameraRig.NearLayer!.Position.X, 2);

        // A shake moves the camera around the followed spot, but not the layers.
        t.Game.CameraRig.Shake = 0.45f;
        t.Frame();
        float off = Vector2.Distance(t.Game.CameraRig.Camera.Position, new Vector2(camX, 5.5f));
        Assert.InRange(off, 0f, 0.27f);
        Assert.Equal(camX * 0.8f, t.Game.CameraRig.FarLayer.Position.X, 2);
    }
}
