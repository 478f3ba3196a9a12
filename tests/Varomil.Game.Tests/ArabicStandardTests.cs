using System.Runtime.InteropServices;
using Varomil.Engine.Text;
using Varomil.Game.Text;
using Xunit;
using Xunit.Abstractions;

namespace Varomil.Game.Tests;

/// <summary>
/// The shaping and ordering against the reference tools of the standard (FriBidi, when the system has
/// it), and every line the game shows against the shaping the game had before.
/// </summary>
public class ArabicStandardTests(ITestOutputHelper output)
{
    private static string WithoutMarks(string s) => new(s.Where(c => !TextLayout.IsMark(c)).ToArray());

    [Fact]
    public void EveryLineTheGameShowsLooksAsBefore()
    {
        var changed = new List<string>();
        foreach (string line in GameTexts.Lines)
            if (WithoutMarks(Arabic.Fix(line)) != ArabicBefore.Fix(line)) changed.Add(line);
        output.WriteLine($"{GameTexts.Lines.Count} lines, {GameTexts.Vocalised.Count()} with vowel marks");
        Assert.True(GameTexts.Lines.Count > 250);
        Assert.True(changed.Count == 0, "changed: " + string.Join("\n", changed));
        // A font that showed the game's texts before still does.
        Assert.Equal(ArabicBefore.PresentationForms().Order(), Arabic.PresentationForms().Order());
    }

    [Fact]
    public void MarksStayOnTheirLetterInEveryOrder()
    {
        // Each letter is followed by its own marks in the visual string, whatever runs it stands in.
        foreach (string line in new[] { "حوَّل: 3 m = ? cm", "قلمًا 12 A (بٌ)", "لِلْمَدْرَسَةِ", "A بِ B" })
        {
            string shown = Arabic.Fix(line);
            Assert.Equal(line.Count(TextLayout.IsMark), shown.Count(TextLayout.IsMark));
            for (int i = 0; i < shown.Length; i++)
                if (TextLayout.IsMark(shown[i]))
                    Assert.True(i > 0 && (TextLayout.IsMark(shown[i - 1]) || shown[i - 1] >= '\u0600'), $"{line}: a mark at {i} after '{shown[Math.Max(0, i - 1)]}'");
        }
    }

