using System.Numerics;
using System.Runtime.InteropServices;
using Varomil.Engine.Text;

namespace Varomil.Engine.Ui;

/// <summary>
/// Text in its node's rectangle: one font and size, bold or normal, aligned at one of nine places,
/// with optional rich-text size and colour tags (<see cref="RichText"/>). By default text is neither
/// wrapped nor clipped by the rectangle. Lines break only at line feeds unless <see cref="Wrap"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<TextSpan> spans = new();
    private readonly TextLayout layout = new();
    private string text = "";
    private readonly List<string?> ownStrings = new(); // by length: the strings SetText writes over
    private string plain = "";
    private bool parsed;
    private int parsedSize, parsedMin;
    private bool parsedRich;

    // What the current layout was built from.
    private FontFace? builtFace;
    private float builtPpu, builtSpacing;
    private Vector2 builtBox;
    private Alignment builtAlign;
    private bool builtWrap, builtClip, built;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(value, text, StringComparison.Ordinal)) return;
            text = value;
            parsed = false;
        }
    }

    /// <summary>
    /// Sets the text from characters. The label keeps one string of its own per length it has shown and
    /// writes text that changes often (a clock, a score) over the one of its length, so it makes no
    /// garbage once those exist; a string read from <see cref="Text"/> before then may change with it,
    /// so keep a copy where the old text matters.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(text)) return;
        if (value.Length == 0)
        {
            Text = "";
            return;
        }
        while (ownStrings.Count <= value.Length) ownStrings.Add(null);
        string? own = ownStrings[value.Length];
        if (own == null) ownStrings[value.Length] = own = new string(value);
        else value.CopyTo(MemoryMarshal.AsMemory(own.AsMemory()).Span);
        text = own;
        parsed = false;
    }

    /// <summary>The font; null draws with the host's built-in font.</summary>
    public Font? Font { get; set; }

    /// <summary>Font size in canvas units (the font's ascent-to-descent height).</summary>
    public int FontSize { get; set; } = 14;

    /// <summary>No run of the text, rich-text sizes included, is laid out smaller than this (0: no floor).</summary>
    public int MinimumSize { get; set; }

    public bool Bold { get; set; }

    public Alignment Alignment { get; set; } = Alignment.UpperLeft;

    /// <summary>Factor on the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Reads size and colour tags; when false tags are shown as typed.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Leave out lines that do not fit the rectangle's height.</summary>
    public bool Clip { get; set; }

    /// <summary>The face the label draws with, or null when no font is available at all.</summary>
    public FontFace? Face => (Font ?? Font.BuiltIn)?.Face(Bold);

    /// <summary>The text without tags (what the runs index into).</summary>
    public string PlainText
    {
        get
        {
            Parse();
            return plain;
        }
    }

    /// <summary>The placed runs of the last layout (label units from the rectangle's bottom-left corner).</summary>
    public IReadOnlyList<GlyphRun> Runs => layout.Runs;

    /// <summary>Lines placed by the last layout.</summary>
    public int LineCount => layout.LineCount;

    /// <summary>Width of the widest line and height of all lines, unwrapped, in canvas units.</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            EnsureLayout(builtBox, Host.Ui.Scale);
            return layout.PreferredSize;
        }
    }

    private void Parse()
    {
        if (parsed && parsedSize == FontSize && parsedRich == RichText && parsedMin == MinimumSize) return;
        plain = Varomil.Engine.Text.RichText.Parse(text, FontSize, RichText, spans);
        for (int i = 0; i < spans.Count; i++)
            if (spans[i].Size < MinimumSize) spans[i] = spans[i] with { Size = MinimumSize };
        parsed = true;
        parsedSize = FontSize;
        parsedMin = MinimumSize;
        parsedRich = RichText;
        built = false;
    }

    /// <summary>Lays the text out for a box and a screen scale, unless nothing changed since the last time.</summary>
    internal void EnsureLayout(Vector2 box, float pixelsPerUnit)
    {
        Parse();
        FontFace? face = Face;
        if (built && face == builtFace && pixelsPerUnit == builtPpu && LineSpacing == builtSpacing && box == builtBox &&
            Alignment == builtAlign && Wrap == builtWrap && Clip == builtClip) return;
        built = true;
        builtFace = face;
        builtPpu = pixelsPerUnit;
        builtSpacing = LineSpacing;
        builtBox = box;
        builtAlign = Alignment;
        builtWrap = Wrap;
        builtClip = Clip;
        if (face == null)
        {
            layout.Clear();
            return;
        }
        layout.Build(plain, spans, face, Math.Max(FontSize, MinimumSize), pixelsPerUnit, LineSpacing, box, Alignment.X(), Alignment.Y(), Wrap, Clip);
    }
}
