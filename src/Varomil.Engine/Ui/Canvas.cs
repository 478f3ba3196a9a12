using System.Numerics;

namespace Varomil.Engine.Ui;

/// <summary>
/// Marks the root of a screen-space UI tree. The canvas covers the whole screen in canvas units
/// (screen pixels / <see cref="UiSystem.Scale"/>); the nodes below it are laid out by their
/// <see cref="RectTransform"/>s and drawn in tree order, later nodes on top. Canvases are drawn
/// above the world, in creation order.
/// </summary>
public sealed class Canvas : Component
{
    protected override void Awake()
    {
        RectTransform rt = RectTransform.Of(Node);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        Host.Ui.Register(this);
    }
}
