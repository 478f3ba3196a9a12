using System.Globalization;

namespace Varomil.Engine.Text;

/// <summary>
/// Places the marks written after one letter (vowel signs, shadda, tanwin), in order. Each mark hangs
/// on the font's own anchors when it has them (mark on letter or lam-alef, mark on mark); otherwise
/// from the glyph boxes: centred on the letter's ink, just above its top (so raised over tall letters
/// and lam-alef) or just below its bottom, and a second mark on the same side stacked on the first.
/// A shadda goes on the letter first, whatever order the marks were typed in, with the vowel over it,
/// or, for a kasra, between it and the letter (as Arabic school books write them).
/// </summary>
internal struct MarkStack
{
    private const float Gap = 0.05f; // of the face's height, between a letter and its mark and between stacked marks

    public const char Shadda = '\u0651';

    /// <summary>
    /// The combining grapheme joiner: drawn as nothing, it moves the marks after it to the next letter of
    /// a ligature (the alef of lam-alef).
    /// </summary>
    public const char NextComponent = '\u034F';

    private FontFace? face;
    private int baseGlyph, component;
    private Side above, below;
    private int shadda, kasra;              // glyphs of this letter's shadda and of the kasra under it, 0 for none
    private (int X, int Y) shaddaAt, kasraAt;

    private struct Side
    {
        public int glyph;   // the last mark placed on this side, 0 for none
        public int x, y;    // its offset from the letter's pen position (font units)
    }

    /// <summary>True for a character drawn on the one before it, taking no room of its own.</summary>
    public static bool IsMark(char c) =>
        c >= '\u0300' && char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>True for the kasra and kasratan, which a shadda takes under it.</summary>
    public static bool IsKasra(char c) => c is '\u0650' or '\u064D';

    /// <summary>Starts the marks of a new letter, given the glyphs of its shadda and kasra (0 for none).</summary>
    public void Begin(FontFace face, int glyph, int shaddaGlyph = 0, int kasraGlyph = 0)
    {
        this.face = face;
        baseGlyph = glyph;
        component = 0;
        above = default;
        below = default;
        shadda = kasra = 0;
        if (shaddaGlyph == 0 || !face.GlyphBox(shaddaGlyph, out int sx0, out int sy0, out int sx1, out _)) return;
        shaddaAt = Place(shaddaGlyph);
        if (kasraGlyph != 0 && face.GlyphBox(kasraGlyph, out int kx0, out int ky0, out int kx1, out int ky1))
        {
            // The kasra takes the shadda's place on the letter; the shadda rises over it.
            kasraAt = (shaddaAt.X + (sx0 + sx1) / 2 - (kx0 + kx1) / 2, shaddaAt.Y + sy0 - ky0);
            shaddaAt.Y += ky1 - ky0 + (int)(face.UnitsHigh * Gap / 2);
            above = new Side { glyph = shaddaGlyph, x = shaddaAt.X, y = shaddaAt.Y };
            kasra = kasraGlyph;
        }
        shadda = shaddaGlyph;
    }

    /// <summary>The marks after this go on the next letter of the ligature, stacked afresh.</summary>
    public void Next()
    {
        component++;
        above = default;
        below = default;
        shadda = kasra = 0;
    }

    /// <summary>Offset in font units (y up) from the letter's pen position to the mark's.</summary>
    public (int X, int Y) Place(int mark)
    {
        if (mark == shadda && shadda != 0) return shaddaAt;
        if (mark == kasra && kasra != 0) return kasraAt;
        if (face == null || !face.GlyphBox(mark, out int mx0, out int my0, out int mx1, out int my1)) return (0, 0);
        bool isBelow = my0 + my1 < 0;
        ref Side side = ref isBelow ? ref below : ref above;
        (int X, int Y) at;
        MarkAnchors? anchors = face.Anchors;
        int gap = (int)(face.UnitsHigh * Gap);
        if (side.glyph != 0)
        {
            if (anchors?.OnMark(mark, side.glyph) is { } onMark) at = (side.x + onMark.X, side.y + onMark.Y);
            else
            {
                face.GlyphBox(side.glyph, out int px0, out int py0, out int px1, out int py1);
                int x = side.x + (px0 + px1) / 2 - (mx0 + mx1) / 2;
                at = isBelow ? (x, side.y + py0 - gap - my1) : (x, side.y + py1 + gap - my0);
            }
        }
        else if (anchors?.OnLetter(mark, baseGlyph, component) is { } onBase) at = onBase;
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
