namespace Varomil.Game.Sprites;

// Geometry the designs share. Single precision throughout, so every design comes out the same pixel
// for pixel wherever it runs.
public sealed partial class Art
{
    private const float Sin36 = 0.58778524f;
    private const float Cos36 = 0.809017f;
    private const float StarStep = 2f * MathF.PI / 5f; // angle between two star points
    private const float HalfStarStep = MathF.PI / 5f;

    /// <summary>True when (x, y) lies in the disc of radius r about (cx, cy), edge included.</summary>
    internal static bool InCircle(float x, float y, float cx, float cy, float r)
    {
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>Distance from P to the segment AB (to A itself when A and B coincide).</summary>
    internal static float DistToSegment(float px, float py, float ax, float ay, float bx, float by)
    {
        float abx = bx - ax, aby = by - ay;
        float len2 = abx * abx + aby * aby;
        float t = len2 > 0f ? ((px - ax) * abx + (py - ay) * aby) / len2 : 0f;
        t = Math.Clamp(t, 0f, 1f);
        float dx = px - (ax + t * abx), dy = py - (ay + t * aby);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Distance from the centre to the outline of a five-pointed star (outer radius ro, inner radius ri)
    /// along the direction ang (radians, counter-clockwise from +x), one point straight up.
    /// </summary>
    internal static float StarR(float ang, float ro, float ri)
    {
        float a = ang - MathF.PI / 2f;
        a -= MathF.Floor(a / StarStep) * StarStep;
        a = Math.Clamp(a, 0f, StarStep);
        if (a > HalfStarStep) a = StarStep - a; // mirror: 0 at a point, π/5 at a notch
        // The straight edge from the point (ro, 0°) to the notch (ri, 36°), in polar form.
        return ro * ri * Sin36 / (ri * Sin36 * MathF.Cos(a) - (ri * Cos36 - ro) * MathF.Sin(a));
    }
}
