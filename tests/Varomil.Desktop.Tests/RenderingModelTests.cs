/*
 * Checks the model behind the picture without drawing anything: which sprites are collected and in
 * what order, where they lie in the world, and how the camera maps world to screen. The scene
 * tests build nodes in a test host through Add and Parent, then read a DrawList or a renderer's
 * bounds and matrix. Sprites, textures and the camera are also tested on their own, including the
 * values they refuse. Expected positions are worked out by hand or taken from a second route to
 * the same result, and compared with a small tolerance where rounding may differ.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

public class RenderingModelTests
{
    /// <summary>
    /// With the defaults, 2 × 2 pixels at one pixel per unit make a sprite of 2 × 2 world units.
    /// </summary>
    private static Sprite Square(Vector2 pivot, float ppu = 1f, int w = 2, int h = 2) =>
        Sprite.Create(new Texture(w, h), pivot, ppu);

    private static SpriteRenderer Add(Host host, string name, int order, Sprite? sprite = null, Node? parent = null)
    {
        SpriteRenderer r = host.CreateNode(name, parent).AddComponent<SpriteRenderer>();
        // A null sprite argument means the default centred square, so a test that wants a renderer
        // without a sprite has to clear it afterwards.
        r.Sprite = sprite ?? Square(new(0.5f));
        r.SortingOrder = order;
        return r;
    }

    private static Node Parent(Host host, Vector2 position, float rotation, Vector2 scale)
    {
        Node parent = host.CreateNode("parent");
        parent.LocalPosition = position;
        parent.LocalRotation = rotation;
        parent.LocalScale = scale;
        return parent;
    }

    /// <summary>
    /// Reads the names in list order, which lets a test state the drawing order as plain text.
    /// </summary>
    private static string[] Names(DrawList list)
    {
        var names = new string[list.Count];
        for (int i = 0; i < list.Count; i++) names[i] = list[i].Node.Name;
        return names;
    }

    [Fact]
    public void DrawOrderIsSortingOrderThenCreation()
    {
        using var t = TestHost.Create();
        Add(t.Host, "a", 2);
        Add(t.Host, "b", -45);
        Add(t.Host, "c", 2);
        Add(t.Host, "d", 0);
        Add(t.Host, "e", -45);
        var list = new DrawList();
        list.Collect(t.Host);
        // Order −45 comes first with b and e, then d at 0, then a and c at 2; within each pair the
        // one created earlier leads.
        Assert.Equal(new[] { "b", "e", "d", "a", "c" }, Names(list));

        // A new order takes effect at the next collection; ties still go by creation.
        t.Host.Roots[0].GetComponent<SpriteRenderer>()!.SortingOrder = -45;
        list.Collect(t.Host);
        Assert.Equal(new[] { "a", "b", "e", "d", "c" }, Names(list));
    }

    [Theory]
    [InlineData(0)]            // small orders, as a stage has them
    [InlineData(int.MaxValue)] // a spread too wide to count: sorted by key
    public void ManyRenderersKeepOrderThenCreation(int extreme)
    {
        using var t = TestHost.Create();
        var rng = new Random(5);
        var made = new List<SpriteRenderer>();
        // Orders run from −45 to 6, just 52 values for 700 renderers, so ties are certain and the
        // creation rule is really exercised. The fixed seed repeats the same scene for both rows.
        for (int i = 0; i < 700; i++) made.Add(Add(t.Host, "s" + i, rng.Next(-45, 7)));
        // With int.MaxValue the two extremes lie 4294967294 apart, more than an int can hold, so a
        // spread computed in int would overflow. With 0 both renderers just join the others at
        // that order.
        made[10].SortingOrder = extreme;
        made[20].SortingOrder = -extreme;
        var list = new DrawList();
        list.Collect(t.Host);
        // A plain library sort gives the expected result, with Id standing for creation order.
        var expected = made.OrderBy(r => r.SortingOrder).ThenBy(r => r.Id).ToList();
        Assert.Equal(expected.Count, list.Count);
        for (int i = 0; i < list.Count; i++) Assert.Same(expected[i], list[i]);
    }

    [Fact]
    public void OnlyVisibleRenderersAreDrawn()
    {
        using var t = TestHost.Create();
        Add(t.Host, "shown", 0);
        Add(t.Host, "disabled", 0).Enabled = false;
        Add(t.Host, "noSprite", 0).Sprite = null;
        Add(t.Host, "transparent", 0).Color = Color.White.WithAlpha(0f);
        Node parent = t.Host.CreateNode("inactiveParent");
        Add(t.Host, "underInactive", 0, parent: parent);
        parent.SetActive(false);
        Node doomed = Add(t.Host, "destroyed", 0).Node;
        t.Host.Destroy(doomed);
        // The frame passes between Destroy and the collection, so the test makes no promise about
        // a list collected in the same frame as the destruction.
        t.Frame();

        var list = new DrawList();
        list.Collect(t.Host);
        Assert.Equal(new[] { "shown" }, Names(list));

        // Switching the parent back on is enough: the child returns at the next collection without
        // being touched itself.
        parent.SetActive(true);
        list.Collect(t.Host);
        Assert.Equal(new[] { "shown", "underInactive" }, Names(list));
    }

    /// <summary>
    /// Unflipped, the pivot lies 0.25 × 2 = 0.5 units from the left edge, so a node at x = 10
    /// covers 9.5 to 11.5; mirrored, 1.5 units lie to the left and it covers 8.5 to 10.5. A turn of
    /// 90 degrees sends (x, y) to (−y, x), so x from −0.5 to 1.5 becomes the vertical extent.
    /// </summary>
    public static TheoryData<string, Vector2, float, Vector2, bool, Vector2, Vector2> BoundsCases => new()
    {
        // name, position, rotation, scale, flipX, expected min, expected max (sprite 2 × 1 units, pivot (0.25, 0))
        { "plain", new(10, 5), 0f, Vector2.One, false, new(9.5f, 5f), new(11.5f, 6f) },
        { "flipX mirrors about the pivot", new(10, 5), 0f, Vector2.One, true, new(8.5f, 5f), new(10.5f, 6f) },
        { "negative x scale mirrors too", new(10, 5), 0f, new(-1, 1), false, new(8.5f, 5f), new(10.5f, 6f) },
        { "flipX and negative scale cancel", new(10, 5), 0f, new(-1, 1), true, new(9.5f, 5f), new(11.5f, 6f) },
        { "negative y scale hangs below", new(10, 5), 0f, new(1, -1), false, new(9.5f, 4f), new(11.5f, 5f) },
        { "rotated 90 degrees", new(0, 0), 90f, Vector2.One, false, new(-1f, -0.5f), new(0f, 1.5f) },
        { "scaled 2", new(0, 0), 0f, new(2, 2), false, new(-1f, 0f), new(3f, 2f) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void BoundsFollowPivotRotationMirroringAndScale(string name, Vector2 position, float rotation, Vector2 scale, bool flip, Vector2 min, Vector2 max)
    {
        using var t = TestHost.Create();
        // Four by two pixels at two per unit give the 2 × 1 units that the table counts on;
        // changing either breaks every row.
        SpriteRenderer r = Add(t.Host, name, 0, Square(new(0.25f, 0f), ppu: 2f, w: 4, h: 2));
        r.Node.LocalPosition = position;
        r.Node.LocalRotation = rotation;
        r.Node.LocalScale = scale;
        r.FlipX = flip;
        Bounds b = r.Bounds;
        Assert.Equal(min.X, b.Min.X, 4);
        Assert.Equal(min.Y, b.Min.Y, 4);
        Assert.Equal(max.X, b.Max.X, 4);
        Assert.Equal(max.Y, b.Max.Y, 4);
    }

    [Fact]
    public void BoundsOfAChildIncludeEveryParentTransform()
    {
        using var t = TestHost.Create();
        Node parent = Parent(t.Host, new Vector2(3, 1), 90f, new Vector2(-2, 2));
        SpriteRenderer child = Add(t.Host, "child", 0, Square(Vector2.Zero, ppu: 2f), parent);
        child.Node.LocalPosition = new Vector2(1, 0);

        // The unit square from the child's origin, through the parent: (x, y) → (3 − 2y, 1 − 2x).
        Bounds b = child.Bounds;
        // Here x and y are measured in the parent's space, where the child's square spans x from 1
        // to 2 and y from 0 to 1. That gives 3 − 2y from 1 to 3 and 1 − 2x from −3 to −1.
        Assert.Equal(new Vector2(1f, -3f), b.Min, new Vec2Comparer());
        Assert.Equal(new Vector2(3f, -1f), b.Max, new Vec2Comparer());

        child.Sprite = null;
        // Without a sprite the bounds shrink to a point at the node's world position, not at the
        // world origin.
        Assert.Equal(new Vector2(3, -1), child.Bounds.Center, new Vec2Comparer());
        Assert.Equal(Vector2.Zero, child.Bounds.Size);
    }

    [Fact]
    public void ADrawnScaleAndSwingLookLikeTheNodeScaledAndTurnedButLeaveTheNodeAlone()
    {
        using var t = TestHost.Create();
        Node parent = Parent(t.Host, new Vector2(3, 1), 30f, new Vector2(-2, 2));
        Sprite sprite = Square(new(0.25f, 0f), ppu: 2f, w: 4, h: 2);

        // A drawn squash on a node that has its own (uneven) scale, mirrored: as if the node were scaled by both.
        SpriteRenderer drawn = Add(t.Host, "drawn", 0, sprite, parent);
        drawn.Node.LocalPosition = new Vector2(1f, 0.5f);
        drawn.Node.LocalScale = new Vector2(0.5f, 1.5f);
        drawn.FlipX = true;
        SpriteRenderer scaled = Add(t.Host, "scaled", 0, sprite, parent);
        scaled.Node.LocalPosition = new Vector2(1f, 0.5f);
        // Drawn scale and node scale multiply axis by axis, so this node is given the product that
        // the other renderer should show.
        scaled.Node.LocalScale = new Vector2(0.5f * 0.9f, 1.5f * 1.1f);
        scaled.FlipX = true;
        // Taken after the node is placed and before the drawn scale is set, so the comparison at
        // the end catches a drawn scale that touches the node.
        long version = drawn.Node.TransformVersion;
        drawn.DrawScale = new Vector2(0.9f, 1.1f);
        AssertSameMatrix(scaled.SpriteToWorld, drawn.SpriteToWorld);

        // A swing from the game clock: at each frame the picture of a node scaled and turned by it, frozen while paused.
        var wave = new SpriteWave(new Vector2(0.2f, 1f), new Vector2(0.8f, 0.3f), 3f, 0.7f, Spin: true, TurnDegrees: 4f, TurnFrequency: 2f);
        SpriteRenderer swung = Add(t.Host, "swung", 0, sprite, parent);
        swung.Wave = wave;
        SpriteRenderer turned = Add(t.Host, "turned", 0, sprite, parent);
        long swungVersion = swung.Node.TransformVersion;
        Matrix3x2 first = swung.SpriteToWorld;
        for (int frame = 0; frame < 3; frame++)
        {
            t.Frames(7);
            float time = t.Host.Time.GameTime;
            // The expected scale is the wave's base plus its swing times |cos(3t + 0.7)|. At t = 0
            // the cosine is about 0.765, giving roughly 0.81 across and 1.23 up. The turn is 4 ·
            // sin(2t) degrees and uses no phase.
            turned.Node.LocalScale = new Vector2(0.2f + 0.8f * MathF.Abs(MathF.Cos(3f * time + 0.7f)), 1f + 0.3f * MathF.Abs(MathF.Cos(3f * time + 0.7f)));
            turned.Node.LocalRotation = 4f * MathF.Sin(2f * time);
            AssertSameMatrix(turned.SpriteToWorld, swung.SpriteToWorld);
        }
        // Guards against a wave that never moves.
        Assert.NotEqual(first, swung.SpriteToWorld);
        Matrix3x2 paused = swung.SpriteToWorld;
        // A time scale of zero stops the game clock while frames still run, so the matrix must
        // stay exactly equal, without tolerance.
        t.Host.Time.TimeScale = 0f;
        t.Frames(5);
        Assert.Equal(paused, swung.SpriteToWorld);
        Assert.Equal((version, swungVersion), (drawn.Node.TransformVersion, swung.Node.TransformVersion));
    }

    /// <summary>
    /// Compares to four decimals because the two matrices are reached through different float
    /// arithmetic.
    /// </summary>
    private static void AssertSameMatrix(Matrix3x2 expected, Matrix3x2 actual)
    {
        float[] e = [expected.M11, expected.M12, expected.M21, expected.M22, expected.M31, expected.M32];
        float[] a = [actual.M11, actual.M12, actual.M21, actual.M22, actual.M31, actual.M32];
        for (int i = 0; i < e.Length; i++) Assert.Equal(e[i], a[i], 4);
    }

    /// <summary>
    /// Uneven, mirrored scales above turned children produce shear, which a world position, angle
    /// and scale alone could not express; the matrix has to carry it through all three levels.
    /// </summary>
    [Fact]
    public void NodeMatrixAgreesWithNodeTransforms()
    {
        using var t = TestHost.Create();
        Node a = t.Host.CreateNode("a");
        a.LocalPosition = new Vector2(2, -1);
        a.LocalRotation = 30f;
        a.LocalScale = new Vector2(1.5f, -0.5f);
        Node b = a.CreateChild("b");
        b.LocalPosition = new Vector2(-3, 4);
        b.LocalRotation = -115f;
        b.LocalScale = new Vector2(-1f, 2f);
        Node c = b.CreateChild("c");
        c.LocalPosition = new Vector2(0.5f, 0.25f);
        c.LocalRotation = 200f;

        Matrix3x2 m = NodeMatrix.LocalToWorld(c);
        // The origin and the two unit points fix an affine map completely; the fourth point is a
        // cross-check away from the axes.
        foreach (Vector2 p in new[] { Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1), new Vector2(-2.5f, 3.5f) })
            Assert.Equal(c.TransformPoint(p), Vector2.Transform(p, m), new Vec2Comparer(1e-4f));
    }

    [Fact]
    public void SpriteRectangleMustLieInsideItsTexture()
    {
        var texture = new Texture(8, 4);
        // Each line breaks one rule: 4 + 5 = 9 passes the width of 8, a start lies below zero, a
        // width is zero, and the pixels per unit are zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new RectI(4, 0, 5, 4), Vector2.Zero, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new RectI(0, -1, 2, 2), Vector2.Zero, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new RectI(0, 0, 0, 2), Vector2.Zero, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new RectI(0, 0, 2, 2), Vector2.Zero, 0f));
        // Four pixels at two per unit give 2 units a side, and the pivot lies 1 and 0.5 units in,
        // hence the minimum of (−1, −0.5). PivotPixels counts from the rectangle's corner, so x is
        // 2 and not 6.
        var s = new Sprite(texture, new RectI(4, 0, 4, 4), new Vector2(0.5f, 0.25f), 2f);
        Assert.Equal(new Vector2(2, 2), s.Size);
        Assert.Equal(new Vector2(-1f, -0.5f), s.LocalMin);
        Assert.Equal(new Vector2(1f, 1.5f), s.LocalMax);
        Assert.Equal(new Vector2(2f, 1f), s.PivotPixels);
    }

    [Fact]
    public void ChangedPixelsBumpTheVersion()
    {
        var texture = new Texture(2, 1);
        int v = texture.Version;
        texture.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.Equal(v, texture.Version); // not until applied
        texture.Apply();
        Assert.Equal(v + 1, texture.Version);
        // Replacing all the pixels raises the version by itself, without Apply, and needs exactly
        // one colour per pixel: a single colour for this 2 × 1 texture throws.
        texture.SetPixels([new Color32(9, 9, 9, 9), new Color32(8, 8, 8, 8)]);
        Assert.Equal(v + 2, texture.Version);
        Assert.Equal(new Color32(8, 8, 8, 8), texture.GetPixel(1, 0));
        Assert.Throws<ArgumentException>(() => texture.SetPixels([new Color32(1, 1, 1, 1)]));
    }

    [Fact]
    public void CameraShowsSevenAndAHalfUnitsAboveAndBelowAndWidthFromAspect()
    {
        var camera = new Camera { Position = new Vector2(10, 5.5f) };
        camera.SetViewport(1280, 720);
        Assert.Equal(7.5f, camera.HalfHeight);
        Assert.Equal(7.5f * 16f / 9f, camera.HalfWidth, 4);
        // The view is 15 units high, so 720 rows give 720 / 15 = 48 pixels per unit.
        Assert.Equal(48f, camera.PixelsPerUnit(720));
        Assert.Equal(new Vector2(640, 360), camera.WorldToScreen(new Vector2(10, 5.5f), 1280, 720));
        // Screen y runs downwards: the top of the view, 5.5 + 7.5 = 13, lands on row 0 and the
        // bottom, −2, on row 720.
        Assert.Equal(new Vector2(0, 0), camera.WorldToScreen(new Vector2(10 - camera.HalfWidth, 13f), 1280, 720), new Vec2Comparer(1e-3f));
        Assert.Equal(new Vector2(1280, 720), camera.WorldToScreen(new Vector2(10 + camera.HalfWidth, -2f), 1280, 720), new Vec2Comparer(1e-3f));
        Assert.Equal(new Vector2(3.25f, -1f), camera.ScreenToWorld(camera.WorldToScreen(new Vector2(3.25f, -1f), 1280, 720), 1280, 720), new Vec2Comparer(1e-4f));

        camera.SetViewport(800, 600);
        // The height stays fixed and the width follows the aspect: 7.5 × 800 / 600 = 10.
        Assert.Equal(10f, camera.HalfWidth, 4);
        Assert.Equal(new Bounds(new Vector2(10, 5.5f), new Vector2(20, 15)), camera.ViewBounds);

        // An empty or broken size keeps the last good view.
        camera.SetViewport(0, 600);
        camera.Aspect = float.NaN;
        camera.HalfHeight = -1f;
        Assert.Equal(10f, camera.HalfWidth, 4);
    }

    /// <summary>Compares vectors with a tolerance.</summary>
    internal sealed class Vec2Comparer(float tolerance = 1e-4f) : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// The tolerance applies to each axis separately and includes its limit; a NaN coordinate
        /// equals nothing.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash, and with a tolerance a constant is the
        /// simple way to guarantee it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
