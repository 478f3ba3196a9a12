/*
 * Checks how label text becomes positioned glyph runs. RichText.Parse is tested alone: it strips
 * tags and fills a list of spans. The other tests go through MakeLabel, which builds a label in a
 * centred box and lays it out once, so that its Runs, LineCount and PreferredSize can be read;
 * most of them then change a property and call Layout again. Run origins are baseline positions
 * measured from the box's bottom left corner, in canvas units.
 */
using System.Numerics;
using Varomil.Engine.Text;
using Varomil.Engine.Ui;
using Varomil.Testing;
using Xunit;
using static Varomil.Engine.Tests.UiTestSupport;

namespace Varomil.Engine.Tests;

public class UiTextTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>
    /// The base size is 30. In the third case "b" is at index 1 and takes both open tags,
    /// 1+1@40#red, and "c" falls back to 30. An unclosed tag holds to the end of the text. A
    /// closing tag with nothing open, a size that is zero or no number, a colour name and an
    /// unknown tag stay in the text as typed and count towards its length.
    /// </summary>
    public static TheoryData<string, string, string> RichCases => new()
    {
        // input, plain text, spans as start+length@size[#colour]
        { "plain", "plain", "0+5@30" },
        { "<size=40>ab</size>c", "abc", "0+2@40 2+1@30" },
        { "<size=40>a<color=#FF0000>b</color></size>c", "abc", "0+1@40 1+1@40#red 2+1@30" },
        { "<color=#00FF00><size=90>x</size>y</color>", "xy", "0+1@90#green 1+1@30#green" },
        { "<size=110>Varomil</size>\n<size=38>sub</size>", "Varomil\nsub", "0+7@110 7+1@30 8+3@38" },
        { "<color=#00FF00>open to the end", "open to the end", "0+15@30#green" },
        { "a</color>b", "a</color>b", "0+10@30" },
        { "<size=x>a", "<size=x>a", "0+9@30" },
        { "<size=0>a", "<size=0>a", "0+9@30" },
        { "<color=red>a", "<color=red>a", "0+12@30" },
        { "1 < 2 > 0", "1 < 2 > 0", "0+9@30" },
        { "<b>x</b>", "<b>x</b>", "0+8@30" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void RichTextTagsBecomeSpans(string input, string plain, string expected)
    {
        var spans = new List<TextSpan>();
        Assert.Equal(plain, RichText.Parse(input, 30, rich: true, spans));
        var parts = new List<string>();
        foreach (TextSpan s in spans)
        {
            // A wrong colour becomes "#other", so it shows up in the compared string instead of
            // passing unnoticed.
            string colour = !s.HasColor ? "" : s.Color == Red ? "#red" : s.Color == Green ? "#green" : "#other";
            parts.Add($"{s.Start}+{s.Length}@{s.Size}{colour}");
        }
        Assert.Equal(expected, string.Join(" ", parts));
    }

    [Fact]
    public void WithoutRichTextTagsStayAsTyped()
    {
        var spans = new List<TextSpan>();
        Assert.Equal("<size=40>a</size>", RichText.Parse("<size=40>a</size>", 30, rich: false, spans));
        // One span covers the whole string, tags included.
        Assert.Single(spans);
    }

    /// <summary>
    /// Lays the label out before returning it, so anything that affects layout, such as the screen
    /// size, has to be set on the host first.
    /// </summary>
    private static Label MakeLabel(TestHost t, string text, Alignment align, Vector2 box, int size = 40)
    {
        Node canvas = t.Host.Ui.CreateCanvas("HUD");
        RectTransform rt = Rect(canvas, "Text", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, box);
        Label l = rt.Node.AddComponent<Label>();
        l.FontSize = size;
        l.Alignment = align;
        l.Text = text;
        t.Host.Ui.Layout();
        return l;
    }

    [Fact]
    public void TextSetFromCharactersIsLaidOutAgainAndReusesTheLabelsStrings()
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "Time 10", Alignment.UpperLeft, new Vector2(600, 100));
        float ten = l.PreferredSize.X;
        l.SetText("Time 9");
        Assert.Equal("Time 9", l.Text);
        // Read without a Layout call, so the preferred size must follow the new text by itself.
        Assert.True(l.PreferredSize.X < ten);
        l.SetText("Time 12".AsSpan());
        string own = l.Text;
        // Has to be checked before the next SetText, which writes its characters into this very
        // string object.
        Assert.Equal("Time 12", own);
        l.SetText("Time 11");
        Assert.Same(own, l.Text);
        Assert.Equal("Time 11", l.PlainText);
        // A shorter text in between must not lose the seven-character string: "Time 14" goes into
        // the same object again.
        l.SetText("Time 8");
        l.SetText("Time 14");
        Assert.Same(own, l.Text);
        Assert.Equal("Time 14", l.Text);
        Assert.True(l.PreferredSize.X > 0f);
        // A string given by the caller is never written over.
        string given = "Given 1";
        l.Text = given;
        // The new text is as long as the caller's string, which is just the case where writing in
        // place would be possible.
        l.SetText("Given 2");
        Assert.Equal("Given 1", given);
        Assert.Equal("Given 2", l.Text);
        l.SetText("");
        Assert.Equal("", l.Text);
        Assert.Equal("", l.PlainText);
    }

    [Theory]
    [InlineData(Alignment.UpperLeft)]
    [InlineData(Alignment.UpperCenter)]
    [InlineData(Alignment.MiddleCenter)]
    [InlineData(Alignment.MiddleRight)]
    [InlineData(Alignment.LowerLeft)]
    [InlineData(Alignment.LowerRight)]
    public void AlignmentPlacesTheLineInTheBox(Alignment align)
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "Hello", align, new Vector2(400, 200));
        FontFace face = l.Face!;
        Assert.Single(l.Runs);
        GlyphRun run = l.Runs[0];
        float width = run.Width;
        // Leaves at least 200 of the 400 units free, so left, centred and right give clearly
        // different positions.
        Assert.True(width > 50 && width < 200, $"width {width}");
        float lineHeight = face.LineHeightPixels(40);
        // The alignment values run row by row, three to a row: the remainder gives the column and
        // the whole quotient the row. MiddleRight is 5, so ax = 2 · 0.5 = 1 and ay = 1 − 1 · 0.5 =
        // 0.5.
        float ax = (int)align % 3 * 0.5f, ay = 1 - (int)align / 3 * 0.5f;
        AssertNear((400 - width) * ax, run.Origin.X);
        // The upper edge of the line: the box's top at 200, one line height above the bottom, or
        // half a line above the middle at 100. The baseline lies one ascent below it.
        float top = ay == 1 ? 200 : ay == 0 ? lineHeight : 100 + lineHeight / 2;
        AssertNear(top - face.AscentPixels(40), run.Origin.Y);
        AssertNear(new Vector2(width, lineHeight), l.PreferredSize);
    }

    [Fact]
    public void LinesBreakOnlyAtLineFeedsAndOverflowTheBox()
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "a long line that is much wider than its box\nsecond\n", Alignment.UpperLeft, new Vector2(100, 20));
        // The closing line feed opens a third, empty line, which also counts towards the preferred
        // height below.
        Assert.Equal(3, l.LineCount);
        Assert.Equal(2, l.Runs.Count); // the empty last line has nothing to draw
        Assert.True(l.Runs[0].Width > 500);
        float lh = l.Face!.LineHeightPixels(40);
        AssertNear(lh, l.Runs[0].Origin.Y - l.Runs[1].Origin.Y);
        AssertNear(3 * lh, l.PreferredSize.Y);
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenBaselines()
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "one\ntwo\nthree", Alignment.MiddleCenter, new Vector2(400, 400));
        l.LineSpacing = 0.72f;
        t.Host.Ui.Layout();
        float lh = l.Face!.LineHeightPixels(40);
        AssertNear(lh * 0.72f, l.Runs[0].Origin.Y - l.Runs[1].Origin.Y);
        AssertNear(lh * 0.72f, l.Runs[1].Origin.Y - l.Runs[2].Origin.Y);
        // The first line keeps its full height and the two others add 0.72 of it each, 2.44 line
        // heights in all.
        AssertNear(lh * (1 + 2 * 0.72f), l.PreferredSize.Y);
    }

    [Fact]
    public void WrappingAndClippingHappenOnlyWhenAsked()
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "one two three four five six", Alignment.UpperLeft, new Vector2(200, 60));
        Assert.Equal(1, l.LineCount);
        float unwrapped = l.PreferredSize.X;

        l.Wrap = true;
        t.Host.Ui.Layout();
        Assert.True(l.LineCount >= 3, $"lines {l.LineCount}");
        // The half unit is slack for rounding.
        foreach (GlyphRun r in l.Runs) Assert.True(r.Width <= 200.5f, $"run {r.Width}");
        // Spaces are removed from both sides, so the check does not depend on what happens to them
        // at the breaks.
        Assert.Equal("one two three four five six".Replace(" ", ""), Concat(l).Replace(" ", ""));
        AssertNear(unwrapped, l.PreferredSize.X); // the preferred width is the unwrapped one

        l.Clip = true;
        t.Host.Ui.Layout();
        // Wrapping is still on. Two lines would need 80 units, more than the box has.
        Assert.Equal(1, l.LineCount); // only one 40-unit line fits 60 units
    }

    [Fact]
    public void AWordLongerThanTheBoxIsCutWhenWrapping()
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "abcdefghijklmnopqrstuvwxyz", Alignment.UpperLeft, new Vector2(150, 500));
        l.Wrap = true;
        t.Host.Ui.Layout();
        Assert.True(l.LineCount > 2);
        // Without spaces in the word the runs must join up exactly, so no letter is lost or
        // doubled at a cut.
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", Concat(l));
    }

    private static string Concat(Label l)
    {
        var sb = new System.Text.StringBuilder();
        // Start and Length index the plain text, in which the tags are already gone, and not the
        // text as it was set.
        foreach (GlyphRun r in l.Runs) sb.Append(l.PlainText, r.Start, r.Length);
        return sb.ToString();
    }

    [Fact]
    public void SizeTagsMakeRunsAndTheLargestSizeSetsTheLine()
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "<size=80>Big</size><color=#FF0000>small</color>", Alignment.UpperLeft, new Vector2(800, 400), size: 30);
        Assert.Equal(2, l.Runs.Count);
        GlyphRun big = l.Runs[0], small = l.Runs[1];
        Assert.Equal(80, big.Size);
        Assert.Equal(30, small.Size);
        Assert.True(small.HasColor && small.Color == Red);
        AssertNear(big.Origin.X + big.Width, small.Origin.X);
        AssertNear(big.Origin.Y, small.Origin.Y); // one baseline
        // The larger run sets the ascent for the whole line; the small text is lowered to share
        // its baseline instead of touching the top.
        AssertNear(400 - l.Face!.AscentPixels(80), big.Origin.Y);
    }

    [Fact]
    public void TextIsMeasuredAtTheScreensPixelSize()
    {
        using var t = TestHost.Create();
        // Comes before MakeLabel, which lays out at once. The scale is now 2, so font size 40
        // means 80 pixels.
        t.Host.Ui.SetScreenSize(3840, 2160);
        Label l = MakeLabel(t, "Hello", Alignment.UpperLeft, new Vector2(400, 200));
        GlyphRun run = l.Runs[0];
        Assert.Equal(80f, run.PixelSize);
        FontFace face = l.Face!;
        int px = 0;
        // Adds up advances that are already whole pixels at size 80; halving the sum gives canvas
        // units. Measuring at 40 would round differently.
        foreach (char c in "Hello") px += face.AdvancePixels(face.GlyphIndex(c), 80);
        AssertNear(px / 2f, run.Width); // whole pixels at 80 px, in canvas units
    }

    [Fact]
    public void ALabelWithoutAFontUsesTheBuiltInOne()
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "x", Alignment.UpperLeft, new Vector2(100, 100));
        // The fallback shows in Face only; Font stays null and is not filled in.
        Assert.Null(l.Font);
        Assert.NotNull(l.Face);
        Assert.Same(Font.BuiltIn!.Regular, l.Face);
    }

    [Fact]
    public void ChangingTheTextToAnEqualStringKeepsTheLayout()
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "score 10", Alignment.UpperLeft, new Vector2(400, 100));
        IReadOnlyList<GlyphRun> runs = l.Runs;
        GlyphRun before = runs[0];
        // Concat builds a new object with equal characters, so the label has to compare contents,
        // not references.
        l.Text = string.Concat("score ", "10");
        t.Host.Ui.Layout();
        Assert.Equal(before, l.Runs[0]);
        l.Text = "score 11";
        t.Host.Ui.Layout();
        Assert.Equal("score 11", l.PlainText);
    }
    [Fact]
    public void AMinimumSizeRaisesSmallRunsRichTextIncluded()
    {
        using var t = TestHost.Create();
        Label l = MakeLabel(t, "<size=20>ab</size><size=80>cd</size>", Alignment.MiddleCenter, new(800, 400), size: 30);
        Vector2 before = l.PreferredSize;
        l.MinimumSize = 50;
        t.Host.Ui.Layout();
        // At scale 1 pixel sizes equal font sizes. The minimum lifts 20 to 50 and leaves 80 alone,
        // so it also overrides a size given by a tag.
        Assert.Equal(new[] { 50f, 80f }, l.Runs.Select(r => r.PixelSize).Distinct().ToArray());
        Assert.True(l.PreferredSize.X > before.X);
        // Zero switches the minimum off, and the sizes from the tags return because they were not
        // overwritten.
        l.MinimumSize = 0;
        t.Host.Ui.Layout();
        Assert.Equal(new[] { 20f, 80f }, l.Runs.Select(r => r.PixelSize).Distinct().ToArray());
    }
}
