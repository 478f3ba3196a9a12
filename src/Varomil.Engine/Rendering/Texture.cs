namespace Varomil.Engine.Rendering;

/// <summary>How a texture is sampled when drawn larger or smaller.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>
/// RGBA pixels, row 0 at the bottom. Pixels may change after creation; <see cref="Version"/> tells the
/// backend to upload them again. Wrapping is always clamp.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, FilterMode filter = FilterMode.Point, string name = "")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Filter = filter;
        Name = name;
        Pixels = new Color32[width * height];
    }

    public Texture(int width, int height, Color32[] pixels, FilterMode filter = FilterMode.Point, string name = "")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Filter = filter;
        Name = name;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; set; }

    /// <summary>Row-major pixels, index x + y × width, y = 0 the bottom row.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[x + y * Width];

    public void SetPixel(int x, int y, Color32 c) => Pixels[x + y * Width] = c;

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;
}
