/*
 * Collects the sprites that Art exposes as properties and lays them out, enlarged and labelled, in
 * one PNG. GeneratedSprites finds them by reflection, and Compose places the cells in a first pass
 * and paints them in a second, because the canvas can only be allocated once the sheet's size is
 * known. Drawing goes through Canvas.Fill, which writes opaque blocks into a byte array that Main
 * passes to the PNG writer.
 */
using System.Reflection;
using StbImageWriteSharp;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game;
using Varomil.Game.Sprites;

namespace Varomil.Tools.ArtSheet;

/// <summary>
/// Writes one PNG contact sheet of every generated sprite of the art catalogue, each enlarged 8 times
/// on a checkered background and labelled with its field name.
/// Usage: dotnet run --project tools/ArtSheet -- [output.png]
/// </summary>
public static class Program
{
    private const int Zoom = 8;          // screen pixels per sprite pixel
    private const int LabelScale = 2;    // screen pixels per font pixel
    private const int Gap = 16;          // between cells and around the sheet
    private const int MaxRowWidth = 1600;
    private static readonly Color32 Background = new(40, 40, 48, 255);
    private static readonly Color32 CheckLight = new(204, 204, 204, 255);
    private static readonly Color32 CheckDark = new(153, 153, 153, 255);
    private static readonly Color32 Ink = new(255, 255, 255, 255);