    [SkippableFact]
    public void TypesMirrorsAndJoiningMatchTheUnicodeData()
    {
        Skip.IfNot(FriBidi.Present, "libfribidi.so.0 is not installed");
        var wrong = new List<string>();
        (int First, int Last)[] blocks = { (0x0000, 0x06FF), (0x2000, 0x2AFF), (0xFB1D, 0xFEFF), (0xFF00, 0xFFEF) };
        const string newer = "\u20C0\u2427\u2428\u2429\uFDCF\uFDFE\uFDFF"; // assigned after the reference library's Unicode data
        foreach ((int first, int last) in blocks)
            for (int c = first; c <= last; c++)
            {
                if (char.GetUnicodeCategory((char)c) == System.Globalization.UnicodeCategory.OtherNotAssigned || newer.Contains((char)c)) continue;
                string ours = Bidi.Class((char)c).ToString(), theirs = FriBidi.TypeName(c);
                // Explicit embeddings and isolates are passed over as boundary neutrals here.
                if (theirs is "LRE" or "RLE" or "LRO" or "RLO" or "PDF" or "LRI" or "RLI" or "FSI" or "PDI") theirs = "BN";
                if (ours != theirs) wrong.Add($"type of {c:X4}: {ours}, Unicode {theirs}");
            }
        for (int c = 0; c <= 0xFFFF; c++)
        {
            if (char.IsSurrogate((char)c)) continue;
            int theirs = FriBidi.Mirror(c);
            if (Bidi.Mirror((char)c) != theirs) wrong.Add($"mirror of {c:X4}: {(int)Bidi.Mirror((char)c):X4}, Unicode {theirs:X4}");
        }
        Font font = Font.FromBytes(File.ReadAllBytes(Path.Combine(UiKitResources.BundledFonts, "DejaVuSans-Bold.ttf")), "DejaVuSans-Bold")!;
        int letters = 0;
        for (int c = 0x0600; c <= 0x06FF; c++)
        {
            if (!font.HasGlyph(c)) continue;
            letters++;
            string theirs = FriBidi.JoiningName(c);
            if (Arabic.JoiningType((char)c).ToString() != theirs) wrong.Add($"joining of {c:X4}: {Arabic.JoiningType((char)c)}, Unicode {theirs}");
        }
        foreach (char c in "\u0640\u200C\u200D")
            if (Arabic.JoiningType(c).ToString() != FriBidi.JoiningName(c)) wrong.Add($"joining of {(int)c:X4}: {Arabic.JoiningType(c)}, Unicode {FriBidi.JoiningName(c)}");
        output.WriteLine($"{letters} characters of the Arabic block in the font");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(60)) + $"\n({wrong.Count} in all)");
    }

    public static TheoryData<string> MixedLines => new()
    {
        "5 − 3", "احسب 5 − 3", "a ← b", "يمين → يسار", "١٢٣", "العدد ٣٫٥", "العدد ١٢٣ و 45", "«قال»", "{قال}", "[قال]", "قال (A)",
        "قال A (B) C", "(قال)", "Space  للقفز", "1   الغابة", "النقاط 120 الوقت 45", "اشترى 12 كغ، وباع 3/5 منها.", "العدد -5",
        "الثمن 5$ أو 10%", "+5 نقاط", "ڤاڤ گ پکی ىب", "ب\u200Dا", "ب\u200Cب", "ل\u200Dا", "Esc (P) <x> 1-2", "(P) قفز", "نقاط: 3, 4",
    };

    [SkippableTheory]
    [MemberData(nameof(MixedLines))]
    public void MixedLinesAreOrderedAsTheStandardOrdersThem(string line) => AssertAsFriBidi(line);

    [SkippableFact]
    public void EveryLineTheGameShowsIsOrderedAsTheStandardOrdersIt()
    {
        foreach (string line in GameTexts.Lines) AssertAsFriBidi(line);
    }

    /// <summary>Shaping and order (marks set aside: the reference does not form lam-alef across one) as FriBidi makes them.</summary>
    private static void AssertAsFriBidi(string line)
    {
        Skip.IfNot(FriBidi.Present, "libfribidi.so.0 is not installed");
        string bare = WithoutMarks(line);
        string ours = Arabic.Fix(bare);
        string theirs = FriBidi.Visual(bare, ours.Any(c => Bidi.Class(c) is Bidi.Kind.R or Bidi.Kind.AL));
        Assert.True(ours == theirs, $"{line}: ours {Hex(ours)}, FriBidi {Hex(theirs)}");
    }

    private static string Hex(string s) => string.Join(" ", s.Select(c => c < 128 ? c.ToString() : ((int)c).ToString("X4")));

    /// <summary>The system's FriBidi library: bidirectional types, mirroring, joining types and line ordering.</summary>
    private static class FriBidi
    {
        private const string Lib = "libfribidi.so.0";
        private const uint ParLtr = 0x110, ParRtl = 0x111;

        public static readonly bool Present = NativeLibrary.TryLoad(Lib, out _);

        /// <summary>The type's name as the standard writes it (FriBidi says LTR, RTL, BS and SS for L, R, B and S).</summary>
        public static string TypeName(int c) => Marshal.PtrToStringAnsi(fribidi_get_bidi_type_name(fribidi_get_bidi_type((uint)c)))! switch
        {
            "LTR" => "L",
            "RTL" => "R",
            "BS" => "B",
            "SS" => "S",
            var name => name,
        };

        public static int Mirror(int c) => fribidi_get_mirror_char((uint)c, out uint m) != 0 ? (int)m : c;

        public static string JoiningName(int c) => Marshal.PtrToStringAnsi(fribidi_get_joining_type_name(fribidi_get_joining_type((uint)c)))!;

        /// <summary>
        /// A line shaped (forms and lam-alef) and in visual order, without the fillers the ligatures
        /// leave; a lone hamza, which FriBidi leaves as the letter, in its (identical) presentation form.
        /// </summary>
        public static string Visual(string line, bool rtl)
        {
            uint[] logical = line.Select(c => (uint)c).ToArray();
            var visual = new uint[logical.Length + 1];
            uint dir = rtl ? ParRtl : ParLtr;
            fribidi_log2vis(logical, logical.Length, ref dir, visual, null, null, null);
            return new string(visual.Take(logical.Length).Where(c => c is not (0xFEFF or 0x200C or 0x200D)).Select(c => c == 0x0621 ? '\uFE80' : (char)c).ToArray());
        }

        [DllImport(Lib)] private static extern uint fribidi_get_bidi_type(uint ch);
        [DllImport(Lib)] private static extern IntPtr fribidi_get_bidi_type_name(uint t);
        [DllImport(Lib)] private static extern int fribidi_get_mirror_char(uint ch, out uint mirrored);
        [DllImport(Lib)] private static extern byte fribidi_get_joining_type(uint ch);
        [DllImport(Lib)] private static extern IntPtr fribidi_get_joining_type_name(byte j);
        [DllImport(Lib)] private static extern sbyte fribidi_log2vis(uint[] str, int len, ref uint baseDir, uint[] visual, int[]? lToV, int[]? vToL, sbyte[]? levels);
    }
}
