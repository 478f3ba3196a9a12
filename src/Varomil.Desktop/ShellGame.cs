using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Varomil.Engine;

namespace Varomil.Desktop;

/// <summary>
/// The window: one engine frame per displayed frame with a variable time step and vertical sync (or,
/// where vertical sync does not hold the loop back, a cap at the display's refresh rate);
/// it keeps running without focus, resizes, and toggles full screen with F11. After each engine
/// frame the sound output follows the host; each drawn frame shows the world, then the UI layer.
/// </summary>
internal sealed class ShellGame : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly LaunchOptions options;
    private readonly StartupWork startup;
    private readonly Host host;
    private readonly Func<bool> stopRequested;
    private readonly InputFeed input = new();
    private FramePacer pacer = new(FramePacer.FallbackHz);
    private SpriteBatch? batch;
    private WorldRenderer? world;
    private UiRenderer? ui;
    private AudioOutput? audio;
    private long lastTimestamp;
    private bool framed;
    private bool finishing;
    private bool captured;
    private bool f11WasDown;
    private bool resizing;
    private int framesSinceSizeCheck, sizeRetries;
    private Point smallSize;
    private int windowedWidth;
    private int windowedHeight;

    public ShellGame(LaunchOptions options, StartupWork startup, Host host, Func<bool> stopRequested)
    {
        this.options = options;
        this.stopRequested = stopRequested;
        this.startup = startup;
        this.host = host;
        DisplayMode display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        (windowedWidth, windowedHeight, string? note) = OptionParser.FitWindow(options.WindowWidth, options.WindowHeight, display.Width, display.Height);
        if (note != null) Console.Error.WriteLine(note);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = windowedWidth,
            PreferredBackBufferHeight = windowedHeight,
            SynchronizeWithVerticalRetrace = options.VSync,
            HardwareModeSwitch = false,
            IsFullScreen = false,
            // Nothing is drawn with depth or stencil. Without those buffers a software renderer has
            // less to clear each frame and may take its fast path for plain 2D quads.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = "Varomil";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        // Keys pressed and released between two frames would be missed by polling alone.
        Window.KeyDown += (_, e) => input.NoteKeyDown(e.Key);
        // So are quick mouse clicks.
        MouseButtonWatch.Install(input);
    }

    /// <summary>Milliseconds from process start to the first frame on screen; null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>Why the screenshot could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    public int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;
    public int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    protected override void Initialize()
    {
        // A window manager lets the window be dragged no smaller than the screens are laid out for.
        SdlLibrary.SetMinimumSize(Window.Handle, OptionParser.SmallestWidth, OptionParser.SmallestHeight);
        if (options.Fullscreen) SetFullscreen(true);
        base.Initialize();
    }

    /// <summary>
    /// Without a window manager nobody honours the full-screen request and the window keeps its
    /// windowed size in the middle of the screen; so before asking, the window itself is made as
    /// large as the display and put in its corner (a window manager then makes it full screen as usual).
    /// </summary>
    private void CoverDisplay(DisplayMode mode)
    {
        Rectangle bounds = Window.ClientBounds;
        if (bounds.Width == mode.Width && bounds.Height == mode.Height && bounds.X == 0 && bounds.Y == 0) return;
        SdlLibrary.SetWindowBounds(Window.Handle, 0, 0, mode.Width, mode.Height);
    }

    protected override void LoadContent()
    {
        startup.DeviceMade();
        pacer = new FramePacer(SdlLibrary.RefreshRate());
        batch = new SpriteBatch(GraphicsDevice);
        world = new WorldRenderer(GraphicsDevice);
        // The boot was begun on a worker while the window and device started.
        startup.FinishBoot();
        ui = new UiRenderer(GraphicsDevice, startup.Fonts);
        host.Camera.SetViewport(BackBufferWidth, BackBufferHeight);
        lastTimestamp = Stopwatch.GetTimestamp();
    }

    protected override void Update(GameTime gameTime)
    {
        long now = Stopwatch.GetTimestamp();
        if (framed)
        {
            TimeSpan wait = pacer.Wait(Stopwatch.GetElapsedTime(lastTimestamp, now));
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
                now = Stopwatch.GetTimestamp();
            }
        }
        float dt = framed ? (float)Stopwatch.GetElapsedTime(lastTimestamp, now).TotalSeconds : 1f / Math.Max(1, host.App.TargetFrameRate);
        lastTimestamp = now;
        framed = true;

        bool focused = IsActive;
        KeyboardState keyboard = Keyboard.GetState();
        bool f11 = focused && keyboard.IsKeyDown(Keys.F11);
        if (f11 && !f11WasDown) SetFullscreen(!graphics.IsFullScreen);
        f11WasDown = f11;

        if (stopRequested()) finishing = true;
        CheckSmallestSize();
        if (finishing || (!focused && !host.App.RunInBackground)) return;

        int width = BackBufferWidth, height = BackBufferHeight;
        input.Feed(host.Input, keyboard, Mouse.GetState(), TouchPanel.GetState(), width, height, focused);
        PadFeed.FeedAll(host.Input.Pads, focused);
        host.Camera.SetViewport(width, height);
        host.Frame(dt);
        audio ??= startup.AudioIfReady(); // the sound device opens after the first frame
        audio?.Update(host);
        if (host.App.QuitRequested || options.LimitReached(host.Time.FrameCount, host.Time.RealTimeD))
        {
            finishing = true;
            ShutdownLimit.Arm("the end of the run", Shell.ExitFailed);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        DrawScene(BackBufferWidth, BackBufferHeight);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (FirstFrameMs == null) startup.BeginAudio();
        FirstFrameMs ??= ProcessClock.ElapsedMs;
        if (!finishing) return;
        CaptureScreenshot();
        Exit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The window was closed: the screenshot still shows the last frame, and the game keeps what it must.
        ShutdownLimit.Arm("closing the window", Shell.ExitFailed);
        if (FirstFrameMs != null) CaptureScreenshot();
        host.Invoke(host.App.NotifyClosing, "Closing", "window");
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        MouseButtonWatch.Remove();
        startup.CloseAudio();
        ui?.Dispose();
        world?.Textures.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }

    private void DrawScene(int width, int height, bool text = true)
    {
        WorldRenderer.Clear(GraphicsDevice, host);
        // The UI's draw list is built first: the world is not drawn where an opaque UI picture covers it.
        Rectangle covered = ui!.Cover(host, width, height);
        world!.Draw(batch!, host, width, height, covered);
        ui.Draw(batch!, host, width, height, text);
    }

    /// <summary>Set (to anything) by the contrast tests: the screenshot gets a twin FILE.notext.png of the same frame without its texts.</summary>
    public const string TextlessTwinVariable = "VAROMIL_TEXTLESS_TWIN";

    /// <summary>Draws the last frame again into an off-screen target and writes it as PNG.</summary>
    private void CaptureScreenshot()
    {
        if (options.Screenshot == null || captured) return;
        captured = true;
        int width = BackBufferWidth, height = BackBufferHeight;
        try
        {
            WriteFrame(options.Screenshot, width, height, text: true);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(TextlessTwinVariable)))
                WriteFrame(Path.ChangeExtension(options.Screenshot, null) + ".notext.png", width, height, text: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            ScreenshotError = e.Message;
        }
    }

    private void WriteFrame(string file, int width, int height, bool text)
    {
        using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        DrawScene(width, height, text);
        GraphicsDevice.SetRenderTarget(null);
        var pixels = new Color32[width * height];
        target.GetData(pixels);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = pixels[i] with { A = 255 };
        PngWriter.Write(file, pixels, width, height);
    }

    private void SetFullscreen(bool on)
    {
        if (on == graphics.IsFullScreen) return;
        resizing = true;
        if (on)
        {
            windowedWidth = Window.ClientBounds.Width > 0 ? Window.ClientBounds.Width : windowedWidth;
            windowedHeight = Window.ClientBounds.Height > 0 ? Window.ClientBounds.Height : windowedHeight;
            DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }
        if (on) CoverDisplay(GraphicsAdapter.DefaultAdapter.CurrentDisplayMode);
        graphics.IsFullScreen = on;
        graphics.ApplyChanges();
        resizing = false;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e) => KeepSmallestSize();

    /// <summary>
    /// Looks every half second whether the window is smaller than the layout's smallest: a busy X server
    /// may fold a run of quick resizes into one event, or deliver one while a change of the game's own
    /// is under way, and the event alone would then leave the window tiny.
    /// </summary>
    private void CheckSmallestSize()
    {
        if (++framesSinceSizeCheck < 30) return;
        framesSinceSizeCheck = 0;
        Rectangle bounds = Window.ClientBounds;
        if (bounds.Width >= OptionParser.SmallestWidth && bounds.Height >= OptionParser.SmallestHeight) return;
        // A window manager that holds the window smaller (a display smaller than that) is asked three times only.
        if (bounds.Size != smallSize) (smallSize, sizeRetries) = (bounds.Size, 0);
        if (++sizeRetries > 3) return;
        KeepSmallestSize();
        // MonoGame may believe the window has the size it last asked for, and ask for nothing.
        SdlLibrary.SetWindowSize(Window.Handle, Math.Max(bounds.Width, OptionParser.SmallestWidth), Math.Max(bounds.Height, OptionParser.SmallestHeight));
    }

    /// <summary>Sizes a window made smaller than the layout's smallest back up to it.</summary>
    private void KeepSmallestSize()
    {
        if (resizing || graphics.IsFullScreen) return;
        Rectangle bounds = Window.ClientBounds;
        if (bounds.Width < 1 || bounds.Height < 1) return;
        // Without a window manager to hold the minimum, a smaller window is sized back up to it.
        int width = Math.Max(bounds.Width, OptionParser.SmallestWidth), height = Math.Max(bounds.Height, OptionParser.SmallestHeight);
        if (width == bounds.Width && height == bounds.Height && width == graphics.PreferredBackBufferWidth && height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        resizing = false;
    }
}
