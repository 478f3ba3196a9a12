using System.Numerics;
using Varomil.Engine.Rendering;

namespace Varomil.Engine.Ui;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-sliced by the sprite's border: corners keep their size, edges and centre stretch.</summary>
    Sliced,
}

/// <summary>A sprite, or a flat colour when it has none, drawn in its node's rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite pixels per canvas unit at pixels-per-unit 100.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Simple images: draw the sprite as large as fits with its own aspect ratio, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The sprite's own size in canvas units (zero without a sprite).</summary>
    public override Vector2 PreferredSize =>
        Sprite == null ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) * (ReferencePixelsPerUnit / Sprite.PixelsPerUnit);

    /// <summary>True when drawn nine-sliced (a sliced image whose sprite has a border).</summary>
    public bool IsSliced => Type == ImageType.Sliced && Sprite != null && Sprite.Border != Vector4.Zero;
}
