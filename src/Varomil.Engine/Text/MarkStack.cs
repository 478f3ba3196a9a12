using System.Globalization;

namespace Varomil.Engine.Text;

/// <summary>
/// Places the marks written after one letter (vowel signs, shadda, tanwin), in order. Each mark hangs
/// on the font's own anchors when it has them (mark on letter or lam-alef, mark on mark); otherwise
/// from the glyph boxes: centred on the letter's ink, just above its top (so raised over tall letters
/// and lam-alef) or just below its bottom, and a second mark on the same side stacked on the first.
/// </summary>
internal struct MarkStack
{
    private const float Gap = 0.05f; // of the face's height, between a letter and its mark and between stacked marks

    private FontFace? face;
    private int baseGlyph;
    private Side above, below;

    private struct Side
    {
        public int glyph;   // the last mark placed on this side, 0 for none
        public int x, y;    // its offset from the letter's pen position (font units)
    }

    /// <summary>True for a character drawn on the one before it, taking no room of its own.</summary>
    public static bool IsMark(char c) =>
        c >= '\u0300' && char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>Starts the marks of a new letter.</summary>
    public void Begin(FontFace face, int glyph)
    {
        this.face = face;
        baseGlyph = glyph;
        above = default;
        below = default;
    }

    /// <summary>Offset in font units (y up) from the letter's pen position to the mark's.</summary>
    public (int X, int Y) Place(int mark)
    {
        if (face == null || !face.GlyphBox(mark, out int mx0, out int my0, out int mx1, out int my1)) return (0, 0);
        bool isBelow = my0 + my1 < 0;
        ref Side side = ref isBelow ? ref below : ref above;
        (int X, int Y) at;
        MarkAnchors? anchors = face.Anchors;
        int gap = (int)(face.UnitsHigh * Gap);
        if (side.glyph != 0)
        {
            if (anchors?.Offset(mark, side.glyph, true) is { } onMark) at = (side.x + onMark.X, side.y + onMark.Y);
            else
            {
                face.GlyphBox(side.glyph, out int px0, out int py0, out int px1, out int py1);
                int x = side.x + (px0 + px1) / 2 - (mx0 + mx1) / 2;
                at = isBelow ? (x, side.y + py0 - gap - my1) : (x, side.y + py1 + gap - my0);
            }
        }
        else if (anchors?.Offset(mark, baseGlyph, false) is { } onBase) at = onBase;
        else
        {
            face.GlyphBox(baseGlyph, out int bx0, out int by0, out int bx1, out int by1);
            int x = (bx0 + bx1) / 2 - (mx0 + mx1) / 2;
            at = isBelow ? (x, Math.Min(by0, 0) - gap - my1) : (x, by1 + gap - my0);
        }
        side = new Side { glyph = mark, x = at.X, y = at.Y };
        return at;
    }
}
