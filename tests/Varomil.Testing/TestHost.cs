using System.Numerics;
using Varomil.Engine;

namespace Varomil.Testing;

/// <summary>
/// A headless host with a fake clock: each step advances exactly the time it is given, synchronously.
/// Settings go to a fresh temporary folder; the random source is seeded.
/// </summary>
public class TestHost : IDisposable
{
    public const float Dt = 1f / 60;
    private readonly string dataDir;

    protected TestHost(HostOptions options)
    {
        dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "varomil-test-" + Guid.NewGuid().ToString("N"));
        Host = new Host(options with { DataDir = dataDir, Seed = options.Seed ?? 1 });
    }

    /// <summary>A host with no resources, seed 1 and a temporary settings folder.</summary>
    public static TestHost Create(string? resources = null, int seed = 1, bool touch = false, string? dataDir = null) =>
        new(new HostOptions { ResourceRoot = resources, Seed = seed, Touch = touch, DataDir = dataDir });

    public Host Host { get; }

    public IReadOnlyList<HostError> Errors => Host.Errors;

    public string DataDir => dataDir;

    /// <summary>Runs one frame.</summary>
    public virtual void Frame(float dt = Dt)
    {
        Host.Frame(dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames of 1/60 s until that much simulated time has passed.</summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt - 1e-4f));

    /// <summary>Runs frames until the condition holds (checked before each frame); false on timeout.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        int max = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; i <= max; i++)
        {
            if (condition()) return true;
            if (i < max) Frame();
        }
        return false;
    }

    public void Hold(Key k) => Host.Input.SetKey(k, true);

    public void Release(Key k) => Host.Input.SetKey(k, false);

    /// <summary>Pressed in the next frame, released after it.</summary>
    public void Tap(Key k)
    {
        Host.Input.Tap(k);
    }

    /// <summary>A finger or mouse goes down at p (UI reference units, origin bottom-left).</summary>
    public void PointerDown(int id, Vector2 p) => Host.Input.QueuePointer(new PointerEvent(id, PointerPhase.Down, p));

    public void PointerMove(int id, Vector2 p) => Host.Input.QueuePointer(new PointerEvent(id, PointerPhase.Move, p));

    /// <summary>A pointer goes down at p in one frame and up in the next (a click or a finger tap).</summary>
    public void Click(Vector2 p, int id = 0)
    {
        PointerDown(id, p);
        Frame();
        PointerUp(id, p);
        Frame();
    }

    public void PointerUp(int id, Vector2 p) => Host.Input.QueuePointer(new PointerEvent(id, PointerPhase.Up, p));

    public virtual void Dispose()
    {
        try { if (Directory.Exists(dataDir) && dataDir.Contains("varomil-test-")) Directory.Delete(dataDir, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
