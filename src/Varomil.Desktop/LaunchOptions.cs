using Varomil.Engine;

namespace Varomil.Desktop;

/// <summary>Everything the command line chose. The game reads the demo and mute choices through its boot.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>How the demo answers each question.</summary>
    public enum AnswerMode { Right, Wrong, Random }

    /// <summary>No window, no GPU, no sound card; 60 simulated frames a second as fast as possible.</summary>
    public bool Headless { get; init; }

    public bool Fullscreen { get; init; }
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>Touch-device mode (on-screen controls; the mouse acts as a finger).</summary>
    public bool Touch { get; init; }

    /// <summary>The resource folder, or null for none.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Where the stored settings live; null means the per-user data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Start with the sound muted.</summary>
    public bool Mute { get; init; }

    /// <summary>Gentle mode for this run only (not stored).</summary>
    public bool Gentle { get; init; }

    public int? Seed { get; init; }

    /// <summary>Demo mode's stage, an index into the shipped stage list (0 forest, 1 city, 2 desert), or null without demo mode.</summary>
    public int? DemoStage { get; init; }

    /// <summary>Demo mode's grade, 0 to 5, when given.</summary>
    public int? DemoGrade { get; init; }

    /// <summary>Demo mode's answers, when given.</summary>
    public AnswerMode? DemoAnswers { get; init; }

    /// <summary>Stop after this much simulated time.</summary>
    public double? Seconds { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file that receives the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Print one JSON line at exit.</summary>
    public bool Summary { get; init; }

    /// <summary>Wait for the display's refresh between frames (benchmarks turn it off).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>True when frames or seconds say the run is over.</summary>
    public bool LimitReached(int frames, double simSeconds) =>
        (Frames is int f && frames >= f) || (Seconds is double s && simSeconds >= s - 1e-6);

    public HostOptions ToHostOptions() => new()
    {
        ResourceRoot = ResourceRoot,
        DataDir = DataDir,
        Seed = Seed,
        Touch = Touch,
    };
}
