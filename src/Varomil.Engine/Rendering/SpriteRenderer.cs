using System.Numerics;

namespace Varomil.Engine.Rendering;

/// <summary>Draws a sprite at its node. Drawn in sorting order, then creation order.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplied into the sprite's pixels, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite horizontally about its pivot.</summary>
    public bool FlipX { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>True when it would draw: enabled, on an active node, with a sprite.</summary>
    public bool IsVisible => IsActiveAndEnabled && Sprite != null;

    /// <summary>World-space bounding box of the drawn sprite (its node's position when there is no sprite).</summary>
    public Bounds Bounds
    {
        get
        {
            Vector2 pos = Node.Position;
            if (Sprite == null) return new Bounds(pos, Vector2.Zero);
            Vector2 size = Sprite.Size;
            float minX = -Sprite.Pivot.X * size.X, maxX = minX + size.X;
            float minY = -Sprite.Pivot.Y * size.Y, maxY = minY + size.Y;
            if (FlipX) (minX, maxX) = (-maxX, -minX);
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = new(minX, minY);
            corners[1] = new(maxX, minY);
            corners[2] = new(minX, maxY);
            corners[3] = new(maxX, maxY);
            for (int i = 0; i < 4; i++)
            {
                Vector2 w = Node.TransformPoint(corners[i]);
                lo = Vector2.Min(lo, w);
                hi = Vector2.Max(hi, w);
            }
            return new Bounds((lo + hi) * 0.5f, hi - lo);
        }
    }
}

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds(Vector2 Center, Vector2 Size)
{
    public Vector2 Min => Center - Size * 0.5f;
    public Vector2 Max => Center + Size * 0.5f;
    public Vector2 Extents => Size * 0.5f;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool Overlaps(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;
}
