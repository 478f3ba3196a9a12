namespace Varomil.Game;

/// <summary>
/// The one input facade of the game: keyboard and on-screen buttons merged where touch has a
/// counterpart, the keyboard alone where it has none. Touch latches are always taken by the query.
/// </summary>
public static class Controls
{
    /// <summary>Keyboard and touch direction summed and clamped: opposite inputs cancel.</summary>
    public static int Horizontal() =>
        Math.Clamp(KeyControls.Horizontal() + (TouchInput.Right ? 1 : 0) - (TouchInput.Left ? 1 : 0), -1, 1);

    public static bool JumpDown()
    {
        bool touch = TouchInput.TakeJump();
        return KeyControls.JumpDown() || touch;
    }

    public static bool JumpHeld() => KeyControls.JumpHeld() || TouchInput.JumpHeld;

    /// <summary>Keyboard only: touch play always walks.</summary>
    public static bool RunHeld() => KeyControls.RunHeld();

    public static bool ConfirmDown() => KeyControls.ConfirmDown();

    public static bool PauseDown()
    {
        bool touch = TouchInput.TakePause();
        return KeyControls.PauseDown() || touch;
    }

    public static bool QuitDown() => KeyControls.QuitDown();

    public static bool MuteDown() => KeyControls.MuteDown();

    public static bool AttackDown()
    {
        bool touch = TouchInput.TakeWater();
        return KeyControls.AttackDown() || touch;
    }

    public static int NumberDown() => KeyControls.NumberDown();

    public static bool BackDown() => KeyControls.BackDown();
}
