using System.Buffers.Binary;
using StbImageSharp;
using Varomil.Engine.Audio;
using Varomil.Engine.Rendering;

namespace Varomil.Engine.Resources;

/// <summary>
/// Finds pictures, clips and fonts by path without extension under one resource folder
/// ("Forest/tree_green" → Forest/tree_green.png or .jpg). A missing, truncated or corrupt file is
/// absent (null), never an exception, and nothing outside the folder is read. Results are cached.
/// Pictures are held to a pixel budget, each and all together; one over it is absent, with one
/// line on the error output naming it.
/// </summary>
public sealed class ResourceLoader
{
    /// <summary>Pixels one picture may have: 2048 × 2048 (16 MiB decoded; the largest shipped is 1620 × 1120).</summary>
    public const long MaxPicturePixels = 2048L * 2048;

    /// <summary>Pixels all pictures together may have: 32 Mi (128 MiB decoded; the shipped set has about 11.4 Mi).</summary>
    public const long MaxTotalPixels = 32L * 1024 * 1024;

    private const long MaxFileBytes = 64L * 1024 * 1024;
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] ClipExtensions = [".wav", ".ogg"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];

    private readonly string? root;
    private readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Clip?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]?> fonts = new(StringComparer.Ordinal);
    private readonly TextWriter errorOutput;
    private long totalPixels;

    /// <param name="root">The resource folder, or null for none.</param>
    /// <param name="errorOutput">Where a picture over the pixel budget is reported (standard error by default).</param>
    public ResourceLoader(string? root, TextWriter? errorOutput = null)
    {
        this.errorOutput = errorOutput ?? Console.Error;
        if (!string.IsNullOrEmpty(root))
        {
            string full = Path.GetFullPath(root);
            this.root = Directory.Exists(full) ? ResolveFolder(full) : null;
        }
    }

    /// <summary>The resource folder in use, or null when there is none.</summary>
    public string? Root => root;

    /// <summary>A picture as a bilinear-filtered texture (pixel (0, 0) at the bottom-left), or null.</summary>
    public Texture? LoadTexture(string path)
    {
        if (pictures.TryGetValue(path, out Texture? cached)) return cached;
        Texture? t = null;
        byte[]? bytes = ReadFile(path, PictureExtensions);
        // Without a readable header the decoder would say absent without a word.
        if (bytes != null && HeaderSize(bytes) is { } size && WithinBudget(size, path))
        {
            t = DecodePicture(bytes, size, path);
            if (t != null) totalPixels += (long)size.w * size.h;
        }
        pictures[path] = t;
        return t;
    }

    /// <summary>A clip (WAV or Ogg Vorbis) named after the path's last part, or null.</summary>
    public Clip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out Clip? cached)) return cached;
        Clip? c = null;
        string? file = FindFile(path, ClipExtensions);
        if (file != null)
        {
            byte[]? bytes = ReadBytes(file);
            if (bytes != null)
            {
                string name = Path.GetFileName(path);
                c = file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? DecodeOgg(bytes, name) : DecodeWav(bytes, name);
            }
        }
        clips[path] = c;
        return c;
    }

    /// <summary>The bytes of a TrueType font that passes every check of <see cref="Text.FontCheck"/>, or null.</summary>
    public byte[]? LoadFont(string path)
    {
        if (fonts.TryGetValue(path, out byte[]? cached)) return cached;
        byte[]? bytes = ReadFile(path, FontExtensions, font: true);
        if (bytes != null && !IsValidFont(bytes)) bytes = null;
        fonts[path] = bytes;
        return bytes;
    }

    /// <summary>Counts a picture against the total budget; false (reported) when it does not fit.</summary>
    private bool WithinBudget((int w, int h) size, string path)
    {
        long pixels = (long)size.w * size.h;
        string? over = pixels > MaxPicturePixels ? $"{size.w}×{size.h} is more than {MaxPicturePixels} pixels"
            : totalPixels + pixels > MaxTotalPixels ? $"with it all pictures would pass {MaxTotalPixels} pixels"
            : null;
        if (over == null) return true;
        try { errorOutput.WriteLine($"varomil: the picture {path} is not used: {over}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        return false;
    }

    public bool HasPicture(string path) => LoadTexture(path) != null;

    public bool HasClip(string path) => LoadClip(path) != null;

    /// <summary>
    /// A picture from PNG or JPEG bytes, or null when they are not a complete, undamaged picture
    /// within <see cref="MaxPicturePixels"/>. The size comes from the header; the pixels are decoded
    /// on first use, so pictures that are never drawn cost only their compressed bytes.
    /// </summary>
    public static Texture? DecodePicture(byte[] bytes, string name = "") =>
        HeaderSize(bytes) is { } size ? DecodePicture(bytes, size, name) : null;

    /// <summary>As <see cref="DecodePicture(byte[], string)"/>, with the size already read from the header.</summary>
    private static Texture? DecodePicture(byte[] bytes, (int w, int h) size, string name)
    {
        try
        {
            (int w, int h) = size;
            // Over the budget the picture is refused by its header alone, before any data is looked at.
            if ((long)w * h > MaxPicturePixels || !PictureCheck.IsSound(bytes)) return null;
            return new Texture(w, h, () => DecodePixels(bytes, w, h), FilterMode.Bilinear, name)
            {
                NativeDecode = (dw, dh) => DecodeNative(bytes, w, h, dw, dh),
                DecodeStrips = PngRows.Reads(bytes) ? (dw, dh, buffer, strip) => PngRows.DecodeStrips(bytes, w, h, dw, dh, buffer, strip) : null,
            };
        }
        catch (Exception)
        {
            // The decoder reports bad data with several exception types; any of them means "absent".
            return null;
        }
    }

    /// <summary>The size a picture's header states, or null when it has no readable header.</summary>
    private static (int w, int h)? HeaderSize(byte[] bytes)
    {
        try
        {
            ImageInfo? info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info == null || info.Value.Width < 1 || info.Value.Height < 1) return null;
            return (info.Value.Width, info.Value.Height);
        }
        catch (Exception)
        {
            // The header reader reports bad data with several exception types.
            return null;
        }
    }

    /// <summary>RGBA pixels of a picture, bottom row first; null when the data cannot be decoded.</summary>
    private static Color32[]? DecodePixels(byte[] bytes, int w, int h)
    {
        using NativePicture? picture = DecodeNative(bytes, w, h, w, h);
        if (picture == null) return null;
        var pixels = new Color32[w * h];
        Span<Color32> top = picture.Pixels;
        for (int y = 0; y < h; y++)
            top.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
        return pixels;
    }

    /// <summary>
    /// A picture of width × height decoded into unmanaged memory (top row first) at
    /// <paramref name="dw"/> × <paramref name="dh"/>, averaged down when that is smaller; null when
    /// the data cannot be decoded or is not of the size its header gave. The common PNGs are
    /// averaged down row by row as they are decoded; other pictures are decoded whole, then shrunk.
    /// </summary>
    private static unsafe NativePicture? DecodeNative(byte[] bytes, int w, int h, int dw, int dh)
    {
        if (dw < 1 || dh < 1 || dw > w || dh > h) (dw, dh) = (w, h);
        if (PngRows.Reads(bytes)) return PngRows.Decode(bytes, w, h, dw, dh);
        int width, height, components;
        byte* data = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(new MemoryStream(bytes)), &width, &height, &components, 4);
        if (data == null) return null;
        var picture = new NativePicture(data, width, height);
        if (width != w || height != h)
        {
            picture.Dispose();
            return null;
        }
        if (dw == w && dh == h) return picture;
        // Shrunk into the front of the decoder's buffer, which the smaller picture then owns.
        PicturePixels.Box(picture.Pixels, w, h, dw, dh);
        return new NativePicture(picture.Release(), dw, dh);
    }

    private static Clip? DecodeWav(byte[] bytes, string name)
    {
        var r = WavReader.Read(bytes);
        return r == null ? null : new Clip(name, r.Value.Samples, r.Value.Channels, r.Value.SampleRate);
    }

    private static Clip? DecodeOgg(byte[] bytes, string name)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > 2 || rate < 1000) return null;
            var all = new List<float>();
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < n; i++) all.Add(float.IsFinite(buffer[i]) ? buffer[i] : 0f);
                if (all.Count > 48000 * 2 * 600) return null;
            }
            int frames = all.Count / channels;
            if (frames == 0) return null;
            var samples = new float[frames * channels];
            all.CopyTo(0, samples, 0, samples.Length);
            return new Clip(name, samples, channels, rate);
        }
        catch (Exception)
        {
            // NVorbis throws several exception types for damaged streams.
            return null;
        }
    }

    /// <summary>True when font bytes are a TrueType font whose every table and glyph checks out (see <see cref="Text.FontCheck"/>).</summary>
    public static bool IsValidFont(byte[] b) => Text.FontCheck.IsSafe(b);

    private byte[]? ReadFile(string path, string[] extensions, bool font = false)
    {
        string? file = FindFile(path, extensions);
        return file == null ? null : ReadBytes(file, font);
    }

    /// <summary>A file's bytes, or null; a font's in an array its face reads in place (see <see cref="Text.FontFace.NewBytes"/>).</summary>
    private static byte[]? ReadBytes(string file, bool font = false)
    {
        try
        {
            // Size and kind are asked before opening: a pipe or a device would block or never end.
            var info = new FileInfo(file);
            if (info.Length == 0 || info.Length > MaxFileBytes || Storage.FileKind.IsRegularFile(file) == false) return null;
            return font ? Text.FontFace.ReadFile(file) : File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The full path of the first existing file for a resource path, or null; never outside the folder.</summary>
    private string? FindFile(string path, string[] extensions)
    {
        if (root == null || string.IsNullOrWhiteSpace(path)) return null;
        if (path.Contains('\0') || Path.IsPathRooted(path) || path.Contains(':')) return null;
        string[] parts = path.Split('/', '\\');
        foreach (string part in parts)
            if (part.Length == 0 || part == "." || part == "..") return null;
        string relative = Path.Combine(parts);
        foreach (string ext in extensions)
        {
            string candidate = Path.GetFullPath(Path.Combine(root, relative + ext));
            if (!IsInside(candidate)) continue;
            try
            {
                if (!File.Exists(candidate)) continue;
                string real = ResolveFile(candidate);
                if (IsInside(real)) return real;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    private bool IsInside(string full) =>
        root != null && full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string ResolveFile(string file)
    {
        string dir = ResolveFolder(Path.GetDirectoryName(file)!);
        string resolved = Path.Combine(dir, Path.GetFileName(file));
        FileSystemInfo? target = new FileInfo(resolved).ResolveLinkTarget(returnFinalTarget: true);
        return target == null ? resolved : Path.GetFullPath(target.FullName);
    }

    /// <summary>A folder's path with every symbolic link on the way resolved.</summary>
    private static string ResolveFolder(string dir)
    {
        string full = Path.GetFullPath(dir);
        string? parent = Path.GetDirectoryName(full);
        if (parent == null) return full;
        string here = Path.Combine(ResolveFolder(parent), Path.GetFileName(full));
        try
        {
            FileSystemInfo? target = new DirectoryInfo(here).ResolveLinkTarget(returnFinalTarget: true);
            return target == null ? here : ResolveFolder(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return here;
        }
    }
}
