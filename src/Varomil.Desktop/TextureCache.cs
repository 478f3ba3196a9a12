using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Texture = Varomil.Engine.Rendering.Texture;

namespace Varomil.Desktop;

/// <summary>
/// GPU copies of the engine's textures: uploaded at first use and again only when a texture's
/// <see cref="Texture.Version"/> changes, or when a picture (uploaded at the size it is drawn at) is
/// drawn larger. Pixels are premultiplied on upload, so bilinear edges do not darken; a picture's in
/// place, since its pixels are released after upload. GPU copies of textures the game has dropped
/// are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private static readonly ConditionalWeakTable<GraphicsDevice, TextureCache> PerDevice = new();

    private readonly GraphicsDevice device;
    private readonly List<Entry> entries = new();
    private readonly List<Texture2D> retired = new();
    private Color32[] scratch = [];
    private Color32[] strip = [];

    private TextureCache(GraphicsDevice device) => this.device = device;

    /// <summary>The one cache of a device, shared by the world and the UI drawing.</summary>
    public static TextureCache Of(GraphicsDevice device) => PerDevice.GetValue(device, static d => new TextureCache(d));

    /// <summary>Uploads done so far (first uploads and re-uploads).</summary>
    public int UploadCount { get; private set; }

    /// <summary>GPU textures held.</summary>
    public int Count => entries.Count;

    private const int SharedScratchPixels = 256 * 256;
    private const int StripPixels = 16 * 1024; // 64 KiB: below the large-object threshold

    /// <summary>A picture is uploaded at its drawn size rounded up to this fraction of its own.</summary>
    public const int SizeSteps = 8;

    /// <summary>The GPU copy of a texture at its own size, current with its pixels; null when it cannot be made.</summary>
    public Texture2D? Get(Texture texture) => Get(texture, 1f, out _);

    /// <summary>
    /// The GPU copy of a texture drawn at <paramref name="drawnScale"/> screen pixels per texel; null
    /// when it cannot be made. A picture drawn smaller than its own size is uploaded at about the
    /// size it is drawn at, and again larger should it be drawn larger; <paramref name="factor"/>
    /// gives the copy's texels per texture pixel on each axis (1, 1 for every other texture).
    /// </summary>
    public Texture2D? Get(Texture texture, float drawnScale, out Vector2 factor)
    {
        factor = Vector2.One;
        if (texture.BackendData is Entry e && e.owner == this)
        {
            if (e.failed) return null;
            if (e.version != texture.Version || (texture.CanReleasePixels && UploadSize(texture.Width, texture.Height, drawnScale, e.width, e.height) != (e.width, e.height)))
                Upload(e, texture, drawnScale);
            if (e.gpu == null) return null;
            factor = e.Factor(texture);
            return e.gpu;
        }
        var entry = new Entry(this, new WeakReference<Texture>(texture));
        texture.BackendData = entry;
        entries.Add(entry);
        Upload(entry, texture, drawnScale);
        if (entry.gpu == null) return null;
        factor = entry.Factor(texture);
        return entry.gpu;
    }

    /// <summary>
    /// The size a picture of width × height is uploaded at when drawn at <paramref name="drawnScale"/>
    /// screen pixels per texel and held at <paramref name="heldWidth"/> × <paramref name="heldHeight"/>
    /// (0 × 0 before its first upload): never smaller than it is held, never above its own size.
    /// </summary>
    internal static (int Width, int Height) UploadSize(int width, int height, float drawnScale, int heldWidth, int heldHeight)
    {
        float steps = float.IsFinite(drawnScale) ? MathF.Ceiling(MathF.Abs(drawnScale) * SizeSteps - 1e-3f) : SizeSteps;
        float f = Math.Clamp(steps, 1f, SizeSteps) / SizeSteps;
        int w = Math.Max(1, (int)MathF.Ceiling(width * f)), h = Math.Max(1, (int)MathF.Ceiling(height * f));
        return (Math.Max(w, heldWidth), Math.Max(h, heldHeight));
    }

    private void Upload(Entry e, Texture texture, float drawnScale)
    {
        (int w, int h) = texture.CanReleasePixels ? UploadSize(texture.Width, texture.Height, drawnScale, e.width, e.height) : (texture.Width, texture.Height);
        if (e.gpu == null || e.width != w || e.height != h)
        {
            // The old copy may still be queued in a sprite batch of this frame: freed next frame.
            if (e.gpu != null) retired.Add(e.gpu);
            e.gpu = null;
            try
            {
                e.gpu = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or OutOfMemoryException)
            {
                Console.Error.WriteLine($"varomil: cannot make a {w}×{h} GPU texture for {texture}: {ex.Message}; it is not drawn");
                e.failed = true;
                return;
            }
            e.width = w;
            e.height = h;
        }
        if (texture.CanReleasePixels && !texture.HasPixels && texture.NativeDecode != null && UploadNative(e, texture, w, h))
        {
            e.version = texture.Version;
            UploadCount++;
            return;
        }
        Color32[] src = texture.Pixels;
        // A picture released after upload is shrunk and premultiplied in its own pixels: it never
        // exists twice. Other textures keep their pixels as they are: small ones share one buffer.
        bool release = texture.CanReleasePixels;
        Color32[] buffer = release ? src : src.Length <= SharedScratchPixels ? scratch : new Color32[src.Length];
        if (buffer.Length < src.Length) buffer = scratch = new Color32[src.Length];
        int n = w * h;
        if (n != src.Length && release) Shrink(src, texture.Width, texture.Height, w, h);
        Premultiply(src.AsSpan(0, n), buffer);
        // Row 0 of the engine's texture (its bottom) goes first: texel y then counts up the picture.
        e.gpu!.SetData(buffer, 0, n);
        e.version = texture.Version;
        // A picture's pixels now live on the GPU; the engine decodes them again should it ever need them.
        if (release) texture.ReleasePixels();
        UploadCount++;
    }

    /// <summary>
    /// Uploads a picture decoded into unmanaged memory, shrunk there to w × h, a strip of rows at a
    /// time through one small buffer: its pixels never exist in managed memory. False when the
    /// decoder fails (the managed path then gives its transparent stand-in).
    /// </summary>
    private bool UploadNative(Entry e, Texture texture, int w, int h)
    {
        NativePicture? picture = texture.TakeDecoded();
        if (picture == null) return false;
        using (picture)
        {
            Span<Color32> top = picture.Pixels;
            if (top.Length != w * h) Shrink(top, texture.Width, texture.Height, w, h);
            int rows = Math.Max(1, StripPixels / w);
            if (strip.Length < rows * w) strip = new Color32[rows * w];
            // Row 0 of the GPU copy is the picture's bottom row, the last of the decoder's.
            for (int y = 0; y < h; y += rows)
            {
                int count = Math.Min(rows, h - y);
                for (int i = 0; i < count; i++)
                    Premultiply(top.Slice((h - 1 - (y + i)) * w, w), strip.AsSpan(i * w, w));
                e.gpu!.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, y, w, count), strip, 0, count * w);
            }
        }
        return true;
    }

    private static void Premultiply(ReadOnlySpan<Color32> from, Span<Color32> to)
    {
        for (int i = 0; i < from.Length; i++)
        {
            Color32 p = from[i];
            int a = p.A;
            to[i] = a == 255 ? p : new Color32((byte)((p.R * a + 127) / 255), (byte)((p.G * a + 127) / 255), (byte)((p.B * a + 127) / 255), (byte)a);
        }
    }

    /// <summary>
    /// Averages width × height pixels down to w × h (each a box of whole source pixels, colours
    /// weighted by alpha) into the front of the same array. In place is safe: an output pixel's index
    /// is never above that of any source pixel it or a later one reads.
    /// </summary>
    internal static void Shrink(Span<Color32> pixels, int width, int height, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            int y0 = y * height / h, y1 = Math.Max(y0 + 1, (y + 1) * height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * width / w, x1 = Math.Max(x0 + 1, (x + 1) * width / w);
                long r = 0, g = 0, b = 0, a = 0;
                int count = (y1 - y0) * (x1 - x0);
                for (int sy = y0; sy < y1; sy++)
                {
                    for (int sx = x0; sx < x1; sx++)
                    {
                        Color32 c = pixels[sy * width + sx];
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                pixels[y * w + x] = a == 0 ? default
                    : new Color32((byte)((r + a / 2) / a), (byte)((g + a / 2) / a), (byte)((b + a / 2) / a), (byte)((a + count / 2) / count));
            }
        }
    }

    /// <summary>Frees the copies replaced by larger ones in the last frame; called before a frame is drawn.</summary>
    public void FreeReplaced()
    {
        foreach (Texture2D t in retired) t.Dispose();
        retired.Clear();
    }

    /// <summary>Frees the GPU copies of textures nothing refers to any more.</summary>
    public void Sweep()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].source.TryGetTarget(out _)) continue;
            entries[i].gpu?.Dispose();
            entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        FreeReplaced();
        foreach (Entry e in entries)
        {
            e.gpu?.Dispose();
            if (e.source.TryGetTarget(out Texture? t) && t.BackendData == e) t.BackendData = null;
        }
        entries.Clear();
        PerDevice.Remove(device);
    }

    private sealed class Entry(TextureCache owner, WeakReference<Texture> source)
    {
        public readonly TextureCache owner = owner;
        public readonly WeakReference<Texture> source = source;
        public Texture2D? gpu;
        public int version;
        public int width, height;
        public bool failed;

        public Vector2 Factor(Texture t) => width == t.Width && height == t.Height ? Vector2.One : new Vector2((float)width / t.Width, (float)height / t.Height);
    }
}
