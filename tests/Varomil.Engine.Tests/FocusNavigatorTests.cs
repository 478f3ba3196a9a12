/*
 * Drives the FocusNavigator of a test host: buttons are put on a canvas at chosen positions and
 * handed over with SetGroup, then Move and Press are called and the focused button is compared.
 * The y axis grows upwards, so the row at y 500 stands above the one at 300. After a button is
 * hidden or disabled the tests call SetGroup again, and it is then that they expect the focus to
 * be settled anew. The last two tests look at the draw list and the ring's texture instead of the
 * order of focus.
 */
using System.Numerics;
using Varomil.Engine.Ui;
using Varomil.Testing;
using Xunit;
using static Varomil.Engine.Tests.UiTestSupport;

namespace Varomil.Engine.Tests;

public class FocusNavigatorTests : IDisposable
{
    private readonly TestHost t = TestHost.Create();
    private readonly Node canvas;
    private readonly List<string> clicks = new();

    public FocusNavigatorTests() => canvas = t.Host.Ui.CreateCanvas("HUD");

    public void Dispose() => t.Dispose();

    private FocusNavigator Focus => t.Host.Ui.Focus;

    /// <summary>
    /// Centred on (x, y): the ring test counts 150 to either side of 600 for the default width of
    /// 300. A click adds the name to clicks, which shows what was pressed and in what order.
    /// </summary>
    private Button Btn(string name, float x, float y, Vector2? size = null)
    {
        Image img = Box(canvas, name, new Vector2(x, y), size ?? new Vector2(300f, 150f));
        Button b = img.Node.AddComponent<Button>();
        b.TargetGraphic = img;
        b.AddClickHandler(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Gives steps + 1 names, since the starting button comes first. The result of Move is ignored,
    /// so a move that goes nowhere shows as a repeated name. Some button must have the focus, or
    /// this throws.
    /// </summary>
    private string Walk(FocusMove move, int steps)
    {
        var names = new List<string> { Focus.Focused!.Node.Name };
        for (int i = 0; i < steps; i++)
        {
            Focus.Move(move);
            names.Add(Focus.Focused!.Node.Name);
        }
        return string.Join(" ", names);
    }

    /// <summary>Two rows of three, given in a scrambled order: reading order comes from the screen.</summary>
    private Button?[] Grid() =>
    [
        Btn("b4", 960f, 300f), Btn("a1", 960f, 500f), null, Btn("b3", 1380f, 300f),
        Btn("a2", 540f, 500f), Btn("a0", 1380f, 500f), Btn("b5", 540f, 308f),
    ];

    /// <summary>
    /// The grid has a null entry, which SetGroup must pass over, and b5 stands at y 308 beside 300,
    /// which still counts as the same row. Right to left, Left goes forward: from a0 at x 1380 to
    /// a2 at 540, then to b3 in the row below. With two rows Up and Down give the same walk,
    /// because both wrap.
    /// </summary>
    [Theory]
    [InlineData(true, FocusMove.Left, "a0 a1 a2 b3 b4 b5 a0")]
    [InlineData(true, FocusMove.Right, "a0 b5 b4 b3 a2 a1 a0")]
    [InlineData(false, FocusMove.Right, "a2 a1 a0 b5 b4 b3 a2")]
    [InlineData(true, FocusMove.Down, "a0 b3 a0")]
    [InlineData(true, FocusMove.Up, "a0 b3 a0")]
    public void FocusWalksTheRowsInReadingOrderAndWraps(bool rightToLeft, FocusMove move, string expected)
    {
        Button?[] grid = Grid();
        Focus.SetGroup(grid, rightToLeft);
        Assert.Equal(expected, Walk(move, expected.Split(' ').Length - 1));
    }

    [Fact]
    public void UpAndDownKeepTheColumn()
    {
        Button?[] grid = Grid();
        Focus.SetGroup(grid, true);
        Focus.Move(FocusMove.Left); // a1, the middle of the top row
        // a1 and b4 share x 960; the second step wraps from the bottom row back to the top.
        Assert.Equal("a1 b4 a1 b4", Walk(FocusMove.Down, 3));
        Focus.Move(FocusMove.Left); // b5
        Assert.Equal("b5 a2", Walk(FocusMove.Up, 1));
        var row = new Button?[] { Btn("r", 1200f, 800f), Btn("l", 700f, 800f) };
        Focus.SetGroup(row, true);
        Assert.False(Focus.Move(FocusMove.Down)); // a single row has nowhere to go
        Assert.Equal("r", Focus.Focused!.Node.Name);
    }

    [Fact]
    public void ATrailingButtonComesLastWhereverItStands()
    {
        Button?[] grid = Grid();
        Button corner = Btn("corner", 100f, 1000f);
        Focus.SetGroup(grid, true, corner);
        // At y 1000 the corner stands above the grid and would come first in reading order; as the
        // trailing button it follows b5.
        Assert.Equal("a0 a1 a2 b3 b4 b5 corner a0", Walk(FocusMove.Left, 7));
        Focus.Move(FocusMove.Right);
        Assert.Equal("corner a2 b5 corner", Walk(FocusMove.Down, 3)); // a row of its own below the others, then the nearest at the top
        corner.Node.SetActive(false);
        Focus.SetGroup(grid, true, corner);
        // The corner had the focus; once hidden, it gives way to the first button.
        Assert.Equal("a0", Focus.Focused!.Node.Name);
    }

    [Fact]
    public void HiddenAndDisabledButtonsAreSkippedAndAFocusedOneLostMovesToTheFirst()
    {
        Button right = Btn("right", 1500f, 500f), middle = Btn("middle", 960f, 500f), left = Btn("left", 420f, 500f);
        Button?[] row = [left, middle, right];
        // Rightmost, so it would be first in this right-to-left row if it were enabled.
        right.Interactable = false;
        Focus.SetGroup(row, true);
        Assert.Same(middle, Focus.Focused);
        Focus.Move(FocusMove.Left);
        Assert.Same(left, Focus.Focused);
        Focus.Move(FocusMove.Left);
        Assert.Same(middle, Focus.Focused); // wraps past the disabled one

        right.Interactable = true;
        Focus.SetGroup(row, true);
        Assert.Same(middle, Focus.Focused); // the same group keeps the focus
        middle.Node.SetActive(false);
        Focus.SetGroup(row, true);
        // Enabled again and first in the row, so it takes over from the hidden middle.
        Assert.Same(right, Focus.Focused);

        Focus.SetGroup([left], true); // a new group starts at its first button
        Assert.Same(left, Focus.Focused);
        left.Interactable = false;
        Focus.SetGroup([left], true);
        Assert.Null(Focus.Focused);
        // With nothing left to focus, Press and Move return false and do not throw.
        Assert.False(Focus.Press());
        Assert.False(Focus.Move(FocusMove.Left));
    }

    [Fact]
    public void PressClicksTheFocusedButtonAndAPointerHidesTheHighlightUntilTheNextMove()
    {
        Button a = Btn("a", 1300f, 500f), b = Btn("b", 600f, 500f);
        Focus.SetGroup([a, b], true);
        Assert.True(Focus.RingVisible);
        Assert.True(Focus.Press());
        Assert.Equal(["a"], clicks);

        t.Click(new Vector2(600f, 500f));
        Assert.Equal(["a", "b"], clicks);
        Assert.False(Focus.RingVisible);
        Assert.False(Focus.Move(FocusMove.Left)); // the first move only shows the focus again
        Assert.True(Focus.RingVisible);
        // The click went to b but did not carry the focus along: a still has it when the ring
        // returns.
        Assert.Same(a, Focus.Focused);
        Assert.True(Focus.Move(FocusMove.Left));
        Assert.Same(b, Focus.Focused);
    }

    [Fact]
    public void TheRingIsDrawnJustAfterTheFocusedButtonAndUnderItsLabel()
    {
        Button a = Btn("a", 1300f, 500f), b = Btn("b", 600f, 500f);
        Image badge = Box(b.Node, "badge", new Vector2(150f, 75f), new Vector2(40f, 40f));
        // A colour of its own, by which the badge is found in the draw list.
        badge.Color = new Color(0.1f, 0.9f, 0.1f, 1f);
        Focus.SetGroup([a, b], true);
        Focus.Move(FocusMove.Left);

        IReadOnlyList<UiDrawCommand> list = t.Host.Ui.BuildDrawList();
        int ring = -1, badgeAt = -1;
        for (int i = 0; i < list.Count; i++)
        {
            // Keeps the first of the ring's quads, where the loop that measures the span starts.
            if (list[i].Texture?.Name == "focus ring" && ring < 0) ring = i;
            if (list[i].Color == badge.Color) badgeAt = i;
        }
        // Above 0 means that something is drawn before the ring; the badge, a child of the button,
        // must come after it, or the ring could cover a label.
        Assert.True(ring > 0 && badgeAt > ring, $"ring at {ring}, badge at {badgeAt}");
        // The ring surrounds the button: its quads span the button grown by the gap and width on every side.
        float outset = FocusNavigator.RingGap + FocusNavigator.RingWidth;
        float minX = float.MaxValue, maxX = float.MinValue;
        // Stops at the first quad that is not the ring's, so it relies on the ring's quads
        // standing together in the list.
        for (int i = ring; i < list.Count && list[i].Texture?.Name == "focus ring"; i++)
        {
            minX = MathF.Min(minX, list[i].Dest.X);
            maxX = MathF.Max(maxX, list[i].Dest.X + list[i].Dest.Width);
        }
        // The button spans 450 to 750, and the ring reaches beyond that by outset on both sides.
        AssertNear(600f - 150f - outset, minX);
        AssertNear(600f + 150f + outset, maxX);

        Focus.HideHighlight();
        list = t.Host.Ui.BuildDrawList();
        for (int i = 0; i < list.Count; i++) Assert.NotEqual("focus ring", list[i].Texture?.Name);
    }

    [Fact]
    public void TheRingHasADarkEdgeAroundALightBand()
    {
        Button a = Btn("a", 960f, 500f);
        Focus.SetGroup([a], true);
        UiDrawCommand ring = t.Host.Ui.BuildDrawList().First(c => c.Texture?.Name == "focus ring");
        Rendering.Texture tex = ring.Texture!;
        // Halfway up, the row of pixels crosses the ring's side and no corner. Going inwards it
        // should meet dark at 2, light at 7, dark at 12 and full transparency at 20, where the
        // button shows through.
        int y = tex.Height / 2;
        Color Px(int x) => tex.GetPixel(x, y);
        Assert.True(Px(2).A > 0.8f && Px(2).R < 0.2f, "outer edge dark");
        Assert.True(Px(7).R > 0.9f && Px(7).G > 0.9f, "band light");
        Assert.True(Px(12).A > 0.8f && Px(12).R < 0.2f, "inner edge dark");
        Assert.Equal(0f, Px(20).A);
    }
}
