/*
 * Builds UiTestScreen without a window, once with no resources and once with the game's skins, and
 * checks the layout after one frame. The collection declared here is shared by name with
 * UiWindowTests.
 */
using Varomil.Engine.Ui;
using Varomil.Game;
using Varomil.Game.Text;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>
/// DisableParallelization keeps this collection from running beside other collections, and tests
/// within one collection run one after another.
/// </summary>
[CollectionDefinition("UI test screen", DisableParallelization = true)]
public sealed class UiTestScreenCollection
{
}

[Collection("UI test screen")]
public class UiTestScreenTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTestScreenLaysOutHeadless(bool skins)
    {
        using var t = TestHost.Create(skins ? Path.Combine(AppContext.BaseDirectory, "Resources") : null);
        t.Host.Ui.SetScreenSize(1280, 720);
        UiTestScreen.Parts p = UiTestScreen.Build(t.Host);
        t.Frame();
        Assert.Equal(2, p.Title.LineCount);
        Assert.Equal(Arabic.Fix(UiTestScreen.TitleLine) + "\n" + Arabic.Fix(UiTestScreen.SecondLine), p.Title.PlainText);
        // A nine-sliced image is drawn as a 3 × 3 grid, one quad for each slice.
        Assert.Equal(9, CountQuads(t, p.Panel));
        Assert.Equal(skins, p.Button.TargetGraphic is Image { IsSliced: true });
        Assert.Equal(skins ? 9f : 0f, p.ButtonLabel.RectTransform.AnchoredPosition.Y);
        // The row's three labels sit side by side, 22 units apart, centred on the row.
        UiRect a = p.RowLabels[0].RectTransform.CanvasRect, c = p.RowLabels[2].RectTransform.CanvasRect;
        Assert.True(a.Max.X < p.RowLabels[1].RectTransform.CanvasRect.X && p.RowLabels[1].RectTransform.CanvasRect.Max.X < c.X);
        Assert.Equal(p.Row.Node.GetComponent<RectTransform>()!.CanvasRect.Center.X, (a.X + c.Max.X) / 2, 2);
        Assert.Empty(t.Errors);
    }

    private static int CountQuads(TestHost t, Image image)
    {
        int n = 0;
        UiRect r = image.RectTransform.CanvasRect;
        // The texture alone could match another image elsewhere on the canvas, so a quad also
        // needs its centre inside this image's rectangle to count.
        foreach (UiDrawCommand c in t.Host.Ui.BuildDrawList())
            if (c.Type == UiDrawCommand.Kind.Quad && c.Texture == image.Sprite!.Texture && r.Contains(c.Dest.Center)) n++;
        return n;
    }
}
