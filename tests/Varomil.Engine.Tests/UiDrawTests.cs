/*
 * Checks the list of draw commands the UI builds for images, labels and their effects, without
 * rendering anything. Each test creates a host, puts components on a canvas, and reads the
 * commands through Draw. Many checks go by index, because commands come in drawing order: effect
 * copies first, then the graphic itself. Rectangles are given by their lower-left corner and size,
 * in canvas units for Dest and sprite pixels for Source.
 */
using System.Numerics;
using Varomil.Engine.Ui;
using Varomil.Testing;
using Xunit;
using static Varomil.Engine.Tests.UiTestSupport;

namespace Varomil.Engine.Tests;

public class UiDrawTests
{
    /// <summary>
    /// Builds the list anew on each call and copies it, so a test can change a component and call
    /// again to see the effect.
    /// </summary>
    private static List<UiDrawCommand> Draw(TestHost t) => new(t.Host.Ui.BuildDrawList());

    [Fact]
    public void AnImageWithoutSpriteIsAFlatColouredQuad()
    {
        using var t = TestHost.Create();
        Image img = Box(t.Host.Ui.CreateCanvas("HUD"), "Panel", new(960, 540), new(440, 140));
        img.Color = new Color(0.15f, 0.68f, 0.38f, 1f);
        var cmds = Draw(t);
        UiDrawCommand q = Assert.Single(cmds);
        Assert.Equal(UiDrawCommand.Kind.Quad, q.Type);
        Assert.Null(q.Texture);
        // The box is placed by its centre: 960 - 440 / 2 = 740 and 540 - 140 / 2 = 470.
        Assert.Equal(new UiRect(740, 470, 440, 140), q.Dest);
        Assert.Equal(img.Color, q.Color);
    }

    [Fact]
    public void NineSlicesKeepTheBorderSizeAndStretchTheRest()
    {
        using var t = TestHost.Create();
        Image img = Box(t.Host.Ui.CreateCanvas("HUD"), "Button", new(500, 500), new(440, 140));
        // The border is given as left, bottom, right, top: 70, 60, 70 and 50 pixels.
        img.Sprite = SolidSprite(200, 160, new Vector4(70, 60, 70, 50));
        img.Type = ImageType.Sliced;
        var cmds = Draw(t);
        // Pieces 0, 4 and 8, checked below, are the diagonal of the 3 × 3 grid. The borders take
        // 140 of the 440 width and 110 of the 140 height, which leaves 300 × 30 for the centre.
        Assert.Equal(9, cmds.Count);
        // Bottom-left corner: 70 × 60 units from 70 × 60 pixels.
        Assert.Equal(new UiRect(280, 430, 70, 60), cmds[0].Dest);
        Assert.Equal(new UiRect(0, 0, 70, 60), cmds[0].Source);
        // Centre: what is left of the rectangle, from the sprite's middle pixels.
        Assert.Equal(new UiRect(350, 490, 300, 30), cmds[4].Dest);
        Assert.Equal(new UiRect(70, 60, 60, 50), cmds[4].Source);
        // Top-right corner.
        Assert.Equal(new UiRect(650, 520, 70, 50), cmds[8].Dest);
        Assert.Equal(new UiRect(130, 110, 70, 50), cmds[8].Source);
    }

    [Fact]
    public void NineSliceBordersShrinkWhenTheRectangleIsSmallerThanThem()
    {
        using var t = TestHost.Create();
        Image img = Box(t.Host.Ui.CreateCanvas("HUD"), "Small", new(500, 500), new(70, 55));
        img.Sprite = SolidSprite(200, 160, new Vector4(70, 60, 70, 50));
        img.Type = ImageType.Sliced;
        var cmds = Draw(t);
        float width = 0;
        // Sums the pieces of the bottom row, those sharing the first piece's Y. The side borders
        // want 140 units in 70, so they halve to 35 each and leave nothing for the middle. The sum
        // is right whether or not an empty middle piece is in the list.
        foreach (UiDrawCommand c in cmds) if (c.Dest.Y == cmds[0].Dest.Y) width += c.Dest.Width;
        AssertNear(70, width);
        AssertNear(30, cmds[0].Dest.Height); // 60 of 110 border units in 55
    }

