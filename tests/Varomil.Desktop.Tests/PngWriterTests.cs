/*
 * Writes a small picture to a temporary folder and reads it back with an independent decoder,
 * comparing size and every pixel.
 */
using StbImageSharp;
using Varomil.Engine;
using Xunit;

namespace Varomil.Desktop.Tests;

public class PngWriterTests
{
    [Fact]
    public void WrittenPicturesDecodeToTheSamePixels()
    {
        // Unequal sides make swapped dimensions or a wrong row length show up.
        const int w = 37, h = 5;
        var pixels = new Color32[w * h];
        // The casts wrap, so pixel 37 has red 259 − 256 = 3; alpha varies too, which catches lost
        // or premultiplied transparency.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 7), (byte)(i * 13), (byte)(255 - i), (byte)(i % 3 == 0 ? 255 : i));
        string dir = Directory.CreateTempSubdirectory("varomil-png-").FullName;
        try
        {
            string path = Path.Combine(dir, "p.png");
            PngWriter.Write(path, pixels, w, h);
            // No temporary file may remain beside the finished picture.
            Assert.False(File.Exists(path + ".tmp"));
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((w, h), (image.Width, image.Height));
            for (int i = 0; i < pixels.Length; i++)
                Assert.Equal(pixels[i], new Color32(image.Data[i * 4], image.Data[i * 4 + 1], image.Data[i * 4 + 2], image.Data[i * 4 + 3]));
        }
        finally { Directory.Delete(dir, true); }
    }
}
