/*
 * Drives sound playback through a headless TestHost that advances in steps of a sixtieth of a
 * second, so clip ends can be checked to the exact frame. Nearly each test builds a host, hangs a
 * SoundSource on a new node through Source, gives it a sine clip from Tone, then alternates
 * playback calls with Frame, Frames or Seconds and reads the source's state. A source has one main
 * voice, with a clock, a delay and a pause, and a capped set of one-shots with clocks of their
 * own. The last test needs no host and checks how a Clip stores and hands out samples.
 */
using Varomil.Engine.Audio;
using Varomil.Testing;
using Xunit;

namespace Varomil.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// One sample per millisecond keeps the clips small and their lengths exact: Tone(0.1f) has 100
    /// samples.
    /// </summary>
    private const int Rate = 1000;

    /// <summary>
    /// Builds a mono sine that stays within ±0.5. The clip's length follows from the rounded sample
    /// count, so 0.3 s gives 300 samples at Rate.
    /// </summary>
    private static Clip Tone(float seconds, string name = "tone", bool readable = true)
    {
        var samples = new float[(int)Math.Round(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.3f) * 0.5f;
        return new Clip(name, samples, 1, Rate, readable);
    }

    private static SoundSource Source(TestHost t, Clip? clip = null)
    {
        var s = t.Host.CreateNode("speaker").AddComponent<SoundSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>Starts its source's main voice in its first Update.</summary>
    private sealed class PlaysInUpdate : Behaviour
    {
        /// <summary>
        /// Set after AddComponent returns, so it must be assigned before the first frame runs
        /// Update.
        /// </summary>
        public SoundSource? source;
        protected override void Update()
        {
            // Limited to one frame because a second Play would restart the clock and hide when the
            // clip really ends.
            if (Time.FrameCount == 1) source!.Play();
        }
    }

    [Fact]
    public void OneSecondClipStopsAfterOneSecond()
    {
        using var t = TestHost.Create();
        var s = Source(t, Tone(1f));
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        t.Seconds(0.5f);
        // 0.5 s is 30 frames. After 29 more the clock stands at 59/60 s and still plays; the
        // sixtieth frame reaches the end, and the clock then reads 0, not 1.
        Assert.Equal(0.5f, s.Time, 3);
        t.Frames(29);
        Assert.True(s.IsPlaying);
        t.Frame();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void ClockStartedDuringAFrameRunsFromTheEndOfThatFrame()
    {
        using var t = TestHost.Create();
        var s = Source(t, Tone(1f));
        t.Host.CreateNode("player").AddComponent<PlaysInUpdate>().source = s;
        t.Frame();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // The frame that called Play does not count towards the clip. If it did, the source would
        // already have stopped after these 59 frames, one frame early.
        t.Frames(59);
        Assert.True(s.IsPlaying);
        t.Frame();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayDelayedWaitsThenPlaysTheWholeClip()
    {
        using var t = TestHost.Create();
        var s = Source(t, Tone(1f));
        s.PlayDelayed(0.5f);
        Assert.True(s.IsPlaying);
        Assert.True(s.IsWaiting);
        // The delay is not part of Time. After 0.45 s the source still waits; at 0.70 s it is 0.70
        // - 0.50 = 0.20 s into the clip; at 1.45 s it has 0.05 s left, which the last 0.06 s uses
        // up.
        t.Seconds(0.45f);
        Assert.True(s.IsWaiting);
        Assert.Equal(0f, s.Time);
        t.Seconds(0.25f);
        Assert.False(s.IsWaiting);
        Assert.Equal(0.2f, s.Time, 2);
        t.Seconds(0.75f);
        Assert.True(s.IsPlaying);
        t.Seconds(0.06f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PauseHoldsTheClockAndUnPauseGoesOn()
    {
        using var t = TestHost.Create();
        var s = Source(t, Tone(1f));
        s.Play();
        t.Seconds(0.4f);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // The wait is longer than the whole clip, so a clock that kept running while paused would
        // have finished.
        t.Seconds(3f);
        Assert.Equal(0.4f, s.Time, 3);
        s.UnPause();
        Assert.True(s.IsPlaying);
        t.Seconds(0.5f);
        Assert.Equal(0.9f, s.Time, 3);
        t.Seconds(0.2f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ListenerPauseHoldsEveryClockIncludingDelaysAndOneShots()
    {
        using var t = TestHost.Create();
        var a = Source(t, Tone(1f));
        var b = Source(t, Tone(1f));
        a.Play();
        b.PlayDelayed(0.3f);
        b.PlayOneShot(Tone(0.5f));
        // At this point a is 0.2 s in, b has 0.1 s of delay left and its one-shot 0.3 s to go.
        // Those amounts must survive the pause unchanged.
        t.Seconds(0.2f);
        t.Host.Audio.Paused = true;
        t.Seconds(5f);
        // Unlike SoundSource.Pause, a pause of the whole listener leaves IsPlaying true on its
        // sources.
        Assert.True(a.IsPlaying);
        Assert.Equal(0.2f, a.Time, 3);
        Assert.True(b.IsWaiting);
        Assert.Equal(1, b.OneShotCount);
        t.Host.Audio.Paused = false;
        // Another 0.2 s takes a to 0.4 s, uses up b's last 0.1 s of delay and plays 0.1 s of it,
        // and leaves the one-shot 0.1 s, which the next 0.15 s ends.
        t.Seconds(0.2f);
        Assert.Equal(0.4f, a.Time, 3);
        Assert.Equal(0.1f, b.Time, 2);
        Assert.Equal(1, b.OneShotCount);
        t.Seconds(0.15f);
        Assert.Equal(0, b.OneShotCount);
    }

    [Fact]
    public void LoopingWrapsAndNeverStops()
    {
        using var t = TestHost.Create();
        var s = Source(t, Tone(1f));
        s.Loop = true;
        s.Play();
        // Two full turns and a quarter: 2.25 - 2 = 0.25 s. Once Loop is off, 0.25 + 0.8 = 1.05 s
        // passes the end, so the current turn is the last.
        t.Seconds(2.25f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 3);
        s.Loop = false;
        t.Seconds(0.8f);
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1.12f, 1f / 1.12f)]
    public void PitchIsAPlaybackRate(float pitch, float lasts)
    {
        using var t = TestHost.Create();
        var s = Source(t, Tone(1f));
        s.Pitch = pitch;
        s.Play();
        // Brackets the end by 0.02 s on each side. At pitch 2 the one-second clip lasts 0.5 s, so
        // it must play at 0.48 s and be over at 0.52 s.
        t.Seconds(lasts - 0.02f);
        Assert.True(s.IsPlaying);
        t.Seconds(0.04f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheMainVoice()
    {
        using var t = TestHost.Create();
        var s = Source(t, Tone(1f));
        Clip shot = Tone(0.5f, "shot");
        s.Play();
        s.PlayOneShot(shot);
        t.Seconds(0.25f);
        s.PlayOneShot(shot);
        s.PlayOneShot(Tone(0.1f, "short"));
        Assert.Equal(3, s.OneShotCount);
        Assert.True(s.IsPlaying);
        // Measured from the first Play, the short shot ends at 0.35 s, the first shot at 0.5 s and
        // the second at 0.75 s. The checks at 0.40, 0.55 and 0.80 s therefore find 2, 1 and 0
        // left, while the main voice runs on to 1 s.
        t.Seconds(0.15f);
        Assert.Equal(2, s.OneShotCount);
        t.Seconds(0.15f);
        Assert.Equal(1, s.OneShotCount);
        Assert.Equal(shot, s.OneShots[0].Clip);
        t.Seconds(0.25f);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(s.IsPlaying);

        // Five calls past the cap must not raise the count. Stop then clears the one-shots as well
        // as the main voice.
        for (int i = 0; i < SoundSource.MaxOneShots + 5; i++) s.PlayOneShot(shot);
        Assert.Equal(SoundSource.MaxOneShots, s.OneShotCount);
        s.Stop();
        Assert.Equal(0, s.OneShotCount);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayRestartsAndANewClipStopsTheMainVoice()
    {
        using var t = TestHost.Create();
        var s = Source(t, Tone(1f));
        s.Play();
        t.Seconds(0.5f);
        long id = s.PlayId;
        s.Play();
        Assert.Equal(0f, s.Time);
        // A restart of the same clip gets a different PlayId, which tells it apart from the
        // earlier play even though the clip is unchanged.
        Assert.NotEqual(id, s.PlayId);
        // Assigning a clip cancels a start that is still waiting, not only a voice already
        // sounding.
        s.PlayDelayed(1f);
        s.Clip = Tone(2f);
        Assert.False(s.IsPlaying);
        Assert.False(s.IsWaiting);
    }

    [Fact]
    public void NothingToPlayAndInactiveSourcesStaySilent()
    {
        using var t = TestHost.Create();
        var s = Source(t);
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        // A clip with no samples counts as nothing to play, just like a missing clip.
        s.Clip = new Clip("empty", Array.Empty<short>(), 1, Rate);
        s.Play();
        Assert.False(s.IsPlaying);

        s.Clip = Tone(1f);
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Tone(1f));
        // Deactivating the node ends the main voice and the one-shots at once and takes the source
        // off the host's list. Play is then ignored until the node is active again, which puts the
        // source back on the list.
        s.Node.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
        Assert.DoesNotContain(s, t.Host.Audio.Sources);
        s.Play();
        Assert.False(s.IsPlaying);
        s.Node.SetActive(true);
        Assert.Contains(s, t.Host.Audio.Sources);
        s.Play();
        Assert.True(s.IsPlaying);
        t.Host.Destroy(s.Node);
        t.Frame();
        Assert.DoesNotContain(s, t.Host.Audio.Sources);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ClocksRunWithoutAllocating()
    {
        using var t = TestHost.Create();
        var s = Source(t, Tone(1f));
        s.Loop = true;
        s.Play();
        // The delayed start, the loop and the one-shots are set up before measuring, so building
        // their clips is not counted. The zero one-shots at the end show that over 0.3 s went by,
        // so the end of the 0.1 s delay and the expiry of the shots fall inside the measured
        // calls.
        s.PlayDelayed(0.1f);
        for (int i = 0; i < 4; i++) s.PlayOneShot(Tone(0.3f));
        t.Frame();
        Assert.Equal(0, SteadyAllocation.Bytes(_ => t.Host.Audio.Advance(1f / 60), 200));
        Assert.True(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void ListenerVolumeStaysInRange(float set, float expected)
    {
        using var t = TestHost.Create();
        // Volume is held to 0..1. NaN fails every comparison, so a plain pair of bounds checks
        // would let it through; it has to become 1.
        t.Host.Audio.Volume = set;
        Assert.Equal(expected, t.Host.Audio.Volume);
    }

    [Fact]
    public void SourceSettingsStayInRange()
    {
        using var t = TestHost.Create();
        var s = Source(t);
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        s.Volume = float.NaN;
        Assert.Equal(1f, s.Volume);
        s.Pitch = -2f;
        Assert.Equal(0f, s.Pitch);
        // Infinity gives the normal rate of 1, neither the 0 set just before nor some largest
        // rate.
        s.Pitch = float.PositiveInfinity;
        Assert.Equal(1f, s.Pitch);
        s.Priority = 999;
        Assert.Equal(256, s.Priority);
    }

    [Fact]
    public void GetDataCopiesOnlyFromReadableClips()
    {
        var stereo = new Clip("st", [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f], 2, 8000);
        // Six samples in two channels make three frames, and Length counts frames: 3 / 8000 s.
        Assert.Equal(3, stereo.Frames);
        Assert.Equal(3f / 8000, stereo.Length, 6);
        var buffer = new float[6];
        Assert.True(stereo.GetData(buffer));
        Assert.Equal(stereo.CopySamples(), buffer);
        // Held as 16-bit samples: each within half a step of what was given.
        float[] given = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f];
        for (int i = 0; i < given.Length; i++) Assert.Equal(given[i], buffer[i], 0.5f / short.MaxValue);
        Array.Clear(buffer);
        // The offset counts frames, not samples: 2 frames skip 4 samples and leave 0.5 and 0.6,
        // stored as 16384 and 19660. The rest of the cleared buffer stays zero, and an offset of
        // 4, past the 3 frames, returns false.
        Assert.True(stereo.GetData(buffer, 2));
        Assert.Equal([Clip.ToFloat(16384), Clip.ToFloat(19660), 0f, 0f, 0f, 0f], buffer);
        Assert.False(stereo.GetData(buffer, 4));

        // The samples are non-zero, so anything copied in spite of the refusal would show in the
        // cleared buffer.
        var locked = new Clip("locked", [0.5f, 0.5f], 1, 8000, readable: false);
        Array.Clear(buffer);
        Assert.False(locked.GetData(buffer));
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }
}
