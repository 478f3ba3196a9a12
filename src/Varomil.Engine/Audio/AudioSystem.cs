namespace Varomil.Engine.Audio;

/// <summary>The listener (global volume and pause) and the playback clocks of every sound source.</summary>
public sealed class AudioSystem
{
    private readonly Host host;
    private readonly List<SoundSource> sources = new();
    private float volume = 1f;

    internal AudioSystem(Host host) => this.host = host;

    /// <summary>Global volume, 0 to 1; every source's volume is multiplied by it.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Holds every source where it is: no clock runs and nothing is heard.</summary>
    public bool Paused { get; set; }

    /// <summary>Sources that are enabled on active nodes, in the order they were enabled.</summary>
    public IReadOnlyList<SoundSource> Sources => sources;

    internal void Register(SoundSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(SoundSource source) => sources.Remove(source);

    internal void Advance(float realDt)
    {
        if (Paused) return;
        int frame = host.Time.FrameCount;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(realDt, frame);
    }
}
