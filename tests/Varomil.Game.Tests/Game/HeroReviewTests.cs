/*
 * Checks two finer points of the hero's movement: stomping a golem that is still blinking, and the
 * forward speed of an autopilot jump. Both tests start from ActorTests.QuietForest, place the hero
 * by teleport and read his velocity as the physics runs.
 */
using System.Numerics;
using Varomil.Engine.Audio;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Game.Audio;
using Varomil.Game.Hero;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Game;

public class HeroReviewTests
{
    [Fact]
    public void StompOnAnAlreadyHurtGolemBouncesAndSoundsButScoresNothing()
    {
        using var t = ActorTests.QuietForest();
        PlayerController p = t.Game.player!;
        p.Teleport(new Vector2(35f, 1.5f));
        Enemy g = t.Game.Level.SpawnEnemy(38, 1, Enemy.Kind.Golem);
        t.Seconds(0.2f);
        // Damage returns true only when the hit kills, so false here means that the golem lives on
        // with one point left and is now blinking.
        Assert.False(g.Damage(1));
        int score = t.Game.Run.Score;
        // Sounds from before this frame are ignored below, so only a stomp from the coming fall
        // counts.
        int frame = t.Host.Time.FrameCount;
        p.Teleport(new Vector2(g.Node.Position.X, 4f));
        float maxVy = 0f;
        bool stomp = false;
        for (int i = 0; i < 30; i++)
        {
            t.Frame();
            maxVy = MathF.Max(maxVy, p.Rb.Velocity.Y);
            foreach (SoundSource.OneShot s in t.Game.sfxSource.OneShots) stomp |= s.Clip == t.Game.Sfx.Stomp && s.Frame >= frame;
        }
        Assert.Equal(11f, maxVy, 2);
        Assert.False(g.dead);
        Assert.Equal(1, g.hp);
        Assert.Equal(score, t.Game.Run.Score);
        Assert.Equal(3, t.Game.Run.Lives);
        Assert.True(stomp);
    }

    [Fact]
    public void AutopilotLaunchSpeedIsSetOnlyAtTakeOff()
    {
        using var t = ActorTests.QuietForest();
        PlayerController p = t.Game.player!;
        p.autoMode = true;
        p.Teleport(new Vector2(45f, 1.5f));
        t.Seconds(0.3f);
        p.Face(1f);
        p.AutoJump(true);
        Assert.True(t.Until(() => p.Rb.Velocity.Y > 10f, 0.2f));
        // Take-off at the run speed, then only the air acceleration toward no input.
        Assert.InRange(p.Rb.Velocity.X, 10f - 40f * 0.02f * 2f, 10f);
        // Slowing by 40 units per second each second, a speed of 10 is gone after 0.25 s, so 0.3 s
        // is enough to reach zero.
        t.Seconds(0.3f);
        Assert.Equal(0f, p.Rb.Velocity.X, 3);
        // Letting go of the jump must not set the launch speed a second time.
        p.JumpUp();
        t.Seconds(0.1f);
        Assert.Equal(0f, p.Rb.Velocity.X, 3);
    }
}
