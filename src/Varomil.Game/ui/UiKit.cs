using System.Globalization;
using System.Numerics;
using System.Text;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Text;
using Varomil.Engine.Ui;
using Varomil.Game.Hero;
using Varomil.Game.Sprites;
using Varomil.Game.Text;

namespace Varomil.Game.Ui;

/// <summary>A UI font and whether it is the game's own (labels then draw it regular, with tighter lines).</summary>
public readonly record struct FontChoice(Font? Face, bool Custom);

/// <summary>The UI building kit: fonts, labels, panels, buttons, skin pictures and touch buttons.</summary>

public sealed class UiKit
{
    public UiKit(Host host, Art art, TouchInput touch)
    {
        Host = host;
        Art = art;
        Touch = touch;
    }

    private Host Host { get; }
    private Art Art { get; }
    private TouchInput Touch { get; }

    /// <summary>Nine-slice border of the button skin in pixels: left, bottom, right, top.</summary>
    public static readonly Vector4 BtnBorder = new(70f, 60f, 70f, 50f);

    /// <summary>"UI/" pictures by name; a missing picture is remembered as null.</summary>
    public Dictionary<string, Sprite?> UiSprites { get; } = new(StringComparer.Ordinal);

    /// <summary>True when the game's own font resource was found.</summary>
    public bool CustomFont { get; private set; }

    private static readonly string[] OsFontNames = { "Tahoma", "Arial", "Segoe UI" };
    private static readonly Color TextShadow = new(0f, 0f, 0f, 0.6f);
    private static readonly Vector2 TextShadowOffset = new(3f, -3f);
    private static readonly Color ArtFallback = new(1f, 0.97f, 0.88f, 0.96f); // warm off-white
    // The chalkboards carry white writing, so without their picture they stay a dark board.
    private static readonly Color ChalkFallback = new(0.16f, 0.3f, 0.24f, 0.96f);
    private const float ButtonLabelRaise = 9f;
    private const float TouchIdleAlpha = 0.4f;
    private Sprite? circleSprite;

    /// <summary>The font of every label (set at start-up by <see cref="LoadFont"/>).</summary>
    public Font? font;

    /// <summary>
    /// The font in use and whether it is the game's own. Fonts never change once loaded, so a choice
    /// made once serves every kit on the same resources and kind of device.
    /// </summary>
    public FontChoice FontInUse
    {
        get => new(font, CustomFont);
        set => (font, CustomFont) = (value.Face, value.Custom);
    }

    /// <summary>Takes the font chosen before, or, with none, chooses it (<see cref="LoadFont"/>).</summary>
    public void TakeFont(FontChoice? chosen)
    {
        if (chosen is FontChoice c) FontInUse = c;
        else font = LoadFont();
    }

