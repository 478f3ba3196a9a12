/*
 * Checks how the UI turns anchors, pivots, sizes and row layouts into rectangles on a canvas whose
 * reference size is 1920 × 1080. A test creates a host and a canvas, places nodes through the
 * shared Rect and Box helpers, calls Layout, then reads CanvasRect or the Graphics list. Canvas
 * units have their origin at the bottom left with y upwards, and differ from screen pixels by the
 * factor Scale. After a change to the tree the tests call Layout again before they look at the
 * result.
 */
using System.Numerics;
using Varomil.Engine.Ui;
using Varomil.Testing;
using Xunit;
using static Varomil.Engine.Tests.UiTestSupport;

namespace Varomil.Engine.Tests;

public class UiLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(2400, 1080, 1.118034f)] // √1.25
    [InlineData(1280, 720, 0.6666667f)]
    [InlineData(1080, 1920, 1f)] // a portrait screen of the same area
    public void CanvasScaleIsTheGeometricMeanOfTheRatios(int w, int h, float scale)
    {
        // The scale is √(w/1920 · h/1080). For 2400 × 1080 that is √(1.25 · 1) ≈ 1.118; for 1080 ×
        // 1920 it is √(0.5625 · 1.7778) = 1, so a screen of equal area keeps its scale.
        using var t = TestHost.Create();
        t.Host.Ui.SetScreenSize(w, h);
        AssertNear(scale, t.Host.Ui.Scale, 1e-5f);
        // The looser tolerance allows for the rounded scale literals, whose error grows when
        // thousands of pixels are divided by them.
        AssertNear(new Vector2(w, h) / scale, t.Host.Ui.CanvasSize, 1e-2f);
    }

    [Fact]
    public void ScreenSizeDefaultsToTheReferenceAndIgnoresEmptySizes()
    {
        using var t = TestHost.Create();
        Assert.Equal(new Vector2(1920, 1080), t.Host.Ui.ScreenSize);
        // One bad dimension rejects the whole call: neither the 720 nor the 1280 is taken over,
        // and the scale stays at 1.
        t.Host.Ui.SetScreenSize(0, 720);
        t.Host.Ui.SetScreenSize(1280, -1);
        Assert.Equal(1f, t.Host.Ui.Scale);
    }

    [Fact]
    public void ScreenPixelsMapToCanvasUnitsWithYUp()
    {
        using var t = TestHost.Create();
        t.Host.Ui.SetScreenSize(3840, 2160);
        AssertNear(new Vector2(0, 1080), t.Host.Ui.ScreenToCanvas(Vector2.Zero));
        AssertNear(new Vector2(1920, 0), t.Host.Ui.ScreenToCanvas(new Vector2(3840, 2160)));
        // At scale 2 the pixel (1000, 500) is 500 units from the left and 250 from the top, which
        // gives y = 1080 − 250 = 830.
        AssertNear(new Vector2(500, 1080 - 250), t.Host.Ui.ScreenToCanvas(new Vector2(1000, 500)));
    }

    /// <summary>
    /// The corner is anchor · canvas + position − pivot · size. In the fourth row x is 1920 − 40 −
    /// 230 = 1650 and y is 0 + 60 − 0 = 60, because a pivot of (1, 0) hangs the node to the left of
    /// its anchor.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchor, pivot, anchored position, size → expected bottom-left corner on a 1920 × 1080 canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(860, 490) },
        { new(0.5f, 0.5f), new(0, 0), new(10, 20), new(100, 100), new(970, 560) },
        { new(0, 0), new(0, 0), new(40, 40), new(200, 200), new(40, 40) },
        { new(1, 0), new(1, 0), new(-40, 60), new(230, 230), new(1920 - 40 - 230, 60) },
        { new(1, 1), new(1, 1), new(-30, -84), new(72, 64), new(1920 - 30 - 72, 1080 - 84 - 64) },
        { new(1, 1), new(1, 1), new(-358, -84), new(72, 64), new(1920 - 358 - 72, 1080 - 84 - 64) },
        { new(0.5f, 1), new(0.5f, 1), new(0, -24), new(1600, 800), new(160, 1080 - 24 - 800) },
        { new(0, 1), new(0, 1), new(24, -20), new(230, 90), new(24, 1080 - 20 - 90) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsAndPivotPlaceTheRectangle(Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 min)
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        RectTransform rt = Rect(canvas, "n", anchor, pivot, pos, size);
        t.Host.Ui.Layout();
        AssertNear(min, rt.CanvasRect.Min);
        AssertNear(size, rt.CanvasRect.Size);
    }

    [Fact]
    public void CornerAnchoredNodesFollowTheCanvasEdgesOnAWideScreen()
    {
        using var t = TestHost.Create();
        t.Host.Ui.SetScreenSize(2400, 1080);
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        RectTransform heart = Rect(canvas, "Heart0", new(1, 1), new(1, 1), new(-30, -84), new(72, 64));
        RectTransform center = Rect(canvas, "c", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        t.Host.Ui.Layout();
        Vector2 canvasSize = t.Host.Ui.CanvasSize;
        // With the pivot at (1, 1) the heart's top right corner is the point that is positioned.
        // The canvas is about 2146.6 × 966 units here, so a layout that still used 1920 × 1080
        // would miss by far.
        AssertNear(canvasSize - new Vector2(30, 84), heart.CanvasRect.Max, 1e-2f);
        AssertNear(canvasSize * 0.5f, center.CanvasRect.Center, 1e-2f);
        // In pixels the heart is scaled by √1.25 and still 30 units from the right edge.
        AssertNear(72 * MathF.Sqrt(1.25f), heart.CanvasRect.Width * t.Host.Ui.Scale, 1e-2f);
    }

    [Fact]
    public void StretchedAnchorsFollowTheParent()
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        var full = RectTransform.Of(canvas.CreateChild("Overlay"));
        full.Stretch();
        var inset = RectTransform.Of(canvas.CreateChild("Inset"));
        inset.AnchorMin = Vector2.Zero;
        inset.AnchorMax = Vector2.One;
        // Between separated anchors SizeDelta is added to the parent's size: 1920 − 40 = 1880 and
        // 1080 − 20 = 1060. The difference is shared evenly, leaving 20 units at the sides and 10
        // above and below.
        inset.SizeDelta = new Vector2(-40, -20);
        var band = RectTransform.Of(canvas.CreateChild("Band"));
        band.AnchorMin = new Vector2(0, 0.5f);
        band.AnchorMax = new Vector2(1, 0.5f);
        // The anchors are apart in x and together in y, so the width comes from the parent while
        // 100 is the full height, from 540 − 50 = 490 upwards.
        band.SizeDelta = new Vector2(0, 100);
        t.Host.Ui.Layout();
        Assert.Equal(new UiRect(0, 0, 1920, 1080), full.CanvasRect);
        Assert.Equal(new UiRect(20, 10, 1880, 1060), inset.CanvasRect);
        Assert.Equal(new UiRect(0, 490, 1920, 100), band.CanvasRect);
    }

    [Fact]
    public void ChildrenArePlacedInTheirParentsRectangleAndScaledWithIt()
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        RectTransform panel = Rect(canvas, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 0), new(400, 200));
        RectTransform badge = Rect(panel.Node, "Badge", new(1, 1), new(0.5f, 0.5f), new(-14, -2), new(70, 70));
        t.Host.Ui.Layout();
        // The panel's centre is (1060, 540) and its top right corner (1260, 640); the badge's
        // central pivot sits at (−14, −2) from that corner, at (1246, 638).
        AssertNear(new Vector2(960 + 100 + 200 - 14, 540 + 100 - 2), badge.CanvasRect.Center);

        panel.Node.LocalScale = new Vector2(2, 2); // scales about the panel's pivot
        t.Host.Ui.Layout();
        AssertNear(new Vector2(1060, 540), panel.CanvasRect.Center);
        AssertNear(new Vector2(800, 400), panel.CanvasRect.Size);
        // The badge was (186, 98) away from the panel's centre. Doubling the panel doubles that
        // offset as well as the badge's size, so its centre moves to (1432, 736).
        AssertNear(new Vector2(1060 + 2 * 186, 540 + 2 * 98), badge.CanvasRect.Center);
        AssertNear(new Vector2(140, 140), badge.CanvasRect.Size);
    }

    [Fact]
    public void InactiveNodesAreNeitherLaidOutNorDrawn()
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        Image a = Box(canvas, "a", new(100, 100), new(50, 50));
        Image b = Box(canvas, "b", new(200, 100), new(50, 50));
        b.Node.SetActive(false);
        t.Host.Ui.Layout();
        // Comparing the whole list shows both that a is there and that b is missing.
        Assert.Equal(new Graphic[] { a }, t.Host.Ui.Graphics);
    }

    [Fact]
    public void DrawOrderIsTreeOrderAndLastSiblingMovesOnTop()
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        Image a = Box(canvas, "a", new(100, 100), new(50, 50));
        Image a1 = Box(a.Node, "a1", new(0, 0), new(10, 10));
        Image b = Box(canvas, "b", new(100, 100), new(50, 50));
        t.Host.Ui.Layout();
        Assert.Equal(new Graphic[] { a, a1, b }, t.Host.Ui.Graphics);
        // Moving a node takes its subtree along: a1 still comes right after its parent, and both
        // are now drawn over b.
        a.Node.SetAsLastSibling();
        t.Host.Ui.Layout();
        Assert.Equal(new Graphic[] { b, a, a1 }, t.Host.Ui.Graphics);
    }

    /// <summary>
    /// Builds a row of 1200 × 150 in the middle of the canvas, covering x 360 to 1560 and y 465 to
    /// 615; the numbers expected by the row tests rest on this. The control flag sets both axes:
    /// false leaves the children their own size, true gives them their preferred one.
    /// </summary>
    private static Node Row(Node canvas, bool control, Alignment align, float spacing)
    {
        RectTransform row = Rect(canvas, "Row", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1200, 150));
        var layout = row.Node.AddComponent<HorizontalLayout>();
        layout.Spacing = spacing;
        layout.ChildAlignment = align;
        layout.ControlChildWidth = control;
        layout.ControlChildHeight = control;
        return row.Node;
    }

    [Fact]
    public void RowKeepsChildSizesAndCentresTheRow()
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        Node row = Row(canvas, control: false, Alignment.MiddleCenter, spacing: 14);
        var icons = new List<Image>();
        // The position (500, 500) is there to be overridden, since the row decides where its
        // children go.
        for (int i = 0; i < 3; i++) icons.Add(Box(row, "Icon", new(500, 500), new(90, 90)));
        Image hidden = Box(row, "Hidden", Vector2.Zero, new(90, 90));
        hidden.Node.SetActive(false);
        Image leaving = Box(row, "Leaving", Vector2.Zero, new(90, 90));
        t.Host.Destroy(leaving.Node); // rows are refilled by destroying the old children in the same frame
        t.Host.Ui.Layout();
        // Neither the inactive nor the destroyed child may take up a slot or a gap, so the row is
        // 3 · 90 + 2 · 14 = 298 wide. The icons start at x 811, 915 and 1019.
        float total = 3 * 90 + 2 * 14;
        for (int i = 0; i < 3; i++)
        {
            AssertNear(new Vector2(960 - total / 2 + i * (90 + 14), 540 - 45), icons[i].RectTransform.CanvasRect.Min);
            AssertNear(new Vector2(90, 90), icons[i].RectTransform.CanvasRect.Size);
        }
    }

    [Theory]
    [InlineData(Alignment.MiddleLeft, 0f, 0.5f)]
    [InlineData(Alignment.UpperRight, 1f, 1f)]
    [InlineData(Alignment.LowerCenter, 0.5f, 0f)]
    public void RowAlignmentPlacesTheChildrenInTheRow(Alignment align, float fx, float fy)
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        Node row = Row(canvas, control: false, align, spacing: 10);
        Image a = Box(row, "a", Vector2.Zero, new(100, 50));
        Image b = Box(row, "b", Vector2.Zero, new(200, 150));
        t.Host.Ui.Layout();
        // The children take 100 + 10 + 200 = 310 units, which leaves 890 free. The alignment
        // shares that out: the row starts at x 360 when left, 805 when centred and 1250 when
        // right.
        float left = 960 - 600 + (1200 - 310) * fx;
        float bottom = 540 - 75;
        // Children are aligned vertically one by one. The taller one fills the row's 150 units and
        // stays at 465, while the other has 100 to spare and sits at 515 when aligned to the
        // middle.
        AssertNear(new Vector2(left, bottom + (150 - 50) * fy), a.RectTransform.CanvasRect.Min);
        AssertNear(new Vector2(left + 110, bottom), b.RectTransform.CanvasRect.Min);
    }

    [Fact]
    public void RowThatControlsSizesGivesChildrenTheirPreferredSize()
    {
        using var t = TestHost.Create();
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        Node row = Row(canvas, control: true, Alignment.MiddleCenter, spacing: 22);
        var labels = new List<Label>();
        foreach (string s in new[] { "12", "+", "345" })
        {
            // The 1600 × 800 given here is deliberately far from the preferred size, so a row that
            // failed to resize its children would show.
            Label l = Rect(row, "Text", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1600, 800)).Node.AddComponent<Label>();
            l.FontSize = 110;
            l.Alignment = Alignment.MiddleCenter;
            l.Text = s;
            labels.Add(l);
        }
        Image icon = Rect(row, "Icon", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(500, 500)).Node.AddComponent<Image>();
        icon.Sprite = SolidSprite(64, 32);
        // Layout runs twice so that the checks see a settled result, which a further pass over an
        // unchanged tree must keep.
        t.Host.Ui.Layout();
        t.Host.Ui.Layout();
        // NaN means there is no label to the left yet, so the gap check is left out for the first
        // one.
        float x = float.NaN;
        foreach (Label l in labels)
        {
            Vector2 pref = l.PreferredSize;
            Assert.True(pref.X > 0 && pref.Y > 100, $"preferred {pref}");
            AssertNear(pref, l.RectTransform.CanvasRect.Size);
            AssertNear(540, l.RectTransform.CanvasRect.Center.Y);
            if (!float.IsNaN(x)) AssertNear(x + 22, l.RectTransform.CanvasRect.X);
            x = l.RectTransform.CanvasRect.Max.X;
        }
        // An image's preferred size is here its sprite's 64 × 32 pixels, not the 500 × 500 set on
        // the node.
        AssertNear(new Vector2(64, 32), icon.RectTransform.CanvasRect.Size);
        AssertNear(x + 22, icon.RectTransform.CanvasRect.X);
        // Measured from the first label's left edge to the icon's right edge, so the row is
        // centred as a whole whatever widths the font gives.
        float total = icon.RectTransform.CanvasRect.Max.X - labels[0].RectTransform.CanvasRect.X;
        AssertNear(960, labels[0].RectTransform.CanvasRect.X + total / 2);
    }
}
