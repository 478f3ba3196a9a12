/*
 * Checks how `Controls` merges the host's keyboard with the on-screen `TouchInput` state into the
 * queries the game asks for. The cases tap or hold keys on the test host, set touch ids directly
 * or press real buttons through the pointer dispatcher, and then read both the facade and the raw
 * touch state. Key input is read after `t.Frame()`, while a touch set directly can be read at
 * once. Presses read through the `...Down` queries are used up by reading on the touch side, so
 * the order of the asserts within a case matters.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Ui;
using Varomil.Game;
using Varomil.Game.Hero;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests;

public class ControlsTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each case, so every case has its own host and
    /// touch state, and `Dispose` ends that host.
    /// </summary>
    private readonly TestHost t = TestHost.Create();

    /// <summary>
    /// The facade is built in the constructor because it needs both `t` and `TouchInput`, whose
    /// initializers have already run by then.
    /// </summary>
    public ControlsTests() => Controls = new Controls(t.Host.Input, t.Host.Time, TouchInput);

    /// <summary>The test's on-screen button state and the facade over it and the host's input.</summary>
    private TouchInput TouchInput { get; } = new();

    private Controls Controls { get; }

    private KeyControls KeyControls => Controls.KeyControls;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The expected value is the sum of both sources limited to -1..1: Right with touch "left"
    /// gives 1 - 1 = 0, while Right with touch "right" would give 2 and must stay 1. An empty
    /// `touch` string means that no button is held.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, "", 1)]
    [InlineData(new[] { Key.D }, "", 1)]
    [InlineData(new[] { Key.Left, Key.Right }, "", 0)]
    [InlineData(new Key[0], "left", -1)]
    [InlineData(new[] { Key.Right }, "left", 0)]     // keyboard right against touch left cancels
    [InlineData(new[] { Key.Right }, "right", 1)]    // both sides right stays at 1
    [InlineData(new[] { Key.A }, "right", 0)]
    public void HorizontalSumsKeyboardAndTouchAndClamps(Key[] held, string touch, int expected)
    {
        foreach (Key k in held) t.Hold(k);
        if (touch.Length > 0) TouchInput.Set(touch, true);
        t.Frame();
        Assert.Equal(expected, Controls.Horizontal());
    }

    [Fact]
    public void AHeldTouchJumpQueuesOnlyOneJump()
    {
        // No frame runs in this case, so the answers come from the touch latch alone. The first
        // `JumpDown` takes the one queued jump and the next finds nothing, although the button is
        // still held; only a release followed by a new press queues another.
        TouchInput.Set("jump", true);
        TouchInput.Set("jump", true); // a second finger on the held button
        Assert.True(TouchInput.JumpHeld);
        Assert.True(Controls.JumpDown());
        Assert.False(Controls.JumpDown());
        TouchInput.Set("jump", false);
        Assert.False(Controls.JumpHeld());
        TouchInput.Set("jump", true);
        Assert.True(Controls.JumpDown());
    }

    [Fact]
    public void TouchAndKeyJumpInOneFrameGiveOneJumpAndEmptyTheLatch()
    {
        // Both sources report a jump in the same frame. One `JumpDown` has to use up both: if it
        // stopped at the key, the touch latch would stay full and give a second jump later, which
        // is what the `TakeJump` check rules out. `JumpHeld` stays true because the touch button
        // was not released.
        TouchInput.Set("jump", true);
        t.Tap(Key.Space);
        t.Frame();
        Assert.True(Controls.JumpDown());
        Assert.False(TouchInput.TakeJump());
        Assert.True(Controls.JumpHeld());
    }

    [Fact]
    public void SpaceJumpsAndConfirms()
    {
        t.Tap(Key.Space);
        t.Frame();
        Assert.True(Controls.JumpDown());
        Assert.True(Controls.ConfirmDown());
        Assert.False(Controls.PauseDown());
        // A tap counts as down for one frame only, so the next frame must clear both answers
        // without a release being given.
        t.Frame();
        Assert.False(Controls.JumpDown());
        Assert.False(Controls.ConfirmDown());
    }

    /// <summary>
    /// With several digits in one frame the smallest wins, whichever row it is on and whatever the
    /// order of the taps: D7, D2 and Keypad5 give 2. "None" is -1 because 0 is itself a digit.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D3, Key.Keypad1 }, 1)]
    [InlineData(new[] { Key.D0 }, 0)]
    [InlineData(new[] { Key.Keypad9 }, 9)]
    [InlineData(new[] { Key.D7, Key.D2, Key.Keypad5 }, 2)]
    [InlineData(new Key[0], -1)]
    public void NumberDownGivesTheLowestDigitPressed(Key[] keys, int expected)
    {
        foreach (Key k in keys) t.Tap(k);
        t.Frame();
        Assert.Equal(expected, Controls.NumberDown());
    }

    [Theory]
    [InlineData(Key.Escape, "pause back")]
    [InlineData(Key.P, "pause")]
    [InlineData(Key.Backspace, "back")]
    [InlineData(Key.Q, "quit")]
    [InlineData(Key.M, "mute")]
    [InlineData(Key.F, "attack")]
    [InlineData(Key.J, "attack")]
    [InlineData(Key.KeypadEnter, "confirm")]
    [InlineData(Key.W, "jump")]
    [InlineData(Key.Up, "jump")]
    [InlineData(Key.LeftShift, "run")]
    public void EachKeyAnswersItsQueries(Key key, string queries)
    {
        // The names are collected in the fixed order of the checks below, so a row that expects
        // several must list them in that order, as "pause back" does for Escape. Comparing the
        // whole string also proves that the key answers none of the other queries asked here.
        t.Tap(key);
        t.Frame();
        var answered = new List<string>();
        if (Controls.PauseDown()) answered.Add("pause");
        if (Controls.BackDown()) answered.Add("back");
        if (Controls.QuitDown()) answered.Add("quit");
        if (Controls.MuteDown()) answered.Add("mute");
        if (Controls.AttackDown()) answered.Add("attack");
        if (Controls.ConfirmDown()) answered.Add("confirm");
        if (Controls.JumpDown()) answered.Add("jump");
        if (Controls.RunHeld()) answered.Add("run");
        Assert.Equal(queries, string.Join(" ", answered));
    }

    [Fact]
    public void WithoutAKeyboardOnlyTouchCounts()
    {
        // With the keyboard marked absent, the held and tapped keys must have no effect: `K` is
        // null, the axis is 0 and the digit is -1.
        t.Host.Input.KeyboardPresent = false;
        t.Hold(Key.Right);
        t.Tap(Key.D1);
        t.Tap(Key.Escape);
        t.Frame();
        Assert.Null(KeyControls.K);
        Assert.Equal(0, Controls.Horizontal());
        Assert.Equal(-1, Controls.NumberDown());
        Assert.False(Controls.PauseDown());
        // Pressed and released with no frame between, the button still leaves one attack waiting,
        // which the first `AttackDown` takes.
        TouchInput.Set("water", true);
        TouchInput.Set("water", false);
        Assert.True(Controls.AttackDown());
        Assert.False(Controls.AttackDown());
        Assert.False(KeyControls.Held(Array.Empty<Key>()));
    }

    [Fact]
    public void ClearKeepsAPendingPause()
    {
        // `Clear` drops the held sides and the waiting attack and jump, but the waiting pause
        // survives and is still given once.
        TouchInput.Set("pause", true);
        TouchInput.Set("water", true);
        TouchInput.Set("jump", true);
        TouchInput.Set("left", true);
        TouchInput.Clear();
        Assert.False(TouchInput.Left || TouchInput.JumpHeld);
        Assert.False(Controls.AttackDown());
        Assert.False(Controls.JumpDown());
        Assert.True(Controls.PauseDown());
        Assert.False(Controls.PauseDown());
        // An id the state does not know is accepted without an exception, and releasing "pause"
        // must not queue a new one.
        TouchInput.Set("unknown", true);
        TouchInput.Set("pause", false);
        Assert.False(Controls.PauseDown());
    }

    // ---- on-screen buttons through the pointer dispatcher ---------------------------------------

    private (Node left, Node right, Node jump, Node water) Buttons()
    {
        // Builds the four buttons on a canvas of their own and points them at this test's
        // `TouchInput`, so a pointer event travels from the dispatcher through `TouchButton` to
        // the facade under test. Positions and sizes here must agree with the pointer constants
        // below.
        var game = PlatformerGame.Kit(t.Host);
        Node hud = t.Host.Ui.CreateCanvas("HUD");
        Node left = game.TouchBtn(hud, "left", "←", null, Vector2.Zero, new Vector2(40, 40), 200);
        Node right = game.TouchBtn(hud, "right", "→", null, Vector2.Zero, new Vector2(270, 40), 200);
        Node jump = game.TouchBtn(hud, "jump", "↑", null, new Vector2(1, 0), new Vector2(-40, 60), 230);
        Node water = game.TouchBtn(hud, "water", "", game.Circle(), new Vector2(1, 0), new Vector2(-300, 40), 190);
        // The buttons report to the state this test's facade reads.
        foreach (Node n in new[] { left, right, jump, water }) n.GetComponent<TouchButton>()!.touch = TouchInput;
        return (left, right, jump, water);
    }

    /// <summary>
    /// Button centres, worked out from corner offset plus half the size: left is 40 + 200 / 2 = 140
    /// and right is 270 + 100 = 370. Left ends at 240 and right begins at 270, so 255 lies between
    /// them.
    /// </summary>
    private static readonly Vector2 LeftAt = new(140, 140), RightAt = new(370, 140), GapAt = new(255, 140);
    /// <summary>
    /// These two are anchored to the right edge, so their offsets count back from a canvas width of
    /// 1920: jump is at (1765, 175) and water at (1525, 135).
    /// </summary>
    private static readonly Vector2 JumpAt = new(1920 - 40 - 115, 60 + 115), WaterAt = new(1920 - 300 - 95, 40 + 95);

    [Fact]
    public void SlidingFromLeftToRightReleasesLeftAndPressesNothing()
    {
        // A button is pressed only by a pointer that goes down on it. Leaving "left" releases it
        // and fades its image from 0.75 back to 0.4, while arriving on "right" with the finger
        // already down does nothing.
        var (left, _, _, _) = Buttons();
        t.PointerDown(1, LeftAt);
        t.Frame();
        Assert.True(TouchInput.Left);
        Assert.Equal(0.75f, left.GetComponent<Image>()!.Color.A);
        Assert.Equal(-1, Controls.Horizontal());
        t.PointerMove(1, GapAt);
        t.PointerMove(1, RightAt);
        t.Frame();
        Assert.False(TouchInput.Left);
        Assert.False(TouchInput.Right);
        Assert.Equal(0.4f, left.GetComponent<Image>()!.Color.A);
        t.PointerUp(1, RightAt);
        t.Frame();
        Assert.False(TouchInput.Right);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AnotherFingerCrossingTheJumpButtonDoesNotReleaseIt()
    {
        Buttons();
        t.PointerDown(1, JumpAt);
        t.Frame();
        Assert.True(Controls.JumpHeld());
        // Takes the jump queued by finger 1, so that the later `JumpDown` would show one queued by
        // finger 2.
        Assert.True(Controls.JumpDown());
        t.PointerDown(2, WaterAt);     // finger 2 sprays …
        t.PointerMove(2, JumpAt);      // … slides over jump …
        t.PointerMove(2, new Vector2(1000, 500));
        t.PointerUp(2, new Vector2(1000, 500));
        t.Frame();
        Assert.True(TouchInput.JumpHeld);
        Assert.True(Controls.AttackDown());
        Assert.False(Controls.JumpDown()); // no second jump queued
        // Finger 1 has stayed down on the button all along, so its leaving is what ends the hold.
        t.PointerMove(1, new Vector2(1000, 500)); // the finger that pressed it leaves
        t.Frame();
        Assert.False(TouchInput.JumpHeld);
    }

    [Fact]
    public void LiftingTheFingerReleasesTheJumpButton()
    {
        // Down and up both come before the frame: the hold is already over when it is read, yet
        // the jump was latched and is not lost.
        Buttons();
        t.PointerDown(3, JumpAt);
        t.PointerUp(3, JumpAt);
        t.Frame();
        Assert.False(TouchInput.JumpHeld);
        Assert.True(Controls.JumpDown());
    }

    [Fact]
    public void AButtonWithoutImageStillReports()
    {
        // The node has no `Image`, so `img` stays null, and `Press` must report to the touch state
        // without a picture to tint.
        Node n = t.Host.CreateNode("bare");
        var b = n.AddComponent<TouchButton>();
        b.id = "right";
        b.touch = TouchInput;
        Assert.Null(b.img);
        b.Press(true);
        Assert.True(TouchInput.Right);
        b.Press(false);
        Assert.False(TouchInput.Right);
    }
}
