using System.Numerics;

namespace Varomil.Engine.Rendering;

/// <summary>Distance functions for drawing shapes into pixels.</summary>
public static class Shapes
{
    /// <summary>
    /// How far a point (dx, dy from the centre) lies inside a rounded rectangle of half sizes
    /// halfW × halfH and corner radius r; negative outside.
    /// </summary>
    public static float RoundedBoxDepth(float dx, float dy, float halfW, float halfH, float r)
    {
        float qx = MathF.Abs(dx) - (halfW - r), qy = MathF.Abs(dy) - (halfH - r);
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        return -outside;
    }
}
