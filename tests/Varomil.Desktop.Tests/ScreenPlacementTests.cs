/*
 * Tests ScreenPlacement.TryCompute, which turns a sprite's world matrix, the camera and a viewport
 * size into the position, rotation, scale and origin used for drawing. The theory builds a parent
 * and child node for each case and compares where the placement maps sample texels with where the
 * matrix and camera put them. The two facts pin exact values for a plain sprite and the conditions
 * under which TryCompute returns false. Each test creates its own host, so no scene state carries
 * over.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>What the sprite batch is told must put every texel corner where the world transform puts it.</summary>
public class ScreenPlacementTests
{
    private const int Width = 1280, Height = 720;

    public static TheoryData<string, Vector2, float, Vector2, bool, float, Vector2, Vector2> Cases => new()
    {
        // name, position, rotation, scale, flipX, parent rotation, parent scale, pivot
        { "plain", new(1, 2), 0f, Vector2.One, false, 0f, Vector2.One, new(0.5f, 0.5f) },
        { "pivot at a corner", new(-3, 0.5f), 0f, Vector2.One, false, 0f, Vector2.One, new(0f, 1f) },
        { "flipX", new(2, -1), 0f, Vector2.One, true, 0f, Vector2.One, new(0.2f, 0.5f) },
        { "negative x scale", new(2, -1), 0f, new(-1, 1), false, 0f, Vector2.One, new(0.2f, 0.5f) },
        { "negative y scale", new(2, -1), 0f, new(1, -1), false, 0f, Vector2.One, new(0.5f, 0f) },
        { "both negative", new(0, 0), 0f, new(-1.5f, -0.5f), false, 0f, Vector2.One, new(0.3f, 0.7f) },
        { "rotated", new(4, 3), 37f, Vector2.One, false, 0f, Vector2.One, new(0.5f, 0f) },
        { "rotated and mirrored", new(4, 3), -120f, new(1.25f, 1.25f), true, 0f, Vector2.One, new(0.5f, 0.03f) },
        { "under a rotated mirrored parent", new(1, 1), 15f, Vector2.One, false, 200f, new(-2, 2), new(0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TexelCornersLandWhereTheWorldTransformPutsThem(string name, Vector2 position, float rotation, Vector2 scale, bool flip, float parentRotation, Vector2 parentScale, Vector2 pivot)
    {
        using var t = TestHost.Create();
        Node parent = t.Host.CreateNode("parent");
        // The parent's offset, like the camera's below, is not zero, so a placement that ignored
        // either translation would miss.
        parent.LocalPosition = new Vector2(0.5f, -0.25f);
        parent.LocalRotation = parentRotation;
        parent.LocalScale = parentScale;
        Node node = parent.CreateChild(name);
        node.LocalPosition = position;
        node.LocalRotation = rotation;
        node.LocalScale = scale;
        SpriteRenderer r = node.AddComponent<SpriteRenderer>();
        var texture = new Texture(16, 8);
        // The sprite is a 10 by 6 texel rectangle starting at x = 4 in a 16 by 8 texture. Texels
        // below count from the rectangle's corner, not the texture's, so confusing the two shifts
        // the result.
        r.Sprite = new Sprite(texture, new RectI(4, 0, 10, 6), pivot, 8f);
        r.FlipX = flip;
        Camera camera = t.Host.Camera;
        camera.Position = new Vector2(1, 1);
        camera.SetViewport(Width, Height);

        // Both sides of the comparison start from this matrix: what is tested is that splitting it
        // into position, rotation and scale loses nothing.
        Matrix3x2 m = r.SpriteToWorld;
        Assert.True(ScreenPlacement.TryCompute(m, r.Sprite, camera, Width, Height, out ScreenPlacement p));
        // Four corners and one inner point. With the pivot at (0.5, 0.5), texel (10, 6) is (5, 3)
        // texels from the pivot, which at 8 texels per unit is (0.625, 0.375) in sprite units.
        foreach (Vector2 texel in new Vector2[] { new(0, 0), new(10, 0), new(0, 6), new(10, 6), new(3, 2) })
        {
            // Texel (0, 0) is the rectangle's bottom-left; sprite units are texels from the pivot / ppu.
            Vector2 local = (texel - r.Sprite.PivotPixels) / r.Sprite.PixelsPerUnit;
            Vector2 expected = camera.WorldToScreen(Vector2.Transform(local, m), Width, Height);
            Vector2 actual = p.Map(texel);
            Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{name}: texel {texel} expected at {expected}, placed at {actual}");
        }
    }

    [Fact]
    public void TheBottomRowOfAPlainSpriteIsDrawnAtTheBottom()
    {
        using var t = TestHost.Create();
        SpriteRenderer r = t.Host.CreateNode("s").AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(new Texture(2, 2), new Vector2(0.5f), 1f);
        t.Host.Camera.SetViewport(Width, Height);
        Assert.True(ScreenPlacement.TryCompute(r.SpriteToWorld, r.Sprite, t.Host.Camera, Width, Height, out ScreenPlacement p));
        // A half turn with the x scale negated would give the same picture, so checking rotation
        // and scale together fixes which of the two forms is returned.
        Assert.Equal(0f, p.Rotation);
        Assert.Equal(new Vector2(48f, -48f), p.Scale); // 48 px per unit at 720 px, y up the texture
        // Node and camera are both left at their defaults, so the pivot falls in the middle of the
        // 1280 by 720 viewport.
        Assert.Equal(new Vector2(640, 360), p.Position);
        // The origin is the pivot in texels: 0.5 of 2 on each axis.
        Assert.Equal(new Vector2(1, 1), p.Origin);
    }

    [Fact]
    public void NothingIsPlacedOffScreenOrWithoutArea()
    {
        using var t = TestHost.Create();
        SpriteRenderer r = t.Host.CreateNode("s").AddComponent<SpriteRenderer>();
        // Two texels at 2 texels per unit make a sprite one unit wide, reaching 0.5 either side of
        // its node.
        r.Sprite = Sprite.Create(new Texture(2, 2), new Vector2(0.5f), 2f);
        Camera camera = t.Host.Camera;
        camera.SetViewport(Width, Height);

        // The left edge lies 0.01 units inside the view here; at +0.6 below it is 0.1 outside.
        r.Node.LocalPosition = new Vector2(camera.HalfWidth + 0.49f, 0);
        Assert.True(ScreenPlacement.TryCompute(r.SpriteToWorld, r.Sprite, camera, Width, Height, out _)); // one edge still shows
        r.Node.LocalPosition = new Vector2(camera.HalfWidth + 0.6f, 0);
        Assert.False(ScreenPlacement.TryCompute(r.SpriteToWorld, r.Sprite, camera, Width, Height, out _));
        // At 48 px per unit, 720 px show 7.5 units below the centre. The sprite's top edge is at
        // -7.6, just out of view.
        r.Node.LocalPosition = new Vector2(0, -8.1f);
        Assert.False(ScreenPlacement.TryCompute(r.SpriteToWorld, r.Sprite, camera, Width, Height, out _));

        // Back in the middle of the view, so that only the scale can be the reason for the
        // refusals that follow.
        r.Node.LocalPosition = Vector2.Zero;
        r.Node.LocalScale = new Vector2(0f, 1f);
        Assert.False(ScreenPlacement.TryCompute(r.SpriteToWorld, r.Sprite, camera, Width, Height, out _));
        r.Node.LocalScale = new Vector2(1f, float.NaN);
        Assert.False(ScreenPlacement.TryCompute(r.SpriteToWorld, r.Sprite, camera, Width, Height, out _));
        // A valid scale again, leaving the zero viewport width as the only cause.
        r.Node.LocalScale = Vector2.One;
        Assert.False(ScreenPlacement.TryCompute(r.SpriteToWorld, r.Sprite, camera, 0, Height, out _));
    }
}