    /// <summary>
    /// The UI font, first found of: the game's own font; on a phone or tablet the bundled font; an
    /// operating-system font; the bundled font; the host's own. A font is taken only when it maps
    /// every character the game draws (<see cref="DrawnCharacters"/>); one that does not is refused
    /// with one line on the error output and the next is tried.
    /// </summary>
    public Font? LoadFont()
    {
        Host host = Host;
        CustomFont = false;
        Font? f = Usable(Font.FromResource(host.Resources, "Fonts/MirvekChanga"), "the game's font Fonts/MirvekChanga");
        if (f != null)
        {
            CustomFont = true;
            return f;
        }
        if (host.App.IsTouchDevice)
        {
            f = Usable(Font.FromResource(host.Resources, "Fonts/DejaVuSans-Bold"), "the font Fonts/DejaVuSans-Bold");
            if (f != null) return f;
        }
        foreach (string name in OsFontNames)
        {
            f = Usable(SystemFonts.Find(name), "the system font " + name);
            if (f != null) return f;
        }
        f = Usable(Font.FromResource(host.Resources, "Fonts/DejaVuSans-Bold"), "the font Fonts/DejaVuSans-Bold");
        if (f != null) return f;
        try
        {
            return Font.BuiltIn;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The font when it maps everything the game draws; else null, said in one line.</summary>
    private static Font? Usable(Font? f, string what)
    {
        if (f == null) return null;
        string? missing = FontCoverage.Missing(f, DrawnCharacters());
        if (missing == null) return f;
        try { Console.Error.WriteLine($"varomil: {what} is not used: it lacks characters the game draws ({missing})"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        return null;
    }

    /// <summary>
    /// Every character the game can put on screen: the Arabic letters and every form shaping gives
    /// them, the vowel marks, the digits, the Latin letters and punctuation of the key hints, and the
    /// signs of the questions and hints.
    /// </summary>
    public static IEnumerable<char> DrawnCharacters()
    {
        foreach (char c in Arabic.Letters) yield return c;
        foreach (char c in Arabic.PresentationForms()) yield return c;
        for (char c = '\u064B'; c <= '\u0652'; c++) yield return c;
        for (char c = ' '; c <= '~'; c++) yield return c;
        foreach (char c in "←→↑−×÷،؟") yield return c;
    }

    /// <summary>True when the font maps every letter form the shaping produces (a font without them shows Arabic as nothing).</summary>
    internal static bool CoversArabic(Font f)
    {
        foreach (char c in Arabic.PresentationForms())
            if (!f.HasGlyph(c)) return false;
        return true;
    }

    /// <summary>Shaped Arabic in a size tag, inside a colour tag first when a colour ("#RRGGBB") is given.</summary>
    public static string L(string arabic, int size, string? color = null)
    {
        string t = Arabic.Fix(arabic);
        if (!string.IsNullOrEmpty(color)) t = "<color=" + color + ">" + t + "</color>";
        return "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">" + t + "</size>";
    }

    /// <summary>Breaks text at spaces into lines of at most maxChars characters; longer words stand alone.</summary>
    public static string WrapWords(string text, int maxChars)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        int n = 0;
        foreach (string piece in text.Split(' '))
        {
            if (n > 0)
            {
                if (n + 1 + piece.Length <= maxChars)
                {
                    sb.Append(' ');
                    n += 1;
                }
                else
                {
                    sb.Append('\n');
                    n = 0;
                }
            }
            sb.Append(piece);
            n += piece.Length;
        }
        return sb.ToString();
    }

    /// <summary>A white label with a drop shadow, not a click target, in a 1600 × 800 box anchored and pivoted at anchor.</summary>
    public Label MakeText(Node parent, int size, Alignment align, Vector2 anchor, Vector2 pos)
    {
        Node node = parent.CreateChild("Text");
        RectTransform rt = RectTransform.Of(node);
        rt.SetAnchorsAndPivot(anchor);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = new Vector2(1600f, 800f);
        Label label = node.AddComponent<Label>();
        label.Font = font;
        label.FontSize = size;
        label.Bold = !CustomFont;
        label.LineSpacing = CustomFont ? 0.72f : 1f;
        label.Alignment = align;
        label.Color = Color.White;
        label.RichText = true;
        label.RaycastTarget = false;
        label.Wrap = false;
        label.Clip = false;
        var shadow = node.AddComponent<Shadow>();
        shadow.EffectColor = TextShadow;
        shadow.EffectDistance = TextShadowOffset;
        return label;
    }

    /// <summary>A flat-coloured image node, anchored and pivoted at the parent's centre.</summary>
    public Image Panel(Node parent, string name, Vector2 size, Color color)
    {
        Node node = parent.CreateChild(name);
        RectTransform rt = RectTransform.Of(node);
        rt.SizeDelta = size;
        Image image = node.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A picture node of that size and position (its aspect kept); it takes no clicks.</summary>
    public Image Picture(Node parent, string name, Sprite? sprite, Vector2 size, Vector2 pos)
    {
        Node node = parent.CreateChild(name);
        RectTransform rt = RectTransform.Of(node);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        Image image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A button: the "btn" skin nine-sliced in the button's colour when present, else a flat box with a thin dark outline.</summary>
    public Button MakeButton(Node parent, string label, Vector2 pos, Vector2 size, Color color, int fontSize, Action? onClick, out Label labelText)
    {
        Image image = Panel(parent, "Button", size, color);
        image.RectTransform.AnchoredPosition = pos;
        Sprite? skin = UISprite("btn", BtnBorder);
        float raise = 0f;
        if (skin != null)
        {
            image.Sprite = skin;
            image.Type = ImageType.Sliced;
            raise = ButtonLabelRaise;
        }
        else
        {
            var outline = image.Node.AddComponent<Outline>();
            outline.EffectColor = new Color(0f, 0f, 0f, 0.35f);
        }
        Button button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.HighlightedColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        button.PressedColor = new Color(0.82f, 0.82f, 0.82f, 1f);
        button.DisabledColor = new Color(1f, 1f, 1f, 0.9f);
        if (onClick != null) button.AddClickHandler(onClick);

        labelText = MakeText(image.Node, fontSize, Alignment.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0f, raise));
        labelText.RectTransform.SizeDelta = size;
        labelText.Text = label;
        // A dark outline in the button's own hue keeps the white label readable on light colours.
        var labelOutline = labelText.Node.AddComponent<Outline>();
        labelOutline.EffectColor = new Color(0.4f * color.R, 0.4f * color.G, 0.4f * color.B, 1f);
        labelOutline.EffectDistance = new Vector2(3f, -3f);
        return button;
    }

    /// <summary>The "UI/" picture of that name as a centred, nine-sliceable sprite, or null; hits and misses are cached.</summary>
    public Sprite? UISprite(string name, Vector4 border)
    {
        if (UiSprites.TryGetValue(name, out Sprite? cached)) return cached;
        Sprite? sprite = null;
        Texture? tex = Host.Resources.LoadTexture("UI/" + name);
        if (tex != null)
        {
            tex.Filter = FilterMode.Bilinear;
            sprite = new Sprite(tex, new RectI(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f, name) { Border = border };
        }
        UiSprites[name] = sprite;
        return sprite;
    }

    /// <summary>
    /// An image of a "UI/" picture (nine-sliced when a border is given); without it a warm off-white
    /// box, or a dark green one for the chalkboard, whose writing is white.
    /// </summary>
    public Image ArtImage(Node parent, string name, string sprite, Vector2 size, Vector2 pos, Vector4 border)
    {
        Node node = parent.CreateChild(name);
        RectTransform rt = RectTransform.Of(node);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        Image image = node.AddComponent<Image>();
        image.Sprite = UISprite(sprite, border);
        image.Type = border.LengthSquared() >= 1e-10f ? ImageType.Sliced : ImageType.Simple;
        image.RaycastTarget = false;
        if (image.Sprite == null) image.Color = sprite == "panel_chalk" ? ChalkFallback : ArtFallback;
        return image;
    }

    /// <summary>The shared soft-edged white disc (64 × 64 pixels), made on first use.</summary>
    public Sprite Circle()
    {
        if (circleSprite != null) return circleSprite;
        const int n = 64;
        var tex = new Texture(n, n, FilterMode.Bilinear, "circle");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(31.5f - d, 0f, 1f)));
            }
        tex.Apply();
        circleSprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100f, "circle");
        return circleSprite;
    }

    /// <summary>A round on-screen control reporting to <see cref="TouchInput"/>, with a label or a centred icon.</summary>
    public Node TouchBtn(Node parent, string id, string label, Sprite? icon, Vector2 anchor, Vector2 pos, float size)
    {
        Node node = parent.CreateChild("Touch_" + id);
        RectTransform rt = RectTransform.Of(node);
        rt.SetAnchorsAndPivot(anchor);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = new Vector2(size, size);
        Image image = node.AddComponent<Image>();
        image.Sprite = Circle();
        image.Color = new Color(1f, 1f, 1f, TouchIdleAlpha);
        TouchButton button = node.AddComponent<TouchButton>();
        button.id = id;
        button.touch = Touch;
        if (icon == null)
        {
            Label text = MakeText(node, (int)(size * 0.45f), Alignment.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero);
            text.RectTransform.SizeDelta = new Vector2(size, size);
            text.Text = label;
        }
        else
        {
            Picture(node, "Icon", icon, new Vector2(0.55f * size, 0.55f * size), Vector2.Zero);
        }
        return node;
    }
}
