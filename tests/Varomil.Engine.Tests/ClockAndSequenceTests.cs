/*
 * Checks how game time, fixed steps and sequences advance when a TestHost runs frames of a
 * sixtieth of a second. Counter counts FixedUpdate calls, and Runner offers iterators that append
 * to its log, so the order and moment of each resumption can be read back. A sequence belongs to
 * the behaviour whose StartSequence began it and moves on as the host runs frames. One further
 * test compares two GameRandom instances with the same seed.
 */
using System.Collections;
using Varomil.Engine;
using Varomil.Testing;
using Xunit;

namespace Varomil.Engine.Tests;

public class ClockAndSequenceTests
{
    private sealed class Counter : Behaviour
    {
        public int fixedSteps;
        protected override void FixedUpdate() => fixedSteps++;
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0f, 0)]
    [InlineData(0.35f, 17)]
    public void FixedStepsFollowTheTimeScale(float scale, int expectedPerSecond)
    {
        // A game second holds 50 steps of 0.02 s, so a scale of 0.35 gives 17.5, of which 17 are
        // whole. One fewer is accepted because summed float frame times can fall just short of the
        // last step. Real time ignores the scale.
        using var t = TestHost.Create();
        var c = t.Host.CreateNode("c").AddComponent<Counter>();
        t.Host.Time.TimeScale = scale;
        t.Frames(60);
        Assert.InRange(c.fixedSteps, expectedPerSecond - 1, expectedPerSecond);
        Assert.Equal(scale, t.Host.Time.GameTime, 3);
        Assert.Equal(1f, t.Host.Time.RealTime, 3);
    }

    [Fact]
    public void FramesOfSixtiethsGiveFiveStepsInSixFrames()
    {
        using var t = TestHost.Create();
        var c = t.Host.CreateNode("c").AddComponent<Counter>();
        // Six frames make 0.1 s, which is five steps of 0.02 s, so one of the six frames runs no
        // step.
        t.Frames(6);
        Assert.Equal(5, c.fixedSteps);
    }

    [Fact]
    public void LongFramesAreClampedToAThird()
    {
        using var t = TestHost.Create();
        var c = t.Host.CreateNode("c").AddComponent<Counter>();
        // The five-second frame counts as a third of a second, in real time too. That holds 16.67
        // steps, so 16 run and the remainder is not rounded up.
        t.Frame(5f);
        Assert.Equal(1f / 3f, t.Host.Time.RealTime, 4);
        Assert.Equal(16, c.fixedSteps);
    }

    private sealed class Runner : Behaviour
    {
        public List<string> log = new();

        public IEnumerator GameWait(float s)
        {
            yield return Wait.Game(s);
            log.Add("game");
        }

        public IEnumerator RealWait(float s)
        {
            yield return Wait.Real(s);
            log.Add("real");
        }

        /// <summary>
        /// Yields the inner iterator itself, without StartSequence; the runner has to step through
        /// it before coming back here.
        /// </summary>
        public IEnumerator Outer()
        {
            log.Add("outer-start");
            yield return Inner();
            log.Add("outer-end");
        }

        private IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return null;
            log.Add("inner-frame");
            yield return Wait.Game(0.1f);
            log.Add("inner-end");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void GameWaitNeverEndsWhilePausedButRealWaitDoes()
    {
        using var t = TestHost.Create();
        var r = t.Host.CreateNode("r").AddComponent<Runner>();
        t.Host.Time.TimeScale = 0f;
        r.StartSequence(r.GameWait(0.2f));
        r.StartSequence(r.RealWait(0.2f));
        // At scale 0 the game wait uses up none of its 0.2 s however long this runs, while the
        // real wait ends. Back at scale 1, 0.25 s is enough to finish it.
        t.Seconds(5f);
        Assert.Equal(["real"], r.log);
        t.Host.Time.TimeScale = 1f;
        t.Seconds(0.25f);
        Assert.Equal(["real", "game"], r.log);
    }

    [Fact]
    public void NestedSequenceRunsToItsEndFirst()
    {
        using var t = TestHost.Create();
        var r = t.Host.CreateNode("r").AddComponent<Runner>();
        var seq = r.StartSequence(r.Outer());
        // StartSequence runs the code at once up to the first yield that waits, going down into
        // the nested iterator, so both lines are logged before any frame.
        Assert.Equal(["outer-start", "inner-start"], r.log);
        t.Frame();
        Assert.Equal(["outer-start", "inner-start", "inner-frame"], r.log);
        Assert.True(t.Until(() => seq.Done, 1f));
        Assert.Equal(["outer-start", "inner-start", "inner-frame", "inner-end", "outer-end"], r.log);
    }

    [Fact]
    public void YieldingASequenceWaitsForIt()
    {
        using var t = TestHost.Create();
        var r = t.Host.CreateNode("r").AddComponent<Runner>();
        var inner = r.StartSequence(r.GameWait(0.3f));
        var log = r.log;
        IEnumerator Waiter()
        {
            // Yields the handle of a sequence already running, so it waits for that one and does
            // not start it again. The inner wait of 0.3 s is unfinished at 0.2 s and over by 0.4
            // s, and "game" must come before "after".
            yield return inner;
            log.Add("after");
        }
        r.StartSequence(Waiter());
        t.Seconds(0.2f);
        Assert.Empty(log);
        t.Seconds(0.2f);
        Assert.Equal(["game", "after"], log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stopall")]
    public void SequencesStopWithTheirOwner(string how)
    {
        using var t = TestHost.Create();
        var r = t.Host.CreateNode("r").AddComponent<Runner>();
        var seq = r.StartSequence(r.Forever());
        t.Frames(2);
        // One tick from StartSequence itself and one for each of the two frames.
        Assert.Equal(3, r.log.Count);
        switch (how)
        {
            case "destroy": t.Host.Destroy(r.Node); break;
            case "deactivate": r.Node.SetActive(false); break;
            default: r.StopAllSequences(); break;
        }
        t.Frames(3);
        Assert.True(seq.Done);
        // One more tick is tolerated after the stop. A sequence still running would have reached 6
        // after these three frames.
        Assert.InRange(r.log.Count, 3, 4);
        if (how == "deactivate")
        {
            // Activating the node again must not revive a sequence that its deactivation ended.
            r.Node.SetActive(true);
            t.Frames(3);
            Assert.InRange(r.log.Count, 3, 4);
        }
    }

    [Fact]
    public void SeededRandomRepeats()
    {
        var a = new GameRandom(5);
        var b = new GameRandom(5);
        for (int i = 0; i < 10; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}
