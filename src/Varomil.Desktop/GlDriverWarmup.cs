using System.Runtime.InteropServices;

namespace Varomil.Desktop;

/// <summary>
/// Loads the display's OpenGL driver on a worker while SDL starts on the main thread. The window's
/// device otherwise loads it on the main thread, after SDL, and on a software renderer that is tens
/// of milliseconds of library loading (the driver, its shader compiler) on the way to the first frame.
/// The worker opens a connection of its own to the X display and asks GLX for its configurations,
/// which loads and starts the driver; the worker closes the connection once the window has its
/// device, which holds the driver itself by then, so nothing is loaded twice and the worker's copy
/// of the driver's state is freed (and its memory handed back) before the first frame. Whatever
/// fails only leaves the driver to be loaded by the window as before.
/// </summary>
internal sealed class GlDriverWarmup
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitThreadsCall();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint OpenDisplayCall(nint name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int CloseDisplayCall(nint display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DefaultScreenCall(nint display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint ConfigsCall(nint display, int screen, out int count);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int FreeCall(nint data);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint LoadedCall([MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int UnloadCall(nint handle);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int TrimCall(nint pad);

    /// <summary>
    /// The last X extension library SDL loads as its video starts. The driver is one long library
    /// load, and while it runs no other thread can load a library or look up a function: started
    /// before SDL has its libraries, it would hold SDL back by as much as it saves.
    /// </summary>
    private const string SdlLastLibrary = "libXss.so.1";
    private const int NoLoad = 0x4, Lazy = 0x1; // RTLD_NOLOAD, RTLD_LAZY
    private static readonly TimeSpan SdlWait = TimeSpan.FromMilliseconds(100);

    private readonly ManualResetEventSlim deviceMade = new();

    /// <summary>
    /// Starts loading the driver when the window will open on X11 and Xlib and GLX can be loaded;
    /// null otherwise. Call on the main thread before SDL starts.
    /// </summary>
    public static GlDriverWarmup? Begin(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(environment("DISPLAY"))) return null;
        string? drivers = environment("SDL_VIDEODRIVER");
        if (!string.IsNullOrEmpty(drivers) && !drivers.StartsWith("x11", StringComparison.OrdinalIgnoreCase)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11) || !NativeLibrary.TryLoad("libGL.so.1", out nint gl)) return null;
        if (Export<InitThreadsCall>(x11, "XInitThreads") is not { } initThreads
            || Export<OpenDisplayCall>(x11, "XOpenDisplay") is not { } open
            || Export<CloseDisplayCall>(x11, "XCloseDisplay") is not { } close
            || Export<DefaultScreenCall>(x11, "XDefaultScreen") is not { } screen
            || Export<FreeCall>(x11, "XFree") is not { } free
            || Export<ConfigsCall>(gl, "glXGetFBConfigs") is not { } configs)
            return null;
        (LoadedCall loaded, UnloadCall unload)? dl = Loader();
        TrimCall? trim = NativeLibrary.TryLoad("libc.so.6", out nint libc) ? Export<TrimCall>(libc, "malloc_trim") : null;
        // Two threads speak to the X server from here on: Xlib must know before either connects.
        if (initThreads() == 0) return null;
        var warmup = new GlDriverWarmup();
        var thread = new Thread(() =>
        {
            nint d = open(0);
            if (d == 0) return;
            if (dl is var (loaded, unload)) WaitForLibrary(loaded, unload, SdlLastLibrary, SdlWait);
            nint list = configs(d, screen(d), out _);
            if (list != 0) free(list);
            warmup.deviceMade.Wait();
            close(d);
            // The driver's state for this connection was allocated here; its pages go back at once.
            trim?.Invoke(0);
        }) { Name = "Start-up driver", IsBackground = true };
        thread.Start();
        return warmup;
    }

    /// <summary>Lets the worker close its connection once it is done: the window's device is made.</summary>
    public void DeviceMade() => deviceMade.Set();

    /// <summary>Waits, in short sleeps, until a library is loaded in the process or the time is up.</summary>
    private static void WaitForLibrary(LoadedCall loaded, UnloadCall unload, string name, TimeSpan most)
    {
        long end = Environment.TickCount64 + (long)most.TotalMilliseconds;
        while (Environment.TickCount64 < end)
        {
            nint h = loaded(name, NoLoad | Lazy);
            if (h != 0)
            {
                unload(h);
                return;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>The C library's dlopen and dlclose (in libdl before glibc 2.34), or null.</summary>
    private static (LoadedCall, UnloadCall)? Loader()
    {
        foreach (string name in (string[])["libc.so.6", "libdl.so.2"])
            if (NativeLibrary.TryLoad(name, out nint lib)
                && Export<LoadedCall>(lib, "dlopen") is { } open && Export<UnloadCall>(lib, "dlclose") is { } close)
                return (open, close);
        return null;
    }

    private static T? Export<T>(nint library, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out nint f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;
}
