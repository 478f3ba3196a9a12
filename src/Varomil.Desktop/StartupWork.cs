using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;

namespace Varomil.Desktop;

/// <summary>
/// Start-up work off the main thread. The content that needs no graphics device is built on a worker
/// while the main thread opens the window and the device: the scene's boot (art, sound synthesis,
/// font, the menu and the level behind it) and the decoding of the pictures the first frame shows.
/// The main thread touches neither the host nor the pictures until <see cref="FinishBoot"/> returns,
/// so the boot runs exactly as it would on the main thread and builds the same content. The sound
/// device, which the first frame does not need, is opened on another worker once that frame is shown
/// (opening it beside the window's start slows the window's own library loading).
/// </summary>
internal sealed class StartupWork
{
    private readonly Thread content;
    private readonly Thread sound;
    private volatile AudioOutput? audio;
    private bool soundStarted; // the main thread's own

    private StartupWork(Host host, LaunchOptions options, GameBoot boot)
    {
        content = new Thread(() => Build(host, options, boot)) { Name = "Start-up content", IsBackground = true };
        sound = new Thread(() => audio = AudioOutput.Create()) { Name = "Start-up sound", IsBackground = true };
    }

    /// <summary>Starts the work; call before the window is made.</summary>
    public static StartupWork Begin(Host host, LaunchOptions options, GameBoot boot)
    {
        var work = new StartupWork(host, options, boot);
        work.content.Start();
        return work;
    }

    /// <summary>Waits for the boot and the first frame's pictures; after it the host belongs to the caller's thread.</summary>
    public void FinishBoot() => content.Join();

    /// <summary>Starts opening the sound device; the shell calls it once the first frame is on screen.</summary>
    public void BeginAudio()
    {
        if (soundStarted) return;
        soundStarted = true;
        sound.Start();
    }

    /// <summary>The sound output once the device is open (silent when there is none), else null.</summary>
    public AudioOutput? AudioIfReady() => audio;

    /// <summary>Closes the sound output, waiting for the device when it is still opening.</summary>
    public void CloseAudio()
    {
        if (!soundStarted) return;
        sound.Join();
        audio?.Dispose();
    }

    private static void Build(Host host, LaunchOptions options, GameBoot boot)
    {
        host.Camera.SetViewport(options.WindowWidth, options.WindowHeight);
        host.Invoke(() => boot.Start(host, options), "Boot", boot.Name);
        host.Invoke(() => DecodeFirstPictures(host, options.WindowWidth, options.WindowHeight), "Boot", "pictures");
    }

    /// <summary>
    /// Decodes the pictures the first frame will draw (world sprites in view and UI images) into
    /// unmanaged memory, so that the first frame only uploads them. Pictures it misses are decoded
    /// at upload, as always.
    /// </summary>
    private static void DecodeFirstPictures(Host host, int width, int height)
    {
        var list = new DrawList();
        list.Collect(host);
        for (int i = 0; i < list.Count; i++)
        {
            Sprite sprite = list[i].Sprite!;
            if (ScreenPlacement.TryCompute(list[i].SpriteToWorld, sprite, host.Camera, width, height, out _)) sprite.Texture.DecodeAhead();
        }
        host.Ui.SetScreenSize(width, height);
        foreach (UiDrawCommand c in host.Ui.BuildDrawList())
            if (c.Type == UiDrawCommand.Kind.Quad && c.Texture != null) c.Texture.DecodeAhead();
    }
}
