namespace Varomil.Engine.Rendering;

/// <summary>Pixel work on pictures before they reach the GPU: box averaging down to the size they are drawn at, and premultiplied alpha.</summary>
public static class PicturePixels
{
    /// <summary>
    /// Averages width × height pixels down to w × h (each a box of whole source pixels, colours
    /// weighted by alpha) into the front of the same span. In place is safe: an output pixel's index
    /// is never above that of any source pixel it or a later one reads.
    /// </summary>
    public static void Box(Span<Color32> pixels, int width, int height, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            int y0 = y * height / h, y1 = Math.Max(y0 + 1, (y + 1) * height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * width / w, x1 = Math.Max(x0 + 1, (x + 1) * width / w);
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    for (int sx = x0; sx < x1; sx++)
                    {
                        Color32 c = pixels[sy * width + sx];
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                pixels[y * w + x] = Average(r, g, b, a, (y1 - y0) * (x1 - x0));
            }
        }
    }

    /// <summary>The pixel of a box of <paramref name="count"/> pixels from its alpha-weighted colour sums and its alpha sum.</summary>
    public static Color32 Average(long r, long g, long b, long a, int count) => a == 0 ? default
        : new Color32((byte)((r + a / 2) / a), (byte)((g + a / 2) / a), (byte)((b + a / 2) / a), (byte)((a + count / 2) / count));

    /// <summary>Colours multiplied by their alpha (rounded), from one span into another of the same length (or the same span).</summary>
    public static void Premultiply(ReadOnlySpan<Color32> from, Span<Color32> to)
    {
        for (int i = 0; i < from.Length; i++)
        {
            Color32 p = from[i];
            int a = p.A;
            to[i] = a == 255 ? p : new Color32((byte)((p.R * a + 127) / 255), (byte)((p.G * a + 127) / 255), (byte)((p.B * a + 127) / 255), (byte)a);
        }
    }
}
