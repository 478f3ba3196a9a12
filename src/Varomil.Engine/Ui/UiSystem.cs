namespace Varomil.Engine.Ui;

/// <summary>The screen-space UI layer: canvas, layout, pointer dispatch.</summary>
public sealed class UiSystem
{
    private readonly Host host;

    internal UiSystem(Host host) => this.host = host;

    internal void Dispatch(IReadOnlyList<PointerEvent> events)
    {
        _ = host;
        _ = events;
    }

    internal void EndFrame() { }
}
