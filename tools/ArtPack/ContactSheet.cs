/*
 * Renders three PNG contact sheets from a folder of pictures, so that art can be judged by eye at
 * game scale. Draw is the entry point: it walks the Rows table, paints the skyline panels, saves
 * the main sheet, then calls DrawUi and DrawForestScene for the two companion images. The three
 * share one bitmap cache owned by Draw and reached through its Load function, so the cache must
 * outlive both calls. World positions have y up and are turned into canvas pixels, y down, at 48
 * pixels per unit. DrawPicture places every loaded world picture by its pivot, while the ground
 * and stone tiles are computed pixel by pixel.
 */
using SkiaSharp;

namespace Varomil.ArtPack;

/// <summary>
/// Draws the shipped pictures as a 1280 × 720 window shows them: the camera spans 15 world units
/// vertically, so one unit is 48 pixels, and the interface is scaled from 1920 × 1080 by 2/3.
/// Pictures stand on rows of ground tiles where the stages place them, so sizes can be judged
/// against the one-unit tiles, the hero and each other.
/// </summary>
public static class ContactSheet
{
    private const float Ppu = 720f / 15f;
    private const float UiScale = 720f / 1080f;
    private const int SheetWidth = 1280;
    /// <summary>
    /// The hero art has a fixed density instead of a target height, so all poses share one scale.
    /// The pivot is 87 picture pixels above the bottom edge, which is 87 / 120 = 0.725 units.
    /// </summary>
    private const float HeroPpu = 120f;
    private const float HeroPivotPx = 87f;
    private const float PanelWidth = 20f;

    /// <summary>
    /// Height scales a picture until it is Units tall, whatever its resolution; Hero takes the
    /// fixed density and pivot above and ignores the item's Units and PivotY.
    /// </summary>
    private enum Fit { Height, Hero, Panel }

    /// <summary>One picture on a row: its scaling rule and where the stage puts its pivot.</summary>
    private sealed record Item(string Path, Fit Fit, float Units, float PivotY, float WorldY, float Scale = 1f,
        bool Mirror = false, SKColor? Tint = null, string? Note = null);

    /// <summary>
    /// Items are laid out from left to right in array order, so the order here is the order named
    /// in the title.
    /// </summary>
    private sealed record Row(string Title, Ground Ground, Item[] Items);

    private enum Ground { Forest, City, Desert }

    /// <summary>
    /// The ground surface is at y = 0.5, so this sinks a foot by 0.05 units (2.4 pixels) and leaves
    /// no gap under it.
    /// </summary>
    private const float Foot = 0.45f;   // trees and decoration
    private const float Enemy = 0.53f;  // an enemy's feet once it has settled on the ground
    /// <summary>
    /// Surface 0.5 plus the 0.725 units from the hero's feet to its pivot. The enlarged hero in the
    /// first row needs 0.5 + 0.725 × 1.25 instead, because its pivot rises with the scale.
    /// </summary>
    private const float HeroY = 1.225f; // the hero's centre standing on the ground

