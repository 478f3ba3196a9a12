using System.Numerics;

namespace Varomil.Engine.Ui;

/// <summary>Something the UI draws in its node's rectangle: an image or a label.</summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    /// <summary>The graphic's own colour (multiplied into its pixels, alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers stop at this graphic; when false they pass through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; a button drives it from its state.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour it is drawn with.</summary>
    public Color DrawColor => Color * Tint;

    public RectTransform RectTransform => rect != null && rect.Exists ? rect : rect = RectTransform.Of(Node);

    /// <summary>The size this graphic would like in a layout row that sets its children's size.</summary>
    public abstract Vector2 PreferredSize { get; }
}
