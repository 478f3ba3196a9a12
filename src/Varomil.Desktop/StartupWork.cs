using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Text;
using Varomil.Engine.Ui;
using FontSystem = FontStashSharp.FontSystem;

namespace Varomil.Desktop;

/// <summary>
/// Start-up work off the main thread. The content that needs no graphics device is built on a worker
/// while the main thread opens the window and the device: the scene's boot (art, sound synthesis,
/// font, the menu and the level behind it) and the decoding of the pictures the first frame shows.
/// The main thread touches neither the host nor the pictures until <see cref="FinishBoot"/> returns,
/// so the boot runs exactly as it would on the main thread and builds the same content. The display's
/// OpenGL driver is loaded on a worker of its own while SDL starts (<see cref="GlDriverWarmup"/>). The sound
/// device, which the first frame does not need, is opened on another worker once that frame is shown
/// (opening it beside the window's start slows the window's own library loading).
/// </summary>
internal sealed class StartupWork
{
    private readonly Thread content;
    private readonly Thread sound;
    private GlDriverWarmup? driver;
    private volatile AudioOutput? audio;
    private bool soundStarted; // the main thread's own

    private StartupWork(Host host, LaunchOptions options, GameBoot boot)
    {
        content = new Thread(() => Build(this, host, options, boot)) { Name = "Start-up content", IsBackground = true };
        sound = new Thread(() => audio = AudioOutput.Create()) { Name = "Start-up sound", IsBackground = true };
    }

    /// <summary>Starts the work; call before the window is made.</summary>
    public static StartupWork Begin(Host host, LaunchOptions options, GameBoot boot)
    {
        var work = new StartupWork(host, options, boot) { driver = GlDriverWarmup.Begin(Environment.GetEnvironmentVariable) };
        work.content.Start();
        return work;
    }

    /// <summary>The font systems of the first frame's text, made with the boot (read after <see cref="FinishBoot"/>).</summary>
    public (float Scale, Dictionary<FontFace, FontSystem> Fonts)? Fonts { get; private set; }

    /// <summary>Waits for the boot and the first frame's pictures; after it the host belongs to the caller's thread.</summary>
    public void FinishBoot() => content.Join();

    /// <summary>Tells the driver's worker that the window's device is made (call once it is).</summary>
    public void DeviceMade() => driver?.DeviceMade();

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

    private static void Build(StartupWork work, Host host, LaunchOptions options, GameBoot boot)
    {
        host.Camera.SetViewport(options.WindowWidth, options.WindowHeight);
        host.Invoke(() => boot.Start(host, options), "Boot", boot.Name);
        host.Invoke(() => DecodeFirstPictures(work, host, options.WindowWidth, options.WindowHeight), "Boot", "pictures");
        // The boot's garbage (art drawn, sounds synthesised, pictures checked) is collected and its
        // memory handed back while the window still starts: left to the collector, it would stay
        // committed and count in the game's peak memory from then on.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// Decodes the pictures the first frames will draw (world sprites in or near the view, and UI images) into
    /// unmanaged memory, at the largest size that frame draws each at, and premultiplies them, so
    /// that the first frame only uploads them, once each. Pictures it misses are decoded at upload,
    /// as always.
    /// </summary>
    private static void DecodeFirstPictures(StartupWork work, Host host, int width, int height)
    {
        var scales = new Dictionary<Texture, (float Scale, bool World)>(ReferenceEqualityComparer.Instance);
        var list = new DrawList();
        list.Collect(host);
        // The view and half a screen to each side: what the first frames show as the scene moves.
        Bounds view = host.Camera.ViewBounds;
        view = view with { Size = view.Size * new Vector2(2f, 1f) };
        for (int i = 0; i < list.Count; i++)
        {
            Sprite sprite = list[i].Sprite!;
            if (ScreenPlacement.TryCompute(list[i].SpriteToWorld, sprite, host.Camera, width, height, view, out ScreenPlacement p))
                Note(scales, sprite.Texture, MathF.Max(MathF.Abs(p.Scale.X), MathF.Abs(p.Scale.Y)), world: true);
        }
        host.Ui.SetScreenSize(width, height);
        float ui = host.Ui.Scale;
        var faces = new Dictionary<FontFace, FontSystem>();
        foreach (UiDrawCommand c in host.Ui.BuildDrawList())
        {
            if (c.Type == UiDrawCommand.Kind.Quad && c.Texture != null && c.Source.Width > 0 && c.Source.Height > 0)
                Note(scales, c.Texture, MathF.Max(c.Dest.Width * ui / c.Source.Width, c.Dest.Height * ui / c.Source.Height), world: false);
            else if (c.Type != UiDrawCommand.Kind.Quad && c.Face != null && !faces.ContainsKey(c.Face))
                faces[c.Face] = UiRenderer.MakeFontSystem(c.Face, ui);
        }
        work.Fonts = (ui, faces);
        // The focus ring appears once the first frame's input is read; its texture is drawn here too.
        _ = host.Ui.Focus.Ring;
        foreach ((Texture texture, (float scale, bool world)) in scales)
        {
            if (!texture.CanReleasePixels || texture.HasPixels) continue;
            (int w, int h) = TextureCache.UploadSize(texture.Width, texture.Height, scale, 0, 0, TextureCache.StepsFor(texture, world), world);
            texture.DecodeAhead(w, h);
            texture.DecodedAhead?.Premultiply();
        }
    }

    private static void Note(Dictionary<Texture, (float Scale, bool World)> scales, Texture texture, float scale, bool world) =>
        scales[texture] = scales.TryGetValue(texture, out var had) ? (MathF.Max(had.Scale, scale), had.World || world) : (scale, world);
}
