using System.Runtime.InteropServices;

namespace Varomil.Desktop;

/// <summary>
/// Xlib's own answers to a broken display end the process with exit 1 and several lines of raw
/// protocol text: a request the server refuses (as when no OpenGL driver can be loaded) and a lost
/// connection (the X server went away). These handlers end it instead with one line naming the
/// display and <see cref="Shell.ExitNoDisplay"/>. They are Installed before the window opens and only
/// on X11; SDL's own short-lived handlers still take precedence while SDL installs them.
/// </summary>
internal static class XDisplayErrors
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(nint display, nint errorEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(nint display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint SetHandler(nint handler);

    // Kept for the life of the process: Xlib holds pointers to them.
    private static readonly ErrorHandler OnError = (_, _) => End("the X display {0} refused a request (often no OpenGL driver could be loaded: install libgl1-mesa-dri)");
    private static readonly IoErrorHandler OnIoError = _ => End("lost the connection to the X display {0}");
    private static bool Installed;

    /// <summary>Installs the handlers when the window will open on X11 and Xlib can be loaded.</summary>
    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out nint setError) || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out nint setIo)) return;
        Installed = true;
        Marshal.GetDelegateForFunctionPointer<SetHandler>(setError)(Marshal.GetFunctionPointerForDelegate(OnError));
        Marshal.GetDelegateForFunctionPointer<SetHandler>(setIo)(Marshal.GetFunctionPointerForDelegate(OnIoError));
    }

    private static int End(string what)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try { Console.Error.WriteLine("varomil: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, what, display) + "; run with --headless to play without one"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        try { Console.Error.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        ExitNow(Shell.ExitNoDisplay);
        return 0;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);
}
