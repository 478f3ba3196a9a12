using System.Numerics;
using System.Text.Json;
using StbImageSharp;
using Varomil.Engine;
using Varomil.Testing;
using Xunit;

namespace Varomil.Desktop.Tests;

/// <summary>A screenshot of the real window and the summary of its run, read back for pixel checks.</summary>
public sealed class Screenshot
{
    private readonly byte[] rgba;

    private Screenshot(byte[] rgba, int width, int height, JsonElement summary, WindowRunner.Result run)
    {
        this.rgba = rgba;
        Width = width;
        Height = height;
        Summary = summary;
        Run = run;
    }

    public int Width { get; }
    public int Height { get; }
    public JsonElement Summary { get; }
    public WindowRunner.Result Run { get; }

    /// <summary>Runs the engine's test card in the real shell's window for that many frames and takes the last one.</summary>
    public static Screenshot Take(int frames, params string[] extra)
    {
        string dir = Directory.CreateTempSubdirectory("varomil-shot-").FullName;
        try
        {
            string file = Path.Combine(dir, "shot.png");
            WindowRunner.Result r = WindowRunner.RunScenario("test-card", ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", file, "--summary", .. extra]);
            Assert.True(r.ExitCode == 0 && File.Exists(file), r.ToString());
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            string line = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            return new Screenshot(image.Data, image.Width, image.Height, JsonDocument.Parse(line).RootElement.Clone(), r);
        }
        finally { Directory.Delete(dir, true); }
    }

    public Color32 At(int x, int y)
    {
        Assert.InRange(x, 0, Width - 1);
        Assert.InRange(y, 0, Height - 1);
        int i = (x + y * Width) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>The pixel under a world point, for the demo camera at the origin showing 7.5 units above and below.</summary>
    public Color32 AtWorld(float x, float y) => At(ScreenX(x), ScreenY(y));

    public int ScreenX(float x) => (int)MathF.Floor(Width / 2f + x * PixelsPerUnit);

    public int ScreenY(float y) => (int)MathF.Floor(Height / 2f - y * PixelsPerUnit);

    public float PixelsPerUnit => Height / 15f;

    public static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public void AssertColor(Color32 expected, Vector2 world, string what, int tolerance = 2)
    {
        Color32 actual = AtWorld(world.X, world.Y);
        Assert.True(Near(expected, actual, tolerance), $"{what}: at world {world} (pixel {ScreenX(world.X)}, {ScreenY(world.Y)}) expected {expected}, found {actual}");
    }
}
