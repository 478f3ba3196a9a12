namespace Varomil.Engine.Audio;

/// <summary>The listener and the playback clocks of every sound source.</summary>
public sealed class AudioSystem
{
    private readonly Host host;

    internal AudioSystem(Host host) => this.host = host;

    /// <summary>Global volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Pauses every source's clock.</summary>
    public bool Paused { get; set; }

    internal void Advance(float realDt)
    {
        _ = host;
        _ = realDt;
    }
}