    /// <summary>
    /// Paths are relative to the resources folder and leave out ".png". The sheet grows by one band
    /// for each row added, but its width is fixed, so an overlong row runs off the right edge.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("Hero: idle, run1, run2, run3, jump; facing left; powered (x1.25)", Ground.Forest,
        [
            new("Hero/idle", Fit.Hero, 0, 0, HeroY), new("Hero/run1", Fit.Hero, 0, 0, HeroY),
            new("Hero/run2", Fit.Hero, 0, 0, HeroY), new("Hero/run3", Fit.Hero, 0, 0, HeroY),
            new("Hero/jump", Fit.Hero, 0, 0, HeroY + 1.2f), new("Hero/run2", Fit.Hero, 0, 0, HeroY, Mirror: true),
            new("Hero/idle", Fit.Hero, 0, 0, 0.5f + 0.725f * 1.25f, 1.25f),
            new("Forest/dinar", Fit.Height, 0.85f, 0.5f, 3f), new("Forest/dinar", Fit.Height, 0.85f, 0.5f, 3f),
            new("Forest/mon_fire", Fit.Height, 1.25f, 0.03f, Enemy),
        ]),
        new("Forest monsters (art faces left; walking right mirrors it) and decoration", Ground.Forest,
        [
            new("Forest/mon_fire", Fit.Height, 1.25f, 0.03f, Enemy), new("Forest/mon_golem", Fit.Height, 2.1f, 0.03f, Enemy),
            new("Forest/mon_leaf", Fit.Height, 1.7f, 0.06f, Enemy), new("Forest/mon_fire", Fit.Height, 1.25f, 0.03f, Enemy, Mirror: true),
            new("Forest/stump", Fit.Height, 1f, 0, Foot), new("Forest/rock", Fit.Height, 1.1f, 0, Foot),
            new("Forest/bush", Fit.Height, 0.8f, 0, Foot), new("Forest/grass", Fit.Height, 0.5f, 0, Foot),
            new("Forest/fern", Fit.Height, 0.8f, 0, Foot), new("Forest/log", Fit.Height, 1f, 0, Foot),
            new("Hero/idle", Fit.Hero, 0, 0, HeroY),
        ]),
        new("Forest trees; burning tint; burnt (dead tree, darkened)", Ground.Forest,
        [
            new("Forest/tree_green", Fit.Height, 3.6f, 0, Foot), new("Forest/tree_pine", Fit.Height, 3.8f, 0, Foot),
            new("Forest/tree_autumn", Fit.Height, 3.4f, 0, Foot), new("Forest/tree_dead", Fit.Height, 3.3f, 0, Foot),
            new("Forest/tree_green", Fit.Height, 3.6f, 0, Foot, Tint: new SKColor(255, 166, 115)),
            new("Forest/tree_dead", Fit.Height, 3.3f, 0, Foot, Tint: new SKColor(89, 77, 77)),
            new("Hero/idle", Fit.Hero, 0, 0, HeroY),
        ]),
        new("City: trash monster, palm, lamp, bin, litter", Ground.City,
        [
            new("Alger/mon_trash", Fit.Height, 1.5f, 0.03f, Enemy), new("Alger/palm_city", Fit.Height, 4.2f, 0, Foot),
            new("Alger/lamp", Fit.Height, 3.4f, 0, Foot), new("Alger/bin", Fit.Height, 1.1f, 0, Foot),
            new("Alger/litter", Fit.Height, 0.45f, 0.1f, 0.55f), new("Forest/tree_green", Fit.Height, 3.6f, 0, Foot),
            new("Hero/idle", Fit.Hero, 0, 0, HeroY),
        ]),
        new("Desert: smuggler, masked (and hidden), drone, blaster, sapling, pine, palm, hole, marker, sack", Ground.Desert,
        [
            new("Desert/mon_smuggler", Fit.Height, 1.55f, 0.03f, Enemy), new("Desert/mon_masked", Fit.Height, 1.55f, 0.03f, Enemy),
            new("Desert/mon_masked", Fit.Height, 1.55f, 0.03f, Enemy, Tint: new SKColor(255, 255, 255, 51)),
            new("Desert/drone", Fit.Height, 0.62f, 0.5f, 3.4f), new("Desert/blaster", Fit.Height, 0.36f, 0.5f, 1.2f),
            new("Desert/sapling", Fit.Height, 0.9f, 0, Foot), new("Desert/pine", Fit.Height, 3.4f, 0, Foot),
            new("Desert/palm", Fit.Height, 4.2f, 0, Foot), new("Desert/hole", Fit.Height, 0.42f, 0.2f, 0.5f),
            new("Desert/marker", Fit.Height, 1.3f, 0, Foot), new("Desert/sack", Fit.Height, 0.8f, 0.5f, 1.2f),
            new("Hero/idle", Fit.Hero, 0, 0, HeroY),
        ]),
    ];

    /// <summary>
    /// Writes the sheet to the given file and two more images beside it. Missing pictures are drawn
    /// as labels or flat shapes and reported on the console; they do not change the result, which
    /// is 0.
    /// </summary>
    public static int Draw(string resources, string file)
    {
        // Bitmaps stay here until the end of the method, so a picture used in several rows, such
        // as Hero/idle, is decoded once. Borrowers of Load must not dispose what they get.
        var pictures = new Dictionary<string, SKBitmap?>(StringComparer.Ordinal);
        SKBitmap? Load(string path)
        {
            if (!pictures.TryGetValue(path, out SKBitmap? b))
            {
                string f = System.IO.Path.Combine(resources, path + ".png");
                // An absent file gives null, and so does one that Skia cannot decode; callers
                // treat both as missing.
                b = File.Exists(f) ? SKBitmap.Decode(f) : null;
                // Null is stored too, so a missing file is looked for once only.
                pictures[path] = b;
            }
            return b;
        }

        using var typeface = LoadTypeface();
        using var font = new SKFont(typeface, 15);
        using var textPaint = new SKPaint { Color = new SKColor(20, 30, 40), IsAntialias = true };

        const float rowUnits = 7.2f; // 1.5 units of ground below the surface, the rest above
        // The cast drops the fraction: 7.2 × 48 = 345.6 becomes 345 pixels.
        int rowH = (int)(rowUnits * Ppu);
        // Must equal the number of folders in the skyline loop below, since the surface height is
        // fixed before anything is drawn.
        int panelRows = 2;
        int panelH = (int)(10.5f * Ppu);
        // With five rows this is 5 × 345 + 2 × 504 = 2733 pixels.
        int height = Rows.Length * rowH + panelRows * panelH;
        using var surface = SKSurface.Create(new SKImageInfo(SheetWidth, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        SKCanvas c = surface.Canvas;
        c.Clear(new SKColor(124, 200, 240));

        int missing = 0;
        float top = 0;
        foreach (Row row in Rows)
        {
            // Two units above the band's lower edge, just the height of the two tile rows that
            // DrawGround paints. In the first row this is 345 − 96 = 249.
            float groundY = top + rowH - 2f * Ppu; // screen y of world y = 0.5
            DrawGround(c, row.Ground, groundY, 0, SheetWidth);
            float x = 0.8f * Ppu;
            foreach (Item item in row.Items)
            {
                SKBitmap? bmp = Load(item.Path);
                if (bmp == null)
                {
                    // Counts places, not files: a missing Hero/idle adds six, one for each item
                    // that uses it.
                    missing++;
                    c.DrawText("missing: " + item.Path, x, groundY - 20, SKTextAlign.Left, font, textPaint);
                    // Reserves 120 pixels for the label, as there is no bitmap to take a width
                    // from.
                    x += 2.5f * Ppu;
                    continue;
                }
                var (w, h, pivotY) = WorldSize(item, bmp);
                // x is the picture's left edge, while DrawPicture wants the horizontal centre.
                float px = x + w * Ppu / 2f;
                // World y grows upwards and canvas y downwards, hence the subtraction. For a
                // standing hero in the first row: 249 − 0.725 × 48 = 214.2, and its lower edge,
                // 34.8 pixels further down, meets the surface at 249.
                float py = groundY - (item.WorldY - 0.5f) * Ppu;
                DrawPicture(c, bmp, px, py, w * Ppu, h * Ppu, pivotY, item.Mirror, item.Tint);
                x += w * Ppu + 0.5f * Ppu;
            }
            // Drawn after the pictures so that a tall one cannot cover the title.
            c.DrawText(row.Title, 8, top + 18, SKTextAlign.Left, font, textPaint);
            top += rowH;
        }

        // The skyline panels as the city and desert place them (x = −2.4 and 16.85, y = 0.2), seen
        // by a camera centred between them.
        foreach (var (folder, ground) in new[] { ("Alger", Ground.City), ("Desert", Ground.Desert) })
        {
            float groundY = top + panelH - 2f * Ppu;
            // World x at the left edge of the sheet: the view is 1280 / 48 = 26.67 units wide, so
            // 7.2 − 13.33 = −6.13. Panel bg_a at −2.4 is then centred on pixel 179.
            float camLeft = 7.2f - SheetWidth / Ppu / 2f;
            foreach (var (name, wx) in new[] { ("bg_a", -2.4f), ("bg_b", 16.85f) })
            {
                SKBitmap? bmp = Load(folder + "/" + name);
                if (bmp == null)
                {
                    missing++;
                    c.DrawText($"missing: {folder}/{name}", (wx - camLeft) * Ppu - 60, groundY - 200, SKTextAlign.Left, font, textPaint);
                    continue;
                }
                // The width is fixed at 20 units and the height follows the picture's proportions.
                // With centres 19.25 units apart, the two panels overlap by 0.75 units.
                float w = PanelWidth, h = PanelWidth * bmp.Height / bmp.Width;
                DrawPicture(c, bmp, (wx - camLeft) * Ppu, groundY - (0.2f - 0.5f) * Ppu, w * Ppu, h * Ppu, 0, false, null);
            }
            // Comes after the panels, unlike in the rows above, because their lower edge lies 0.3
            // units under the surface and the ground has to hide it.
            DrawGround(c, ground, groundY, 0, SheetWidth);
            c.DrawText($"{folder} skyline panels bg_a (x = -2.4) and bg_b (x = 16.85), 20 units wide", 8, top + 18, SKTextAlign.Left, font, textPaint);
            top += panelH;
        }

        Save(surface, file);
        Console.WriteLine($"{file} ({SheetWidth} x {height})");

        // For example, out/sheet.png leads to out/sheet-ui.png and out/sheet-forest.png.
        string stem = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(file) ?? ".", System.IO.Path.GetFileNameWithoutExtension(file));
        missing += DrawUi(Load, stem + "-ui.png", font);
        // Adds nothing to the count: the scene's pictures all occur in Rows too, so any missing
        // one has been counted already.
        DrawForestScene(Load, stem + "-forest.png");
        // Only now may the bitmaps go, as both calls above still draw from the cache.
        foreach (var b in pictures.Values) b?.Dispose();
        if (missing > 0) Console.WriteLine($"{missing} pictures missing (shown as labels)");
        return 0;
    }

    /// <summary>
    /// Finds the picture's own pixels per world unit, then divides its pixel size by it. A
    /// 210-pixel picture with Units 2.1 has 100 pixels per unit, so it comes out 2.1 units high
    /// with its proportions kept. Scale enlarges the size but not PivotY, which is a fraction of
    /// the height counted from the bottom.
    /// </summary>
    private static (float W, float H, float PivotY) WorldSize(Item item, SKBitmap bmp)
    {
        float ppu = item.Fit switch
        {
            Fit.Hero => HeroPpu,
            Fit.Panel => bmp.Width / PanelWidth,
            _ => bmp.Height / item.Units,
        };
        float pivotY = item.Fit == Fit.Hero ? HeroPivotPx / bmp.Height : item.PivotY;
        return (bmp.Width / ppu * item.Scale, bmp.Height / ppu * item.Scale, pivotY);
    }

    /// <summary>Draws a picture with its pivot (horizontal centre, pivotY of the height) at (px, py).</summary>
    private static void DrawPicture(SKCanvas c, SKBitmap bmp, float px, float py, float w, float h, float pivotY,
        bool mirror, SKColor? tint)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var paint = new SKPaint { IsAntialias = true };
        // Modulate multiplies all four channels, so a tint can darken and also fade: alpha 51
        // leaves 51 / 255 = 20% opacity, which is how the hidden masked figure is shown.
        if (tint is SKColor t) paint.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        c.Save();
        // Moving the origin to the pivot first makes the mirroring below turn the picture about
        // its own centre line; scaling first would throw it to the other side of the canvas.
        c.Translate(px, py);
        if (mirror) c.Scale(-1, 1);
        // A pivot of 0 rests the lower edge on the origin. With h = 100 and pivotY = 0.03 the
        // picture runs from −97 to 3.
        var dst = new SKRect(-w / 2, -h * (1 - pivotY), w / 2, h * pivotY);
        c.DrawImage(image, dst, sampling, paint);
        c.Restore();
    }

    /// <summary>
    /// A window's view of the forest stage between x = 12.7 and 39.3: its ground, stone columns,
    /// trees, decoration, coins, monsters and the hero where the stage puts them, in drawing order.
    /// </summary>
    private static void DrawForestScene(Func<string, SKBitmap?> load, string file)
    {
        const float camX = 26f, camY = 5.5f;
        // World coordinates of the image's upper left corner, (12.67, 13), from which all
        // positions below are measured. The surface at y = 0.5 falls on pixel row 12.5 × 48 = 600.
        float left = camX - SheetWidth / Ppu / 2f, top = camY + 7.5f;
        using var surface = SKSurface.Create(new SKImageInfo(SheetWidth, 720, SKColorType.Rgba8888, SKAlphaType.Premul));
        SKCanvas c = surface.Canvas;
        c.Clear(new SKColor(124, 200, 240));
        void Put(string path, float units, float pivotY, float wx, float wy, bool mirror = false, SKColor? tint = null)
        {
            SKBitmap? b = load(path);
            // A missing picture is simply left out here, without a label.
            if (b == null) return;
            // Units of 0 marks a hero picture, which then takes the hero's density and pivot, the
            // same rule as in WorldSize.
            float ppu = units > 0 ? b.Height / units : HeroPpu;
            float py = units > 0 ? pivotY : HeroPivotPx / b.Height;
            DrawPicture(c, b, (wx - left) * Ppu, (top - wy) * Ppu, b.Width / ppu * Ppu, b.Height / ppu * Ppu, py, mirror, tint);
        }
        // Plants and rocks go before the tiles, which then cover their sunken feet; coins,
        // monsters and the hero go after them.
        Put("Forest/fern", 0.8f, 0, 17, Foot);
        Put("Forest/rock", 1.1f, 0, 33.5f, Foot);
        Put("Forest/grass", 0.5f, 0, 39, Foot);
        Put("Forest/tree_pine", 3.8f, 0, 15.5f, Foot);
        Put("Forest/tree_autumn", 3.4f, 0, 22.5f, Foot, tint: new SKColor(255, 200, 170));
        Put("Forest/tree_green", 3.6f, 0, 35, Foot);
        using SKBitmap grass = Tile(Ground.Forest, true), dirt = Tile(Ground.Forest, false), stone = StoneTile();
        using var grassImg = SKImage.FromBitmap(grass);
        using var dirtImg = SKImage.FromBitmap(dirt);
        using var stoneImg = SKImage.FromBitmap(stone);
        // Tiles are enlarged three times, from 16 to 48 pixels, and nearest sampling keeps their
        // pixels sharp.
        var nearest = new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None);
        // Tiles are centred on whole coordinates, so tile row 0 has its top at y = 0.5. Tile (20,
        // 1) covers y 0.5 to 1.5, which is pixel rows 552 to 600.
        void TileAt(SKImage img, int tx, int ty) =>
            c.DrawImage(img, new SKRect((tx - 0.5f - left) * Ppu, (top - ty - 0.5f) * Ppu, (tx + 0.5f - left) * Ppu, (top - ty + 0.5f) * Ppu), nearest);
        for (int tx = 12; tx <= 40; tx++)
        {
            // Leaves a pit three units wide, over which the coins below form an arch.
            if (tx is >= 29 and <= 31) continue;
            TileAt(grassImg, tx, 0);
            for (int ty = -1; ty >= -4; ty--) TileAt(dirtImg, tx, ty);
        }
        // Pairs of column x and height in tiles; 25 to 28 climb like stairs to the edge of the
        // pit.
        foreach (var (cx, h) in new[] { (20, 2), (25, 1), (26, 2), (27, 3), (28, 4) })
            for (int ty = 1; ty <= h; ty++) TileAt(stoneImg, cx, ty);
        foreach (var (cx, cy) in new[] { (29f, 6f), (30f, 7f), (31f, 6f) }) Put("Forest/dinar", 0.85f, 0.5f, cx, cy);
        Put("Forest/mon_fire", 1.25f, 0.03f, 18, Enemy);
        Put("Forest/mon_fire", 1.25f, 0.03f, 23.6f, Enemy, mirror: true);
        Put("Forest/mon_leaf", 1.7f, 0.06f, 38, Enemy);
        Put("Forest/mon_golem", 2.1f, 0.03f, 35.8f, Enemy);
        Put("Hero/run1", 0, 0, 14.6f, HeroY);
        Save(surface, file);
        Console.WriteLine($"{file} ({SheetWidth} x 720)");
    }

    private static SKBitmap StoneTile()
    {
        // The caller owns the returned bitmap and must dispose it.
        var b = new SKBitmap(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // The first match wins: the blue top line, then the joints, then sparse specks.
                // The upright joints stand at x = 0 and 8 in the lower half and at 4 and 12 in the
                // upper half, which staggers the blocks.
                SKColor col = y == 15 ? new SKColor(0x2F, 0x6D, 0xB5)
                    : y % 8 == 0 || (x % 8 == 0 && y < 8) || (x % 8 == 4 && y >= 8) ? new SKColor(0xCF, 0xC8, 0xB8)
                    : (3 * y + 5 * x) % 13 == 0 ? new SKColor(0xE6, 0xE0, 0xD2) : new SKColor(0xF4, 0xF0, 0xE6);
                // The pattern counts y from the bottom but SetPixel counts from the top, so the
                // row is flipped.
                b.SetPixel(x, 15 - y, col);
            }
        return b;
    }

    /// <summary>The stage's generated ground tiles, one unit square, surface row and one fill row.</summary>
    private static void DrawGround(SKCanvas c, Ground ground, float surfaceY, float x0, float x1)
    {
        using SKBitmap top = Tile(ground, surface: true), fill = Tile(ground, surface: false);
        using var topImg = SKImage.FromBitmap(top);
        using var fillImg = SKImage.FromBitmap(fill);
        var sampling = new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None);
        // The last tile may pass x1: 1280 / 48 = 26.67 gives 27 tiles, the last one cut by the
        // canvas edge.
        for (float x = x0; x < x1; x += Ppu)
        {
            c.DrawImage(topImg, new SKRect(x, surfaceY, x + Ppu, surfaceY + Ppu), sampling);
            c.DrawImage(fillImg, new SKRect(x, surfaceY + Ppu, x + Ppu, surfaceY + 2 * Ppu), sampling);
        }
    }

    /// <summary>
    /// Evaluates TilePixel for each of the 16 × 16 pixels; the caller disposes the result.
    /// </summary>
    private static SKBitmap Tile(Ground ground, bool surface)
    {
        var b = new SKBitmap(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                b.SetPixel(x, 15 - y, TilePixel(ground, surface, x, y));
        return b;
    }

    /// <summary>The game's ground tile designs (x right, y up from the tile's bottom row).</summary>
    private static SKColor TilePixel(Ground ground, bool surface, int x, int y)
    {
        SKColor grassC = new(0x5D, 0xBB, 0x63), earth = new(0x8B, 0x5A, 0x2B), earthDark = new(0x6B, 0x42, 0x20);
        // A fixed formula instead of random numbers, so each run gives the same specks. For x = 1,
        // y = 2 it is 7 + 26 = 33, divisible by 11, so that pixel is dark.
        SKColor Dirt() => (7 * x + 13 * y) % 11 == 0 ? earthDark : earth;
        SKColor PaveBase() =>
            y % 5 == 0 || (x % 8 == 4 && (y / 5) % 2 == 1) || (x % 8 == 0 && (y / 5) % 2 == 0) ? new(0xA8, 0x8A, 0x5E)
            : (7 * x + 13 * y) % 11 == 0 ? new(0xC9, 0xA8, 0x74) : new(0xD8, 0xB9, 0x88);
        // The guarded cases must stand before the plain ones of the same ground, which then handle
        // the fill tile only.
        switch (ground)
        {
            case Ground.City when surface:
                if (y == 15) return new(0xF4, 0xF0, 0xE6);
                if (y == 14) return new(0x2F, 0x6D, 0xB5);
                // Reached for rows 11 to 13 only, since 14 and 15 have returned above. Row 11 and
                // every eighth column are joints.
                if (y >= 11) return x % 8 == 0 || y == 11 ? new(0x8E, 0x91, 0x99) : (y + 3 * x) % 9 == 0 ? new(0xB4, 0xB7, 0xBE) : new(0xC6, 0xC9, 0xCF);
                if (y == 10) return new(0x6F, 0x72, 0x7A);
                // Uses the same pattern as the fill tile, so the lower part of the surface tile
                // matches the one beneath.
                return PaveBase();
            case Ground.City:
                return PaveBase();
            case Ground.Desert when surface:
                // Switches between 0 and 1 every four columns and shifts the crest by one pixel:
                // columns 0 to 3 end at row 14, columns 4 to 7 at row 15. The transparent rest
                // shows what was painted behind.
                int t = (x / 4) % 2;
                if (y > 14 + t) return SKColors.Transparent;
                if (y >= 13 + t) return new(0xFB, 0xE3, 0xA1);
                if ((3 * y + 5 * x) % 13 == 0) return new(0xD9, 0xA9, 0x5A);
                return (y + x / 3) % 6 == 0 ? new(0xE8, 0xBC, 0x6E) : new(0xF2, 0xC9, 0x79);
            case Ground.Desert:
                return (11 * y + 7 * x) % 17 == 0 ? new(0xB9, 0x85, 0x4A) : (y + x / 4) % 7 == 0 ? new(0xCF, 0x9D, 0x5C) : new(0xDD, 0xAE, 0x68);
            default:
                if (!surface) return Dirt();
                if (y == 15) return new(0x9B, 0xE3, 0x8F);
                if (y >= 11) return (x + 3 * y) % 7 == 0 ? new(0x4A, 0xA2, 0x4F) : grassC;
                // Pairs of grass and earth pixels alternate, giving the turf a ragged lower
                // fringe.
                if (y == 10) return x % 4 < 2 ? grassC : earth;
                return Dirt();
        }
    }

    /// <summary>Three screens of the interface, 1280 × 720 each, with the skins at their in-game sizes.</summary>
    private static int DrawUi(Func<string, SKBitmap?> load, string file, SKFont font)
    {
        int missing = 0;
        const int screenH = 720;
        using var surface = SKSurface.Create(new SKImageInfo(SheetWidth, screenH * 3, SKColorType.Rgba8888, SKAlphaType.Premul));
        SKCanvas c = surface.Canvas;
        c.Clear(new SKColor(124, 200, 240));
        using var label = new SKFont(font.Typeface, 40);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var brown = new SKPaint { Color = new SKColor(58, 36, 18), IsAntialias = true };
        using var dim = new SKPaint { Color = new SKColor(13, 13, 31, 153) };
        using var small = new SKPaint { Color = new SKColor(20, 30, 40), IsAntialias = true };

        SKBitmap? btn = load("UI/btn"), bubble = load("UI/bubble"), chalk = load("UI/panel_chalk"),
            wood = load("UI/panel_wood"), banner = load("UI/banner");
        // Each skin counts once at most, however many buttons or panels use it.
        foreach (var (b, n) in new[] { (btn, "btn"), (bubble, "bubble"), (chalk, "panel_chalk"), (wood, "panel_wood"), (banner, "banner") })
            if (b == null) missing++;

        // A screen: reference units, origin at the centre, y up.
        void Screen(int index, Action body)
        {
            c.Save();
            // Needed because the chalkboard is 1120 units tall and centred 20 low: it passes the
            // 1080-unit screen by 40 units, about 27 pixels, and would spill into the next one.
            c.ClipRect(new SKRect(0, index * screenH, SheetWidth, (index + 1) * screenH));
            c.DrawRect(new SKRect(0, index * screenH, SheetWidth, (index + 1) * screenH), dim);
            // After these two steps the body draws in reference units around the centre; x = 440
            // lands on pixel 640 + 440 × 2/3 = 933.
            c.Translate(SheetWidth / 2f, index * screenH + screenH / 2f);
            c.Scale(UiScale, UiScale);
            body();
            c.Restore();
        }
        // Takes a centre with y up and returns a canvas rectangle with y down: R(0, 350, 760, 120)
        // runs from −410 to −290.
        SKRect R(float cx, float cy, float w, float h) => new(cx - w / 2, -cy - h / 2, cx + w / 2, -cy + h / 2);
        void Image(SKBitmap? b, SKRect dst, SKColor tint, int[]? border)
        {
            if (b == null)
            {
                using var flat = new SKPaint { Color = new SKColor(255, 247, 224, 245) };
                c.DrawRect(dst, flat);
                return;
            }
            using var image = SKImage.FromBitmap(b);
            using var paint = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate) };
            if (border == null) c.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
            else
            {
                // left, bottom, right, top in pixels; shrink the borders when the rectangle is smaller.
                float sx = Math.Min(1f, dst.Width / (border[0] + border[2])), sy = Math.Min(1f, dst.Height / (border[1] + border[3]));
                // One factor for both axes keeps the corners undistorted. The 230 × 90 menu button
                // needs 60 + 50 = 110 for its borders, so s = min(1, 90 / 110) = 0.82; the patch
                // is drawn 281 × 110 and shrunk to fit.
                float s = Math.Min(sx, sy);
                c.Save();
                c.Translate(dst.Left, dst.Top);
                c.Scale(s, s);
                // The border order differs from the rectangle's left, top, right, bottom, hence
                // index 3 before index 1.
                var center = new SKRectI(border[0], border[3], b.Width - border[2], b.Height - border[1]);
                c.DrawImageNinePatch(image, center, new SKRect(0, 0, dst.Width / s, dst.Height / s), SKFilterMode.Linear, paint);
                c.Restore();
            }
        }
        int[] btnBorder = [70, 60, 70, 50], bubbleBorder = [55, 55, 55, 55];
        void Button(float x, float y, float w, float h, SKColor color, string text, float size)
        {
            Image(btn, R(x, y, w, h), color, btnBorder);
            using var f = new SKFont(font.Typeface, size);
            float raise = btn != null ? 9 : 0;
            // The baseline lies 0.35 of the font size below the middle, which centres the text by
            // eye; with the skin present it is lifted 9 units more.
            c.DrawText(text, x, -y - raise + size * 0.35f, SKTextAlign.Center, f, white);
        }

        // 1. The stage choice on the chalkboard.
        Screen(0, () =>
        {
            Image(chalk, R(0, -20, 1620, 1120), SKColors.White, null);
            using var f = new SKFont(font.Typeface, 80);
            c.DrawText("Title (font 80)", 0, -245 + 28, SKTextAlign.Center, f, white);
            SKColor[] stage = [new(60, 154, 63), new(47, 109, 181), new(217, 138, 43)];
            // Runs from right to left: the first button is at x = 440 and the third at −440.
            for (int i = 0; i < 3; i++) Button(440 - 440 * i, 0, 400, 170, stage[i], $"{i + 1}   Stage", 50);
            using var h = new SKFont(font.Typeface, 30);
            c.DrawText("hint line (font 30)", 0, 300 + 10, SKTextAlign.Center, h, white);
            // Built from the screen's edges: 24 units from the left and 20 from the top, plus half
            // of the 230 × 90 size.
            Button(-960 + 24 + 115, 540 - 20 - 45, 230, 90, new SKColor(47, 128, 237), "Menu", 38);
        });
        // 2. A message on the chalkboard with the two choice buttons and the speech bubble.
        Screen(1, () =>
        {
            Image(chalk, R(0, -20, 1620, 1120), SKColors.White, null);
            using var f = new SKFont(font.Typeface, 60);
            c.DrawText("Message line one (font 60)", 0, -60 - 30, SKTextAlign.Center, f, white);
            c.DrawText("Message line two", 0, -60 + 50, SKTextAlign.Center, f, white);
            Button(250, -305, 440, 140, new SKColor(39, 174, 96), "Choice A", 46);
            Button(-250, -305, 440, 140, new SKColor(47, 128, 237), "Choice B", 46);
            // Given directly in canvas coordinates, y down, without R: the bubble starts 95 units
            // below the top of the screen.
            Image(bubble, new SKRect(-650, -540 + 95, 650, -540 + 95 + 150), SKColors.White, bubbleBorder);
            using var b = new SKFont(font.Typeface, 50);
            c.DrawText("Speech bubble line (font 50)", 0, -540 + 95 + 75 + 17, SKTextAlign.Center, b, brown);
            Button(-960 + 24 + 115, 540 - 20 - 45, 230, 90, new SKColor(47, 128, 237), "Menu", 38);
        });
        // 3. The quiz on the wooden board.
        Screen(2, () =>
        {
            Image(wood, R(0, -20, 1620, 960), SKColors.White, null);
            Image(banner, R(0, 350, 760, 120), SKColors.White, null);
            using var f = new SKFont(font.Typeface, 56);
            c.DrawText("Question 3", 0, -366 + 20, SKTextAlign.Center, f, white);
            using var q = new SKFont(font.Typeface, 92);
            c.DrawText("7 + 5 = ?", 0, -175 + 32, SKTextAlign.Center, q, brown);
            SKColor[] answer = [new(47, 128, 237), new(242, 153, 74), new(155, 81, 224)];
            for (int i = 0; i < 3; i++) Button(420 - 420 * i, -50, 380, 190, answer[i], (11 + i).ToString(), 92);
            using var h = new SKFont(font.Typeface, 32);
            using var hint = new SKPaint { Color = new SKColor(122, 85, 48), IsAntialias = true };
            c.DrawText("hint line (font 32)", 0, 215 + 11, SKTextAlign.Center, h, hint);
        });
        Save(surface, file);
        Console.WriteLine($"{file} ({SheetWidth} x {screenH * 3})");
        return missing;
    }

    /// <summary>
    /// Takes the first font file that exists and loads, bold before regular, else the platform's
    /// default; text widths can therefore differ between machines.
    /// </summary>
    private static SKTypeface LoadTypeface()
    {
        foreach (string f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })
            if (File.Exists(f) && SKTypeface.FromFile(f) is SKTypeface t) return t;
        return SKTypeface.Default;
    }

    private static void Save(SKSurface surface, string file)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // A bare file name has no directory part, so there is nothing to create. An existing file
        // is overwritten.
        string? dir = System.IO.Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }
}
