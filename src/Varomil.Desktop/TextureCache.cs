using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Varomil.Engine;
using Texture = Varomil.Engine.Rendering.Texture;

namespace Varomil.Desktop;

/// <summary>
/// GPU copies of the engine's textures: uploaded at first use and again only when a texture's
/// <see cref="Texture.Version"/> changes. Pixels are premultiplied on upload, so bilinear edges do
/// not darken; a picture's in place, since its pixels are released after upload. GPU copies of
/// textures the game has dropped are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private static readonly ConditionalWeakTable<GraphicsDevice, TextureCache> PerDevice = new();

    private readonly GraphicsDevice device;
    private readonly List<Entry> entries = new();
    private Color32[] scratch = [];

    private TextureCache(GraphicsDevice device) => this.device = device;

    /// <summary>The one cache of a device, shared by the world and the UI drawing.</summary>
    public static TextureCache Of(GraphicsDevice device) => PerDevice.GetValue(device, static d => new TextureCache(d));

    /// <summary>Uploads done so far (first uploads and re-uploads).</summary>
    public int UploadCount { get; private set; }

    /// <summary>GPU textures held.</summary>
    public int Count => entries.Count;

    private const int SharedScratchPixels = 256 * 256;

    /// <summary>The GPU copy of a texture, current with its pixels; null when it cannot be made.</summary>
    public Texture2D? Get(Texture texture)
    {
        if (texture.BackendData is Entry e && e.owner == this)
        {
            if (e.gpu == null) return null;
            if (e.version != texture.Version) Upload(e, texture);
            return e.gpu;
        }
        var entry = new Entry(this, new WeakReference<Texture>(texture));
        texture.BackendData = entry;
        entries.Add(entry);
        try
        {
            entry.gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or OutOfMemoryException)
        {
            Console.Error.WriteLine($"varomil: cannot make a {texture.Width}×{texture.Height} GPU texture for {texture}: {ex.Message}; it is not drawn");
            return null;
        }
        Upload(entry, texture);
        return entry.gpu;
    }

    private void Upload(Entry e, Texture texture)
    {
        Color32[] src = texture.Pixels;
        // A picture released after upload is premultiplied in its own pixels: it never exists twice.
        // Other textures keep their pixels as they are: small ones share one buffer for the upload.
        bool release = texture.CanReleasePixels;
        Color32[] buffer = release ? src : src.Length <= SharedScratchPixels ? scratch : new Color32[src.Length];
        if (buffer.Length < src.Length) buffer = scratch = new Color32[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            Color32 p = src[i];
            int a = p.A;
            buffer[i] = a == 255 ? p : new Color32((byte)((p.R * a + 127) / 255), (byte)((p.G * a + 127) / 255), (byte)((p.B * a + 127) / 255), (byte)a);
        }
        // Row 0 of the engine's texture (its bottom) goes first: texel y then counts up the picture.
        e.gpu!.SetData(buffer, 0, src.Length);
        e.version = texture.Version;
        // A picture's pixels now live on the GPU; the engine decodes them again should it ever need them.
        if (release) texture.ReleasePixels();
        UploadCount++;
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
    }
}
