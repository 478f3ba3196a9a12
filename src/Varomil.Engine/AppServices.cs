namespace Varomil.Engine;

/// <summary>Application services the game may ask for.</summary>
public sealed class AppServices
{
    /// <summary>True on phones and tablets (and with --touch); false on a desktop.</summary>
    public bool IsTouchDevice { get; set; }

    /// <summary>Frames per second the game asks for (the window uses vertical sync).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Keep the screen from sleeping.</summary>
    public bool KeepAwake { get; set; }

    /// <summary>Keep updating when the window loses focus.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>True once the game asked to quit; the shell closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>False where the platform forbids an app to quit itself; the game then offers no quit button.</summary>
    public bool CanQuit { get; set; } = true;

    /// <summary>Raised once as the application closes (a quit, the window closed, a stop signal).</summary>
    public event Action? Closing;

    /// <summary>Tells the game the application is closing; only the first call raises <see cref="Closing"/>.</summary>
    public void NotifyClosing()
    {
        Action? closing = Closing;
        Closing = null;
        closing?.Invoke();
    }
}
