using System.Numerics;

namespace Varomil.Engine;

/// <summary>
/// The buttons of a gamepad the game reads. The triggers count as buttons once pulled past half
/// way; <see cref="StickLeft"/> to <see cref="StickDown"/> are the left stick pushed well over in
/// that direction, so a flick of the stick has pressed and released edges like a button.
/// </summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Start, Back,
    DPadLeft, DPadRight, DPadUp, DPadDown, StickLeft, StickRight, StickUp, StickDown,
}

/// <summary>
/// One gamepad's snapshot for the frame: connected or not, buttons held, pressed and released this
/// frame, the left stick (x right, y up, each −1..1) and the d-pad as a direction.
/// </summary>
public sealed class Gamepad
{
    /// <summary>How far the stick must lean to count as a stick direction, and how far back it must come to let go.</summary>
    public const float StickPush = 0.5f, StickLetGo = 0.3f;

    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] raw = new bool[ButtonCount];
    private readonly bool[] taps = new bool[ButtonCount];
    private readonly bool[] held = new bool[ButtonCount];
    private readonly bool[] previous = new bool[ButtonCount];
    private bool rawConnected;
    private bool lostSinceSnapshot;
    private Vector2 rawStick;

    internal Gamepad(int index) => Index = index;

    /// <summary>Which of the four pads this is (0..3).</summary>
    public int Index { get; }

    /// <summary>Plugged in at this frame's snapshot.</summary>
    public bool Connected { get; private set; }

    /// <summary>Plugged in at this frame's snapshot but not at the last one.</summary>
    public bool JustConnected { get; private set; }

    /// <summary>Unplugged since the last snapshot.</summary>
    public bool JustDisconnected { get; private set; }

    /// <summary>The left stick, (0, 0) when not connected.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>The d-pad as −1, 0 or +1 on each axis (x right, y up).</summary>
    public Vector2 DPad =>
        new((Held(PadButton.DPadRight) ? 1 : 0) - (Held(PadButton.DPadLeft) ? 1 : 0),
            (Held(PadButton.DPadUp) ? 1 : 0) - (Held(PadButton.DPadDown) ? 1 : 0));

    public bool Held(PadButton b) => held[(int)b];

    public bool Pressed(PadButton b) => held[(int)b] && !previous[(int)b];

    public bool Released(PadButton b) => !held[(int)b] && previous[(int)b];

    /// <summary>The pad was plugged in or out; unplugging lets go of everything it held.</summary>
    public void SetConnected(bool connected)
    {
        // Unplugged and plugged in again between two frames still counts as a disconnect.
        if (!connected && rawConnected) lostSinceSnapshot = true;
        rawConnected = connected;
        if (connected) return;
        Array.Clear(raw);
        Array.Clear(taps);
        rawStick = Vector2.Zero;
    }

    /// <summary>Sets the raw state of a button; it becomes visible at the next snapshot.</summary>
    public void SetButton(PadButton b, bool down) => raw[(int)b] = down && rawConnected;

    /// <summary>Sets the raw left stick (each axis clamped to −1..1).</summary>
    public void SetLeftStick(Vector2 stick)
    {
        if (!rawConnected) return;
        rawStick = new Vector2(Math.Clamp(stick.X, -1f, 1f), Math.Clamp(stick.Y, -1f, 1f));
    }

    /// <summary>Makes a button count as pressed at the next snapshot even if it is already up again.</summary>
    public void Tap(PadButton b)
    {
        if (rawConnected) taps[(int)b] = true;
    }

    internal void Snapshot()
    {
        JustDisconnected = Connected && (lostSinceSnapshot || !rawConnected);
        JustConnected = rawConnected && (!Connected || JustDisconnected);
        lostSinceSnapshot = false;
        Connected = rawConnected;
        LeftStick = rawStick;
        Array.Copy(held, previous, ButtonCount);
        Array.Copy(raw, held, ButtonCount);
        StickDirection(PadButton.StickRight, rawStick.X);
        StickDirection(PadButton.StickLeft, -rawStick.X);
        StickDirection(PadButton.StickUp, rawStick.Y);
        StickDirection(PadButton.StickDown, -rawStick.Y);
        for (int i = 0; i < ButtonCount; i++)
        {
            if (!taps[i]) continue;
            taps[i] = false;
            held[i] = true;
            previous[i] = false;
        }
    }

    // A stick direction goes down past StickPush and up again only below StickLetGo, so a stick
    // resting near the threshold does not chatter.
    private void StickDirection(PadButton b, float lean)
    {
        int i = (int)b;
        held[i] = previous[i] ? lean > StickLetGo : lean >= StickPush;
        held[i] |= raw[i];
    }
}

/// <summary>
/// Up to four gamepads. The backend (or a test) sets raw connection, button and stick state at any
/// time; the host takes one snapshot of every pad at the start of each frame, with the keyboard.
/// The any-pad queries merge every connected pad.
/// </summary>
public sealed class Gamepads
{
    public const int MaxPads = 4;
    private readonly Gamepad[] pads = new Gamepad[MaxPads];

    public Gamepads()
    {
        for (int i = 0; i < MaxPads; i++) pads[i] = new Gamepad(i);
    }

    /// <summary>Pad i (0..3).</summary>
    public Gamepad this[int index] => pads[index];

    /// <summary>Some pad is connected at this frame's snapshot.</summary>
    public bool AnyConnected { get; private set; }

    /// <summary>Some pad was unplugged since the last snapshot.</summary>
    public bool AnyDisconnected { get; private set; }

    /// <summary>Some pad holds the button.</summary>
    public bool Held(PadButton b)
    {
        for (int i = 0; i < MaxPads; i++)
            if (pads[i].Held(b)) return true;
        return false;
    }

    /// <summary>Some pad pressed the button this frame.</summary>
    public bool Pressed(PadButton b)
    {
        for (int i = 0; i < MaxPads; i++)
            if (pads[i].Pressed(b)) return true;
        return false;
    }

    /// <summary>The left stick leaning furthest among the connected pads.</summary>
    public Vector2 LeftStick
    {
        get
        {
            Vector2 best = Vector2.Zero;
            for (int i = 0; i < MaxPads; i++)
                if (pads[i].LeftStick.LengthSquared() > best.LengthSquared()) best = pads[i].LeftStick;
            return best;
        }
    }

    internal void Snapshot()
    {
        AnyConnected = false;
        AnyDisconnected = false;
        for (int i = 0; i < MaxPads; i++)
        {
            pads[i].Snapshot();
            AnyConnected |= pads[i].Connected;
            AnyDisconnected |= pads[i].JustDisconnected;
        }
    }
}
