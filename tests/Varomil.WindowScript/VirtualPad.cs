using System.Runtime.InteropServices;
using Varomil.Desktop;

namespace Varomil.WindowScript;

/// <summary>
/// A virtual game controller attached to the SDL2 library the window already runs on (SDL 2.0.14
/// and later can do this in-process). The window then sees it exactly as a plugged-in pad: device
/// added, buttons and axes through the game-controller mapping, device removed on detach.
/// Buttons are numbered in SDL's game-controller order (A, B, X, Y, Back, Guide, Start, left stick,
/// right stick, left shoulder, right shoulder, d-pad up, down, left, right), axes likewise (left x,
/// left y, right x, right y, left trigger, right trigger).
/// </summary>
internal sealed class VirtualPad
{
    public const int A = 0, B = 1, X = 2, Start = 6, RightShoulder = 10, DPadUp = 11, DPadDown = 12, DPadLeft = 13, DPadRight = 14;
    public const int LeftX = 0, LeftY = 1;
    private const int TypeGameController = 1;
    private const int ButtonCount = 15, AxisCount = 6;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void VersionCall(out SdlVersion version);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int AttachCall(int type, int axes, int buttons, int hats);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate nint OpenCall(int device);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SetButtonCall(nint joystick, int button, byte value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SetAxisCall(nint joystick, int axis, short value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void CloseCall(nint joystick);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int DetachCall(int device);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate nint ErrorCall();

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlVersion
    {
        public byte major, minor, patch;
    }

    private readonly int device;
    private readonly nint joystick;
    private readonly SetButtonCall setButton;
    private readonly SetAxisCall setAxis;

    private VirtualPad(int device, nint joystick, SetButtonCall setButton, SetAxisCall setAxis)
    {
        this.device = device;
        this.joystick = joystick;
        this.setButton = setButton;
        this.setAxis = setAxis;
    }

    /// <summary>Why no virtual pad could be made here, or null.</summary>
    public static string? Unsupported { get; private set; }

    /// <summary>Attaches a new pad; null (with <see cref="Unsupported"/> set) when SDL cannot.</summary>
    public static VirtualPad? Attach()
    {
        var version = SdlLibrary.Function<VersionCall>("SDL_GetVersion");
        var attach = SdlLibrary.Function<AttachCall>("SDL_JoystickAttachVirtual");
        var open = SdlLibrary.Function<OpenCall>("SDL_JoystickOpen");
        var setButton = SdlLibrary.Function<SetButtonCall>("SDL_JoystickSetVirtualButton");
        var setAxis = SdlLibrary.Function<SetAxisCall>("SDL_JoystickSetVirtualAxis");
        if (version == null || attach == null || open == null || setButton == null || setAxis == null)
        {
            Unsupported = version == null ? "SDL2 library not found" : "this SDL2 has no virtual joysticks (2.0.14 or later needed)";
            return null;
        }
        version(out SdlVersion v);
        int device = attach(TypeGameController, AxisCount, ButtonCount, 0);
        nint joystick = device >= 0 ? open(device) : 0;
        if (joystick == 0)
        {
            Unsupported = $"SDL {v.major}.{v.minor}.{v.patch} could not attach a virtual joystick: {Error()}";
            return null;
        }
        return new VirtualPad(device, joystick, setButton, setAxis);
    }

    public void Button(int button, bool down) => setButton(joystick, button, down ? (byte)1 : (byte)0);

    /// <summary>Sets an axis from −1..1 (SDL's y axes point down; callers pass SDL's sense).</summary>
    public void Axis(int axis, float value) => setAxis(joystick, axis, (short)Math.Clamp(value * 32767f, -32768f, 32767f));

    /// <summary>Unplugs the pad.</summary>
    public void Detach()
    {
        SdlLibrary.Function<CloseCall>("SDL_JoystickClose")?.Invoke(joystick);
        SdlLibrary.Function<DetachCall>("SDL_JoystickDetachVirtual")?.Invoke(device);
    }

    private static string Error()
    {
        nint text = SdlLibrary.Function<ErrorCall>("SDL_GetError")?.Invoke() ?? 0;
        return text != 0 ? Marshal.PtrToStringUTF8(text) ?? "" : "";
    }
}
