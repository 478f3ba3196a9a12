using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace StartupBench;

/// <summary>
/// A small X client that watches the display from outside the measured process: it hears every
/// top-level window being created and mapped (substructure events on the root) and the first time
/// anything is drawn into a mapped one (a damage object per window).
/// </summary>
internal sealed unsafe class WindowWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XDamage = "libXdamage.so.1";
    private const long SubstructureNotifyMask = 1L << 19;
    private const int CreateNotify = 16;
    private const int MapNotify = 19;
    private const int DamageReportNonEmpty = 3;

    private readonly IntPtr display;
    private readonly IntPtr root;
    private readonly int damageNotify;
    private readonly HashSet<IntPtr> mapped = new();

    public WindowWatch(string displayName)
    {
        XSetErrorHandler(&IgnoreError);
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {displayName}");
        if (!XDamageQueryExtension(display, out int eventBase, out _)) throw new InvalidOperationException("the X server has no DAMAGE extension");
        damageNotify = eventBase;
        root = XDefaultRootWindow(display);
        XSelectInput(display, root, SubstructureNotifyMask);
        XFlush(display);
    }

    /// <summary>When a window was first mapped and first drawn into (Stopwatch timestamps; 0 when not yet).</summary>
    public long MappedAt { get; private set; }
    public long DrawnAt { get; private set; }

    /// <summary>Forgets what was seen, before the next launch.</summary>
    public void Reset()
    {
        Pump(0);
        MappedAt = DrawnAt = 0;
        mapped.Clear();
    }

    /// <summary>Handles events until <paramref name="until"/> (a Stopwatch timestamp) or until a window has been drawn, when asked.</summary>
    public void Pump(long until, bool stopWhenDrawn = false)
    {
        byte* ev = stackalloc byte[192];
        var poll = new PollFd { fd = XConnectionNumber(display), events = 1 };
        while (true)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                long now = Stopwatch.GetTimestamp();
                int type = *(int*)ev;
                IntPtr window = *(IntPtr*)(ev + 40);
                if (type == CreateNotify && *(IntPtr*)(ev + 32) == root)
                {
                    XDamageCreate(display, window, DamageReportNonEmpty);
                    XFlush(display);
                }
                else if (type == MapNotify && *(IntPtr*)(ev + 32) == root)
                {
                    mapped.Add(window);
                    if (MappedAt == 0) MappedAt = now;
                }
                else if (type == damageNotify && DrawnAt == 0 && mapped.Contains(*(IntPtr*)(ev + 32)))
                {
                    DrawnAt = now;
                }
            }
            if (stopWhenDrawn && DrawnAt != 0) return;
            long left = until - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            poll.revents = 0;
            Poll(&poll, 1, (int)Math.Clamp(left * 1000 / Stopwatch.Frequency, 1, 50));
        }
    }

    public void Dispose() => XCloseDisplay(display);

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0; // a window that went away before we looked

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, IntPtr window, long mask);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(XDamage)] private static extern bool XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [DllImport(XDamage)] private static extern IntPtr XDamageCreate(IntPtr display, IntPtr drawable, int level);
    [DllImport("libc", EntryPoint = "poll")] private static extern int Poll(PollFd* fds, int count, int timeoutMs);
}
