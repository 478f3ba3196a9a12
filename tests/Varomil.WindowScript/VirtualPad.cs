using System.Runtime.InteropServices;

namespace Varomil.WindowScript;

/// <summary>
/// A virtual game controller attached to the SDL2 Library the window already runs on (SDL 2.0.14
/// and later can do this in-process). The window then sees it exactly as a plugged-in pad: device
/// added, buttons and axes through the game-controller mapping, device removed on detach.
/// Buttons are numbered in SDL's game-controller order (A, B, X, Y, Back, Guide, Start, left stick,
/// right stick, left shoulder, right shoulder, d-pad up, down, left, right), axes likewise (left x,
/// left y, right x, right y, left trigger, right trigger).
/// </summary>
internal sealed unsafe class VirtualPad
{
    public const int A = 0, B = 1, X = 2, Start = 6, RightShoulder = 10, DPadUp = 11, DPadDown = 12, DPadLeft = 13, DPadRight = 14;
    public const int LeftX = 0, LeftY = 1;
    private const int TypeGameController = 1;
    private const int ButtonCount = 15, AxisCount = 6;

    private static IntPtr Library;
    private readonly int device;
    private readonly IntPtr joystick;

    private VirtualPad(int device, IntPtr joystick)
    {
        this.device = device;
        this.joystick = joystick;
    }

    /// <summary>Why no virtual pad can be made here, or null.</summary>
    public static string? Unsupported { get; private set; }

    /// <summary>Attaches a new pad; null (with <see cref="Unsupported"/> set) when SDL cannot.</summary>
    public static VirtualPad? Attach()
    {
        if (!Load()) return null;
        var attach = (delegate* unmanaged<int, int, int, int, int>)Fn("SDL_JoystickAttachVirtual");
        var open = (delegate* unmanaged<int, IntPtr>)Fn("SDL_JoystickOpen");
        int device = attach(TypeGameController, AxisCount, ButtonCount, 0);
        if (device < 0)
        {
            Unsupported = "SDL_JoystickAttachVirtual failed: " + Error();
            return null;
        }
        IntPtr joystick = open(device);
        if (joystick == IntPtr.Zero)
        {
            Unsupported = "SDL_JoystickOpen failed: " + Error();
            return null;
        }
        return new VirtualPad(device, joystick);
    }

    public void Button(int button, bool down) =>
        ((delegate* unmanaged<IntPtr, int, byte, int>)Fn("SDL_JoystickSetVirtualButton"))(joystick, button, down ? (byte)1 : (byte)0);

    /// <summary>Sets an axis from −1..1 (SDL's y axes point down; callers pass SDL's sense).</summary>
    public void Axis(int axis, float value) =>
        ((delegate* unmanaged<IntPtr, int, short, int>)Fn("SDL_JoystickSetVirtualAxis"))(joystick, axis, (short)Math.Clamp(value * 32767f, -32768f, 32767f));

    /// <summary>Unplugs the pad.</summary>
    public void Detach()
    {
        ((delegate* unmanaged<IntPtr, void>)Fn("SDL_JoystickClose"))(joystick);
        ((delegate* unmanaged<int, int>)Fn("SDL_JoystickDetachVirtual"))(device);
    }

    /// <summary>The SDL2 library MonoGame loaded: the copy next to the binaries first, as MonoGame looks for it.</summary>
    private static bool Load()
    {
        if (Library != IntPtr.Zero) return true;
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string local = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name);
        if (!NativeLibrary.TryLoad(local, out Library) && !NativeLibrary.TryLoad(name, out Library))
        {
            Unsupported = "SDL2 Library not found";
            return false;
        }
        SdlVersion v;
        ((delegate* unmanaged<SdlVersion*, void>)Fn("SDL_GetVersion"))(&v);
        if (v.major < 2 || (v.major == 2 && v.minor == 0 && v.patch < 14) || !NativeLibrary.TryGetExport(Library, "SDL_JoystickAttachVirtual", out _))
        {
            Unsupported = $"SDL {v.major}.{v.minor}.{v.patch} has no virtual joysticks (2.0.14 or later needed)";
            Library = IntPtr.Zero;
            return false;
        }
        return true;
    }

    private static IntPtr Fn(string name) => NativeLibrary.GetExport(Library, name);

    private static string Error() => Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr>)Fn("SDL_GetError"))()) ?? "";

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlVersion
    {
        public byte major, minor, patch;
    }
}
