/*
 * Plays a demo frame by frame until the game leaves the Playing state or the time limit passes,
 * then returns the final state and counters for the caller to judge. Only a stuck hero fails
 * inside Play; a run that reaches maxSeconds returns with End still Playing.
 */
using Varomil.Game.Autopilot;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Autopilot;

/// <summary>
/// One demo run of automatic play, stepped to its end with a watchdog: a run in which the hero neither
/// asks, performs, moves one unit nor dies for 20 simulated seconds is stuck.
/// </summary>
internal sealed class AutoRun
{
    public const float StuckSeconds = 20f;

    public required PlatformerGame.State End { get; init; }
    public required int Questions { get; init; }
    public required int Right { get; init; }
    public required int Wrong { get; init; }
    public required float Seconds { get; init; }
    public required float HeroX { get; init; }

    public static AutoRun Play(GameTestHost t, int stage, int grade, MathAutopilot.DemoAnswers answers, float maxSeconds = 900f)
    {
        PlatformerGame g = t.Game;
        g.StartDemo(stage, grade, answers);
        float time = 0f, lastProgress = 0f, refX = g.PlayerX;
        int asked = g.Autopilot.questions;
        bool wasBusy = false, wasRespawning = false;
        while (g.state == PlatformerGame.State.Playing && time < maxSeconds)
        {
            t.Frame();
            time += TestHost.Dt;
            float x = g.PlayerX;
            // Distance is measured from the position at the last progress, so pacing within one
            // unit never counts. Busy and respawning count only on the frame they begin; staying
            // in either does not hold off the watchdog.
            bool progress = MathF.Abs(x - refX) >= 1f || g.Autopilot.questions != asked || (g.Autopilot.busy && !wasBusy) || (g.Life.respawning && !wasRespawning);
            wasBusy = g.Autopilot.busy;
            wasRespawning = g.Life.respawning;
            asked = g.Autopilot.questions;
            if (progress)
            {
                refX = x;
                lastProgress = time;
            }
            // The message is built on every frame, even when the check passes, so player must not
            // be null during the run.
            Assert.True(time - lastProgress < StuckSeconds,
                FormattableString.Invariant($"stuck at x={x:F2} y={g.player!.Node.Position.Y:F2} after {time:F1} s (grade {grade}, busy={g.Autopilot.busy}, quiz={g.Autopilot.quizActive})"));
        }
        return new AutoRun { End = g.state, Questions = g.Autopilot.questions, Right = g.Autopilot.answeredRight, Wrong = g.Autopilot.wrongAnswers, Seconds = time, HeroX = g.PlayerX };
    }
}
