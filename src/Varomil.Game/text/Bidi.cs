/*
 * Turns one line of text from the order it is stored in to the order its glyphs are drawn in, left
 * to right. Reorder drives it all: Class gives each UTF-16 unit a type, then ResolveWeak,
 * ResolveBrackets and ResolveNeutrals, in that order, rewrite the types until just L, R, EN and AN
 * are left. Those become levels, the levels decide which stretches are reversed, and Mirror swaps
 * characters that land on an odd level. The steps share the arrays of a Buffers object that the
 * caller hands in, so one object must not serve two calls at the same time.
 */
using System.Globalization;

namespace Varomil.Game.Text;

/// <summary>
/// The Unicode Bidirectional Algorithm for one line of a paragraph without explicit embeddings or
/// isolates (the game writes none; their controls are passed over as boundary neutrals): weak and
/// neutral types resolved with bracket pairs, levels, trailing spaces, reordering, marks kept after
/// their letter and mirrored glyphs on right-to-left levels. A line with a right-to-left letter is a
/// right-to-left paragraph; any other line is left to right.
/// </summary>
internal static class Bidi
{
    /// <summary>Bidirectional character types.</summary>
    internal enum Kind : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON }

    private const int MaxBracketDepth = 63;

    // ASCII, one letter per code: L left to right, E European digit, s European separator, t European
    // terminator, c common separator, b boundary neutral, p paragraph separator, g segment separator,
    // w white space, o other neutral.
    private const string AsciiKinds =
        "bbbbbbbbbgpgwpbbbbbbbbbbbbbbpppg" +
        "wootttoooooscsccEEEEEEEEEEcoooooo" +
        "LLLLLLLLLLLLLLLLLLLLLLLLLLoooooo" +
        "LLLLLLLLLLLLLLLLLLLLLLLLLLoooob";

    /// <summary>Mirrored pairs of characters (each pair listed once) from the Unicode mirroring data.</summary>
    private static readonly Dictionary<char, char> Mirrors = BuildMirrors();

    /// <summary>
    /// Looks in three places, and the first hit wins: the ASCII table, the listed exceptions, then
    /// the Unicode category with the script ranges. An exception must stay in the switch, as the
    /// general tests below would type it differently.
    /// </summary>
    public static Kind Class(char c)
    {
        if (c < 0x80) return FromLetter(AsciiKinds[c]);
        switch (c)
        {
            case '\u0085' or '\u2029': return Kind.B;
            case '\u00A0' or '\u060C' or '\u202F' or '\u2044' or '\uFE50' or '\uFE52' or '\uFE55' or '\uFF0C' or '\uFF0E' or '\uFF0F' or '\uFF1A': return Kind.CS;
            case >= '\u00A2' and <= '\u00A5' or '\u00B0' or '\u00B1' or '\u0609' or '\u060A' or '\u066A' or '\u2213' or '\u212E' or '\uFE5F' or '\uFE69' or '\uFE6A'
                or >= '\uFF03' and <= '\uFF05' or '\uFFE0' or '\uFFE1' or '\uFFE5' or '\uFFE6' or >= '\u2030' and <= '\u2034' or >= '\u20A0' and <= '\u20CF': return Kind.ET;
            case '\u00B2' or '\u00B3' or '\u00B9' or >= '\u06F0' and <= '\u06F9' or '\u2070' or >= '\u2074' and <= '\u2079' or >= '\u2080' and <= '\u2089'
                or >= '\u2488' and <= '\u249B' or >= '\uFF10' and <= '\uFF19': return Kind.EN;
            case '\u207A' or '\u207B' or '\u208A' or '\u208B' or '\u2212' or '\uFB29' or '\uFE62' or '\uFE63' or '\uFF0B' or '\uFF0D': return Kind.ES;
            // These lie inside the Arabic range tested further down and would come out as AL
            // there. U+0663, an Arabic-Indic three, must be AN so that its number keeps reading
            // left to right.
            case >= '\u0600' and <= '\u0605' or >= '\u0660' and <= '\u0669' or '\u066B' or '\u066C' or '\u06DD' or '\u08E2': return Kind.AN;
            case '\u061C' or '\u070F': return Kind.AL;
            case '\u200E': return Kind.L;
            case '\u200F': return Kind.R;
            case '\u0606' or '\u0607' or '\u060E' or '\u060F' or '\u06DE' or '\u06E9' or '\uFD3E' or '\uFD3F' or '\uFDCF' or >= '\uFDFD' and <= '\uFDFF': return Kind.ON;
            case >= '\u2000' and <= '\u200A' or '\u2028' or '\u205F' or '\u1680' or '\u3000': return Kind.WS;
            case >= '\u2800' and <= '\u28FF' or >= '\u249C' and <= '\u24E9' or >= '\u2336' and <= '\u237A' or '\u2395' or '\u26AC'
                or '\u0482' or >= '\u055A' and <= '\u055F' or '\u0589' or '\u214F': return Kind.L;
            case '\u058F': return Kind.ET;
            case >= '\u02B9' and <= '\u02BA' or >= '\u02C2' and <= '\u02CF' or >= '\u02D2' and <= '\u02DF' or >= '\u02E5' and <= '\u02ED'
                or >= '\u02EF' and <= '\u02FF' or '\u0374' or '\u0375': return Kind.ON;
        }
        UnicodeCategory cat = char.GetUnicodeCategory(c);
        // Marks and format characters are sorted out before the script ranges, which contain them
        // too: the Arabic fatha U+064E has to be NSM to stay with its letter, not an AL of its
        // own.
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.NSM;
        if (cat is UnicodeCategory.Format or UnicodeCategory.Control) return Kind.BN;
        if (c is >= '\u0590' and <= '\u05FF' or >= '\u07C0' and <= '\u085F' or >= '\uFB1D' and <= '\uFB4F') return Kind.R;
        if (c is >= '\u0600' and <= '\u07BF' or >= '\u0860' and <= '\u08FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE') return Kind.AL;
        // Symbols and punctuation are neutral; whatever remains, such as letters and decimal
        // digits of other scripts, counts as L.
        return cat switch
        {
            UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator => Kind.WS,
            UnicodeCategory.ParagraphSeparator => Kind.B,
            UnicodeCategory.OtherNumber or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol
                or UnicodeCategory.OtherSymbol or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
                or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
                or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation => Kind.ON,
            _ => Kind.L,
        };
    }

    private static Kind FromLetter(char k) => k switch
    {
        'L' => Kind.L,
        'E' => Kind.EN,
        's' => Kind.ES,
        't' => Kind.ET,
        'c' => Kind.CS,
        'b' => Kind.BN,
        'p' => Kind.B,
        'g' => Kind.S,
        'w' => Kind.WS,
        _ => Kind.ON,
    };

    /// <summary>The mirrored glyph of a character drawn right to left, or the character itself.</summary>
    public static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '<' => '>',
        '>' => '<',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        < '\u00AB' => c,
        _ => Mirrors.TryGetValue(c, out char m) ? m : c,
    };

    /// <summary>
    /// The category alone is not enough: the low quotation mark U+201E is open punctuation but has
    /// no mirror, so it never starts a pair. Conversely '&lt;' has a mirror but is a math symbol,
    /// so it is no bracket either.
    /// </summary>
    private static bool IsOpening(char c) => char.GetUnicodeCategory(c) == UnicodeCategory.OpenPunctuation && Mirror(c) != c;

    private static bool IsClosing(char c) => char.GetUnicodeCategory(c) == UnicodeCategory.ClosePunctuation && Mirror(c) != c;

    private static Dictionary<char, char> BuildMirrors()
    {
        // Pairs beyond ASCII: ranges of consecutive pairs (first, last), then single pairs.
        const string pairs =
            "\u00AB\u00BB\u0F3A\u0F3B\u0F3C\u0F3D\u169B\u169C\u2039\u203A\u2045\u2046\u207D\u207E\u208D\u208E" +
            "\u2208\u220B\u2209\u220C\u220A\u220D\u2215\u29F5" +
            "\u223C\u223D\u2243\u22CD\u2252\u2253\u2254\u2255\u2264\u2265\u2266\u2267\u2268\u2269\u226A\u226B" +
            "\u226E\u226F\u2270\u2271\u2272\u2273\u2274\u2275\u2276\u2277\u2278\u2279\u227A\u227B\u227C\u227D\u227E\u227F" +
            "\u2280\u2281\u2282\u2283\u2284\u2285\u2286\u2287\u2288\u2289\u228A\u228B\u228F\u2290\u2291\u2292\u2298\u29B8" +
            "\u22A2\u22A3\u22A6\u2ADE\u22A8\u2AE4\u22A9\u2AE3\u22AB\u2AE5\u22B0\u22B1\u22B2\u22B3\u22B4\u22B5\u22B6\u22B7" +
            "\u22C9\u22CA\u22CB\u22CC\u22CD\u2243\u22D0\u22D1\u22D6\u22D7\u22D8\u22D9\u22DA\u22DB\u22DC\u22DD" +
            "\u22DE\u22DF\u22E0\u22E1\u22E2\u22E3\u22E4\u22E5\u22E6\u22E7\u22E8\u22E9\u22EA\u22EB\u22EC\u22ED\u22F0\u22F1" +
            "\u22F2\u22FA\u22F3\u22FB\u22F4\u22FC\u22F6\u22FD\u22F7\u22FE\u2308\u2309\u230A\u230B\u2329\u232A\u2768\u2769" +
            "\u276A\u276B\u276C\u276D\u276E\u276F\u2770\u2771\u2772\u2773\u2774\u2775\u27C3\u27C4\u27C5\u27C6\u27C8\u27C9" +
            "\u27CB\u27CD\u27D5\u27D6\u27DD\u27DE\u27E2\u27E3\u27E4\u27E5\u27E6\u27E7\u27E8\u27E9\u27EA\u27EB\u27EC\u27ED" +
            "\u27EE\u27EF\u2983\u2984\u2985\u2986\u2987\u2988\u2989\u298A\u298B\u298C\u298D\u2990\u298E\u298F\u2991\u2992" +
            "\u2993\u2994\u2995\u2996\u2997\u2998" +
            "\u29B8\u2298\u29C0\u29C1\u29C4\u29C5\u29CF\u29D0\u29D1\u29D2\u29D4\u29D5\u29D8\u29D9" +
            "\u29DA\u29DB\u29F5\u2215\u29F8\u29F9\u29FC\u29FD\u2A2B\u2A2C\u2A2D\u2A2E\u2A34\u2A35\u2A3C\u2A3D" +
            "\u2A64\u2A65\u2A79\u2A7A\u2A7D\u2A7E\u2A7F\u2A80\u2A81\u2A82\u2A83\u2A84" +
            "\u2A8B\u2A8C\u2A91\u2A92\u2A93\u2A94\u2A95\u2A96\u2A97\u2A98\u2A99\u2A9A" +
            "\u2A9B\u2A9C\u2AA1\u2AA2\u2AA6\u2AA7\u2AA8\u2AA9\u2AAA\u2AAB\u2AAC\u2AAD\u2AAF\u2AB0" +
            "\u2AB3\u2AB4\u2ABB\u2ABC\u2ABD\u2ABE\u2ABF\u2AC0\u2AC1\u2AC2" +
            "\u2AC3\u2AC4\u2AC5\u2AC6\u2ACD\u2ACE\u2ACF\u2AD0\u2AD1\u2AD2\u2AD3\u2AD4" +
            "\u2AD5\u2AD6\u2ADE\u22A6\u2AE3\u22A9\u2AE4\u22A8\u2AE5\u22AB\u2AEC\u2AED\u2AF7\u2AF8\u2AF9\u2AFA" +
            "\u2E02\u2E03\u2E04\u2E05\u2E09\u2E0A\u2E0C\u2E0D\u2E1C\u2E1D\u2E20\u2E21\u2E22\u2E23\u2E24\u2E25" +
            "\u2E26\u2E27\u2E28\u2E29\u3008\u3009\u300A\u300B\u300C\u300D" +
            "\u300E\u300F\u3010\u3011\u3014\u3015\u3016\u3017\u3018\u3019\u301A\u301B\uFE59\uFE5A\uFE5B\uFE5C\uFE5D\uFE5E" +
            "\uFE64\uFE65\uFF08\uFF09\uFF1C\uFF1E\uFF3B\uFF3D\uFF5B\uFF5D\uFF5F\uFF60\uFF62\uFF63";
        var map = new Dictionary<char, char>();
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            // The string is read two characters at a time and entered both ways. TryAdd matters
            // because some pairs come up again in swapped order, such as U+2243 with U+22CD; Add
            // would throw on them and the class would fail to initialise.
            map.TryAdd(pairs[i], pairs[i + 1]);
            map.TryAdd(pairs[i + 1], pairs[i]);
        }
        return map;
    }

    /// <summary>Working space of the algorithm, kept between lines so that steady use makes no garbage.</summary>
    public sealed class Buffers
    {
        /// <summary>
        /// The arrays use two kinds of position. original and levels are indexed by place in the
        /// line; types is indexed by place among the characters that are not BN, and index leads
        /// from there back to the line. open, close and stack hold places of the second kind, while
        /// order holds line positions in drawing order. Entries past the current line are left over
        /// from earlier ones.
        /// </summary>
        internal Kind[] original = [], types = [];
        internal byte[] levels = [];
        internal int[] index = [], order = [], open = [], close = [], stack = [];

        internal void Grow(int n)
        {
            // Old contents are not copied, since Reorder fills what it reads. Growth at least
            // doubles: from 40, a line of 50 gives 80. An empty line on new buffers returns here
            // with an empty stack, which is then never touched.
            if (types.Length >= n) return;
            int size = Math.Max(n, 2 * types.Length);
            original = new Kind[size];
            types = new Kind[size];
            levels = new byte[size];
            index = new int[size];
            order = new int[size];
            open = new int[size];
            close = new int[size];
            stack = new int[MaxBracketDepth];
        }
    }

    /// <summary>One line in visual order, left to right, into output (as long as the line).</summary>
    public static ReadOnlySpan<char> Reorder(ReadOnlySpan<char> line, Buffers b, Span<char> output)
    {
        // The output needs room for at least n characters and must not overlap the line, because
        // characters are still read from the line after others have been written. The result is a
        // slice of output, not a copy.
        int n = line.Length;
        b.Grow(n);
        Kind[] original = b.original;
        bool rtl = false;
        for (int k = 0; k < n; k++)
        {
            original[k] = Class(line[k]);
            rtl |= original[k] is Kind.R or Kind.AL;
        }
        byte paragraph = rtl ? (byte)1 : (byte)0;

        // Boundary neutrals take no part in resolution: work on the other characters only.
        int m = 0;
        for (int k = 0; k < n; k++)
            if (original[k] != Kind.BN)
            {
                b.index[m] = k;
                b.types[m++] = original[k];
            }
        Span<Kind> t = b.types.AsSpan(0, m);
        // Brackets need the weak types settled, and neutrals must come last because a bracket
        // given a direction here then acts as strong context for the spaces around it.
        ResolveWeak(t, rtl);
        ResolveBrackets(line, b, t, m, rtl);
        ResolveNeutrals(t, rtl);

        byte[] levels = b.levels;
        byte last = paragraph;
        // A boundary neutral has no entry in t and takes the level of the character before it, or
        // the paragraph's at the start. In a left-to-right line level 1 can still occur: the space
        // between two Arabic-Indic numbers becomes R, so the second number is drawn to the left of
        // the first.
        for (int k = 0, j = 0; k < n; k++)
        {
            if (j < m && b.index[j] == k)
            {
                Kind x = t[j++];
                last = rtl ? (byte)(x is Kind.L or Kind.EN or Kind.AN ? 2 : 1) : (byte)(x == Kind.R ? 1 : x is Kind.EN or Kind.AN ? 2 : 0);
            }
            levels[k] = last;
        }

        // Separators, and spaces before them or at the end of the line, go back to the paragraph's level.
        bool trailing = true;
        // This goes by the original types, since the resolved ones no longer show what was a space
        // or tab. A tab between two English words in a right-to-left line was resolved to L, level
        // 2; back at level 1 it keeps the words in right-to-left order.
        for (int k = n - 1; k >= 0; k--)
        {
            Kind o = original[k];
            if (o is Kind.S or Kind.B) trailing = true;
            else if (o is not (Kind.WS or Kind.BN)) trailing = false;
            if (trailing) levels[k] = paragraph;
        }

        // Each pass reverses every run at or above its level, from the highest down. Two Hebrew
        // letters, a space and "12" have levels 1 1 1 2 2: level 2 gives the order 0 1 2 4 3,
        // level 1 then 3 4 2 1 0, so the number stands at the left and still reads 12.
        int[] order = b.order;
        byte highest = 0;
        for (int k = 0; k < n; k++)
        {
            order[k] = k;
            highest = Math.Max(highest, levels[k]);
        }
        // Levels here are 0 to 2, so the lowest odd level is 1.
        for (int level = highest; level >= 1; level--)
            for (int k = 0; k < n; k++)
            {
                if (levels[order[k]] < level) continue;
                int e = k;
                while (e + 1 < n && levels[order[e + 1]] >= level) e++;
                Array.Reverse(order, k, e - k + 1);
                k = e;
            }

        // Marks on right-to-left letters now stand before them, reversed: the letter goes back in front, its marks in their order.
        for (int k = 0; k < n; k++)
        {
            if (original[order[k]] != Kind.NSM || (levels[order[k]] & 1) == 0) continue;
            int e = k;
            while (e + 1 < n && original[order[e + 1]] == Kind.NSM && (levels[order[e + 1]] & 1) == 1) e++;
            // The count takes in the letter after the marks: a letter with two marks stands as
            // mark 2, mark 1, letter, and reversing all three gives letter, mark 1, mark 2. Marks
            // with no character after them stay as they are.
            if (e + 1 < n) Array.Reverse(order, k, e - k + 2);
            k = e + 1;
        }

        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            output[k] = (levels[i] & 1) == 1 ? Mirror(line[i]) : line[i];
        }
        return output[..n];
    }

    /// <summary>Rules W1 to W7 on the types of one line.</summary>
    private static void ResolveWeak(Span<Kind> t, bool rtl)
    {
        Kind sos = rtl ? Kind.R : Kind.L;
        int m = t.Length;
        for (int i = 0; i < m; i++)
            if (t[i] == Kind.NSM) t[i] = i == 0 ? sos : t[i - 1];
        // European digits after an Arabic letter become AN, after a Hebrew one they stay EN. This
        // must run before AL is folded into R, which erases the difference. It shows in "5-3": the
        // hyphen joins EN digits into one number, but between AN digits it ends as a neutral and
        // the two numbers swap sides.
        Kind strong = sos;
        for (int i = 0; i < m; i++)
        {
            if (t[i] is Kind.L or Kind.R or Kind.AL) strong = t[i];
            else if (t[i] == Kind.EN && strong == Kind.AL) t[i] = Kind.AN;
        }
        for (int i = 0; i < m; i++)
            if (t[i] == Kind.AL) t[i] = Kind.R;
        // Only a single separator between two numbers of the same type joins them, as in "1.5"; in
        // "1,,2" neither comma does. The bounds leave out both ends, which lack a neighbour.
        for (int i = 1; i + 1 < m; i++)
        {
            if (t[i] == Kind.ES && t[i - 1] == Kind.EN && t[i + 1] == Kind.EN) t[i] = Kind.EN;
            else if (t[i] == Kind.CS && t[i - 1] == t[i + 1] && t[i - 1] is Kind.EN or Kind.AN) t[i] = t[i - 1];
        }
        // A whole run of terminators joins a European number on either side, so "50%" moves as one
        // piece. Next to AN digits the run stays and turns neutral below.
        for (int i = 0; i < m; i++)
        {
            if (t[i] != Kind.ET) continue;
            int e = i;
            while (e < m && t[e] == Kind.ET) e++;
            if ((i > 0 && t[i - 1] == Kind.EN) || (e < m && t[e] == Kind.EN))
                for (int k = i; k < e; k++) t[k] = Kind.EN;
            i = e - 1;
        }
        for (int i = 0; i < m; i++)
            if (t[i] is Kind.ES or Kind.ET or Kind.CS) t[i] = Kind.ON;
        // In a right-to-left line L and EN both end at level 2, but neutrals see EN as R. Turning
        // the digits of "abc 12" into L puts the space between two Ls; otherwise it would drop to
        // level 1 and the 12 would be drawn before abc.
        strong = sos;
        for (int i = 0; i < m; i++)
        {
            if (t[i] is Kind.L or Kind.R) strong = t[i];
            else if (t[i] == Kind.EN && strong == Kind.L) t[i] = Kind.L;
        }
    }

    /// <summary>Rule N0: a pair of brackets takes the direction of what it holds, or of what comes before it.</summary>
    private static void ResolveBrackets(ReadOnlySpan<char> line, Buffers b, Span<Kind> t, int m, bool rtl)
    {
        int pairs = 0, depth = 0;
        for (int i = 0; i < m; i++)
        {
            if (t[i] != Kind.ON) continue;
            char c = line[b.index[i]];
            if (IsOpening(c))
            {
                // At the limit the search for pairs ends, but those already found are still
                // resolved below. The stack array has exactly this size.
                if (depth == MaxBracketDepth) break;
                b.stack[depth++] = i;
            }
            else if (IsClosing(c))
                for (int s = depth - 1; s >= 0; s--)
                {
                    char o = line[b.index[b.stack[s]]];
                    // Angle brackets U+2329/U+232A and U+3008/U+3009 are canonical equivalents, so
                    // one may close the other.
                    if (Mirror(o) != c && !(o == '\u2329' && c == '\u3009') && !(o == '\u3008' && c == '\u232A')) continue;
                    b.open[pairs] = b.stack[s];
                    b.close[pairs++] = i;
                    // Cutting the stack back to the match also drops unclosed brackets above it:
                    // in "([)" the round ones pair and the square one stays a plain neutral. A
                    // closing bracket without a match leaves the stack alone.
                    depth = s;
                    break;
                }
        }
        if (pairs == 0) return;
        // Pairs were recorded as they closed, inner ones first. Sorting by opening place, with
        // close carried along, resolves the outer pair first, so that the inner one can see its
        // direction as context: "(a[b])" records (2,4), (0,5) and handles (0,5) first.
        Array.Sort(b.open, b.close, 0, pairs);
        Kind embedding = rtl ? Kind.R : Kind.L;
        for (int p = 0; p < pairs; p++)
        {
            int o = b.open[p], c = b.close[p];
            bool same = false, opposite = false;
            for (int i = o + 1; i < c; i++)
            {
                Kind s = Strong(t[i]);
                if (s == embedding) same = true;
                else if (s != Kind.ON) opposite = true;
            }
            Kind dir;
            if (same) dir = embedding;
            else if (opposite)
            {
                // With only the opposite direction inside, the text before decides, starting from
                // the paragraph's direction if nothing strong is found. In a right-to-left line
                // the brackets of "abc (d)" become L, but directly after a Hebrew word those of
                // "(d)" become R. An empty pair is left to ResolveNeutrals.
                Kind before = rtl ? Kind.R : Kind.L;
                for (int i = o - 1; i >= 0; i--)
                    if (Strong(t[i]) != Kind.ON)
                    {
                        before = Strong(t[i]);
                        break;
                    }
                dir = before == embedding ? embedding : before;
            }
            else continue;
            SetBracket(b, t, o, dir, m);
            SetBracket(b, t, c, dir, m);
        }
    }

    private static void SetBracket(Buffers b, Span<Kind> t, int at, Kind dir, int m)
    {
        t[at] = dir;
        // Marks after a bracket took its neutral type in ResolveWeak, so they are recognised by
        // their original type and follow the bracket's new direction.
        for (int i = at + 1; i < m && b.original[b.index[i]] == Kind.NSM; i++) t[i] = dir;
    }

    /// <summary>The strong direction a resolved type counts as for neutrals: L, R (numbers too) or ON for none.</summary>
    private static Kind Strong(Kind k) => k switch
    {
        Kind.L => Kind.L,
        Kind.R or Kind.AL or Kind.EN or Kind.AN => Kind.R,
        _ => Kind.ON,
    };

    /// <summary>Rules N1 and N2: neutrals between two runs of one direction take it, the others the paragraph's.</summary>
    private static void ResolveNeutrals(Span<Kind> t, bool rtl)
    {
        Kind edge = rtl ? Kind.R : Kind.L;
        int m = t.Length;
        for (int i = 0; i < m; i++)
        {
            if (t[i] is not (Kind.B or Kind.S or Kind.WS or Kind.ON)) continue;
            int e = i;
            while (e < m && t[e] is Kind.B or Kind.S or Kind.WS or Kind.ON) e++;
            // The run is as long as it can be, so its neighbours are already L, R or a number, and
            // numbers count as R. The line's ends count as the paragraph's direction.
            Kind before = i == 0 ? edge : Strong(t[i - 1]);
            Kind after = e == m ? edge : Strong(t[e]);
            Kind dir = before == after ? before : edge;
            for (int k = i; k < e; k++) t[k] = dir;
            i = e - 1;
        }
    }
}