    public static int Main(string[] args)
    {
        // Asking for help exits with 0, while more than one argument is a usage error and exits
        // with 2.
        if (args.Length > 1 || (args.Length == 1 && (args[0] == "-h" || args[0] == "--help")))
        {
            Console.Error.WriteLine("usage: ArtSheet [output.png]   (default: artsheet.png)");
            return args.Length == 1 ? 0 : 2;
        }
        string output = args.Length == 1 ? args[0] : "artsheet.png";

        var art = new Art(null); // no resources: every generated design is drawn
        List<(string Name, Sprite Sprite)> sprites = GeneratedSprites(art);

        byte[] sheet = Compose(sprites, out int width, out int height);
        try
        {
            // Made absolute first, because a bare name such as artsheet.png has no folder part of
            // its own.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(output));
            if (dir != null) Directory.CreateDirectory(dir);
            using FileStream file = File.Create(output);
            new ImageWriter().WritePng(sheet, width, height, ColorComponents.RedGreenBlueAlpha, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ArtSheet: cannot write {output}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"{output}: {sprites.Count} sprites, {width}x{height}");
        return 0;
    }

    /// <summary>The catalogue's point-filtered sprites, in declared order.</summary>
    private static List<(string, Sprite)> GeneratedSprites(Art art)
    {
        var list = new List<(string, Sprite)>();
        PropertyInfo[] props = typeof(Art).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        // Reflection promises no order for properties; sorting by metadata token gives the order
        // in which they are declared and keeps the sheet stable between runs.
        Array.Sort(props, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        // A property holding null fails the type pattern and is left out, as is a sprite whose
        // texture is not point-filtered. New sprite properties on Art appear without changes here.
        foreach (PropertyInfo p in props)
            if (p.PropertyType == typeof(Sprite) && p.GetValue(art) is Sprite s && s.Texture.Filter == FilterMode.Point)
                list.Add((p.Name, s));
        return list;
    }

    /// <summary>
    /// Returns the canvas bytes, 4 per pixel with the top row first, along with the size needed to
    /// interpret them.
    /// </summary>
    private static byte[] Compose(List<(string Name, Sprite Sprite)> sprites, out int width, out int height)
    {
        int labelH = PixelFont.Rows * LabelScale;

        // Shelf layout: cells left to right, a new row when the next one would pass the row width.
        var places = new (int X, int Y)[sprites.Count];
        int x = Gap, y = Gap, rowH = 0;
        width = 0;
        for (int i = 0; i < sprites.Count; i++)
        {
            (int w, int h) = CellSize(sprites[i], labelH);
            // The x > Gap test keeps a cell wider than the whole row from opening a new row when
            // it is already first. With cells 128 wide, the eleventh starts at 1456 and ends at
            // 1584; a twelfth would start at 1600, so it wraps.
            if (x > Gap && x + w > MaxRowWidth)
            {
                x = Gap;
                y += rowH + Gap;
                rowH = 0;
            }
            places[i] = (x, y);
            x += w + Gap;
            // A row is as tall as its tallest cell, so the next row clears every label above it.
            rowH = Math.Max(rowH, h);
            // x already includes the gap after the cell, which becomes the sheet's right margin.
            width = Math.Max(width, x);
        }
        height = y + rowH + Gap;

        var canvas = new Canvas(width, height, Background);
        for (int i = 0; i < sprites.Count; i++)
        {
            (string name, Sprite sprite) = sprites[i];
            (int cx, int cy) = places[i];
            DrawSprite(canvas, sprite, cx, cy);
            // The 4 pixels between sprite and label are also counted in CellSize; change both
            // together or labels will run into the next row.
            int ly = cy + sprite.Rect.Height * Zoom + 4;
            // PixelFont.Draw passes font pixel positions to the callback, and each one becomes a
            // LabelScale square block offset from the label's corner.
            PixelFont.Draw(name, (fx, fy) => canvas.Fill(cx + fx * LabelScale, ly + fy * LabelScale, LabelScale, LabelScale, Ink));
        }
        return canvas.Pixels;
    }

    /// <summary>
    /// The label can be wider than the sprite, so the cell takes the larger of the two widths and
    /// neighbouring names do not overlap.
    /// </summary>
    private static (int W, int H) CellSize((string Name, Sprite Sprite) s, int labelH) =>
        (Math.Max(s.Sprite.Rect.Width * Zoom, PixelFont.Measure(s.Name) * LabelScale), s.Sprite.Rect.Height * Zoom + 4 + labelH);

    /// <summary>Draws a sprite enlarged, its bottom row lowest, over a checker of one square per sprite pixel.</summary>
    private static void DrawSprite(Canvas canvas, Sprite sprite, int left, int top)
    {
        Texture t = sprite.Texture;
        RectI r = sprite.Rect;
        for (int py = 0; py < r.Height; py++)
        {
            // Sprite rows count up from the bottom and canvas rows down from the top, so the row
            // is flipped: with a height of 16, row 0 lands 120 pixels below top and row 15 at top.
            int screenY = top + (r.Height - 1 - py) * Zoom;
            for (int px = 0; px < r.Width; px++)
            {
                Color32 check = (px + py) % 2 == 0 ? CheckDark : CheckLight;
                // The rectangle's origin is added because a sprite may cover only part of its
                // texture. Blending happens here, since Fill overwrites.
                Color32 c = Over(t.GetPixel(r.X + px, r.Y + py), check);
                canvas.Fill(left + px * Zoom, screenY, Zoom, Zoom, c);
            }
        }
    }

    /// <summary>
    /// Blends a straight-alpha colour over an opaque one; the result is opaque.
    /// </summary>
    private static Color32 Over(Color32 src, Color32 dst)
    {
        int a = src.A;
        // Adding 127 rounds to nearest instead of down. Alpha 0 returns d exactly and 255 returns
        // s; 255 over 153 at alpha 128 gives 52198 / 255, which is 204.
        static byte Mix(int s, int d, int a) => (byte)((s * a + d * (255 - a) + 127) / 255);
        return new Color32(Mix(src.R, dst.R, a), Mix(src.G, dst.G, a), Mix(src.B, dst.B, a), 255);
    }

    /// <summary>An RGBA canvas, top row first as PNG stores it.</summary>
    private sealed class Canvas
    {
        private readonly int width;
        private readonly int height;

        public Canvas(int width, int height, Color32 background)
        {
            this.width = width;
            this.height = height;
            Pixels = new byte[width * height * 4];
            // A new array is all zero bytes, so without this fill the gaps between cells would be
            // transparent.
            Fill(0, 0, width, height, background);
        }

        public byte[] Pixels { get; }

        /// <summary>
        /// Replaces the pixels of a rectangle, alpha included. Parts outside the canvas are
        /// clipped, and a zero or negative size draws nothing.
        /// </summary>
        public void Fill(int x, int y, int w, int h, Color32 c)
        {
            for (int yy = Math.Max(0, y); yy < Math.Min(height, y + h); yy++)
                for (int xx = Math.Max(0, x); xx < Math.Min(width, x + w); xx++)
                {
                    int i = (yy * width + xx) * 4;
                    Pixels[i] = c.R;
                    Pixels[i + 1] = c.G;
                    Pixels[i + 2] = c.B;
                    Pixels[i + 3] = c.A;
                }
        }
    }
}
