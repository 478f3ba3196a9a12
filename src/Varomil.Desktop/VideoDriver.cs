using System.Runtime.InteropServices;

namespace Varomil.Desktop;

/// <summary>
/// Keeps SDL to the displays the environment names. Left alone, SDL falls back to an off-screen
/// driver when the X server cannot be reached and the window silently never shows.
/// </summary>
internal static class VideoDriver
{
    /// <summary>The SDL video drivers for this environment, or null to leave SDL's own choice.</summary>
    public static string? Choose(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        bool x11 = !string.IsNullOrEmpty(environment("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
        return x11 && wayland ? "x11,wayland" : x11 ? "x11" : wayland ? "wayland" : null;
    }

    /// <summary>Sets SDL_VIDEODRIVER for the native side before SDL starts.</summary>
    public static void Apply()
    {
        string? drivers = Choose(Environment.GetEnvironmentVariable);
        if (drivers == null) return;
        // SDL reads the process environment, which Environment.SetEnvironmentVariable does not change on Unix.
        try { _ = SetEnv("SDL_VIDEODRIVER", drivers, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
