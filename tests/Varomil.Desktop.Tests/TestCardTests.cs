/*
 * Boots the test card on a headless TestHost, advances it by frames or seconds, and reads the
 * outcome from the host's nodes, textures and draw list. Each test boots its own host and disposes
 * it, so time starts at zero in each. Boot sets the viewport before the card starts, and the view
 * test measures against that 1280 × 720 camera.
 */
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Testing;
using Varomil.WindowScript;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>The test card runs headless without errors and animates what the window tests do not look at.</summary>
public class TestCardTests
{
    private static TestHost Boot()
    {
        var t = TestHost.Create();
        t.Host.Camera.SetViewport(1280, 720);
        TestCard.Boot.Start(t.Host, new LaunchOptions());
        return t;
    }

    private static SpriteRenderer Renderer(TestHost t, string name) =>
        t.Host.Roots.First(n => n.Name == name).GetComponent<SpriteRenderer>()!;

    [Fact]
    public void RunsWithoutErrorsAndEverySpriteIsInView()
    {
        using TestHost t = Boot();
        t.Seconds(5);
        Assert.Empty(t.Errors);
        var list = new DrawList();
        list.Collect(t.Host);
        Assert.Equal(21, list.Count);
        Bounds view = t.Host.Camera.ViewBounds;
        for (int i = 0; i < list.Count; i++)
        {
            Bounds b = list[i].Bounds;
            // Two opposite corners are enough: when Min and Max both lie in the view, so does the
            // whole box.
            Assert.True(view.Contains(b.Min) && view.Contains(b.Max), $"{list[i].Node.Name} at {b} leaves the view");
        }
    }

    [Fact]
    public void TheBarTextureChangesItsPixelsAsFramesGo()
    {
        using TestHost t = Boot();
        Texture bar = Renderer(t, "Bar").Sprite!.Texture;
        t.Frames(7);
        int version = bar.Version;
        Assert.Equal(TestCard.BarFull, bar.GetPixel(0, 0));
        Assert.Equal(TestCard.BarEmpty, bar.GetPixel(2, 1));
        t.Frames(4);
        // Frames 8 to 11 must bring exactly one new version. A texture applied anew each frame
        // would add four, and one never applied would add none.
        Assert.Equal(version + 1, bar.Version);
        Assert.Equal(TestCard.BarFull, bar.GetPixel(1, 1));
        Assert.Equal(30, TestCard.BarFilled(120));
    }

    [Fact]
    public void TheWalkerFacesTheWayItGoes()
    {
        using TestHost t = Boot();
        SpriteRenderer walker = Renderer(t, "Walker");
        t.Seconds(1);
        Assert.False(walker.FlipX);
        float x = walker.Node.Position.X;
        t.Seconds(4.5f); // past the far end and back
        Assert.True(walker.FlipX);
        Assert.True(walker.Node.Position.X < TestCard.WalkerEndX);
        Assert.NotEqual(x, walker.Node.Position.X);
    }
}
