using StbImageWriteSharp;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;
using Varomil.Game.Sprites;
using Xunit;

namespace Varomil.Game.Tests;

/// <summary>Base of the art tests: each test fills its own catalogue.</summary>
public abstract class ArtTestBase
{
    /// <summary>The test's catalogue (made by <see cref="Init"/>).</summary>
    protected Art Art { get; private set; } = null!;

    /// <summary>Fills the test's catalogue from the given resources.</summary>
    protected void Init(ResourceLoader? loader) => Art = new Art(loader);

    /// <summary>Fills the catalogue with generated sprites only.</summary>
    protected void InitWithoutPictures() => Init(new ResourceLoader(null));

    /// <summary>"#RRGGBB" (opaque), "#RRGGBBAA", or "clear" for (0, 0, 0, 0).</summary>
    protected static Color32 Parse(string text)
    {
        if (text == "clear") return Color32.Clear;
        uint v = Convert.ToUInt32(text[1..], 16);
        if (text.Length == 7) return new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    protected Sprite Field(string name)
    {
        object? value = typeof(Art).GetProperty(name)!.GetValue(Art);
        Assert.True(value is Sprite, $"Art.{name} is empty");
        return (Sprite)value!;
    }
}

/// <summary>A temporary resource folder holding small pictures the test writes itself.</summary>
public sealed class PictureFolder : IDisposable
{
    public PictureFolder() => Root = Directory.CreateTempSubdirectory("varomil-art-").FullName;

    public string Root { get; }

    /// <summary>A loader over the folder (create it after the pictures are written: it caches).</summary>
    public ResourceLoader Loader() => new(Root);

    /// <summary>
    /// Writes "path.png": w×h pixels of one colour, with the bottom-left pixel red and the top-left
    /// pixel blue so that the orientation can be checked.
    /// </summary>
    public PictureFolder Add(string path, int w, int h)
    {
        var data = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            data[i * 4] = 90;
            data[i * 4 + 1] = 160;
            data[i * 4 + 2] = 70;
            data[i * 4 + 3] = 255;
        }
        SetTopDown(data, w, 0, h - 1, 255, 0, 0); // bottom-left: red
        SetTopDown(data, w, 0, 0, 0, 0, 255);     // top-left: blue
        string file = Path.Combine(Root, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using FileStream stream = File.Create(file);
        new ImageWriter().WritePng(data, w, h, ColorComponents.RedGreenBlueAlpha, stream);
        return this;
    }

    /// <summary>Writes "path.png": a valid w×h picture whose every pixel is fully transparent.</summary>
    public PictureFolder AddTransparent(string path, int w, int h)
    {
        string file = Path.Combine(Root, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Varomil.Testing.Faults.Mutants.TransparentPng(w, h));
        return this;
    }

    /// <summary>Writes bytes that are no picture at all under "path.png".</summary>
    public PictureFolder AddCorrupt(string path)
    {
        string file = Path.Combine(Root, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6, 7, 8]);
        return this;
    }

    private static void SetTopDown(byte[] data, int w, int x, int row, byte r, byte g, byte b)
    {
        int i = (row * w + x) * 4;
        data[i] = r;
        data[i + 1] = g;
        data[i + 2] = b;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
