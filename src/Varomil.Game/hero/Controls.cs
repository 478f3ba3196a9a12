using Varomil.Engine;
using Varomil.Engine.Ui;

namespace Varomil.Game.Hero;

/// <summary>
/// The one input facade of the game: keyboard, on-screen buttons and gamepads merged where a source
/// has a counterpart, the keyboard alone where it has none. Touch latches are always taken by the
/// query. On a pad the left stick (past a dead zone) and the d-pad move, A jumps and confirms, X or
/// B sprays, a shoulder or trigger runs, Start pauses and Back goes back; every connected pad counts.
/// </summary>
public sealed class Controls
{
    /// <summary>How far the stick must lean sideways before the hero walks (−1..1 axis).</summary>
    public const float StickDeadZone = 0.3f;

    private readonly Time time;
    private int confirmTakenFrame = -1;

    public Controls(Input input, Time time, TouchInput touch)
    {
        this.time = time;
        KeyControls = new KeyControls(input);
        TouchInput = touch;
        Pads = input.Pads;
    }

    /// <summary>The keyboard part.</summary>
    public KeyControls KeyControls { get; }

    /// <summary>The on-screen buttons.</summary>
    public TouchInput TouchInput { get; }

    private Gamepads? Pads { get; }

    private bool PadPressed(PadButton b) => Pads?.Pressed(b) == true;

    private bool PadHeld(PadButton b) => Pads?.Held(b) == true;

    /// <summary>Keyboard, touch and pad direction summed and clamped: opposite inputs cancel.</summary>
    public int Horizontal() =>
        Math.Clamp(KeyControls.Horizontal() + (TouchInput.Right ? 1 : 0) - (TouchInput.Left ? 1 : 0) + PadHorizontal(), -1, 1);

    /// <summary>The pads' d-pad plus the stick leaning past the dead zone: −1, 0 or +1.</summary>
    public int PadHorizontal()
    {
        Gamepads? pads = Pads;
        if (pads == null) return 0;
        float x = pads.LeftStick.X;
        int stick = x >= StickDeadZone ? 1 : x <= -StickDeadZone ? -1 : 0;
        int dpad = (pads.Held(PadButton.DPadRight) ? 1 : 0) - (pads.Held(PadButton.DPadLeft) ? 1 : 0);
        return Math.Clamp(stick + dpad, -1, 1);
    }

    public bool JumpDown()
    {
        bool touch = TouchInput.TakeJump();
        return KeyControls.JumpDown() || touch || PadPressed(PadButton.A);
    }

    public bool JumpHeld() => KeyControls.JumpHeld() || TouchInput.JumpHeld || PadHeld(PadButton.A);

    /// <summary>Keyboard or pad shoulder and trigger; touch play always walks.</summary>
    public bool RunHeld() =>
        KeyControls.RunHeld() || PadHeld(PadButton.LeftShoulder) || PadHeld(PadButton.RightShoulder) ||
        PadHeld(PadButton.LeftTrigger) || PadHeld(PadButton.RightTrigger);

    /// <summary>Keyboard confirm or pad A, unless a focused button already took this frame's press.</summary>
    public bool ConfirmDown()
    {
        if (confirmTakenFrame == time.FrameCount) return false;
        return KeyControls.ConfirmDown() || PadPressed(PadButton.A);
    }

    /// <summary>Enter or pad A (never Space), unless a focused button already took this frame's press.</summary>
    public bool PressDown()
    {
        if (confirmTakenFrame == time.FrameCount) return false;
        return FocusPressDown();
    }

    /// <summary>This frame's confirm press was used on a focused button: nobody else acts on it.</summary>
    public void TakeConfirm()
    {
        confirmTakenFrame = time.FrameCount;
    }

    public bool PauseDown()
    {
        bool touch = TouchInput.TakePause();
        return KeyControls.PauseDown() || touch || PadPressed(PadButton.Start);
    }

    public bool QuitDown() => KeyControls.QuitDown();

    public bool MuteDown() => KeyControls.MuteDown();

    public bool AttackDown()
    {
        bool touch = TouchInput.TakeWater();
        return KeyControls.AttackDown() || touch || PadPressed(PadButton.X) || PadPressed(PadButton.B);
    }

    public int NumberDown() => KeyControls.NumberDown();

    public bool BackDown() => KeyControls.BackDown() || PadPressed(PadButton.Back);

    /// <summary>A pad was unplugged since the last frame.</summary>
    public bool PadLost() => Pads?.AnyDisconnected == true;

    /// <summary>Some pad is plugged in.</summary>
    public bool PadConnected() => Pads?.AnyConnected == true;

    /// <summary>Enter or pad A this frame: press the focused button.</summary>
    public bool FocusPressDown() => KeyControls.PressDown() || PadPressed(PadButton.A);

    /// <summary>An arrow key, the d-pad or a flick of the stick this frame, as a focus move; null when none.</summary>
    public FocusMove? FocusMoveDown()
    {
        Input? k = KeyControls.K;
        if (k?.Pressed(Key.Left) == true || PadPressed(PadButton.DPadLeft) || PadPressed(PadButton.StickLeft)) return FocusMove.Left;
        if (k?.Pressed(Key.Right) == true || PadPressed(PadButton.DPadRight) || PadPressed(PadButton.StickRight)) return FocusMove.Right;
        if (k?.Pressed(Key.Up) == true || PadPressed(PadButton.DPadUp) || PadPressed(PadButton.StickUp)) return FocusMove.Up;
        if (k?.Pressed(Key.Down) == true || PadPressed(PadButton.DPadDown) || PadPressed(PadButton.StickDown)) return FocusMove.Down;
        return null;
    }
}
