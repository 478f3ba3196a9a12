using System.Numerics;

namespace Varomil.Engine.Rendering;

/// <summary>A rectangle of a texture with a normalised pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectI rect, Vector2 pivot, float pixelsPerUnit, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        if (rect.Width < 1 || rect.Height < 1 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Rectangle {rect} is not inside the {texture.Width}×{texture.Height} texture.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Create(Texture texture, Vector2 pivot, float pixelsPerUnit, string name = "") =>
        new(texture, new RectI(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, name);

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>Pixel rectangle, origin at the bottom-left of the texture.</summary>
    public RectI Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle (0, 0 = bottom-left).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels (x left, y bottom, z right, w top); zero when the sprite is not sliced.</summary>
    public Vector4 Border { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Bottom-left corner in sprite units, measured from the pivot.</summary>
    public Vector2 LocalMin => -Pivot * Size;

    /// <summary>Top-right corner in sprite units, measured from the pivot.</summary>
    public Vector2 LocalMax => (Vector2.One - Pivot) * Size;

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public override string ToString() => Name.Length > 0 ? Name : $"Sprite {Rect.Width}×{Rect.Height}";
}

/// <summary>An integer rectangle.</summary>
public readonly record struct RectI(int X, int Y, int Width, int Height);
