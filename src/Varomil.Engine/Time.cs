namespace Varomil.Engine;

/// <summary>
/// The host's clocks. Real frame time is clamped to 1/3 s; game frame time is real time × time scale.
/// Inside fixed steps <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class Time
{
    /// <summary>The physics step in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest real frame the host accepts, in seconds.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private float timeScale = 1f;

    /// <summary>Game seconds since start (the game clock).</summary>
    public float GameTime => (float)GameTimeD;

    /// <summary>Real seconds since start.</summary>
    public float RealTime => (float)RealTimeD;

    /// <summary>The game clock in double precision, as timed removals and waits compare it.</summary>
    public double GameTimeD { get; private set; }
    internal double RealTimeD { get; private set; }
    internal double Accumulator { get; set; }

    /// <summary>Game time of this frame (or the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game time of this frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real time of this frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Multiplier from real to game time; 0 pauses the game clock and the fixed steps.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDt)
    {
        if (!float.IsFinite(realDt) || realDt < 0f) realDt = 0f;
        realDt = Math.Min(realDt, MaxFrameTime);
        FrameCount++;
        RealDeltaTime = realDt;
        FrameDeltaTime = realDt * timeScale;
        RealTimeD += realDt;
        GameTimeD += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
    }
}
