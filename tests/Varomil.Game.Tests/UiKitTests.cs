/*
 * Pins down the look and behaviour of the UI kit: text wrapping and markup, font choice, labels,
 * touch buttons, skinned and plain buttons, art images and panels. Most tests create a
 * headless-style TestHost, get a kit and a canvas from Kit, build one widget and read its
 * components back. Tests that depend on art or fonts first fill a UiKitResources folder and pass
 * its Root to the host, so a missing file is as easy to set up as a present one. Clicks go through
 * the host's pointer calls and need a frame before their effect is checked.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Text;
using Varomil.Engine.Ui;
using Varomil.Game;
using Varomil.Game.Hero;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests;

public class UiKitTests
{
    /// <summary>
    /// The kit and the canvas belong to the host passed in, so they are only usable while the test
    /// keeps that host alive.
    /// </summary>
    private static (UiKit game, Node hud) Kit(TestHost t)
    {
        var game = PlatformerGame.Kit(t.Host);
        return (game, t.Host.Ui.CreateCanvas("HUD"));
    }

    /// <summary>
    /// The limit is inclusive: "abc def" is exactly 7 characters and stays whole, while adding "
    /// ghi" would make 11. A single word longer than the limit is kept unbroken, as with the 50
    /// letters against 38.
    /// </summary>
    [Theory]
    [InlineData("abc def ghi", 7, "abc def\nghi")]
    [InlineData("abc def ghi", 3, "abc\ndef\nghi")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwx", 38, "abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwx")]
    [InlineData("abc  def", 20, "abc  def")]      // an empty piece inside a line: two spaces
    [InlineData("abcd  ef", 4, "abcd\nef")]       // at the start of a line it adds nothing
    [InlineData("ab", 1, "ab")]
    [InlineData("", 10, "")]
    public void WrapWordsBreaksAtSpaces(string text, int max, string expected) =>
        Assert.Equal(expected, UiKit.WrapWords(text, max));

    [Fact]
    public void LPutsTheColourTagInsideTheSizeTag()
    {
        // The expected text goes through the same shaping as the kit's, so the test fixes the tags
        // and their order and not the shaped letters.
        string shaped = Arabic.Fix("لعب");
        Assert.Equal("<size=40>" + shaped + "</size>", UiKit.L("لعب", 40));
        Assert.Equal("<size=38><color=#9BE38F>" + shaped + "</color></size>", UiKit.L("لعب", 38, "#9BE38F"));
        var spans = new List<TextSpan>();
        // Parsing must give back the bare shaped text, with the tags turned into a span whose size
        // is 38 and not the 10 passed in.
        Assert.Equal(shaped, RichText.Parse(UiKit.L("لعب", 38, "#9BE38F"), 10, true, spans));
        Assert.True(spans[0].HasColor && spans[0].Size == 38);
    }

    [Fact]
    public void MakeTextMakesAWhiteShadowedLabelThatTouchesPassThrough()
    {
        using var t = TestHost.Create();
        var (game, hud) = Kit(t);
        // No resource folder is given here, so this covers the label without the game's own font:
        // bold, with line spacing 1.
        Label l = game.MakeText(hud, 38, Alignment.UpperCenter, new Vector2(0.5f, 1f), new Vector2(0, -24));
        Assert.Equal("Text", l.Node.Name);
        Assert.Same(game.font, l.Font);
        Assert.Equal(38, l.FontSize);
        Assert.True(l.Bold);
        Assert.Equal(1f, l.LineSpacing);
        Assert.Equal(Color.White, l.Color);
        Assert.True(l.RichText);
        // One assertion covers three flags: if any of them is true, the test fails.
        Assert.False(l.RaycastTarget || l.Wrap || l.Clip);
        RectTransform rt = l.RectTransform;
        // Both anchors and the pivot sit at the top centre, so the offset of -24 moves the label's
        // top edge down from the canvas's top edge.
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)), (rt.AnchorMin, rt.AnchorMax, rt.Pivot));
        Assert.Equal(new Vector2(0, -24), rt.AnchoredPosition);
        Assert.Equal(new Vector2(1600, 800), rt.SizeDelta);
        Shadow s = l.Node.GetComponent<Shadow>()!;
        Assert.Equal(new Color(0, 0, 0, 0.6f), s.EffectColor);
        Assert.Equal(new Vector2(3, -3), s.EffectDistance);
    }

    [Fact]
    public void TheGamesOwnFontDrawsNormalWithTightLines()
    {
        // The bytes are those of DejaVu Sans Bold, saved under the name the kit looks for. The kit
        // must therefore recognise its font by the file name, and that name is also what Font.Name
        // reports.
        using var res = new UiKitResources().Font("Fonts/MirvekChanga");
        using var t = TestHost.Create(res.Root);
        var (game, hud) = Kit(t);
        Assert.True(game.CustomFont);
        Assert.Equal("MirvekChanga", game.font!.Name);
        Label l = game.MakeText(hud, 50, Alignment.MiddleCenter, new Vector2(0.5f), Vector2.Zero);
        Assert.False(l.Bold);
        // Tight spacing and the missing bold go with CustomFont; the fallback label in the test
        // above has 1 and bold.
        Assert.Equal(0.72f, l.LineSpacing);
    }

    /// <summary>
    /// The touch case is tried only with the bundled font present; the desktop case is tried with
    /// and without it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void FallbackFontsAlwaysGiveAFontThatShowsArabic(bool touch, bool bundled)
    {
        using var res = new UiKitResources();
        if (bundled) res.Font("Fonts/DejaVuSans-Bold");
        using var t = TestHost.Create(res.Root, touch: touch);
        var kit = PlatformerGame.Kit(t.Host);
        Font? f = kit.font;
        Assert.NotNull(f);
        // A font in the folder does not count as custom unless it has the game's own font name.
        Assert.False(kit.CustomFont);
        Assert.True(UiKit.CoversArabic(f!));
        if (touch) Assert.Equal("DejaVuSans-Bold", f!.Name); // the resource wins over the system on a phone
    }

    [Fact]
    public void ABrokenGameFontFallsBack()
    {
        using var res = new UiKitResources();
        Directory.CreateDirectory(Path.Combine(res.Root, "Fonts"));
        // The file has the right name but unreadable contents, so finding it is not enough: the
        // kit must survive the failed load and still end up with a font.
        File.WriteAllText(Path.Combine(res.Root, "Fonts", "MirvekChanga.ttf"), "not a font");
        using var t = TestHost.Create(res.Root);
        var kit = PlatformerGame.Kit(t.Host);
        Assert.NotNull(kit.font);
        Assert.False(kit.CustomFont);
    }

    /// <summary>
    /// The expected sizes are 0.45 of the button's size with the fraction dropped: 200 gives 90,
    /// 120 gives 54, and 230 gives 103.5, so 103.
    /// </summary>
    [Theory]
    [InlineData(200f, 90)]
    [InlineData(230f, 103)]
    [InlineData(120f, 54)]
    public void TouchButtonLabelsAreSizedFromTheButton(float size, int fontSize)
    {
        using var t = TestHost.Create();
        var (game, hud) = Kit(t);
        Node b = game.TouchBtn(hud, "left", "←", null, Vector2.Zero, new Vector2(40, 40), size);
        Label l = b.GetComponentInChildren<Label>()!;
        Assert.Equal(fontSize, l.FontSize);
        Assert.Equal(new Vector2(size, size), l.RectTransform.SizeDelta);
        Assert.Equal("←", l.Text);
    }

    [Fact]
    public void TouchButtonsAreSoftDiscsWithTheirIdAndAnIconWhenGiven()
    {
        using var t = TestHost.Create();
        var (game, hud) = Kit(t);
        var icon = game.Circle();
        // The empty text together with an icon is what leaves the button without a label, as the
        // last assertion checks.
        Node b = game.TouchBtn(hud, "water", "", icon, new Vector2(1, 0), new Vector2(-300, 40), 190);
        Assert.Equal("Touch_water", b.Name);
        Image img = b.GetComponent<Image>()!;
        Assert.Same(game.Circle(), img.Sprite);
        Assert.Equal(new Color(1, 1, 1, 0.4f), img.Color);
        Assert.True(img.RaycastTarget);
        TouchButton tb = b.GetComponent<TouchButton>()!;
        Assert.Equal("water", tb.id);
        // The touch button must hold the very image on its own node, not a copy or the icon's
        // image.
        Assert.Same(img, tb.img);
        RectTransform rt = img.RectTransform;
        Assert.Equal((new Vector2(1, 0), new Vector2(1, 0)), (rt.AnchorMin, rt.Pivot));
        Assert.Equal(new Vector2(190, 190), rt.SizeDelta);
        Node iconNode = b.Find("Icon")!;
        Image iconImg = iconNode.GetComponent<Image>()!;
        Assert.True(iconImg.PreserveAspect);
        Assert.False(iconImg.RaycastTarget);
        // The icon takes 0.55 of the button's side, here 104.5 of 190, and is centred on neither a
        // rounded nor a fixed size.
        Assert.Equal(new Vector2(0.55f * 190, 0.55f * 190), iconImg.RectTransform.SizeDelta);
        Assert.Null(b.GetComponentInChildren<Label>());
    }

    [Fact]
    public void TheCircleIsAnOpaqueDiscWithAOnePixelSoftRim()
    {
        using var t = TestHost.Create();
        var kit = PlatformerGame.Kit(t.Host);
        Sprite c = kit.Circle();
        // The second call must return the same sprite, so the disc is drawn once per kit.
        Assert.Same(c, kit.Circle());
        Texture tex = c.Texture;
        Assert.Equal((64, 64), (tex.Width, tex.Height));
        Assert.Equal(new Vector2(0.5f), c.Pivot);
        Assert.Equal(255, tex.GetPixel(32, 32).A);
        Assert.Equal(0, tex.GetPixel(0, 0).A);
        // The distances fit a centre at 31.5, 31.5 and an alpha of 31.5 minus the distance, held
        // between 0 and 1. Here that is below 0; one pixel further in it is 0.996, and 0.996 times
        // 255 rounds to 254.
        Assert.Equal(0, tex.GetPixel(0, 31).A);     // 31.504 from the centre
        Assert.Equal(254, tex.GetPixel(1, 31).A);   // 30.504: alpha 0.996
        // This rim pixel is transparent yet still white, so blending it with its neighbours cannot
        // darken the edge.
        Assert.Equal(255, tex.GetPixel(31, 63).R);
    }

    [Fact]
    public void UISpriteCachesHitsAndMisses()
    {
        using var res = new UiKitResources().Picture("UI/panel_chalk", 300, 200);
        using var t = TestHost.Create(res.Root);
        var kit = PlatformerGame.Kit(t.Host);
        Sprite? s = kit.UISprite("panel_chalk", new Vector4(10, 20, 30, 40));
        Assert.NotNull(s);
        Assert.Equal(new Vector4(10, 20, 30, 40), s!.Border);
        Assert.Equal(FilterMode.Bilinear, s.Texture.Filter);
        Assert.Equal((new Vector2(0.5f), 100f, new RectI(0, 0, 300, 200)), (s.Pivot, s.PixelsPerUnit, s.Rect));
        // The cache goes by name alone, so a different border in a later request is ignored.
        Assert.Same(s, kit.UISprite("panel_chalk", Vector4.Zero)); // the first border stays
        Assert.Null(kit.UISprite("banner", Vector4.Zero));
        // A miss is stored as a key too, which is how the next request knows not to look again.
        Assert.True(kit.UiSprites.ContainsKey("banner"));

        // Later requests never go back to the resources: once the picture exists the game still sees the miss;
        // another game (its own kit) finds it.
        res.Picture("UI/banner", 10, 10);
        // The second host reads the same folder but has its own kit, and so an empty cache.
        using var t2 = TestHost.Create(res.Root);
        Assert.Null(kit.UISprite("banner", Vector4.Zero));
        Assert.NotNull(PlatformerGame.Kit(t2.Host).UISprite("banner", Vector4.Zero));
    }

    [Fact]
    public void ButtonsWithTheSkinAreNineSlicedWithARaisedOutlinedLabel()
    {
        using var res = new UiKitResources().Picture("UI/btn", 200, 160);
        using var t = TestHost.Create(res.Root);
        var (game, hud) = Kit(t);
        var green = new Color(39 / 255f, 174 / 255f, 96 / 255f, 1f);
        int clicks = 0;
        // The handler only counts, so the end of the test can tell one click from none or two.
        Button b = game.MakeButton(hud, "x", new Vector2(250, -400), new Vector2(440, 140), green, 46, () => clicks++, out Label label);
        Image img = (Image)b.TargetGraphic!;
        Assert.Equal("Button", b.Node.Name);
        Assert.True(img.IsSliced);
        Assert.Equal(UiKit.BtnBorder, img.Sprite!.Border);
        Assert.Equal(green, img.Color);
        Assert.Null(b.Node.GetComponent<Outline>());
        // The label keeps the button's full size and is only shifted up by 9.
        Assert.Equal(new Vector2(0, 9), label.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(440, 140), label.RectTransform.SizeDelta);
        Assert.Equal(46, label.FontSize);
        Outline o = label.Node.GetComponent<Outline>()!;
        // The outline is the button's colour with each channel at 0.4 and full alpha, so it
        // changes with the colour passed in.
        Assert.Equal(new Color(0.4f * green.R, 0.4f * green.G, 0.4f * green.B, 1f), o.EffectColor);
        Assert.Equal(new Vector2(3, -3), o.EffectDistance);
        Assert.Equal(new Vector2(250, -400), img.RectTransform.AnchoredPosition);

        // The button's offset is measured from the canvas centre at 960, 540 with y pointing up,
        // so the pointer lands at 1210, 140.
        t.PointerDown(1, new Vector2(960 + 250, 540 - 400));
        t.PointerUp(1, new Vector2(960 + 250, 540 - 400));
        t.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ButtonsWithoutTheSkinAreFlatWithAThinDarkOutlineAndAnOutlinedLabel()
    {
        using var t = TestHost.Create();
        var (game, hud) = Kit(t);
        var blue = new Color(47 / 255f, 128 / 255f, 237 / 255f, 1f);
        // The click handler is null on purpose: the click at the end must pass without an error
        // being logged.
        Button b = game.MakeButton(hud, "القائمة", Vector2.Zero, new Vector2(230, 90), blue, 38, null, out Label label);
        Image img = (Image)b.TargetGraphic!;
        Assert.Null(img.Sprite);
        Assert.Equal(blue, img.Color);
        Outline o = b.Node.GetComponent<Outline>()!;
        Assert.Equal(new Color(0, 0, 0, 0.35f), o.EffectColor);
        Assert.Equal(new Vector2(1, -1), o.EffectDistance);
        Assert.Equal(Vector2.Zero, label.RectTransform.AnchoredPosition);
        // The white label keeps a dark outline of the button's hue, so it reads on light colours too.
        Outline lo = label.Node.GetComponent<Outline>()!;
        Assert.Equal(new Color(0.4f * blue.R, 0.4f * blue.G, 0.4f * blue.B, 1f), lo.EffectColor);
        // A tint above 1 brightens the button under the pointer, and one below 1 darkens it while
        // pressed.
        Assert.Equal(new Color(1.08f, 1.08f, 1.08f, 1f), b.HighlightedColor);
        Assert.Equal(new Color(0.82f, 0.82f, 0.82f, 1f), b.PressedColor);
        Assert.Equal(new Color(1f, 1f, 1f, 0.9f), b.DisabledColor);
        Assert.Equal(Color.White, b.NormalColor);
        t.PointerDown(1, new Vector2(960, 540));
        t.PointerUp(1, new Vector2(960, 540));
        t.Frame();
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void ArtImagesFallBackToAWarmOffWhiteBoxAndTheChalkboardToADarkOne()
    {
        using var res = new UiKitResources().Picture("UI/bubble", 200, 200);
        using var t = TestHost.Create(res.Root);
        var (game, hud) = Kit(t);
        // Only the bubble picture exists in this folder, so both panel names miss and get a plain
        // coloured box.
        Image board = game.ArtImage(hud, "MessageBoard", "panel_chalk", new Vector2(1620, 1120), new Vector2(0, -20), Vector4.Zero);
        Assert.Null(board.Sprite);
        // White chalk writing must stay readable on the board's stand-in.
        Assert.True(board.Color.R + board.Color.G + board.Color.B < 1f, $"chalkboard stand-in {board.Color}");
        Image wood = game.ArtImage(hud, "QuizPanel", "panel_wood", new Vector2(1620, 960), Vector2.Zero, Vector4.Zero);
        Assert.Equal(new Color(1f, 0.97f, 0.88f, 0.96f), wood.Color);
        Assert.False(board.RaycastTarget);
        Assert.Equal(new Vector2(1620, 1120), board.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0, -20), board.RectTransform.AnchoredPosition);

        Image sliced = game.ArtImage(hud, "Bubble", "bubble", new Vector2(1300, 150), Vector2.Zero, new Vector4(55));
        Assert.Equal(ImageType.Sliced, sliced.Type);
        Assert.Equal(Color.White, sliced.Color);
        // The same picture was just asked for with a border of 55, yet this image must be Simple:
        // the type follows the border given in this call.
        Image simple = game.ArtImage(hud, "Plain", "bubble", new Vector2(100, 100), Vector2.Zero, Vector4.Zero);
        Assert.Equal(ImageType.Simple, simple.Type);
    }

    [Fact]
    public void PanelsAreCentredFlatImages()
    {
        using var t = TestHost.Create();
        var (game, hud) = Kit(t);
        Image p = game.Panel(hud, "Overlay", new Vector2(300, 200), new Color(0.05f, 0.05f, 0.12f, 0.6f));
        // The canvas rectangle is read only after a layout pass, which works out positions from
        // the anchors and sizes.
        t.Host.Ui.Layout();
        Assert.Equal("Overlay", p.Node.Name);
        // Centring on 1920 by 1080 gives (1920 - 300) / 2 = 810 and (1080 - 200) / 2 = 440.
        Assert.Equal(new UiRect(810, 440, 300, 200), p.RectTransform.CanvasRect);
        Assert.Equal(new Color(0.05f, 0.05f, 0.12f, 0.6f), p.Color);
    }
}
