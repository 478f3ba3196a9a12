using System.Numerics;
using Varomil.Engine.Audio;
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;
using Xunit;

namespace Varomil.Game.Tests;

/// <summary>
/// The shipped pictures and fire sounds under src/Varomil.Desktop/Resources: each picture decodes
/// and, scaled by the loader rules of the sprite catalogue, has the world size the catalogue fixes,
/// stands where its pivot says, and has a transparent background.
/// </summary>
public class ArtPackTests
{
    public enum Fit
    {
        Hero,   // 120 px per unit, pivot 87 px above the bottom edge
        Height, // scaled to a fixed height in world units
        Panel,  // 20 units wide, pivot at the bottom centre
    }

    private const float HeroPpu = 120f;
    private const float HeroPivotPx = 87f;
    private const float PanelWidth = 20f;
    private const float HeroBody = 1.45f; // the hero's collider height with its edge radius

    /// <summary>Every pictured field of the catalogue: path, how it is scaled, its height in units and its pivot.</summary>
    public static TheoryData<string, Fit, float, float> Pictures => new()
    {
        { "Hero/idle", Fit.Hero, 0, 0 },
        { "Hero/jump", Fit.Hero, 0, 0 },
        { "Hero/run1", Fit.Hero, 0, 0 },
        { "Hero/run2", Fit.Hero, 0, 0 },
        { "Hero/run3", Fit.Hero, 0, 0 },
        { "Forest/mon_fire", Fit.Height, 1.25f, 0.03f },
        { "Forest/mon_golem", Fit.Height, 2.1f, 0.03f },
        { "Forest/mon_leaf", Fit.Height, 1.7f, 0.06f },
        { "Forest/tree_green", Fit.Height, 3.6f, 0 },
        { "Forest/tree_autumn", Fit.Height, 3.4f, 0 },
        { "Forest/tree_pine", Fit.Height, 3.8f, 0 },
        { "Forest/tree_dead", Fit.Height, 3.3f, 0 },
        { "Forest/stump", Fit.Height, 1.0f, 0 },
        { "Forest/rock", Fit.Height, 1.1f, 0 },
        { "Forest/bush", Fit.Height, 0.8f, 0 },
        { "Forest/grass", Fit.Height, 0.5f, 0 },
        { "Forest/fern", Fit.Height, 0.8f, 0 },
        { "Forest/log", Fit.Height, 1.0f, 0 },
        { "Forest/dinar", Fit.Height, 0.85f, 0.5f },
        { "Alger/mon_trash", Fit.Height, 1.5f, 0.03f },
        { "Alger/palm_city", Fit.Height, 4.2f, 0 },
        { "Alger/litter", Fit.Height, 0.45f, 0.1f },
        { "Alger/lamp", Fit.Height, 3.4f, 0 },
        { "Alger/bin", Fit.Height, 1.1f, 0 },
        { "Alger/bg_a", Fit.Panel, 0, 0 },
        { "Alger/bg_b", Fit.Panel, 0, 0 },
        { "Desert/mon_smuggler", Fit.Height, 1.55f, 0.03f },
        { "Desert/mon_masked", Fit.Height, 1.55f, 0.03f },
        { "Desert/drone", Fit.Height, 0.62f, 0.5f },
        { "Desert/blaster", Fit.Height, 0.36f, 0.5f },
        { "Desert/sapling", Fit.Height, 0.9f, 0 },
        { "Desert/pine", Fit.Height, 3.4f, 0 },
        { "Desert/palm", Fit.Height, 4.2f, 0 },
        { "Desert/hole", Fit.Height, 0.42f, 0.2f },
        { "Desert/marker", Fit.Height, 1.3f, 0 },
        { "Desert/sack", Fit.Height, 0.8f, 0.5f },
        { "Desert/bg_a", Fit.Panel, 0, 0 },
        { "Desert/bg_b", Fit.Panel, 0, 0 },
    };

