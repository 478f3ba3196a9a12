/*
 * Checks how InputFeed turns keyboard, mouse and touch state into the engine's keys and pointer
 * events. Each test drives one Rig, whose Step feeds a frame of device state, runs the frame and
 * returns the events. Presses, moves and releases come from the difference to earlier steps, so
 * the steps of a test depend on their order. Device positions are pixels from the top left, while
 * events are in UI units from the bottom left.
 */
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Varomil.Engine;
using Varomil.Testing;
using Xunit;
using Vector2 = System.Numerics.Vector2;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Varomil.Desktop.Tests;

public class InputFeedTests
{
    /// <summary>
    /// At this size one pixel is 1.5 units both ways (1920 / 1280 = 1080 / 720), which keeps the
    /// expected positions below easy to work out.
    /// </summary>
    private const int W = 1280, H = 720;

    private static MouseState Mouse(int x, int y, bool left) =>
        new(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    /// <summary>
    /// The ids here are the system's finger ids, not the pointer ids that the events carry.
    /// </summary>
    private static TouchCollection Touches(params (int Id, TouchLocationState State, float X, float Y)[] touches) =>
        new(touches.Select(t => new TouchLocation(t.Id, t.State, new XnaVector2(t.X, t.Y))).ToArray());

    /// <summary>
    /// Keeps one feed and one host for a whole test, because both carry state from step to step.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestHost t = TestHost.Create();
        public readonly InputFeed feed = new();

        /// <summary>Feeds one frame of device state, runs the frame and returns the pointer events it delivered.</summary>
        public List<PointerEvent> Step(KeyboardState? keys = null, MouseState? mouse = null, TouchCollection? touches = null, bool focused = true, int w = W, int h = H)
        {
            // Whatever a step leaves out counts as idle: no keys, no fingers, and the mouse up at
            // pixel (0, 0). A step that omits a mouse held before therefore releases it.
            feed.Feed(t.Host.Input, keys ?? new KeyboardState(), mouse ?? Mouse(0, 0, false), touches ?? Touches(), w, h, focused);
            // The feed has to come before the frame that delivers it. The events are copied to a
            // list, so a later frame cannot change a result already returned.
            t.Frame();
            return t.Host.Input.PointerEvents.ToList();
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void KeysAreHeldAndPressedPerFrame()
    {
        using var rig = new Rig();
        rig.Step(new KeyboardState(Keys.Right, Keys.Space, Keys.NumPad3, Keys.F11));
        Input input = rig.t.Host.Input;
        Assert.True(input.Pressed(Key.Right) && input.Held(Key.Right));
        Assert.True(input.Pressed(Key.Space) && input.Pressed(Key.Keypad3) && input.Pressed(Key.F11));
        Assert.False(input.Held(Key.Left));

        // Right stays down, so it is held but no longer newly pressed; Space is missing from this
        // state and counts as released.
        rig.Step(new KeyboardState(Keys.Right, Keys.Back));
        Assert.True(input.Held(Key.Right));
        Assert.False(input.Pressed(Key.Right));
        Assert.True(input.Released(Key.Space));
        Assert.True(input.Pressed(Key.Backspace));

        // Losing focus lets go of everything, so no key sticks down.
        rig.Step(new KeyboardState(Keys.Right, Keys.Back), focused: false);
        Assert.False(input.Held(Key.Right));
        Assert.True(input.Released(Key.Backspace));
    }

    [Fact]
    public void TheMouseIsPointerZeroInUiUnitsFromTheBottomLeft()
    {
        using var rig = new Rig();
        Assert.Empty(rig.Step(mouse: Mouse(100, 100, false)));  // hovering sends nothing
        // x is 100 * 1.5 = 150, and y is counted from the bottom: (720 - 100) * 1.5 = 930.
        Assert.Equal(new[] { new PointerEvent(0, PointerPhase.Down, new Vector2(150, 930)) }, rig.Step(mouse: Mouse(100, 100, true)));
        Assert.Empty(rig.Step(mouse: Mouse(100, 100, true)));   // held still
        Assert.Equal(new[] { new PointerEvent(0, PointerPhase.Move, new Vector2(1920, 0)) }, rig.Step(mouse: Mouse(1280, 720, true)));
        // The release carries its own position, the top left corner, with no Move sent first
        // although the mouse has travelled.
        Assert.Equal(new[] { new PointerEvent(0, PointerPhase.Up, new Vector2(0, 1080)) }, rig.Step(mouse: Mouse(0, 0, false)));
        Assert.Empty(rig.Step(mouse: Mouse(0, 0, false)));
    }

    [Fact]
    public void LosingFocusLiftsAHeldMouseButtonWhereItWas()
    {
        using var rig = new Rig();
        rig.Step(mouse: Mouse(640, 360, true));
        // The lift uses the last position fed with focus, 640 * 1.5 = 960 and 360 * 1.5 = 540; the
        // new position (5, 5) and the button still down are both ignored.
        Assert.Equal(new[] { new PointerEvent(0, PointerPhase.Up, new Vector2(960, 540)) }, rig.Step(mouse: Mouse(5, 5, true), focused: false));
    }

    [Theory]
    [InlineData(1280, 720, 1.5f)]       // 16:9 maps onto 1920 × 1080 exactly
    [InlineData(1920, 1080, 1f)]
    [InlineData(1000, 1000, 1.44f)]      // 1 / sqrt(1000/1920 · 1000/1080)
    [InlineData(2560, 1080, 0.866025f)]  // ultra-wide: the canvas is wider than 1920 units
    public void UiUnitsScaleByTheGeometricMeanOfTheRatios(int w, int h, float unitsPerPixel)
    {
        // UiScale gives pixels per unit, the inverse of the theory's number: for 1000 × 1000 it is
        // about 0.694, and 1 / 0.694 is 1.44.
        Assert.Equal(1f / unitsPerPixel, InputFeed.UiScale(w, h), 4);
        // The top right pixel corner gives the canvas size in units, about 2217 × 935 for the 2560
        // × 1080 window.
        Vector2 topRight = InputFeed.ToUiUnits(w, 0, w, h);
        Assert.Equal(w * unitsPerPixel, topRight.X, 1);
        Assert.Equal(h * unitsPerPixel, topRight.Y, 1);
        Assert.Equal(Vector2.Zero, InputFeed.ToUiUnits(0, h, w, h));
    }

    [Fact]
    public void FingersArePointersFromOneUpByTheirIds()
    {
        using var rig = new Rig();
        // Fingers 7 and 9 take the lowest free pointer ids, 1 and 2; pointer 0 is left to the
        // mouse.
        Assert.Equal(new[] { new PointerEvent(1, PointerPhase.Down, new Vector2(150, 1080)), new PointerEvent(2, PointerPhase.Down, new Vector2(300, 1080)) },
            rig.Step(touches: Touches((7, TouchLocationState.Pressed, 100, 0), (9, TouchLocationState.Pressed, 200, 0))));
        // Finger 7 is reported as moved but stands where it was, so only finger 9 sends an event.
        Assert.Equal(new[] { new PointerEvent(2, PointerPhase.Move, new Vector2(450, 1080)) },
            rig.Step(touches: Touches((7, TouchLocationState.Moved, 100, 0), (9, TouchLocationState.Moved, 300, 0))));
        // Lifting finger 7 frees pointer 1, which the next step relies on.
        Assert.Equal(new[] { new PointerEvent(1, PointerPhase.Up, new Vector2(150, 1080)) },
            rig.Step(touches: Touches((7, TouchLocationState.Released, 100, 0), (9, TouchLocationState.Moved, 300, 0))));
        // A new finger takes the free pointer id; a finger that vanishes without a release is lifted.
        Assert.Equal(new[] { new PointerEvent(1, PointerPhase.Down, new Vector2(0, 0)), new PointerEvent(2, PointerPhase.Up, new Vector2(450, 1080)) },
            rig.Step(touches: Touches((11, TouchLocationState.Pressed, 0, 720))));
    }

    [Fact]
    public void TheSystemsMouseCopyOfATouchIsIgnored()
    {
        using var rig = new Rig();
        // Finger and mouse report the same press at the same pixel, and only the finger's pointer
        // may speak. Letting both through would press whatever lies there twice.
        var events = rig.Step(mouse: Mouse(100, 0, true), touches: Touches((3, TouchLocationState.Pressed, 100, 0)));
        Assert.Equal(new[] { new PointerEvent(1, PointerPhase.Down, new Vector2(150, 1080)) }, events);
        events = rig.Step(mouse: Mouse(120, 0, true), touches: Touches((3, TouchLocationState.Moved, 120, 0)));
        Assert.Equal(new[] { new PointerEvent(1, PointerPhase.Move, new Vector2(180, 1080)) }, events);
        events = rig.Step(mouse: Mouse(120, 0, false), touches: Touches((3, TouchLocationState.Released, 120, 0)));
        Assert.Equal(new[] { new PointerEvent(1, PointerPhase.Up, new Vector2(180, 1080)) }, events);
        // A real click afterwards is pointer 0 again.
        Assert.Equal(PointerPhase.Down, Assert.Single(rig.Step(mouse: Mouse(10, 10, true))).Phase);
    }
    [Fact]
    public void APressAndReleaseBetweenTwoFeedsStillClicks()
    {
        using var rig = new Rig();
        Node canvas = rig.t.Host.Ui.CreateCanvas("HUD");
        Node node = canvas.CreateChild("Button");
        var rt = node.AddComponent<Varomil.Engine.Ui.RectTransform>();
        // With anchors and pivot at zero the rectangle is measured from the canvas's bottom left:
        // x 100 to 200 and y 830 to 1030, which holds both event positions used below.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 830);
        rt.SizeDelta = new Vector2(100, 200);
        node.AddComponent<Varomil.Engine.Ui.Image>();
        int clicks = 0;
        node.AddComponent<Varomil.Engine.Ui.Button>().AddClickHandler(() => clicks++);

        // The window saw the button go down and up; by the time of the feed the mouse is up again.
        rig.feed.NoteMouseButton(true, 100, 100);
        rig.feed.NoteMouseButton(false, 101, 100);
        // Both noted changes come out in one frame, in order and each where it happened: 100 * 1.5
        // = 150 and 101 * 1.5 = 151.5. The mouse state alone, up in both frames, would show no
        // click.
        Assert.Equal(new[] { new PointerEvent(0, PointerPhase.Down, new Vector2(150, 930)), new PointerEvent(0, PointerPhase.Up, new Vector2(151.5f, 930)) },
            rig.Step(mouse: Mouse(101, 100, false)));
        Assert.Equal(1, clicks);
        // The noted changes were used up by the step before, so they are not replayed.
        Assert.Empty(rig.Step(mouse: Mouse(101, 100, false)));

        // A press heard as an event and then held is one press, released once.
        rig.feed.NoteMouseButton(true, 100, 100);
        // The noted press and the held button in the mouse state describe the same press, so one
        // Down is sent. The release below is merged in the same way.
        Assert.Equal(new[] { new PointerEvent(0, PointerPhase.Down, new Vector2(150, 930)) }, rig.Step(mouse: Mouse(100, 100, true)));
        rig.feed.NoteMouseButton(false, 100, 100);
        Assert.Single(rig.Step(mouse: Mouse(100, 100, false)));
        Assert.Equal(2, clicks);

        // Without focus the heard clicks are dropped.
        rig.feed.NoteMouseButton(true, 100, 100);
        rig.feed.NoteMouseButton(false, 100, 100);
        Assert.Empty(rig.Step(mouse: Mouse(100, 100, false), focused: false));
        Assert.Equal(2, clicks);
    }
}
