using Varomil.Engine.Text;

namespace Varomil.Game.Text;

/// <summary>
/// Turns logical Arabic text into what a left-to-right, one-glyph-per-character text drawer shows
/// correctly: letters take their contextual presentation forms by their Unicode joining types (lam +
/// alef becomes one ligature), vowel marks stay, each right after the letter it sits on (the text
/// layout places it there), and every line is put into visual order by the Unicode Bidirectional
/// Algorithm (see <see cref="Bidi"/>).
/// </summary>
public static class Arabic
{
    private const char Lam = '\u0644';
    private const char Zwnj = '\u200C', Zwj = '\u200D';

    /// <summary>Letter → isolated, final, initial, medial form (0 = no such form).</summary>
    private static readonly Dictionary<char, char[]> Forms = BuildForms();

    /// <summary>Shapes and orders every line of a text (lines split at line feeds, empty lines kept).</summary>
    public static string Fix(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var shaper = new Shaper();
        if (text.IndexOf('\n') < 0) return new string(shaper.FixLine(text));
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = new string(shaper.FixLine(lines[i]));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Every character <see cref="Fix"/> makes of the letters of the Arabic alphabet (their forms and
    /// the lam-alef ligatures, all in Presentation Forms-B): what a font must map to show the game's texts.
    /// </summary>
    public static IEnumerable<char> PresentationForms()
    {
        foreach (char[] forms in Forms.Values)
            foreach (char f in forms)
                if (f != 0 && f is < '\uFB50' or >= '\uFE70') yield return f;
        for (char c = '\uFEF5'; c <= '\uFEFC'; c++) yield return c;
    }

    /// <summary>
    /// The other forms <see cref="Fix"/> can make (Presentation Forms-A): letters beyond the alphabet
    /// (the Algerian veh and gaf, Persian and Urdu letters) and alef maksura joined to a letter after it.
    /// </summary>
    public static IEnumerable<char> OtherPresentationForms()
    {
        foreach (char[] forms in Forms.Values)
            foreach (char f in forms)
                if (f is >= '\uFB50' and < '\uFE70') yield return f;
    }

    /// <summary>The letters the shaping knows.</summary>
    public static IEnumerable<char> Letters => Forms.Keys;

    /// <summary>
    /// The Unicode joining type of a character: 'D' joins on both sides, 'R' only to the letter before
    /// it, 'C' makes its neighbours join (tatweel, zero-width joiner), 'T' is passed over (marks and
    /// format characters), 'U' joins nothing.
    /// </summary>
    public static char JoiningType(char c)
    {
        switch (c)
        {
            case Zwj or '\u0640': return 'C';
            case Zwnj or >= '\u0600' and <= '\u0605' or '\u06DD' or '\u08E2': return 'U';
        }
        if (TextLayout.IsMark(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) return 'T';
        return c switch
        {
            '\u0621' or '\u0674' => 'U',
            >= '\u0622' and <= '\u0625' or '\u0627' or '\u0629' or >= '\u062F' and <= '\u0632' or '\u0648' or >= '\u0671' and <= '\u0673'
                or >= '\u0675' and <= '\u0677' or >= '\u0688' and <= '\u0699' or '\u06C0' or >= '\u06C3' and <= '\u06CB' or '\u06CD' or '\u06CF'
                or '\u06D2' or '\u06D3' or '\u06D5' or '\u06EE' or '\u06EF' => 'R',
            '\u0620' or '\u0626' or '\u0628' or >= '\u062A' and <= '\u062E' or >= '\u0633' and <= '\u063F' or >= '\u0641' and <= '\u0647'
                or '\u0649' or '\u064A' or '\u066E' or '\u066F' or >= '\u0678' and <= '\u0687' or >= '\u069A' and <= '\u06BF' or '\u06C1' or '\u06C2'
                or '\u06CC' or '\u06CE' or '\u06D0' or '\u06D1' or >= '\u06FA' and <= '\u06FC' or '\u06FF' => 'D',
            _ => 'U',
        };
    }

    private static Dictionary<char, char[]> BuildForms()
    {
        var forms = new Dictionary<char, char[]>();
        void Add(char c, int iso, int fin, int ini, int med) => forms[c] = new[] { (char)iso, (char)fin, (char)ini, (char)med };

        Add('\u0621', 0xFE80, 0xFE80, 0, 0);
        Add('\u0622', 0xFE81, 0xFE82, 0, 0);
        Add('\u0623', 0xFE83, 0xFE84, 0, 0);
        Add('\u0624', 0xFE85, 0xFE86, 0, 0);
        Add('\u0625', 0xFE87, 0xFE88, 0, 0);
        Add('\u0626', 0xFE89, 0xFE8A, 0xFE8B, 0xFE8C);
        Add('\u0627', 0xFE8D, 0xFE8E, 0, 0);
        Add('\u0628', 0xFE8F, 0xFE90, 0xFE91, 0xFE92);
        Add('\u0629', 0xFE93, 0xFE94, 0, 0);

        // Letters with all four forms: isolated, then +1, +2, +3 (the last ones from Presentation Forms-A:
        // the Algerian veh and gaf, Persian and Urdu letters).
        int[] fourForms =
        {
            0x062A, 0xFE95, 0x062B, 0xFE99, 0x062C, 0xFE9D, 0x062D, 0xFEA1, 0x062E, 0xFEA5,
            0x0633, 0xFEB1, 0x0634, 0xFEB5, 0x0635, 0xFEB9, 0x0636, 0xFEBD, 0x0637, 0xFEC1,
            0x0638, 0xFEC5, 0x0639, 0xFEC9, 0x063A, 0xFECD, 0x0641, 0xFED1, 0x0642, 0xFED5,
            0x0643, 0xFED9, 0x0644, 0xFEDD, 0x0645, 0xFEE1, 0x0646, 0xFEE5, 0x0647, 0xFEE9,
            0x064A, 0xFEF1,
            0x067B, 0xFB52, 0x067E, 0xFB56, 0x0680, 0xFB5A, 0x067A, 0xFB5E, 0x067F, 0xFB62,
            0x0679, 0xFB66, 0x06A4, 0xFB6A, 0x06A6, 0xFB6E, 0x0684, 0xFB72, 0x0683, 0xFB76,
            0x0686, 0xFB7A, 0x0687, 0xFB7E, 0x06A9, 0xFB8E, 0x06AF, 0xFB92, 0x06B3, 0xFB96,
            0x06B1, 0xFB9A, 0x06BB, 0xFBA0, 0x06BE, 0xFBAA, 0x06AD, 0xFBD3, 0x06D0, 0xFBE4,
            0x06CC, 0xFBFC,
        };
        for (int i = 0; i < fourForms.Length; i += 2)
        {
            int iso = fourForms[i + 1];
            Add((char)fourForms[i], iso, iso + 1, iso + 2, iso + 3);
        }

        // Letters drawn in two forms, isolated and final.
        int[] twoForms =
        {
            0x062F, 0xFEA9, 0x0630, 0xFEAB, 0x0631, 0xFEAD, 0x0632, 0xFEAF, 0x0648, 0xFEED,
            0x068D, 0xFB82, 0x068C, 0xFB84, 0x068E, 0xFB86, 0x0688, 0xFB88, 0x0698, 0xFB8A,
            0x0691, 0xFB8C, 0x06BA, 0xFB9E, 0x06C7, 0xFBD7, 0x06C6, 0xFBD9, 0x06C8, 0xFBDB,
            0x06CB, 0xFBDE,
        };
        for (int i = 0; i < twoForms.Length; i += 2)
        {
            int iso = twoForms[i + 1];
            Add((char)twoForms[i], iso, iso + 1, 0, 0);
        }

        Add('\u0649', 0xFEEF, 0xFEF0, 0xFBE8, 0xFBE9); // alef maksura joins on both sides
        Add('\u0640', 0x0640, 0x0640, 0x0640, 0x0640); // tatweel
        return forms;
    }

    private static bool IsLetter(char c) => Forms.ContainsKey(c);

    /// <summary>c connects to the letter after it: it joins on both sides and has a form to show it, or it is a joiner.</summary>
    private static bool JoinsNext(char c) => c == Zwj || (JoiningType(c) is 'D' or 'C' && Forms.TryGetValue(c, out char[]? f) && f[2] != 0);

    /// <summary>c connects to the letter before it.</summary>
    private static bool JoinsPrev(char c) => c == Zwj || (JoiningType(c) is 'D' or 'R' or 'C' && Forms.TryGetValue(c, out char[]? f) && f[1] != 0);

    private static bool IsAlefAfterLam(char c) => c is '\u0622' or '\u0623' or '\u0625' or '\u0627';

    private static char LamAlef(char alef, bool final) => alef switch
    {
        '\u0622' => final ? '\uFEF6' : '\uFEF5',
        '\u0623' => final ? '\uFEF8' : '\uFEF7',
        '\u0625' => final ? '\uFEFA' : '\uFEF9',
        _ => final ? '\uFEFC' : '\uFEFB',
    };

    /// <summary>
    /// Shapes and orders lines into buffers it keeps, so that text rebuilt often (the HUD line) makes no
    /// garbage once the buffers have grown. One shaper serves one caller at a time.
    /// </summary>
    public sealed class Shaper
    {
        private char[] shaped = [], shown = [];
        private readonly Bidi.Buffers bidi = new();

        /// <summary>One line (no line feeds) shaped and in visual order; valid until the next call.</summary>
        public ReadOnlySpan<char> FixLine(ReadOnlySpan<char> raw)
        {
            Grow(raw.Length);
            int n = Shape(raw, shaped);
            return Bidi.Reorder(shaped.AsSpan(0, n), bidi, shown);
        }

        private void Grow(int n)
        {
            if (shaped.Length >= n) return;
            int size = Math.Max(n, 2 * shaped.Length);
            shaped = new char[size];
            shown = new char[size];
        }
    }

    /// <summary>
    /// Contextual shaping of one line: each letter in its joining form, vowel marks kept right after the
    /// letter they sit on (they are transparent to joining), lam + alef as one ligature followed by the
    /// lam's marks, then the alef's after a combining grapheme joiner. The zero-width joiner and non-joiner steer joining and are not drawn.
    /// </summary>
    private static int Shape(ReadOnlySpan<char> s, Span<char> output)
    {
        int n = s.Length;
        int o = 0;
        for (int i = 0; i < n; i++)
        {
            char a = s[i];
            if (a is Zwj or Zwnj) continue;
            if (!IsLetter(a))
            {
                output[o++] = a;
                continue;
            }
            int before = PreviousBase(s, i);
            bool prev = before >= 0 && JoinsNext(s[before]) && JoinsPrev(a);
            int after = NextBase(s, i);
            if (a == Lam && after < n && IsAlefAfterLam(s[after]))
            {
                output[o++] = LamAlef(s[after], prev);
                for (int k = i + 1; k < after; k++) output[o++] = s[k];
                // The alef's own marks follow (as the next ones of the loop), told apart from the lam's.
                if (after + 1 < n && TextLayout.IsMark(s[after + 1])) output[o++] = TextLayout.NextLetterOfLigature;
                i = after;
                continue;
            }
            bool next = JoinsNext(a) && after < n && JoinsPrev(s[after]);
            char[] f = Forms[a];
            char form = prev && next ? f[3] : prev ? f[1] : next ? f[2] : f[0];
            output[o++] = form != 0 ? form : f[0];
        }
        return o;
    }

    private static bool IsTransparent(char c) => JoiningType(c) == 'T';

    /// <summary>Index of the nearest character before i that joining does not pass over, or −1.</summary>
    private static int PreviousBase(ReadOnlySpan<char> s, int i)
    {
        int k = i - 1;
        while (k >= 0 && IsTransparent(s[k])) k--;
        return k;
    }

    /// <summary>Index of the nearest character after i that joining does not pass over, or the length.</summary>
    private static int NextBase(ReadOnlySpan<char> s, int i)
    {
        int k = i + 1;
        while (k < s.Length && IsTransparent(s[k])) k++;
        return k;
    }
}
