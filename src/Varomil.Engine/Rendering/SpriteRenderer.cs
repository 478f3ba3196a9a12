using System.Numerics;

namespace Varomil.Engine.Rendering;

/// <summary>
/// Draws a sprite at its node, with the node's world position, rotation and scale (a negative scale
/// mirrors), and its own drawn scale and swing on top. Drawn in sorting order, then creation order.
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

    /// <summary>
    /// A scale in the sprite's own space, applied before the node's transform, that only the picture
    /// shows: a squash or pulse drawn this way leaves the node, and so every collider on it, alone.
    /// </summary>
    public Vector2 DrawScale { get; set; } = Vector2.One;

    /// <summary>A drawn swing, evaluated from the game clock whenever the sprite is drawn (none when null).</summary>
    public SpriteWave? Wave { get; set; }

    /// <summary>Maps sprite units (origin at the pivot, y up, before mirroring) to world space.</summary>
    public Matrix3x2 SpriteToWorld
    {
        get
        {
            Matrix3x2 m = NodeMatrix.LocalToWorld(Node);
            Vector2 scale = DrawScale;
            float turn = 0f;
            if (Wave is SpriteWave wave) scale *= wave.At(Host.Time.GameTime, out turn);
            if (scale != Vector2.One || turn != 0f) m = NodeMatrix.Compose(Vector2.Zero, turn, scale) * m;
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

/// <summary>
/// A swing drawn from the game clock t: scale = <see cref="Base"/> + <see cref="Amplitude"/> × sin(<see cref="Frequency"/> × t +
/// <see cref="Phase"/>) per axis (|cos| instead of sin for a <see cref="Spin"/>, a coin turning about its upright),
/// and a turn of <see cref="TurnDegrees"/> × sin(<see cref="TurnFrequency"/> × t). Frequencies are in radians per second.
/// </summary>
public readonly record struct SpriteWave(Vector2 Base, Vector2 Amplitude, float Frequency, float Phase, bool Spin = false,
    float TurnDegrees = 0f, float TurnFrequency = 0f)
{
    /// <summary>The drawn scale at game time t, and the drawn turn in degrees.</summary>
    public Vector2 At(float t, out float turnDegrees)
    {
        float a = Frequency * t + Phase;
        float f = Spin ? MathF.Abs(MathF.Cos(a)) : MathF.Sin(a);
        turnDegrees = TurnDegrees == 0f ? 0f : TurnDegrees * MathF.Sin(TurnFrequency * t);
        return Base + Amplitude * f;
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
