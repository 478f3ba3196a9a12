namespace Varomil.Game;

/// <summary>
/// State of the on-screen buttons, fed by <see cref="TouchButton"/>. Movement buttons are held states;
/// jump, water and pause presses are latches that the next matching query of <see cref="Controls"/> takes.
/// </summary>
public static class TouchInput
{
    /// <summary>The left button is held.</summary>
    public static bool Left;

    /// <summary>The right button is held.</summary>
    public static bool Right;

    /// <summary>The jump button is held.</summary>
    public static bool JumpHeld;

    private static bool JumpPressed;
    private static bool WaterPressed;
    private static bool PausePressed;

    /// <summary>A button went down or up; unknown ids are ignored.</summary>
    public static void Set(string id, bool down)
    {
        switch (id)
        {
            case "left": Left = down; break;
            case "right": Right = down; break;
            case "jump":
                // Only the change from not held to held queues a jump: a second finger adds none.
                if (down && !JumpHeld) JumpPressed = true;
                JumpHeld = down;
                break;
            case "water":
                if (down) WaterPressed = true;
                break;
            case "pause":
                if (down) PausePressed = true;
                break;
        }
    }

    public static bool TakeJump()
    {
        bool v = JumpPressed;
        JumpPressed = false;
        return v;
    }

    public static bool TakeWater()
    {
        bool v = WaterPressed;
        WaterPressed = false;
        return v;
    }

    public static bool TakePause()
    {
        bool v = PausePressed;
        PausePressed = false;
        return v;
    }

    /// <summary>Drops movement and the jump and water latches; a pending pause press survives.</summary>
    public static void Clear()
    {
        WaterPressed = false;
        JumpPressed = false;
        JumpHeld = false;
        Right = false;
        Left = false;
    }

    /// <summary>Everything back to released, the pause latch too (a new boot).</summary>
    public static void Reset()
    {
        Clear();
        PausePressed = false;
    }
}
