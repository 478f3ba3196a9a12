using Varomil.Engine;

namespace Varomil.Game.Hero;

/// <summary>The keyboard with fixed key lists; every query is false when no keyboard is attached.</summary>
public sealed class KeyControls
{
    private readonly Input input;

    public KeyControls(Input input) => this.input = input;

    private static readonly Key[] RightKeys = { Key.Right, Key.D };
    private static readonly Key[] LeftKeys = { Key.Left, Key.A };
    private static readonly Key[] JumpKeys = { Key.Space, Key.Up, Key.W };
    private static readonly Key[] RunKeys = { Key.LeftShift, Key.RightShift };
    private static readonly Key[] ConfirmKeys = { Key.Enter, Key.KeypadEnter, Key.Space };
    private static readonly Key[] PressKeys = { Key.Enter, Key.KeypadEnter };
    private static readonly Key[] PauseKeys = { Key.Escape, Key.P };
    private static readonly Key[] QuitKeys = { Key.Q };
    private static readonly Key[] MuteKeys = { Key.M };
    private static readonly Key[] AttackKeys = { Key.F, Key.J };
    private static readonly Key[] BackKeys = { Key.Escape, Key.Backspace };
    private static readonly Key[] TopRowDigits = { Key.D0, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9 };
    private static readonly Key[] KeypadDigits =
        { Key.Keypad0, Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4, Key.Keypad5, Key.Keypad6, Key.Keypad7, Key.Keypad8, Key.Keypad9 };

    /// <summary>The current keyboard, or null when there is none.</summary>
    public Input? K => input.KeyboardPresent ? input : null;

    /// <summary>Any key of the list is held.</summary>
    public bool Held(Key[] keys)
    {
        Input? k = K;
        if (k == null) return false;
        foreach (Key key in keys)
            if (k.Held(key)) return true;
        return false;
    }

    /// <summary>Any key of the list went down this frame.</summary>
    public bool Down(Key[] keys)
    {
        Input? k = K;
        if (k == null) return false;
        foreach (Key key in keys)
            if (k.Pressed(key)) return true;
        return false;
    }

    /// <summary>−1, 0 or +1 from the held arrow (or A/D) keys.</summary>
    public int Horizontal() => (Held(RightKeys) ? 1 : 0) - (Held(LeftKeys) ? 1 : 0);

    public bool JumpDown() => Down(JumpKeys);
    public bool JumpHeld() => Held(JumpKeys);
    public bool RunHeld() => Held(RunKeys);
    public bool ConfirmDown() => Down(ConfirmKeys);
    /// <summary>Enter on the main keys or the keypad: presses the focused button.</summary>
    public bool PressDown() => Down(PressKeys);
    public bool PauseDown() => Down(PauseKeys);
    public bool QuitDown() => Down(QuitKeys);
    public bool MuteDown() => Down(MuteKeys);
    public bool AttackDown() => Down(AttackKeys);
    public bool BackDown() => Down(BackKeys);

    /// <summary>The lowest digit pressed this frame on the top row or the keypad; −1 when none.</summary>
    public int NumberDown()
    {
        Input? k = K;
        if (k == null) return -1;
        for (int n = 0; n <= 9; n++)
            if (k.Pressed(TopRowDigits[n]) || k.Pressed(KeypadDigits[n])) return n;
        return -1;
    }
}
