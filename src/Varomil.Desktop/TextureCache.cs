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
    private Color32[] decoded = []; // rows as the decoder gives them, before they are turned for upload
    private Color32[] edge = []; // a streamed picture's right column, then its top row, for the padding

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

    /// <summary>
    /// A UI picture this large (a board as large as the screen) is uploaded at its drawn size rounded
    /// up to this finer fraction: exactly its drawn size in a 1280 × 720 window (2/3), where eighths
    /// would hold a quarter more texels, drawn smaller.
    /// </summary>
    public const int FineSizeSteps = 48;

    private const long FineFromTexels = 1024 * 1024;

    /// <summary>The size steps of a picture: finer for a UI picture as large as the screen.</summary>
    internal static int StepsFor(Texture t, bool world) => !world && (long)t.Width * t.Height >= FineFromTexels ? FineSizeSteps : SizeSteps;

    /// <summary>The GPU copy of a texture at its own size, current with its pixels; null when it cannot be made.</summary>
    public Texture2D? Get(Texture texture) => Get(texture, 1f, out _);

    /// <summary>
    /// Like <see cref="Get(Texture, float, out Vector2)"/>, with where the texture's texels start in the GPU
    /// texture: small point-sampled textures share one sheet, so that drawing one after another does not
    /// change texture (each change costs a software renderer a hand-over to its threads).
    /// </summary>
    public Texture2D? Get(Texture texture, float drawnScale, out Vector2 factor, out Microsoft.Xna.Framework.Point offset) =>
        Get(texture, drawnScale, out factor, out offset, measureBands: false);

    /// <summary>
    /// Like <see cref="Get(Texture, float, out Vector2, out Microsoft.Xna.Framework.Point)"/>, for a world sprite: a wide
    /// picture also gets its visible bands, measured on the copy's texels as it is uploaded (null: drawn whole).
    /// </summary>
    public Texture2D? Get(Texture texture, float drawnScale, out Vector2 factor, out Microsoft.Xna.Framework.Point offset, out PictureBands? bands)
    {
        Texture2D? gpu = Get(texture, drawnScale, out factor, out offset, measureBands: true);
        bands = gpu != null && texture.BackendData is Entry { sheeted: false } e ? e.bands : null;
        return gpu;
    }

    /// <summary>
    /// Like <see cref="Get(Texture, float, out Vector2, out Microsoft.Xna.Framework.Point)"/>, for a UI quad: a large
    /// picture also gets its opaque core (<see cref="OpaqueCore"/>) in the GPU copy's texels, measured as it is
    /// uploaded (null: none).
    /// </summary>
    public Texture2D? Get(Texture texture, float drawnScale, out Vector2 factor, out Microsoft.Xna.Framework.Point offset, out (int X, int Y, int Width, int Height)? core)
    {
        Texture2D? gpu = Get(texture, drawnScale, out factor, out offset, measureBands: false, measureCore: true);
        core = gpu != null && texture.BackendData is Entry { sheeted: false } e ? e.core : null;
        return gpu;
    }

    private Texture2D? Get(Texture texture, float drawnScale, out Vector2 factor, out Microsoft.Xna.Framework.Point offset, bool measureBands, bool measureCore = false)
    {
        Texture2D? gpu = Get(texture, drawnScale, out factor, measureBands, measureCore);
        offset = gpu == null || texture.BackendData is not Entry e ? default
            : e.sheeted ? new Microsoft.Xna.Framework.Point(e.sheetX, e.sheetY)
            : new Microsoft.Xna.Framework.Point(-e.crop.X, -e.crop.Y);
        return gpu;
    }

    /// <summary>
    /// The GPU copy of a texture drawn at <paramref name="drawnScale"/> screen pixels per texel; null
    /// when it cannot be made. A picture drawn smaller than its own size is uploaded at about the
    /// size it is drawn at, and again larger should it be drawn larger; <paramref name="factor"/>
    /// gives the copy's texels per texture pixel on each axis (1, 1 for every other texture).
    /// </summary>
    public Texture2D? Get(Texture texture, float drawnScale, out Vector2 factor) => Get(texture, drawnScale, out factor, measureBands: false);

    private Texture2D? Get(Texture texture, float drawnScale, out Vector2 factor, bool measureBands, bool measureCore = false)
    {
        factor = Vector2.One;
        if (texture.BackendData is Entry e && e.owner == this)
        {
            e.measureBands |= measureBands;
            e.measureCore |= measureCore;
            if (e.failed) return null;
            if (e.version != texture.Version || (texture.CanReleasePixels && UploadSize(texture.Width, texture.Height, drawnScale, e.width, e.height, StepsFor(texture, e.measureBands), e.measureBands) != (e.width, e.height)))
                Upload(e, texture, drawnScale);
            if (e.gpu == null) return null;
            factor = e.Factor(texture);
            return e.gpu;
        }
        var entry = new Entry(this, new WeakReference<Texture>(texture)) { measureBands = measureBands, measureCore = measureCore };
        texture.BackendData = entry;
        entries.Add(entry);
        if (Sheetable(texture)) PlaceOnSheet(entry, texture);
        Upload(entry, texture, drawnScale);
        if (entry.gpu == null) return null;
        factor = entry.Factor(texture);
        return entry.gpu;
    }

    /// <summary>
    /// The size a picture of width × height is uploaded at when drawn at <paramref name="drawnScale"/>
    /// screen pixels per texel and held at <paramref name="heldWidth"/> × <paramref name="heldHeight"/>
    /// (0 × 0 before its first upload): never smaller than it is held, never above its own size.
    /// A wide picture the world draws (<paramref name="world"/>, at least
    /// <see cref="PictureBands.MinWidth"/> texels at that step) goes at exactly its drawn size
    /// instead, so that it is drawn one texel to a pixel (<see cref="WorldRenderer.TexelPerPixel"/>).
    /// </summary>
    internal static (int Width, int Height) UploadSize(int width, int height, float drawnScale, int heldWidth, int heldHeight, int sizeSteps = SizeSteps, bool world = false)
    {
        float steps = float.IsFinite(drawnScale) ? MathF.Ceiling(MathF.Abs(drawnScale) * sizeSteps - 1e-3f) : sizeSteps;
        float f = Math.Clamp(steps, 1f, sizeSteps) / sizeSteps;
        int w = Math.Max(1, (int)MathF.Ceiling(width * f)), h = Math.Max(1, (int)MathF.Ceiling(height * f));
        if (world && w >= PictureBands.MinWidth && f < 1f)
        {
            float s = MathF.Abs(drawnScale);
            w = Math.Max(1, (int)MathF.Ceiling(width * s - 1e-3f));
            h = Math.Max(1, (int)MathF.Ceiling(height * s - 1e-3f));
        }
        return (Math.Max(w, heldWidth), Math.Max(h, heldHeight));
    }

    private void Upload(Entry e, Texture texture, float drawnScale)
    {
        if (e.sheeted)
        {
            UploadToSheet(e, texture);
            return;
        }
        (int w, int h) = texture.CanReleasePixels ? UploadSize(texture.Width, texture.Height, drawnScale, e.width, e.height, StepsFor(texture, e.measureBands), e.measureBands) : (texture.Width, texture.Height);
        // A picture decoded ahead at the largest size the first frame draws it at is uploaded at that size at once.
        if (texture.CanReleasePixels && e.gpu == null && texture.DecodedAhead is { } ahead && ahead.Width >= w && ahead.Height >= h)
            (w, h) = (ahead.Width, ahead.Height);
        bool streams = texture.CanReleasePixels && !texture.HasPixels && texture.DecodedAhead == null && texture.DecodeStrips != null;
        if (e.gpu == null || e.width != w || e.height != h)
        {
            // The old copy may still be queued in a sprite batch of this frame: freed next frame.
            if (e.gpu != null) retired.Add(e.gpu);
            e.gpu = null;
            // A large UI picture keeps only the rectangle around what it shows (the chalkboard's picture
            // is a quarter transparent margin); world pictures stay whole for their bands.
            if (!MakeCopy(e, texture, streams && !e.measureBands && (long)w * h >= CropFromTexels ? VisibleBox(texture, w, h) : new Crop(0, 0, w, h)))
                return;
            e.width = w;
            e.height = h;
        }
        if (streams && UploadStrips(e, texture, w, h))
        {
            e.version = texture.Version;
            UploadCount++;
            return;
        }
        if (e.crop != new Crop(0, 0, w, h))
        {
            // The paths below write the whole picture.
            e.gpu!.Dispose();
            if (!MakeCopy(e, texture, new Crop(0, 0, w, h))) return;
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
        if (n != src.Length && release) PicturePixels.Box(src, texture.Width, texture.Height, w, h);
        PicturePixels.Premultiply(src.AsSpan(0, n), buffer);
        e.bands = e.measureBands && release ? PictureBands.Of(buffer.AsSpan(0, n), w, h, topFirst: false) : null;
        e.core = e.measureCore ? OpaqueCore.Of(buffer.AsSpan(0, n), w, h, topFirst: false) : null;
        // Row 0 of the engine's texture (its bottom) goes first: texel y then counts up the picture.
        e.gpu!.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, w, h), buffer, 0, n);
        Pad(e.gpu, w, h, (x, y) => buffer[y * w + x]);
        e.version = texture.Version;
        // A picture's pixels now live on the GPU; the engine decodes them again should it ever need them.
        if (release) texture.ReleasePixels();
        UploadCount++;
    }

    /// <summary>
    /// Uploads a picture decoded into unmanaged memory at w × h (averaged down as it was decoded), a
    /// strip of rows at a time through one small buffer: its pixels never exist in managed memory,
    /// nor at full size when it is drawn smaller. False when the decoder fails (the managed path
    /// then gives its transparent stand-in).
    /// </summary>
    private bool UploadNative(Entry e, Texture texture, int w, int h)
    {
        NativePicture? picture = texture.TakeDecoded(w, h);
        if (picture == null) return false;
        using (picture)
        {
            if (picture.Width != w || picture.Height != h) return false;
            Span<Color32> top = picture.Pixels;
            int rows = Math.Max(1, StripPixels / w);
            if (strip.Length < rows * w) strip = NewStrip(rows * w);
            // Row 0 of the GPU copy is the picture's bottom row, the last of the decoder's.
            for (int y = 0; y < h; y += rows)
            {
                int count = Math.Min(rows, h - y);
                for (int i = 0; i < count; i++)
                {
                    Span<Color32> from = top.Slice((h - 1 - (y + i)) * w, w), to = strip.AsSpan(i * w, w);
                    if (picture.Premultiplied) from.CopyTo(to);
                    else PicturePixels.Premultiply(from, to);
                }
                e.gpu!.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, y, w, count), strip, 0, count * w);
            }
            Pad(e.gpu!, w, h, (x, y) =>
            {
                Color32 c = picture.Pixels[(h - 1 - y) * w + x];
                return picture.Premultiplied ? c : PicturePixels.Premultiplied(c);
            });
            // Transparent is transparent premultiplied or not: the bands read only opacity.
            e.bands = e.measureBands ? PictureBands.Of(top, w, h, topFirst: true) : null;
            e.core = e.measureCore ? OpaqueCore.Of(top, w, h, topFirst: true) : null;
        }
        return true;
    }

    /// <summary>
    /// Uploads a picture decoded at w × h a strip of rows at a time: neither its pixels nor the decoded
    /// picture ever exist whole beside the GPU copy (a board as large as the screen would otherwise hold
    /// its decoded picture, as large as the copy, while it is uploaded). False when the decoder fails
    /// (the managed path then gives its transparent stand-in, over whatever strips came before).
    /// </summary>
    private bool UploadStrips(Entry e, Texture texture, int w, int h)
    {
        int rows = Math.Max(1, StripPixels / w);
        if (decoded.Length < rows * w) decoded = NewStrip(rows * w);
        if (strip.Length < rows * w) strip = NewStrip(rows * w);
        (int cx, int cy, int cw, int ch) = e.crop;
        if (edge.Length < ch + cw) edge = new Color32[ch + cw];
        Texture2D gpu = e.gpu!;
        Color32[] from = decoded, to = strip, edges = edge;
        PictureBands.Rows? bands = e.measureBands && cw == w && ch == h ? PictureBands.Start(w, h) : null;
        OpaqueCore? core = e.measureCore ? OpaqueCore.Start(cw, ch) : null; // in the copy's texels: the crop's
        void Strip(int first, int count)
        {
            // Picture row first + i (counted from the top) is GPU row h − 1 − first − i: the strip goes in
            // upside down; of a cropped copy, only its rows and columns, down by its bottom row.
            int y0 = h - first - count, lo = Math.Max(y0, cy), hi = Math.Min(y0 + count, cy + ch);
            for (int y = lo; y < hi; y++)
            {
                Span<Color32> row = to.AsSpan((y - lo) * cw, cw);
                PicturePixels.Premultiply(from.AsSpan((count - 1 - (y - y0)) * w + cx, cw), row);
                edges[y - cy] = row[cw - 1];
                bands?.Add(y, row);
                core?.Add(y - cy, row);
                if (y == cy + ch - 1) row.CopyTo(edges.AsSpan(ch, cw)); // the top row, for the padding above it
            }
            if (hi > lo) gpu.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, lo - cy, cw, hi - lo), to, 0, (hi - lo) * cw);
        }
        bool ok;
        try
        {
            ok = texture.DecodeStrips!(w, h, from, Strip);
        }
        catch (Exception)
        {
            ok = false; // the decoder reports bad data with several exception types
        }
        if (!ok) return false;
        Pad(gpu, cw, ch, (x, y) => y == ch - 1 ? edges[ch + x] : edges[y]);
        e.bands = bands?.Finish();
        e.core = core?.Finish();
        return true;
    }

    /// <summary>Pictures uploaded at this many texels or more are cropped to what they show (see <see cref="VisibleBox"/>).</summary>
    internal const long CropFromTexels = 512 * 512;

    /// <summary>
    /// Where a GPU copy's texels lie in the w × h upload (x from the left, y from the bottom row): the
    /// whole upload, or a cropped copy's rectangle. Drawing reads the copy moved by (−X, −Y), so a
    /// sprite's rectangle keeps its texels; what it reaches beyond the copy samples the copy's edge.
    /// </summary>
    internal readonly record struct Crop(int X, int Y, int Width, int Height);

    /// <summary>
    /// The rectangle of a w × h picture that holds every texel not fully transparent, with one
    /// transparent texel around it where the picture goes on (so that sampling at or past the
    /// rectangle's edge gives the transparent texels a whole copy has there); the whole when that is
    /// not at least a tenth smaller, or when the picture shows nothing.
    /// <paramref name="top"/> … <paramref name="right"/> bound the visible texels, rows counted from the top.
    /// </summary>
    internal static Crop VisibleBox(int w, int h, int top, int bottom, int left, int right)
    {
        if (bottom < top || right < left) return new Crop(0, 0, w, h);
        int x0 = Math.Max(0, left - 1), x1 = Math.Min(w, right + 2), t0 = Math.Max(0, top - 1), t1 = Math.Min(h, bottom + 2);
        if ((long)(x1 - x0) * (t1 - t0) * 10 > (long)w * h * 9) return new Crop(0, 0, w, h);
        return new Crop(x0, h - t1, x1 - x0, t1 - t0);
    }

    /// <summary>The <see cref="VisibleBox(int, int, int, int, int, int)"/> of a streamed picture, found by decoding it once more (large UI pictures only, at first upload).</summary>
    private Crop VisibleBox(Texture texture, int w, int h)
    {
        int rows = Math.Max(1, StripPixels / w);
        if (decoded.Length < rows * w) decoded = NewStrip(rows * w);
        Color32[] from = decoded;
        int top = h, bottom = -1, left = w, right = -1;
        void Scan(int first, int count)
        {
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<Color32> row = from.AsSpan(i * w, w);
                int a = 0;
                while (a < w && row[a].A == 0) a++;
                if (a == w) continue;
                int b = w - 1;
                while (row[b].A == 0) b--;
                top = Math.Min(top, first + i);
                bottom = first + i;
                left = Math.Min(left, a);
                right = Math.Max(right, b);
            }
        }
        try
        {
            if (!texture.DecodeStrips!(w, h, from, Scan)) return new Crop(0, 0, w, h);
        }
        catch (Exception)
        {
            return new Crop(0, 0, w, h); // the decoder reports bad data with several exception types
        }
        return VisibleBox(w, h, top, bottom, left, right);
    }

    /// <summary>Makes the entry's GPU copy for the part <paramref name="crop"/> of its upload; false (and not drawn) when it cannot be made.</summary>
    private bool MakeCopy(Entry e, Texture texture, Crop crop)
    {
        e.gpu = null;
        e.crop = crop;
        try
        {
            e.gpu = new Texture2D(device, GpuSide(crop.Width), GpuSide(crop.Height), false, SurfaceFormat.Color);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or OutOfMemoryException)
        {
            Console.Error.WriteLine($"varomil: cannot make a {crop.Width}×{crop.Height} GPU texture for {texture}: {ex.Message}; it is not drawn");
            e.failed = true;
            return false;
        }
    }

    /// <summary>
    /// The strip buffer for a need of n texels: the full strip at once (a need just above the last
    /// one, as each picture's rows are cut to its width, would otherwise leave a 64 KiB buffer behind
    /// each time), more only for a single row wider than that.
    /// </summary>
    private static Color32[] NewStrip(int n) => new Color32[Math.Max(n, StripPixels)];

    // ---- the sheet of small textures ------------------------------------------------------------

    /// <summary>
    /// Size of the sheet: room for every generated texture of a stage (they fill about one shelf), and
    /// sides that are not powers of two, like every other GPU copy (see <see cref="GpuSide"/>).
    /// </summary>
    private const int SheetWidth = 500, SheetHeight = 150;

    /// <summary>Largest side of a texture put on the sheet; each has a border of one texel copied from its edge.</summary>
    private const int SheetMaxSide = 64;

    private Texture2D? sheet;
    private int shelfX, shelfY, shelfHeight;
    private bool sheetFull;

    /// <summary>Small point-sampled textures that keep their pixels (the generated art), not pictures.</summary>
    private bool Sheetable(Texture t) =>
        !sheetFull && t.Filter == FilterMode.Point && !t.CanReleasePixels && t.NativeDecode == null
        && t.Width <= SheetMaxSide && t.Height <= SheetMaxSide && t.Width > 0 && t.Height > 0;

    /// <summary>Gives the entry a place on the sheet (shelves filled left to right, bottom to top), if one is left.</summary>
    private void PlaceOnSheet(Entry e, Texture t)
    {
        int w = t.Width + 2, h = t.Height + 2;
        if (shelfX + w > SheetWidth)
        {
            shelfX = 0;
            shelfY += shelfHeight;
            shelfHeight = 0;
        }
        if (shelfY + h > SheetHeight)
        {
            sheetFull = true;
            return;
        }
        if (sheet == null)
        {
            try
            {
                sheet = new Texture2D(device, SheetWidth, SheetHeight, false, SurfaceFormat.Color);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or OutOfMemoryException)
            {
                sheetFull = true;
                return;
            }
        }
        e.sheeted = true;
        e.sheetX = shelfX + 1;
        e.sheetY = shelfY + 1;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
    }

    /// <summary>
    /// Writes the texture's premultiplied texels to its place, with a border copied from its edge texels:
    /// sampled next to its edge, the sheet gives what clamping at the texture's own edge gives.
    /// </summary>
    private void UploadToSheet(Entry e, Texture texture)
    {
        int w = texture.Width, h = texture.Height, bw = w + 2, bh = h + 2;
        Color32[] src = texture.Pixels;
        // Enough for the largest texture the sheet takes, not the shared buffer's full size: the first
        // frames may upload nothing else, and 256 KiB of scratch would stay for nothing.
        if (scratch.Length < bw * bh) scratch = new Color32[Math.Max(bw * bh, (SheetMaxSide + 2) * (SheetMaxSide + 2))];
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - 1, 0, h - 1);
            for (int x = 0; x < bw; x++)
                scratch[y * bw + x] = PicturePixels.Premultiplied(src[sy * w + Math.Clamp(x - 1, 0, w - 1)]);
        }
        sheet!.SetData(0, new Microsoft.Xna.Framework.Rectangle(e.sheetX - 1, e.sheetY - 1, bw, bh), scratch, 0, bw * bh);
        e.gpu = sheet;
        e.width = w;
        e.height = h;
        e.version = texture.Version;
        UploadCount++;
    }

    /// <summary>
    /// The side of the GPU copy for a picture side of n texels: n, or a little more when n is a power
    /// of two. With every copy's sides off the powers of two, a software renderer that compiles its
    /// shaders per kind of texture compiles one per sampling mode, not up to four.
    /// </summary>
    internal static int GpuSide(int n) => (n & (n - 1)) != 0 ? n : n == 1 ? 3 : n + 1;

    /// <summary>
    /// Fills the GPU copy's padding (columns right of w, rows above h) with the nearest edge texel of
    /// the w × h pixels, so that it samples exactly as clamping at the picture's own edge does.
    /// <paramref name="texel"/> gives the premultiplied texel (x, y), y counted from the bottom row; it
    /// is asked only for the right column and the top row.
    /// </summary>
    private void Pad(Texture2D gpu, int w, int h, Func<int, int, Color32> texel)
    {
        int gw = gpu.Width, gh = gpu.Height;
        if (gw > w)
        {
            int pad = gw - w, rows = Math.Max(1, StripPixels / pad);
            if (strip.Length < rows * pad) strip = NewStrip(rows * pad);
            for (int y = 0; y < h; y += rows)
            {
                int count = Math.Min(rows, h - y);
                for (int i = 0; i < count; i++)
                    strip.AsSpan(i * pad, pad).Fill(texel(w - 1, y + i));
                gpu.SetData(0, new Microsoft.Xna.Framework.Rectangle(w, y, pad, count), strip, 0, count * pad);
            }
        }
        if (gh > h)
        {
            int rows = gh - h;
            if (strip.Length < rows * gw) strip = NewStrip(rows * gw);
            Span<Color32> row = strip.AsSpan(0, gw);
            for (int x = 0; x < gw; x++) row[x] = texel(Math.Min(x, w - 1), h - 1);
            for (int i = 1; i < rows; i++) row.CopyTo(strip.AsSpan(i * gw, gw));
            gpu.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, h, gw, rows), strip, 0, rows * gw);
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
            if (!entries[i].sheeted) entries[i].gpu?.Dispose();
            entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        FreeReplaced();
        foreach (Entry e in entries)
        {
            if (!e.sheeted) e.gpu?.Dispose();
            if (e.source.TryGetTarget(out Texture? t) && t.BackendData == e) t.BackendData = null;
        }
        entries.Clear();
        sheet?.Dispose();
        sheet = null;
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
        public bool sheeted;
        public bool measureBands; // drawn in the world: wide pictures get their bands
        public PictureBands? bands;
        public bool measureCore; // drawn in the UI: large pictures get their opaque core
        public (int X, int Y, int Width, int Height)? core; // in the GPU copy's texels, rows from the bottom
        public int sheetX, sheetY; // where the texels start on the sheet
        public Crop crop; // the part of the upload the GPU copy holds

        public Vector2 Factor(Texture t) => width == t.Width && height == t.Height ? Vector2.One : new Vector2((float)width / t.Width, (float)height / t.Height);
    }
}
