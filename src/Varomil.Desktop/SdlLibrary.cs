using System.Runtime.InteropServices;

namespace Varomil.Desktop;

/// <summary>
/// The SDL library MonoGame already loaded, for the few things MonoGame does not pass on: every mouse
/// button event, the display's refresh rate, a window's bounds and its smallest size. Each call quietly
/// gives up when SDL cannot be reached.
/// </summary>
internal static class SdlLibrary
{
    private static readonly Lazy<nint> Handle = new(Load);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayModeCall(int displayIndex, out DisplayMode mode);

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint format;
        public int width;
        public int height;
        public int refreshRate;
        public nint driverData;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowSizeCall(nint window, int width, int height);

    /// <summary>Tells the window manager how small the window may be made.</summary>
    public static void SetMinimumSize(nint window, int width, int height)
    {
        if (window != 0) Function<WindowSizeCall>("SDL_SetWindowMinimumSize")?.Invoke(window, width, height);
    }

    /// <summary>The exported function of that name as a delegate, or null.</summary>
    public static T? Function<T>(string name) where T : Delegate =>
        Handle.Value != 0 && NativeLibrary.TryGetExport(Handle.Value, name, out nint f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;

    /// <summary>The refresh rate of the first display in hertz, or 0 when it cannot be known.</summary>
    public static int RefreshRate()
    {
        DisplayModeCall? get = Function<DisplayModeCall>("SDL_GetCurrentDisplayMode");
        return get != null && get(0, out DisplayMode mode) == 0 ? Math.Max(0, mode.refreshRate) : 0;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowPairCall(nint window, int a, int b);

    /// <summary>Moves and sizes an SDL window (a pointer MonoGame gives as the window handle).</summary>
    public static void SetWindowBounds(nint window, int x, int y, int width, int height)
    {
        if (window == 0) return;
        SetWindowSize(window, width, height);
        Function<WindowPairCall>("SDL_SetWindowPosition")?.Invoke(window, x, y);
    }

    /// <summary>Sizes an SDL window, whatever size MonoGame believes it has.</summary>
    public static void SetWindowSize(nint window, int width, int height)
    {
        if (window != 0) Function<WindowPairCall>("SDL_SetWindowSize")?.Invoke(window, width, height);
    }

    private static nint Load()
    {
        // The names MonoGame loads; an already loaded copy is found by its name first.
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out nint lib))
                return lib;
            string local = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name);
            if (NativeLibrary.TryLoad(local, out lib)) return lib;
        }
        return 0;
    }
}
