using System.Numerics;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;
using Varomil.Testing;

namespace Varomil.Engine.Tests;

/// <summary>Small builders for UI tests.</summary>
internal static class UiTestSupport
{
    /// <summary>The repository's root folder (found upwards from the test binaries).</summary>
    public static string RepoRoot => SourceTree.Root;

    public static string BundledFont => SourceTree.BundledFont;

    /// <summary>A node with a rect transform placed by anchors (both), pivot, position and size.</summary>
    public static RectTransform Rect(Node parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        Node n = parent.CreateChild(name);
        RectTransform rt = RectTransform.Of(n);
        rt.SetAnchors(anchor);
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A flat-colour image node centred at a canvas point.</summary>
    public static Image Box(Node parent, string name, Vector2 center, Vector2 size)
    {
        RectTransform rt = Rect(parent, name, Vector2.Zero, new Vector2(0.5f), center, size);
        return rt.Node.AddComponent<Image>();
    }

    public static Sprite SolidSprite(int w, int h, Vector4 border = default, float ppu = 100f)
    {
        var tex = new Texture(w, h, FilterMode.Bilinear);
        return new Sprite(tex, new RectI(0, 0, w, h), new Vector2(0.5f), ppu) { Border = border };
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Xunit.Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Xunit.Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
