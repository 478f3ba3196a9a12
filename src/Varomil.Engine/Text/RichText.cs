/*
 * Splits tagged text into the plain text to draw and a list of spans whose Start and Length index
 * that plain text, not the tagged source. Parse walks the input once, keeping the open sizes and
 * colours on two stacks; ReadTag classifies what stands between the angle brackets, and Emit
 * closes the current run whenever a valid tag is about to change the style. The spans follow one
 * another without gaps or overlaps, so together they cover the returned string.
 */
using System.Text;

namespace Varomil.Engine.Text;

/// <summary>A piece of display text in one size and colour.</summary>
public readonly record struct TextSpan(int Start, int Length, int Size, Color Color, bool HasColor);

/// <summary>
/// Rich-text tags: <c>&lt;size=N&gt;…&lt;/size&gt;</c> and <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>
/// (also #RRGGBBAA), nested freely. A tag that does not parse, or a closing tag with nothing of its
/// kind open, is shown as the text it is; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    private const int MaxSize = 1000;

    /// <summary>
    /// None stands both for an unknown tag and for a known one with a bad value; Parse copies
    /// either into the text.
    /// </summary>
    private enum TagKind { None, OpenSize, CloseSize, OpenColor, CloseColor }

    /// <summary>Returns the text without tags and fills the spans covering it, in order.</summary>
    public static string Parse(string text, int baseSize, bool rich, List<TextSpan> spans)
    {
        spans.Clear();
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) spans.Add(new TextSpan(0, text.Length, baseSize, Color.White, false));
            return text;
        }
        var plain = new StringBuilder(text.Length);
        // Separate stacks let size and colour tags close in crossed order, since a closing tag
        // pops its own kind alone.
        var sizes = new List<int>();
        var colors = new List<Color>();
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    TagKind kind = ReadTag(text.AsSpan(i + 1, close - i - 1), out int size, out Color color);
                    bool valid = kind switch
                    {
                        TagKind.CloseSize => sizes.Count > 0,
                        TagKind.CloseColor => colors.Count > 0,
                        TagKind.None => false,
                        _ => true,
                    };
                    if (valid)
                    {
                        // The run must end before the stacks change, so that it keeps the style it
                        // was written in: with base size 10, a letter, a size tag of 20 and a
                        // second letter give spans (0, 1, 10) and (1, 1, 20).
                        Emit(plain.Length, ref runStart, sizes, colors, baseSize, spans);
                        switch (kind)
                        {
                            case TagKind.OpenSize: sizes.Add(size); break;
                            case TagKind.CloseSize: sizes.RemoveAt(sizes.Count - 1); break;
                            case TagKind.OpenColor: colors.Add(color); break;
                            case TagKind.CloseColor: colors.RemoveAt(colors.Count - 1); break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Of a rejected tag just the opening bracket is copied here; the scan resumes at the
            // next character, so a valid tag starting inside it is still found.
            plain.Append(c);
            i++;
        }
        Emit(plain.Length, ref runStart, sizes, colors, baseSize, spans);
        return plain.ToString();
    }

    private static void Emit(int end, ref int runStart, List<int> sizes, List<Color> colors, int baseSize, List<TextSpan> spans)
    {
        // Adjacent tags leave nothing between them, and no empty span is added for that.
        if (end > runStart)
        {
            int size = sizes.Count > 0 ? sizes[^1] : baseSize;
            bool hasColor = colors.Count > 0;
            spans.Add(new TextSpan(runStart, end - runStart, size, hasColor ? colors[^1] : Color.White, hasColor));
        }
        runStart = end;
    }

    private static TagKind ReadTag(ReadOnlySpan<char> tag, out int size, out Color color)
    {
        size = 0;
        color = Color.White;
        if (tag.SequenceEqual("/size")) return TagKind.CloseSize;
        if (tag.SequenceEqual("/color")) return TagKind.CloseColor;
        if (tag.StartsWith("size="))
        {
            ReadOnlySpan<char> v = Unquote(tag[5..]);
            // NumberStyles.None takes digits alone, so a sign, a space or a decimal point makes
            // the tag plain text, as do 0 and 1001.
            if (int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size) &&
                size is > 0 and <= MaxSize) return TagKind.OpenSize;
            return TagKind.None;
        }
        if (tag.StartsWith("color="))
        {
            ReadOnlySpan<char> v = Unquote(tag[6..]);
            if (v.Length > 0 && v[0] == '#' && Color.TryParseHex(v, out color)) return TagKind.OpenColor;
            return TagKind.None;
        }
        return TagKind.None;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
