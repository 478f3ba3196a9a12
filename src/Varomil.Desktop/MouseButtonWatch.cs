using System.Runtime.InteropServices;

namespace Varomil.Desktop;

/// <summary>
/// Hears every left mouse button press and release as SDL queues it, so that a press and release
/// between two frames (a quick click, a touchpad tap) still reaches the game: polling the mouse once
/// a frame sees only the button's state at that moment. Without the SDL library the watch is simply
/// not installed and the feed falls back to polling.
/// </summary>
internal static class MouseButtonWatch
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const uint TouchMouseId = uint.MaxValue; // a finger's copy: fingers are fed on their own

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(nint userData, nint sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(nint filter, nint userData);

    private static readonly object Gate = new();
    private static readonly EventFilter Filter = OnEvent; // kept alive for as long as SDL holds it
    private static InputFeed? Target;
    private static WatchCall? DelWatch;
    private static nint FilterPtr;

    /// <summary>Sends left-button presses and releases to the feed; false when SDL could not be reached.</summary>
    public static bool Install(InputFeed feed)
    {
        lock (Gate)
        {
            Target = feed;
            if (FilterPtr != 0) return true;
            WatchCall? add = SdlLibrary.Function<WatchCall>("SDL_AddEventWatch");
            DelWatch = SdlLibrary.Function<WatchCall>("SDL_DelEventWatch");
            if (add == null || DelWatch == null) return false;
            FilterPtr = Marshal.GetFunctionPointerForDelegate(Filter);
            add(FilterPtr, 0);
            return true;
        }
    }

    /// <summary>Stops the watch.</summary>
    public static void Remove()
    {
        lock (Gate)
        {
            Target = null;
            if (FilterPtr == 0 || DelWatch == null) return;
            DelWatch(FilterPtr, 0);
            FilterPtr = 0;
        }
    }

    /// <summary>SDL_MouseButtonEvent: type @0, which @12, button @16, x @20, y @24.</summary>
    private static int OnEvent(nint userData, nint e)
    {
        uint type = (uint)Marshal.ReadInt32(e, 0);
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        if ((uint)Marshal.ReadInt32(e, 12) == TouchMouseId || Marshal.ReadByte(e, 16) != LeftButton) return 1;
        InputFeed? feed;
        lock (Gate) feed = Target;
        feed?.NoteMouseButton(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        return 1;
    }
}
