namespace Varomil.Engine.Audio;

/// <summary>
/// Plays clips at its node: one main voice (<see cref="Play"/>, <see cref="PlayDelayed"/>) and up to
/// <see cref="MaxOneShots"/> overlapping one-shots. The engine keeps the playback clocks itself, in
/// real time, at the end of every frame (stopped while the listener is paused), so playing, delays and
/// loop positions behave the same headless and in the window; the sound output only mirrors them.
/// A clock started during a frame begins to run after that frame, when the output starts the sound.
/// A source that is disabled or whose node goes inactive stops.
/// </summary>
public sealed class SoundSource : Component
{
    /// <summary>One-shots that can sound at once on a source; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 16;

    private const double EndTolerance = 1e-6; // seconds: sums of float frame times land a hair short

    private readonly OneShot[] shots = new OneShot[MaxOneShots];
    private Clip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private int priority = 128;
    private bool playing;
    private bool paused;
    private double time;
    private double delay;
    private int playFrame = -1;
    private long nextShotId;

    /// <summary>The clip of the main voice; giving another clip stops the main voice.</summary>
    public Clip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
        }
    }

    /// <summary>Volume, 0 to 1 (the listener volume multiplies it).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    /// <summary>Playback-rate factor: 1.12 plays faster and higher; 0 holds the clock.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>0 (most important) to 256 (least).</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>The main voice starts again from the beginning when it reaches the end.</summary>
    public bool Loop { get; set; }

    /// <summary>The main voice is playing or waiting for its delayed start, and not paused.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Playback (main voice or one-shots) is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>The main voice waits for the delay given to <see cref="PlayDelayed"/>.</summary>
    public bool IsWaiting => playing && delay > 0;

    /// <summary>Seconds into the main voice's clip; 0 while stopped or waiting.</summary>
    public float Time => playing ? (float)time : 0f;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount { get; private set; }

    /// <summary>The main voice is playing, waiting or paused (not stopped).</summary>
    public bool MainActive => playing;

    /// <summary>Bumped by every start of the main voice, so the sound output can tell a restart.</summary>
    public long PlayId { get; private set; }

    /// <summary>The one-shots still sounding, oldest first (for the sound output).</summary>
    public ReadOnlySpan<OneShot> OneShots => shots.AsSpan(0, OneShotCount);

    /// <summary>Starts the main voice from the beginning of <see cref="Clip"/>.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the main voice after that many seconds (real time, held while paused).</summary>
    public void PlayDelayed(float seconds)
    {
        StopMain();
        paused = false;
        if (clip == null || clip.Frames == 0 || !IsActiveAndEnabled) return;
        playing = true;
        delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0.0;
        playFrame = Host.Time.FrameCount;
        PlayId++;
    }

    /// <summary>Plays a clip once over whatever the source plays; volumeScale multiplies the volume.</summary>
    public void PlayOneShot(Clip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || oneShot.Frames == 0 || !IsActiveAndEnabled) return;
        if (OneShotCount == MaxOneShots) RemoveShot(0);
        shots[OneShotCount++] = new OneShot(++nextShotId, oneShot,
            float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f, 0.0, Host.Time.FrameCount);
    }

    /// <summary>Holds the main voice and the one-shots where they are.</summary>
    public void Pause()
    {
        if (playing || OneShotCount > 0) paused = true;
    }

    /// <summary>Lets paused playback go on.</summary>
    public void UnPause() => paused = false;

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        for (int i = 0; i < OneShotCount; i++) shots[i] = default;
        OneShotCount = 0;
        paused = false;
    }

    private void StopMain()
    {
        playing = false;
        time = 0;
        delay = 0;
    }

    private void RemoveShot(int index)
    {
        for (int i = index; i < OneShotCount - 1; i++) shots[i] = shots[i + 1];
        shots[--OneShotCount] = default;
    }

    /// <summary>Runs the clocks by a frame's real time (the host calls it at the end of each frame).</summary>
    internal void Advance(double dt, int frame)
    {
        if (paused) return;
        if (playing && playFrame != frame)
        {
            double run = dt;
            if (delay > 0)
            {
                delay -= run;
                run = delay > 0 ? 0 : -delay;
                if (delay < 0) delay = 0;
            }
            time += run * pitch;
            double length = clip!.LengthD;
            if (Loop)
            {
                if (time >= length) time -= length * Math.Floor(time / length);
            }
            else if (time >= length - EndTolerance)
            {
                StopMain();
            }
        }
        for (int i = OneShotCount - 1; i >= 0; i--)
        {
            ref OneShot s = ref shots[i];
            if (s.Frame == frame) continue;
            s.Time += dt * pitch;
            if (s.Time >= s.Clip.LengthD - EndTolerance) RemoveShot(i);
        }
    }

    protected override void OnEnable() => Host.Audio.Register(this);

    protected override void OnDisable()
    {
        Stop();
        Host.Audio.Unregister(this);
    }

    /// <summary>One overlapping play of a clip: an id unique on its source, and its clock.</summary>
    public record struct OneShot(long Id, Clip Clip, float VolumeScale, double Time, int Frame);
}
