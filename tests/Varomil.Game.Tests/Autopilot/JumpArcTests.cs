using System.Numerics;
using Varomil.Game;
using Varomil.Game.Hero;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>
/// The jump the autopilot plans with is the jump the real hero makes: the hero on the bare stage is
/// launched the way the performances launch it, its path is recorded step by step, and its top, the
/// distance at which it reaches each height and where it comes back down are held against
/// <see cref="JumpArc"/>. A tuning number changed on the hero moves both; a copy that drifts fails here.
/// </summary>
[Collection("Game")]
public class JumpArcTests
{
    // The hero moves in 0.02 s steps and the plan is the smooth curve: the steps top out about 0.2
    // lower, which the autopilot's coin margin (0.3 below the top) absorbs.
    private const float TopTolerance = 0.25f;   // units
    private const float ReachTolerance = 0.3f;  // units, the coin detector's own window

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWalkingOrRunningJumpRisesAndLandsWhereTheAutopilotPlansIt(bool run)
    {
        // The running or walking launch of a gap or marked jump, held for the full height.
        List<Vector2> path = Launch(run, JumpArc.FullHold);
        float speed = run ? PlayerController.Run : PlayerController.Walk;

        (Vector2 from, int start) = TakeOff(path);
        float top = path.Max(p => p.Y) - from.Y;
        Assert.InRange(top, JumpArc.Apex - TopTolerance, JumpArc.Apex);

        // Where the path is back at the take-off height.
        float landX = float.NaN;
        for (int i = start + 1; i < path.Count; i++)
            if (path[i].Y <= from.Y && path[i - 1].Y > from.Y)
            {
                landX = Lerp(path[i - 1], path[i], from.Y).X;
                break;
            }
        Assert.False(float.IsNaN(landX), "the hero never came back down");
        Assert.InRange(landX - from.X, JumpArc.Reach(speed) - ReachTolerance, JumpArc.Reach(speed) + ReachTolerance);
    }

    [Fact]
    public void ACoinJumpReachesEachHeightWhereTheCoinDetectorExpectsIt()
    {
        // The coin performance: a walking jump held for the short hop.
        List<Vector2> path = Launch(false, JumpArc.ShortHold);

        (Vector2 from, int start) = TakeOff(path);
        for (float h = 0.5f; h <= JumpArc.Apex - 0.3f; h += 0.5f)
        {
            int i = start + 1;
            while (i < path.Count && path[i].Y - from.Y < h) i++;
            Assert.True(i < path.Count, $"the hop never rose {h}");
            float dx = Lerp(path[i - 1], path[i], from.Y + h).X - from.X;
            float planned = PlayerController.Walk * JumpArc.TimeToRise(h);
            Assert.InRange(dx, planned - ReachTolerance, planned + ReachTolerance);
        }
    }

    /// <summary>
    /// The hero on the bare stage walks (or runs) up to speed and jumps as the autopilot makes it jump;
    /// its body position after every physics step until it is back on the ground (at most 2 s),
    /// letting go of the jump after <paramref name="hold"/> seconds.
    /// </summary>
    private static List<Vector2> Launch(bool run, float hold)
    {
        using var t = AutoStage.Bare();
        PlayerController hero = t.Game.player!;
        hero.Teleport(new Vector2(2f, 1.3f));
        t.Seconds(0.3f);
        hero.Face(1f);
        hero.autoX = 1f;
        hero.autoRun = run;
        t.Seconds(0.5f);
        hero.AutoJump(run);
        hero.autoJumpHeld = true;

        var path = new List<Vector2> { hero.Rb.Position };
        bool rose = false;
        for (float s = 0f; s < 2f; s += TestHost.Dt)
        {
            if (s >= hold) hero.autoJumpHeld = false;
            t.Frame();
            Vector2 p = hero.Rb.Position;
            if (p != path[^1]) path.Add(p);
            rose |= hero.Rb.Velocity.Y > 0f;
            if (rose && hero.Rb.Velocity.Y <= 0f && hero.IsGrounded()) break;
        }
        return path;
    }

    /// <summary>The last position on the ground before the path starts to rise, and its index.</summary>
    private static (Vector2 From, int Index) TakeOff(List<Vector2> path)
    {
        for (int i = 1; i < path.Count; i++)
            if (path[i].Y > path[i - 1].Y + 1e-3f) return (path[i - 1], i - 1);
        throw new Xunit.Sdk.XunitException("the hero never left the ground");
    }

    /// <summary>The point between a and b at height y.</summary>
    private static Vector2 Lerp(Vector2 a, Vector2 b, float y) => Vector2.Lerp(a, b, (y - a.Y) / (b.Y - a.Y));
}
