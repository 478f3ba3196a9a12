using Varomil.Engine;

namespace Varomil.Desktop;

/// <summary>Runs the host with no window, no GPU and no sound: frames of 1/60 s as fast as the CPU allows.</summary>
internal static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Boots and runs until the frame or time limit, a quit, or <paramref name="stop"/>. Returns the
    /// milliseconds from process start to the end of the first frame (null when none ran).
    /// </summary>
    public static double? Run(Host host, LaunchOptions options, GameBoot boot, Func<bool> stop)
    {
        host.Camera.SetViewport(options.WindowWidth, options.WindowHeight);
        host.Invoke(() => boot.Start(host, options), "Boot", boot.Name);
        double? firstFrameMs = null;
        while (!stop())
        {
            host.Frame(FrameTime);
            firstFrameMs ??= ProcessClock.ElapsedMs;
            if (host.App.QuitRequested || options.LimitReached(host.Time.FrameCount, host.Time.RealTimeD)) break;
        }
        // Stopped from outside (a signal) mid-run: the game keeps what it must, as when a window is closed.
        if (stop()) host.Invoke(host.App.NotifyClosing, "Closing", "stop");
        return firstFrameMs;
    }
}
