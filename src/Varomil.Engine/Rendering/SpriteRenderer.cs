using System.Numerics;

namespace Varomil.Engine.Rendering;

/// <summary>
/// Draws a sprite at its node, with the node's world position, rotation and scale (a negative scale
/// mirrors). Drawn in sorting order, then creation order.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplied into the sprite's pixels, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite horizontally about its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Higher orders are drawn later, in front; equal orders keep creation order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when it would draw: enabled, on an active node, with a sprite.</summary>
    public bool IsVisible => IsActiveAndEnabled && Sprite != null;

    /// <summary>Maps sprite units (origin at the pivot, y up, before mirroring) to world space.</summary>
    public Matrix3x2 SpriteToWorld
    {
        get
        {
            Matrix3x2 m = NodeMatrix.LocalToWorld(Node);
            if (FlipX)
            {
                m.M11 = -m.M11;
                m.M12 = -m.M12;
            }
            return m;
        }
    }

    /// <summary>World-space bounding box of the drawn sprite (its node's position when there is no sprite).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Node.Position, Vector2.Zero);
            return BoundsOf(SpriteToWorld, Sprite);
        }
    }

    /// <summary>The world box around a sprite drawn with the given sprite-to-world matrix.</summary>
    public static Bounds BoundsOf(in Matrix3x2 spriteToWorld, Sprite sprite)
    {
        Vector2 min = sprite.LocalMin, max = sprite.LocalMax;
        Vector2 a = Vector2.Transform(min, spriteToWorld);
        Vector2 b = Vector2.Transform(new Vector2(max.X, min.Y), spriteToWorld);
        Vector2 c = Vector2.Transform(new Vector2(min.X, max.Y), spriteToWorld);
        Vector2 d = Vector2.Transform(max, spriteToWorld);
        Vector2 lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Bounds((lo + hi) * 0.5f, hi - lo);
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
