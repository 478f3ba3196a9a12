/*
 * Supplies the indexes into the per-key state arrays of Input.
 */
namespace Varomil.Engine;

/// <summary>The keyboard keys the game reads.</summary>
public enum Key
{
    /// <summary>
    /// Values must stay gapless from zero, because Input sizes those arrays by the number of
    /// members.
    /// </summary>
    Left, Right, Up, Down, A, D, W, S, Space, Enter, KeypadEnter, Escape, P, Q, M, F, J, Backspace,
    LeftShift, RightShift,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    F11,
}
