using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Varomil.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Varomil.Desktop;

/// <summary>
/// Turns the window's keyboard, mouse and touch state into engine input once per frame: keys as
/// raw key state, the left mouse button as pointer 0 and fingers as pointers 1 and up, in UI
/// reference units (1920 × 1080 scaled by the geometric mean of the width and height ratios,
/// origin bottom-left).
/// </summary>
internal sealed class InputFeed
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;
    public const int MousePointer = 0;
    public const int MaxFingers = 10;

    private static readonly (Keys From, Key To)[] KeyMap =
    [
        (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.A, Key.A), (Keys.D, Key.D), (Keys.W, Key.W), (Keys.S, Key.S),
        (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape),
        (Keys.P, Key.P), (Keys.Q, Key.Q), (Keys.M, Key.M), (Keys.F, Key.F), (Keys.J, Key.J),
        (Keys.Back, Key.Backspace), (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift),
        (Keys.D0, Key.D0), (Keys.D1, Key.D1), (Keys.D2, Key.D2), (Keys.D3, Key.D3), (Keys.D4, Key.D4),
        (Keys.D5, Key.D5), (Keys.D6, Key.D6), (Keys.D7, Key.D7), (Keys.D8, Key.D8), (Keys.D9, Key.D9),
        (Keys.NumPad0, Key.Keypad0), (Keys.NumPad1, Key.Keypad1), (Keys.NumPad2, Key.Keypad2),
        (Keys.NumPad3, Key.Keypad3), (Keys.NumPad4, Key.Keypad4), (Keys.NumPad5, Key.Keypad5),
        (Keys.NumPad6, Key.Keypad6), (Keys.NumPad7, Key.Keypad7), (Keys.NumPad8, Key.Keypad8),
        (Keys.NumPad9, Key.Keypad9), (Keys.F11, Key.F11),
    ];

    private readonly bool[] pressedSinceFeed = new bool[KeyMap.Length];
    private readonly int[] fingerTouchId = new int[MaxFingers];
    private readonly Vector2[] fingerLast = new Vector2[MaxFingers];
    private readonly bool[] fingerSeen = new bool[MaxFingers];
    private const int MaxButtonNotes = 32;
    private readonly List<(bool Down, int X, int Y)> buttonNotes = new(MaxButtonNotes);
    private bool mouseDown;
    private bool mouseIgnored;
    private Vector2 mouseLast;

    public InputFeed() => Array.Fill(fingerTouchId, -1);

    /// <summary>Maps a window pixel (origin top-left) to UI reference units (origin bottom-left).</summary>
    public static Vector2 ToUiUnits(float x, float y, int width, int height)
    {
        float scale = UiScale(width, height);
        return new Vector2(x / scale, (height - y) / scale);
    }

    /// <summary>Screen pixels per UI unit: the geometric mean of the width and height ratios to 1920 × 1080.</summary>
    public static float UiScale(int width, int height) =>
        MathF.Sqrt(Math.Max(1, width) / ReferenceWidth * (Math.Max(1, height) / ReferenceHeight));

    /// <summary>A key went down (a window event); the next feed counts it as pressed even if it is already up again.</summary>
    public void NoteKeyDown(Keys key)
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if (KeyMap[i].From == key) pressedSinceFeed[i] = true;
    }

    /// <summary>
    /// The left mouse button went down or up at a window pixel (a window event, possibly between two
    /// feeds); the next feed passes every such change on in order, so a click inside one frame is a click.
    /// </summary>
    public void NoteMouseButton(bool down, int x, int y)
    {
        lock (buttonNotes)
        {
            if (buttonNotes.Count == MaxButtonNotes) buttonNotes.RemoveAt(0);
            buttonNotes.Add((down, x, y));
        }
    }

    /// <summary>
    /// Feeds one frame of device state. Without focus every key counts as up and a held mouse button
    /// is let go, so nothing sticks. A mouse press that starts while a finger is down is the system's
    /// copy of that touch and is ignored.
    /// </summary>
    public void Feed(Input input, in KeyboardState keyboard, in MouseState mouse, in TouchCollection touches, int width, int height, bool focused)
    {
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = focused && keyboard.IsKeyDown(KeyMap[i].From);
            input.SetKey(KeyMap[i].To, down);
            if (pressedSinceFeed[i] && focused && !down) input.Tap(KeyMap[i].To);
            pressedSinceFeed[i] = false;
        }

        bool fingersDown = FeedTouches(input, touches, width, height);

        // Button changes heard since the last feed come first, in order; the polled state then settles the rest.
        lock (buttonNotes)
        {
            for (int i = 0; i < buttonNotes.Count && focused; i++)
            {
                var (down, x, y) = buttonNotes[i];
                MouseButton(input, down, ToUiUnits(x, y, width, height), fingersDown);
            }
            buttonNotes.Clear();
        }

        bool pressed = focused && mouse.LeftButton == ButtonState.Pressed;
        Vector2 at = ToUiUnits(mouse.X, mouse.Y, width, height);
        if (pressed && mouseDown)
        {
            if (!mouseIgnored && at != mouseLast) input.QueuePointer(new PointerEvent(MousePointer, PointerPhase.Move, at));
            mouseLast = at;
        }
        else if (pressed || mouseDown)
        {
            MouseButton(input, pressed, focused ? at : mouseLast, fingersDown);
        }
    }

    private void MouseButton(Input input, bool down, Vector2 at, bool fingersDown)
    {
        if (down == mouseDown) return;
        mouseDown = down;
        if (down)
        {
            mouseIgnored = fingersDown;
            mouseLast = at;
            if (!mouseIgnored) input.QueuePointer(new PointerEvent(MousePointer, PointerPhase.Down, at));
            return;
        }
        if (!mouseIgnored) input.QueuePointer(new PointerEvent(MousePointer, PointerPhase.Up, at));
        mouseIgnored = false;
    }

    private bool FeedTouches(Input input, in TouchCollection touches, int width, int height)
    {
        bool any = false;
        Array.Clear(fingerSeen);
        for (int i = 0; i < touches.Count; i++)
        {
            TouchLocation t = touches[i];
            if (t.State == TouchLocationState.Invalid) continue;
            any = true;
            Vector2 at = ToUiUnits(t.Position.X, t.Position.Y, width, height);
            int slot = Array.IndexOf(fingerTouchId, t.Id);
            if (slot >= 0) fingerSeen[slot] = true;
            if (t.State == TouchLocationState.Pressed && slot < 0)
            {
                slot = Array.IndexOf(fingerTouchId, -1);
                if (slot < 0) continue; // more fingers than we follow
                fingerTouchId[slot] = t.Id;
                fingerSeen[slot] = true;
                fingerLast[slot] = at;
                input.QueuePointer(new PointerEvent(slot + 1, PointerPhase.Down, at));
            }
            else if (t.State == TouchLocationState.Moved && slot >= 0)
            {
                if (at != fingerLast[slot]) input.QueuePointer(new PointerEvent(slot + 1, PointerPhase.Move, at));
                fingerLast[slot] = at;
            }
            else if (t.State == TouchLocationState.Released && slot >= 0)
            {
                fingerTouchId[slot] = -1;
                input.QueuePointer(new PointerEvent(slot + 1, PointerPhase.Up, at));
            }
        }
        // A finger the system stopped reporting without a release (focus lost) is lifted where it was.
        for (int slot = 0; slot < MaxFingers; slot++)
        {
            if (fingerTouchId[slot] < 0 || fingerSeen[slot]) continue;
            fingerTouchId[slot] = -1;
            input.QueuePointer(new PointerEvent(slot + 1, PointerPhase.Up, fingerLast[slot]));
        }
        return any;
    }
}
