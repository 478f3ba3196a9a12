namespace Varomil.Game.Hero;

/// <summary>
/// State of the on-screen buttons, fed by <see cref="TouchButton"/>. Movement buttons are held states;
/// jump, water and pause presses are latches that the next matching query of <see cref="Controls"/> takes.
/// </summary>
public sealed class TouchInput
{
    /// <summary>The left button is held.</summary>
    public bool Left { get; private set; }

    /// <summary>The right button is held.</summary>
    public bool Right { get; private set; }

    /// <summary>The jump button is held.</summary>
    public bool JumpHeld { get; private set; }

    private bool jumpPressed;
    private bool waterPressed;
    private bool pausePressed;

    /// <summary>A button went down or up; unknown ids are ignored.</summary>
    public void Set(string id, bool down)
    {
        switch (id)
        {
            case "left": Left = down; break;
            case "right": Right = down; break;
            case "jump":
                // Only the change from not held to held queues a jump: a second finger adds none.
                if (down && !JumpHeld) jumpPressed = true;
                JumpHeld = down;
                break;
            case "water":
                if (down) waterPressed = true;
                break;
            case "pause":
                if (down) pausePressed = true;
                break;
        }
    }

    public bool TakeJump()
    {
        bool v = jumpPressed;
        jumpPressed = false;
        return v;
    }

    public bool TakeWater()
    {
        bool v = waterPressed;
        waterPressed = false;
        return v;
    }

    public bool TakePause()
    {
        bool v = pausePressed;
        pausePressed = false;
        return v;
    }

    /// <summary>Drops movement and the jump and water latches; a pending pause press survives.</summary>
    public void Clear()
    {
        waterPressed = false;
        jumpPressed = false;
        JumpHeld = false;
        Right = false;
        Left = false;
    }
}
