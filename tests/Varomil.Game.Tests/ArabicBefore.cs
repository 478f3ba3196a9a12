namespace Varomil.Game.Tests;

/// <summary>
/// The shaping and ordering the game used before vowel marks were kept and lines were ordered by the
/// bidirectional algorithm, kept as it was so the game's texts can be checked against it.
/// </summary>
/// <remarks>
/// Turns logical Arabic text into what a left-to-right, one-glyph-per-character text drawer shows
/// correctly: letters take their contextual presentation forms (lam + alef becomes one ligature),
/// short vowel marks are dropped, and every line is put into visual order, right to left, with runs
/// of Latin letters and digits kept left to right.
/// </remarks>
internal static class ArabicBefore
{
    private const char Lam = '\u0644';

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

    /// <summary>Every character <see cref="Fix"/> can produce from the letters it knows (forms and ligatures).</summary>
    public static IEnumerable<char> PresentationForms()
    {
        foreach (char[] forms in Forms.Values)
            foreach (char f in forms)
                if (f != 0) yield return f;
        for (char c = '\uFEF5'; c <= '\uFEFC'; c++) yield return c;
    }

    /// <summary>The letters the shaping knows.</summary>
    public static IEnumerable<char> Letters => Forms.Keys;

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

        // Letters with all four forms: isolated, then +1, +2, +3.
        int[] fourForms =
        {
            0x062A, 0xFE95, 0x062B, 0xFE99, 0x062C, 0xFE9D, 0x062D, 0xFEA1, 0x062E, 0xFEA5,
            0x0633, 0xFEB1, 0x0634, 0xFEB5, 0x0635, 0xFEB9, 0x0636, 0xFEBD, 0x0637, 0xFEC1,
            0x0638, 0xFEC5, 0x0639, 0xFEC9, 0x063A, 0xFECD, 0x0641, 0xFED1, 0x0642, 0xFED5,
            0x0643, 0xFED9, 0x0644, 0xFEDD, 0x0645, 0xFEE1, 0x0646, 0xFEE5, 0x0647, 0xFEE9,
            0x064A, 0xFEF1,
        };
        for (int i = 0; i < fourForms.Length; i += 2)
        {
            int iso = fourForms[i + 1];
            Add((char)fourForms[i], iso, iso + 1, iso + 2, iso + 3);
        }

        // Letters that join only to the letter before them: isolated and final.
        int[] twoForms = { 0x062F, 0xFEA9, 0x0630, 0xFEAB, 0x0631, 0xFEAD, 0x0632, 0xFEAF, 0x0648, 0xFEED, 0x0649, 0xFEEF };
        for (int i = 0; i < twoForms.Length; i += 2)
        {
            int iso = twoForms[i + 1];
            Add((char)twoForms[i], iso, iso + 1, 0, 0);
        }

        Add('\u0640', 0x0640, 0x0640, 0x0640, 0x0640); // tatweel
        return forms;
    }

    private static bool IsLetter(char c) => Forms.ContainsKey(c);

    private static bool JoinsNext(char c) => Forms.TryGetValue(c, out char[]? f) && f[2] != 0;

    private static bool JoinsPrev(char c) => IsLetter(c) && c != '\u0621';

    private static bool IsHaraka(char c) => (c >= '\u064B' && c <= '\u0652') || c == '\u0670';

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
        private char[] bare = [], shaped = [], shown = [];
        private bool[] ltr = [];

        /// <summary>One line (no line feeds) shaped and in visual order; valid until the next call.</summary>
        public ReadOnlySpan<char> FixLine(ReadOnlySpan<char> raw)
        {
            Grow(raw.Length);
            int n = Shape(raw, bare, shaped);
            return Visual(shaped.AsSpan(0, n), ltr, shown);
        }

        private void Grow(int n)
        {
            if (bare.Length >= n) return;
            int size = Math.Max(n, 2 * bare.Length);
            bare = new char[size];
            shaped = new char[size];
            shown = new char[size];
            ltr = new bool[size];
        }
    }

    /// <summary>Contextual shaping of one line: harakat dropped, each letter in its joining form.</summary>
    private static int Shape(ReadOnlySpan<char> raw, Span<char> s, Span<char> output)
    {
        int n = 0;
        foreach (char c in raw)
            if (!IsHaraka(c)) s[n++] = c;
        int o = 0;
        for (int i = 0; i < n; i++)
        {
            char a = s[i];
            if (!IsLetter(a))
            {
                output[o++] = a;
                continue;
            }
            bool prev = i > 0 && JoinsNext(s[i - 1]) && JoinsPrev(a);
            if (a == Lam && i + 1 < n && IsAlefAfterLam(s[i + 1]))
            {
                output[o++] = LamAlef(s[i + 1], prev);
                i++;
                continue;
            }
            bool next = JoinsNext(a) && i + 1 < n && JoinsPrev(s[i + 1]);
            char[] f = Forms[a];
            char form = prev && next ? f[3] : prev ? f[1] : next ? f[2] : f[0];
            output[o++] = form != 0 ? form : f[0];
        }
        return o;
    }

    private static bool IsLtr(char c) => (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z') || (c >= '0' && c <= '9');

    private static bool IsRtl(char c) => c >= '\u0600';

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '<' => '>',
        '>' => '<',
        '[' => ']',
        ']' => '[',
        _ => c,
    };

    /// <summary>Reorders one line into visual order for a right-to-left paragraph.</summary>
    private static ReadOnlySpan<char> Visual(ReadOnlySpan<char> line, Span<bool> ltr, Span<char> output)
    {
        int n = line.Length;
        bool any = false;
        for (int k = 0; k < n && !any; k++) any = IsRtl(line[k]);
        if (!any) return line;

        for (int k = 0; k < n; k++) ltr[k] = IsLtr(line[k]);

        // Neutrals between two left-to-right characters join them; all others stay right to left.
        for (int k = 0; k < n; k++)
        {
            char c = line[k];
            if (ltr[k] || IsRtl(c)) continue;
            int left = k - 1;
            while (left >= 0 && !ltr[left] && !IsRtl(line[left])) left--;
            int right = k + 1;
            while (right < n && !IsLtr(line[right]) && !IsRtl(line[right])) right++;
            if (left >= 0 && right < n && ltr[left] && IsLtr(line[right])) ltr[k] = true;
        }

        // Runs of equal direction, written out from the last to the first.
        int o = 0;
        int end = n;
        while (end > 0)
        {
            int start = end - 1;
            while (start > 0 && ltr[start - 1] == ltr[end - 1]) start--;
            if (ltr[start])
            {
                line[start..end].CopyTo(output[o..]);
                o += end - start;
            }
            else
                for (int k = end - 1; k >= start; k--) output[o++] = Mirror(line[k]);
            end = start;
        }
        return output[..n];
    }
}
