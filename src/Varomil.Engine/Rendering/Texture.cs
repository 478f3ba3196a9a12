namespace Varomil.Engine.Rendering;

/// <summary>How a texture is sampled when drawn larger or smaller.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>
/// RGBA pixels, row 0 at the bottom. Pixels may change after creation; <see cref="Apply"/> bumps
/// <see cref="Version"/>, which tells the backend to upload them again. Wrapping is always clamp.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, FilterMode filter = FilterMode.Point, string name = "")
        : this(width, height, CreatePixels(width, height), filter, name)
    {
    }

    public Texture(int width, int height, Color32[] pixels, FilterMode filter = FilterMode.Point, string name = "")
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Filter = filter;
        Name = name;
        this.pixels = pixels;
    }

    /// <summary>
    /// A texture whose pixels are made on first use by <paramref name="decode"/> (a picture kept
    /// compressed until it is drawn). A decoder that fails or returns the wrong count gives
    /// transparent pixels.
    /// </summary>
    public Texture(int width, int height, Func<Color32[]?> decode, FilterMode filter = FilterMode.Bilinear, string name = "")
    {
        ArgumentNullException.ThrowIfNull(decode);
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Filter = filter;
        Name = name;
        this.decode = decode;
    }

    private readonly Func<Color32[]?>? decode;
    private Color32[]? pixels;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// For a picture: decodes it afresh into unmanaged memory at the width and height asked for (its
    /// own size or smaller, averaged down as it is decoded; top row first, the caller disposes it),
    /// so that a backend can upload it without holding its pixels in managed memory; null for other
    /// textures. A decoder that fails returns null.
    /// </summary>
    public Func<int, int, NativePicture?>? NativeDecode { get; init; }

    /// <summary>
    /// For a picture whose kind allows it: decodes it afresh at the width and height asked for (as
    /// <see cref="NativeDecode"/>) a strip of rows at a time into the buffer given (top row first),
    /// calling the action with each strip's first row and row count, so that the picture never exists
    /// whole in memory; false when it cannot be decoded (some strips may have come before). Null for
    /// other textures and pictures.
    /// </summary>
    public Func<int, int, Color32[], Action<int, int>, bool>? DecodeStrips { get; init; }

    private NativePicture? decodedAhead;

    /// <summary>
    /// Decodes a picture into unmanaged memory ahead of its upload (any thread, before the backend
    /// draws it), at its own size or the smaller size given; <see cref="TakeDecoded(int, int)"/>
    /// hands it over. Does nothing for other textures.
    /// </summary>
    public void DecodeAhead(int width = 0, int height = 0)
    {
        // A picture that fails to decode is decoded again, and fails, at upload.
        if (decodedAhead == null && pixels == null) decodedAhead = TryNativeDecode(width, height);
    }

    /// <summary>The picture decoded ahead, while it waits for its upload; null when there is none.</summary>
    public NativePicture? DecodedAhead => decodedAhead;

    /// <summary>
    /// The picture decoded into unmanaged memory at width × height (its own size when 0), the one
    /// decoded ahead when it has that size, else now; null when it cannot be (the caller disposes it).
    /// </summary>
    public NativePicture? TakeDecoded(int width = 0, int height = 0)
    {
        (width, height) = DecodeSize(width, height);
        NativePicture? p = decodedAhead;
        decodedAhead = null;
        if (p != null && p.Width == width && p.Height == height) return p;
        p?.Dispose();
        return TryNativeDecode(width, height);
    }

    private (int Width, int Height) DecodeSize(int width, int height) =>
        width < 1 || height < 1 || width > Width || height > Height ? (Width, Height) : (width, height);

    private NativePicture? TryNativeDecode(int width, int height)
    {
        if (NativeDecode == null) return null;
        (width, height) = DecodeSize(width, height);
        try { return NativeDecode(width, height); }
        catch (Exception) { return null; } // the decoder reports bad data with several exception types
    }

    /// <summary>Sampling when drawn; it may change at any time without a new upload.</summary>
    public FilterMode Filter { get; set; }

    /// <summary>Row-major pixels, index x + y × width, y = 0 the bottom row.</summary>
    public Color32[] Pixels => pixels ??= Decode();

    /// <summary>True while the pixels exist in memory (a lazy picture has none until first use).</summary>
    public bool HasPixels => pixels != null;

    /// <summary>
    /// Drops the in-memory pixels of an unchanged picture (the backend calls it once the GPU holds
    /// them); they are decoded again if anyone asks. Textures made from pixels keep theirs.
    /// </summary>
    public void ReleasePixels()
    {
        if (CanReleasePixels) pixels = null;
    }

    /// <summary>
    /// True for an unchanged picture: its in-memory pixels can be decoded again, so the backend may
    /// turn them into its upload form in place and then release them.
    /// </summary>
    public bool CanReleasePixels => decode != null && Version == 0;

    private Color32[] Decode()
    {
        Color32[]? p = null;
        try { p = decode?.Invoke(); }
        catch (Exception)
        {
            // A picture that fails to decode draws as transparent rather than stopping the game.
        }
        return p != null && p.Length == Width * Height ? p : new Color32[Width * Height];
    }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>What the drawing backend keeps for this texture (its GPU copy); the engine never reads it.</summary>
    internal object? BackendData { get; set; }

    public Color32 GetPixel(int x, int y) => Pixels[x + y * Width];

    public void SetPixel(int x, int y, Color32 c) => Pixels[x + y * Width] = c;

    /// <summary>Replaces every pixel (the span holds width × height pixels, bottom row first) and applies.</summary>
    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Pixels.Length) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        pixels.CopyTo(Pixels);
        Apply();
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    public override string ToString() => Name.Length > 0 ? Name : $"Texture {Width}×{Height}";

    private static Color32[] CreatePixels(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width));
        return new Color32[width * height];
    }
}