    private static readonly Lazy<string> ResourcesRoot = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varomil.sln")))
                return Path.Combine(dir.FullName, "src", "Varomil.Desktop", "Resources");
        throw new InvalidOperationException("repository root (Varomil.sln) not found above " + AppContext.BaseDirectory);
    });

    /// <summary>A loader of its own for each load: a loader caches in a plain dictionary, and the cases run side by side.</summary>
    private static ResourceLoader Loader() => new(ResourcesRoot.Value);

    private static Texture Load(string path)
    {
        string file = Path.Combine(ResourcesRoot.Value, path + ".png");
        Assert.True(File.Exists(file), $"missing picture {file}");
        Texture? t = Loader().LoadTexture(path);
        Assert.True(t != null, $"{path}.png does not decode");
        return t!;
    }

    /// <summary>The sprite the catalogue makes of the picture, by its loader's rules.</summary>
    private static Sprite MakeSprite(Texture t, Fit fit, float units, float pivotY) => fit switch
    {
        Fit.Hero => Sprite.Create(t, new Vector2(0.5f, HeroPivotPx / t.Height), HeroPpu),
        Fit.Panel => Sprite.Create(t, new Vector2(0.5f, 0f), t.Width / PanelWidth),
        _ => Sprite.Create(t, new Vector2(0.5f, pivotY), t.Height / units),
    };

    /// <summary>The lowest and highest rows (0 = bottom) holding a pixel more than half opaque, or (−1, −1).</summary>
    private static (int Low, int High) OpaqueRows(Texture t)
    {
        int low = -1, high = -1;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                if (t.GetPixel(x, y).A <= 128) continue;
                if (low < 0) low = y;
                high = y;
                break;
            }
        }
        return (low, high);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PictureHasTheCatalogueSizeAndStandsOnItsPivot(string path, Fit fit, float units, float pivotY)
    {
        Texture t = Load(path);
        Sprite s = MakeSprite(t, fit, units, pivotY);
        var (low, high) = OpaqueRows(t);
        Assert.True(low >= 0, $"{path} is empty");
        float ppu = s.PixelsPerUnit;

        switch (fit)
        {
            case Fit.Hero:
                // The pivot is the body's centre, 0.725 units above the feet: the feet are on the
                // bottom edge and the figure is about as tall as the hero's body.
                Assert.True(t.Height >= 2 * HeroPivotPx, $"{path}: {t.Height} px is shorter than the body around its pivot ({2 * HeroPivotPx} px)");
                Assert.Equal(HeroPivotPx, s.Pivot.Y * t.Height, 3);
                float figure = (high - low + 1) / ppu;
                Assert.InRange(figure, 0.85f * HeroBody, 1.2f * HeroBody);
                if (path != "Hero/jump") Assert.True(low <= 2, $"{path}: the feet are {low} px above the bottom edge");
                break;
            case Fit.Panel:
                Assert.Equal(PanelWidth, s.Size.X, 4);
                Assert.Equal(0f, s.Pivot.Y);
                Assert.True(ppu >= 64f, $"{path}: {ppu:0.#} px per unit is too coarse");
                break;
            default:
                Assert.Equal(units, s.Size.Y, 4);
                Assert.InRange(ppu, 90f, 160f);
                // Standing things reach down to their pivot; nothing sinks far below it.
                float pivotPx = pivotY * t.Height;
                if (pivotY < 0.25f)
                    Assert.True(low <= pivotPx + 0.02f * t.Height + 2,
                        $"{path}: its lowest drawn row is {low} px up, its pivot {pivotPx:0.#} px");
                break;
        }

        // Transparent background: the top corners always, the bottom corners of everything but a panel.
        var corners = new List<(int X, int Y)> { (0, t.Height - 1), (t.Width - 1, t.Height - 1) };
        if (fit != Fit.Panel) corners.AddRange([(0, 0), (t.Width - 1, 0)]);
        foreach (var (x, y) in corners)
            Assert.True(t.GetPixel(x, y).A == 0, $"{path}: corner ({x}, {y}) is not transparent");
    }

    [Theory]
    [InlineData("UI/btn", 70, 60, 70, 50)]
    [InlineData("UI/bubble", 55, 55, 55, 55)]
    public void NineSlicedSkinIsLargerThanItsBorders(string path, int left, int bottom, int right, int top)
    {
        Texture t = Load(path);
        Assert.True(t.Width > left + right, $"{path}: {t.Width} px wide, borders {left} + {right}");
        Assert.True(t.Height > bottom + top, $"{path}: {t.Height} px high, borders {bottom} + {top}");
        // The stretched middle row and column must be uniform, or stretching smears them.
        int midY = bottom + (t.Height - bottom - top) / 2, midX = left + (t.Width - left - right) / 2;
        for (int x = left; x < t.Width - right; x++)
            Assert.Equal(t.GetPixel(midX, midY), t.GetPixel(x, midY));
        for (int y = bottom; y < t.Height - top; y++)
            Assert.Equal(t.GetPixel(midX, midY), t.GetPixel(midX, y));
    }

    [Theory]
    [InlineData("UI/panel_chalk", 1620, 1120)]
    [InlineData("UI/panel_wood", 1620, 960)]
    [InlineData("UI/banner", 760, 120)]
    public void StretchedSkinHasTheShapeOfItsBox(string path, int width, int height)
    {
        Texture t = Load(path);
        Assert.InRange(t.Width / (float)t.Height, 0.98f * width / height, 1.02f * width / height);
        Assert.True(t.Width >= width / 2, $"{path}: {t.Width} px is too coarse for a {width}-unit box");
    }

    private static Clip LoadClip(string path)
    {
        Assert.True(File.Exists(Path.Combine(ResourcesRoot.Value, path + ".wav")), $"missing clip {path}.wav");
        Clip? c = Loader().LoadClip(path);
        Assert.True(c != null, $"{path}.wav does not decode");
        Assert.Equal(1, c!.Channels);
        Assert.Equal(22050, c.SampleRate);
        return c;
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void IgniteIsAShortSoundStartingAndEndingInSilence()
    {
        Clip c = LoadClip("Audio/sfx_ignite");
        Assert.InRange(c.Length, 0.4f, 2f);
        float[] s = c.CopySamples();
        Assert.InRange(s.Max(Math.Abs), 0.3f, 1f);
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"ends at {s[0]} and {s[^1]}");
        Assert.True(Rms(s.AsSpan(0, s.Length / 2)) > 0.05f, "the whoosh is too quiet");
    }

    [Fact]
    public void CrackleLoopsWithoutAClick()
    {
        Clip c = LoadClip("Audio/sfx_crackle");
        Assert.True(c.Length >= 1f, $"a {c.Length} s loop repeats too often");
        float[] s = c.CopySamples();
        Assert.InRange(s.Max(Math.Abs), 0.3f, 1f);
        Assert.True(Math.Abs(s.Average()) < 0.02f, "the loop carries an offset");

        // The step from the last sample back to the first is no bigger than an ordinary step
        // inside the clip, and the level on both sides of the seam is alike.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        float median = steps[steps.Length / 2];
        float seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= 3f * median, $"the seam jumps by {seam}, a median step is {median}");
        int w = c.SampleRate / 100;
        float head = Rms(s.AsSpan(0, w)), tail = Rms(s.AsSpan(s.Length - w));
        Assert.InRange(head / tail, 0.5f, 2f);
    }
}