    [Fact]
    public void ASlicedImageWithoutBorderDrawsSimple()
    {
        using var t = TestHost.Create();
        Image img = Box(t.Host.Ui.CreateCanvas("HUD"), "Panel", new(500, 500), new(300, 100));
        img.Sprite = SolidSprite(64, 64);
        img.Type = ImageType.Sliced;
        // With no border there is nothing to slice, so one quad stretches the whole sprite.
        UiDrawCommand q = Assert.Single(Draw(t));
        Assert.Equal(new UiRect(350, 450, 300, 100), q.Dest);
        Assert.Equal(new UiRect(0, 0, 64, 64), q.Source);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 475, 450, 50, 100)]
    [InlineData(0f, 0f, 450, 450, 50, 100)]
    [InlineData(1f, 1f, 500, 450, 50, 100)]
    public void PreservedAspectFitsTheSpriteInsideTheRectangleByThePivot(float px, float py, float x, float y, float w, float h)
    {
        using var t = TestHost.Create();
        // The position moves along with the pivot, so the rectangle covers 450 to 550 on both axes
        // in each case and only the pivot's effect on the fitting differs.
        RectTransform rt = Rect(t.Host.Ui.CreateCanvas("HUD"), "Icon", Vector2.Zero, new(px, py), new(450 + 100 * px, 450 + 100 * py), new(100, 100));
        Image img = rt.Node.AddComponent<Image>();
        img.Sprite = SolidSprite(32, 64);
        img.PreserveAspect = true;
        // A 32 × 64 sprite fitted to a height of 100 is 50 wide. The 50 units left over are split
        // by the pivot: x = 450 + 50 * px, which gives 450, 475 or 500.
        Assert.Equal(new UiRect(x, y, w, h), Assert.Single(Draw(t)).Dest);
    }

    [Fact]
    public void ShadowsAndOutlinesAreFlatCopiesDrawnFirstInComponentOrder()
    {
        using var t = TestHost.Create();
        Image img = Box(t.Host.Ui.CreateCanvas("HUD"), "Bubble", new(500, 500), new(100, 100));
        img.Color = new Color(1f, 0.98f, 0.92f, 0.5f);
        var shadow = img.Node.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.6f);
        shadow.EffectDistance = new Vector2(3, -3);
        var outline = img.Node.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0.38f, 0.2f, 1f);
        outline.EffectDistance = new Vector2(5, -5);
        var cmds = Draw(t);
        // One shadow copy, eight outline copies, then the image.
        Assert.Equal(1 + 8 + 1, cmds.Count);
        Assert.Equal(new UiRect(453, 447, 100, 100), cmds[0].Dest);
        Assert.Equal(new Color(0, 0, 0, 0.3f), cmds[0].Color); // alpha times the image's
        // A set drops duplicates, so a count of eight proves that the outline copies all lie at
        // different offsets. The three looked up below show that sides are covered as well as
        // corners.
        var offsets = new HashSet<Vector2>();
        for (int i = 1; i <= 8; i++)
        {
            offsets.Add(cmds[i].Dest.Min - new Vector2(450, 450));
            // The outline's full alpha is also multiplied by the image's 0.5.
            Assert.Equal(new Color(0f, 0.38f, 0.2f, 0.5f), cmds[i].Color);
        }
        Assert.Equal(8, offsets.Count);
        Assert.Contains(new Vector2(5, -5), offsets);
        Assert.Contains(new Vector2(-5, 0), offsets);
        Assert.Contains(new Vector2(0, 5), offsets);
        Assert.Equal(img.Color, cmds[9].Color);
        Assert.Equal(new UiRect(450, 450, 100, 100), cmds[9].Dest);

        outline.Enabled = false;
        // Switching the outline off removes its eight copies and leaves the shadow and the image.
        Assert.Equal(2, Draw(t).Count);
    }

    [Fact]
    public void LabelRunsAreDrawnAtTheirBaselinesWithTheirColours()
    {
        using var t = TestHost.Create();
        RectTransform rt = Rect(t.Host.Ui.CreateCanvas("HUD"), "Text", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1600, 800));
        Label l = rt.Node.AddComponent<Label>();
        l.FontSize = 50;
        l.Alignment = Alignment.MiddleCenter;
        l.Color = new Color(1, 1, 1, 0.5f);
        l.Text = "ab<color=#9BE38F>cd</color>";
        var shadow = rt.Node.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.6f);
        shadow.EffectDistance = new Vector2(3, -3);
        var cmds = Draw(t);
        // The colour tag splits the text into two runs, and the shadow copies both: two shadow
        // commands, then two for the label.
        Assert.Equal(4, cmds.Count);
        Assert.All(cmds, c => Assert.Equal(UiDrawCommand.Kind.Text, c.Type));
        Assert.Equal(new Color(0, 0, 0, 0.3f), cmds[0].Color);
        // The shadow of the coloured run is black too: effect copies ignore the tag's colour.
        Assert.Equal(new Color(0, 0, 0, 0.3f), cmds[1].Color);
        Assert.Equal(l.Color, cmds[2].Color);
        Color.TryParseHex("#9BE38F", out Color green);
        // The tag sets red, green and blue, while the alpha still comes from the label's own
        // colour.
        Assert.Equal(green.WithAlpha(0.5f), cmds[3].Color);
        // A command names its run as a slice of Text by Start and Length, so Text must not be
        // taken as the run itself.
        Assert.Equal("cd", cmds[3].Text!.Substring(cmds[3].Start, cmds[3].Length));
        AssertNear(cmds[2].Origin + new Vector2(3, -3), cmds[0].Origin);
        // Run origins are relative to the label's rectangle, whose left edge is at 160: the canvas
        // centre at 960 less half of 1600.
        AssertNear(160 + l.Runs[0].Origin.X, cmds[2].Origin.X);
        Assert.Equal(50f, cmds[2].PixelSize);
    }
}
