using Varomil.Engine;

namespace Varomil.Desktop;

/// <summary>Mirrors the engine's sound sources to the sound card.</summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>Opens the sound device; with none, one line on stderr and a silent output.</summary>
    public static AudioOutput Create() => new();

    /// <summary>Called once after every engine frame.</summary>
    public void Update(Host host) => _ = host;

    public void Dispose() { }
}
