using System.Numerics;

namespace Varomil.Engine.Rendering;

/// <summary>
/// Where a sprite lands on a pixel screen (origin top-left, y down), as a rotation and a signed
/// scale about its pivot: what a sprite batch needs. Texture rows are taken bottom row first, so a
/// texel's y counts up the sprite and the vertical scale is normally negative.
/// </summary>
public readonly record struct ScreenPlacement(Vector2 Position, float Rotation, Vector2 Scale, Vector2 Origin)
{
    /// <summary>
    /// Places a sprite drawn with the given sprite-to-world matrix; false when it is off the screen or
    /// has no area. A skew (a rotated child under an unevenly scaled parent) is dropped: the result
    /// keeps the rotation of the sprite's x axis and the signed area.
    /// </summary>
    public static bool TryCompute(in Matrix3x2 spriteToWorld, Sprite sprite, Camera camera, int width, int height, out ScreenPlacement placement) =>
        TryCompute(spriteToWorld, sprite, camera, width, height, camera.ViewBounds, out placement);

    /// <summary>As above, for a sprite that overlaps <paramref name="view"/> (the camera's view or more of the world around it).</summary>
    public static bool TryCompute(in Matrix3x2 spriteToWorld, Sprite sprite, Camera camera, int width, int height, Bounds view, out ScreenPlacement placement)
    {
        placement = default;
        if (width < 1 || height < 1) return false;
        if (!SpriteRenderer.BoundsOf(spriteToWorld, sprite).Overlaps(view)) return false;

        // Linear map from texels to screen pixels: screen = k·flipY·world, world = M·texel / ppu.
        float f = camera.PixelsPerUnit(height) / sprite.PixelsPerUnit;
        float a00 = f * spriteToWorld.M11, a01 = f * spriteToWorld.M21;
        float a10 = -f * spriteToWorld.M12, a11 = -f * spriteToWorld.M22;
        float det = a00 * a11 - a01 * a10;
        float sx = MathF.Sqrt(a00 * a00 + a10 * a10);
        if (!(MathF.Abs(det) > 1e-12f) || !(sx > 1e-9f) || !float.IsFinite(det)) return false;
        float rotation = a10 == 0f ? (a00 > 0f ? 0f : MathF.PI) : MathF.Atan2(a10, a00);
        float sy = det / sx;

        Vector2 position = camera.WorldToScreen(spriteToWorld.Translation, width, height);
        placement = new ScreenPlacement(position, rotation, new Vector2(sx, sy), sprite.PivotPixels);
        return true;
    }

    /// <summary>Where a texel offset (pixels from the sprite rectangle's bottom-left) lands on the screen.</summary>
    public Vector2 Map(Vector2 texel)
    {
        Vector2 d = (texel - Origin) * Scale;
        float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
        return Position + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }
}
