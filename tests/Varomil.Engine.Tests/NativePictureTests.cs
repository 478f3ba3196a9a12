using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;
using Xunit;

namespace Varomil.Engine.Tests;

/// <summary>Pictures decoded into unmanaged memory for the GPU, ahead of their upload or at it.</summary>
public class NativePictureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    [Fact]
    public void APictureDecodesTopRowFirstOnceAheadThenAgainOnDemand()
    {
        Texture tex = ResourceLoader.DecodePicture(StorageAndResourceTests.TinyPng(), "two")!;
        tex.DecodeAhead();
        Assert.False(tex.HasPixels); // nothing in managed memory
        using (NativePicture ahead = tex.TakeDecoded()!)
        {
            Assert.Equal((1, 2), (ahead.Width, ahead.Height));
            Assert.Equal([Red, Blue], ahead.Pixels.ToArray()); // the decoder's order: the top row first
        }
        using NativePicture again = tex.TakeDecoded()!;
        Assert.Equal([Red, Blue], again.Pixels.ToArray());
        again.Dispose();
        Assert.True(again.Pixels.IsEmpty);
        // The managed pixels, bottom row first, are the same picture.
        Assert.Equal(Blue, tex.GetPixel(0, 0));
        Assert.Equal(Red, tex.GetPixel(0, 1));
    }

    [Fact]
    public void TexturesMadeFromPixelsAndDamagedPicturesHaveNone()
    {
        var made = new Texture(2, 2);
        made.DecodeAhead();
        Assert.Null(made.TakeDecoded());
        var broken = new Texture(1, 2, () => null) { NativeDecode = (_, _) => throw new InvalidDataException("bad data") };
        broken.DecodeAhead();
        Assert.Null(broken.TakeDecoded());
    }
}
