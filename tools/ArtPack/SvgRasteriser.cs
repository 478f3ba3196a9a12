/*
 * Renders an SVG through Skia into a straight-alpha PNG whose size comes from the root element's
 * width and height. RenderToPng reads and checks that size, draws the picture scaled to fit it,
 * reads the pixels back, lets BleedEdges colour the transparent border, and only then writes the
 * file. Problems with the source surface as BadSourceException, which the caller can report per
 * file, while I/O errors pass through unchanged.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Varomil.ArtPack;

/// <summary>Turns one SVG file into a PNG whose pixel size is the SVG's width and height.</summary>
public static class SvgRasteriser
{
    /// <summary>
    /// Bounds the memory a source can ask for: 4096 x 4096 pixels at 4 bytes each is 64 MiB per
    /// buffer.
    /// </summary>
    private const int MaxSide = 4096;

    /// <summary>A source that cannot be rasterised, with a message for the artist.</summary>
    public sealed class BadSourceException(string message) : Exception(message);

    /// <summary>Renders <paramref name="svgPath"/> into <paramref name="pngPath"/>; returns the pixel size.</summary>
    public static (int Width, int Height) RenderToPng(string svgPath, string pngPath)
    {
        // Read before anything is rendered, so a missing or bad size is reported without touching
        // the output.
        var (w, h) = ReadPixelSize(svgPath);
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.Load(svgPath);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new BadSourceException($"not a readable SVG ({e.Message})");
        }
        if (picture == null) throw new BadSourceException("not a readable SVG");

        // Drawing is done in premultiplied alpha, the form Skia blends in; the conversion to
        // straight alpha comes at read-back.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new BadSourceException("cannot allocate the picture");
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // The picture's bounds can differ from the declared size, for example 64 x 64 units in a
        // 128 x 128 file, which gives a scale of 2. Differences up to 0.01 are ignored, and empty
        // bounds are left alone because they would divide by zero.
        SKRect cull = picture.CullRect;
        if (cull.Width > 0 && cull.Height > 0 && (Math.Abs(cull.Width - w) > 0.01f || Math.Abs(cull.Height - h) > 0.01f))
            canvas.Scale(w / cull.Width, h / cull.Height);
        canvas.DrawPicture(picture);
        canvas.Flush();

        using var image = surface.Snapshot();
        // ReadPixels converts to this bitmap's unpremultiplied format. BleedEdges depends on it:
        // it stores colour under zero alpha, which premultiplied pixels cannot carry.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
            throw new BadSourceException("cannot read back the rendered pixels");
        BleedEdges(bitmap);

        // The target is created only after rendering has succeeded, so a source rejected above
        // leaves an existing PNG as it was.
        Directory.CreateDirectory(Path.GetDirectoryName(pngPath)!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(pngPath);
        data.SaveTo(file);
        return (w, h);
    }

    /// <summary>
    /// The output size: the root element's width and height, plain numbers or "px" lengths, so the
    /// artist fixes the picture's resolution in the file itself.
    /// </summary>
    public static (int Width, int Height) ReadPixelSize(string svgPath)
    {
        XElement root;
        try
        {
            root = XDocument.Load(svgPath).Root ?? throw new BadSourceException("empty file");
        }
        catch (XmlException e)
        {
            throw new BadSourceException($"not well-formed XML ({e.Message})");
        }
        // Only the local name is compared, so the element's namespace or prefix does not matter
        // here.
        if (root.Name.LocalName != "svg") throw new BadSourceException("the root element is not <svg>");
        int w = ParsePixels(root.Attribute("width")?.Value, "width");
        int h = ParsePixels(root.Attribute("height")?.Value, "height");
        return (w, h);
    }

    private static int ParsePixels(string? value, string what)
    {
        if (value == null) throw new BadSourceException($"the <svg> element has no {what} (give it in px: it is the picture's size)");
        string v = value.Trim();
        // "64", "64px" and "64 px" all give 64. Other units such as "50%" or "2cm" keep their
        // suffix and fail to parse.
        if (v.EndsWith("px", StringComparison.Ordinal)) v = v[..^2].TrimEnd();
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new BadSourceException($"{what} \"{value}\" is not a length in px");
        int n = (int)Math.Round(d);
        // Comparing d with n rejects fractions such as 64.5, and also values too large for an int,
        // whose cast does not match d.
        if (n < 1 || n > MaxSide || Math.Abs(d - n) > 1e-6)
            throw new BadSourceException($"{what} \"{value}\" must be a whole number of pixels from 1 to {MaxSide}");
        return n;
    }

    /// <summary>
    /// Gives fully transparent pixels next to drawn ones the colour of their drawn neighbours, so
    /// bilinear filtering of straight-alpha pictures shows no dark fringe around the outline.
    /// </summary>
    private static void BleedEdges(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        Span<byte> px = bitmap.GetPixelSpan();
        // Neighbours are read from this untouched copy. Reading px instead would mix freshly
        // coloured pixels into later averages.
        byte[] src = px.ToArray();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Pixels with any opacity keep their colour; bytes run R, G, B, A, so alpha is at
                // offset 3.
                if (src[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int yy = Math.Max(0, y - 1); yy <= Math.Min(h - 1, y + 1); yy++)
                {
                    for (int xx = Math.Max(0, x - 1); xx <= Math.Min(w - 1, x + 1); xx++)
                    {
                        int j = (yy * w + xx) * 4;
                        if (src[j + 3] == 0) continue;
                        r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                    }
                }
                // With no drawn neighbour there is nothing to average, and n would divide by zero.
                // Otherwise the plain mean is stored, so reds of 200 and 100 give 150, and alpha
                // stays 0, which keeps the pixel invisible.
                if (n == 0) continue;
                px[i] = (byte)(r / n);
                px[i + 1] = (byte)(g / n);
                px[i + 2] = (byte)(b / n);
            }
        }
    }
}
