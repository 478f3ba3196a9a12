using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Varomil.Desktop;
using Varomil.Engine;
using Varomil.Engine.Rendering;

namespace Varomil.RenderBench;

/// <summary>
/// Frames per second of the real window drawing many moving sprites, through the shell and, for
/// comparison, through a bare MonoGame loop drawing the same sprites.
///   xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Varomil.RenderBench --
///       [--sprites N] [--frames N] [--size PX] [--plain] [--mixed]
/// Sprites are tiles of 8 textures, 1 unit (48 pixels) wide unless --size says otherwise; by default
/// each texture is one run of the draw order, like a stage's ground and walls; --mixed alternates
/// textures from sprite to sprite, the worst case for a sprite batch.
/// </summary>
public static class Program
{
    public const int TextureCount = 8;
    public const int TextureSide = 16;
    public const int WarmUpFrames = 120;
    private static bool Mixed;

    /// <summary>On-screen size of a sprite in a 720-pixel-high window.</summary>
    public static int SizePixels { get; private set; } = 48;

    public static int TextureOf(int i, int count) => Mixed ? i % TextureCount : i * TextureCount / count;

    public static int OrderOf(int i, int count) => Mixed ? i % 11 - 5 : TextureOf(i, count) - TextureCount / 2;

    /// <summary>Sprite indices in the shell's draw order: sorting order, then creation.</summary>
    public static int[] DrawOrder(int count)
    {
        int[] order = Enumerable.Range(0, count).ToArray();
        Array.Sort(order, (a, b) => OrderOf(a, count) != OrderOf(b, count) ? OrderOf(a, count).CompareTo(OrderOf(b, count)) : a.CompareTo(b));
        return order;
    }

    public static int Main(string[] args)
    {
        int sprites = IntArg(args, "--sprites", 2000);
        int frames = IntArg(args, "--frames", 1200);
        SizePixels = IntArg(args, "--size", 48);
        bool plain = args.Contains("--plain");
        Mixed = args.Contains("--mixed");
        double fps = plain ? PlainGame.Measure(sprites, frames) : MeasureShell(sprites, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(plain ? "plain MonoGame" : "varomil shell")}: {sprites} sprites of {SizePixels} px at 1280x720, {(Mixed ? "textures mixed" : "textures in runs")}, {fps:F0} frames per second (over {frames} frames after {WarmUpFrames} to warm up)"));
        return 0;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>A small texture of its own colour with a border, like a generated tile.</summary>
    public static Color32[] TilePixels(int index)
    {
        var pixels = new Color32[TextureSide * TextureSide];
        var rng = new Random(index);
        var fill = new Color32((byte)rng.Next(60, 255), (byte)rng.Next(60, 255), (byte)rng.Next(60, 255), 255);
        for (int y = 0; y < TextureSide; y++)
            for (int x = 0; x < TextureSide; x++)
            {
                bool edge = x == 0 || y == 0 || x == TextureSide - 1 || y == TextureSide - 1;
                bool hole = (x - 8) * (x - 8) + (y - 8) * (y - 8) < 9;
                pixels[x + y * TextureSide] = hole ? Color32.Clear : edge ? new Color32(20, 20, 30, 255) : fill;
            }
        return pixels;
    }

    /// <summary>Where sprite i stands at time t: spread over the view, drifting.</summary>
    public static Vector2 Place(int i, float t, float halfWidth)
    {
        float x = (i * 0.6180339f % 1f - 0.5f) * 2f * halfWidth;
        float y = (i * 0.7548776f % 1f - 0.5f) * 15f;
        return new Vector2(x + MathF.Sin(t + i) * 0.5f, y + MathF.Cos(t * 1.3f + i) * 0.5f);
    }

    private static double MeasureShell(int count, int frames)
    {
        Meter? meter = null;
        var boot = new GameBoot("render bench", (host, _) =>
        {
            var sprites = new Sprite[TextureCount];
            for (int i = 0; i < TextureCount; i++)
                sprites[i] = Sprite.Create(new Texture(TextureSide, TextureSide, TilePixels(i), FilterMode.Point), new Vector2(0.5f), TextureSide * 48f / SizePixels);
            Node root = host.CreateNode("Sprites");
            var nodes = new Node[count];
            for (int i = 0; i < count; i++)
            {
                SpriteRenderer r = root.CreateChild("S").AddComponent<SpriteRenderer>();
                r.Sprite = sprites[TextureOf(i, count)];
                r.SortingOrder = OrderOf(i, count);
                r.FlipX = (i & 1) == 0;
                nodes[i] = r.Node;
            }
            meter = root.AddComponent<Meter>();
            meter.nodes = nodes;
            meter.frames = frames;
        });
        var options = new LaunchOptions { Frames = WarmUpFrames + frames, VSync = false, ResourceRoot = null };
        int code = Shell.Run(options, boot, Console.Out, Console.Error);
        if (code != 0 || meter == null) throw new InvalidOperationException($"the window run failed with exit code {code}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"heap allocation while measuring: {meter.BytesPerFrame:F1} bytes per frame"));
        return meter.Fps;
    }

    /// <summary>Moves every sprite each frame and times the frames after the warm-up.</summary>
    private sealed class Meter : Behaviour
    {
        public Node[] nodes = [];
        public int frames;
        private long start;
        private long end;
        private long bytesAtStart;

        public double Fps => end > start ? frames / Stopwatch.GetElapsedTime(start, end).TotalSeconds : 0;

        /// <summary>Bytes allocated on the heap per frame while measuring (all threads).</summary>
        public double BytesPerFrame { get; private set; }

        protected override void Update()
        {
            float t = Time.RealTime;
            float halfWidth = Host.Camera.HalfWidth;
            for (int i = 0; i < nodes.Length; i++) nodes[i].LocalPosition = Place(i, t, halfWidth);
            int frame = Time.FrameCount;
            if (frame == WarmUpFrames)
            {
                bytesAtStart = GC.GetTotalAllocatedBytes(precise: true);
                start = Stopwatch.GetTimestamp();
            }
            if (frame == WarmUpFrames + frames)
            {
                end = Stopwatch.GetTimestamp();
                BytesPerFrame = (GC.GetTotalAllocatedBytes(precise: true) - bytesAtStart) / (double)frames;
            }
        }
    }
}
