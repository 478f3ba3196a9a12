using System.Buffers.Binary;
using Varomil.Desktop;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;

namespace Varomil.IconPack;

/// <summary>
/// Makes the game's icon from its own hero picture: the hero standing on a patch of grass in a
/// rounded square of sky. Writes the window icon (src/Varomil.Desktop/Icon.bmp, embedded in the
/// executable), the Windows executable's icon (src/Varomil.Desktop/Icon.ico), the desktop icon
/// (packaging/linux/varomil.png), the icon theme's sizes (packaging/icons/varomil-N.png) and the
/// macOS bundle's icon (packaging/macos/Varomil.icns).
/// Usage: `dotnet run --project tools/IconPack` from the repository root.
/// </summary>
public static class Program
{
    private static readonly Color32 Sky = new(124, 200, 240, 255);
    private static readonly Color32 SkyLow = new(186, 228, 247, 255);
    private static readonly Color32 Grass = new(93, 187, 99, 255);
    private static readonly Color32 GrassEdge = new(60, 154, 63, 255);

    /// <summary>The sizes of the desktop icon theme (hicolor) the Debian package installs.</summary>
    internal static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes inside the Windows .ico.</summary>
    internal static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>The macOS .icns entries: PNG pictures under their type codes.</summary>
    internal static readonly (string Type, int Side)[] IcnsEntries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];

    public static int Main(string[] args)
    {
        string root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
        var loader = new ResourceLoader(Path.Combine(root, "src", "Varomil.Desktop", "Resources"));
        Texture? hero = loader.LoadTexture("Hero/idle");
        if (hero == null)
        {
            Console.Error.WriteLine("iconpack: Resources/Hero/idle is missing; run from the repository root");
            return 1;
        }
        var png = new Dictionary<int, byte[]>();
        byte[] Png(int side) => png.TryGetValue(side, out byte[]? p) ? p : png[side] = PngWriter.Encode(Draw(side, hero), side, side);

        File.WriteAllBytes(Path.Combine(root, "packaging", "linux", "varomil.png"), Png(256));
        File.WriteAllBytes(Path.Combine(root, "src", "Varomil.Desktop", "Icon.bmp"), Bmp(Draw(64, hero), 64, 64));
        string theme = Path.Combine(root, "packaging", "icons");
        Directory.CreateDirectory(theme);
        foreach (int side in ThemeSizes) File.WriteAllBytes(Path.Combine(theme, $"varomil-{side}.png"), Png(side));
        File.WriteAllBytes(Path.Combine(root, "src", "Varomil.Desktop", "Icon.ico"), Ico(IcoSizes.Select(s => (s, Png(s))).ToArray()));
        string mac = Path.Combine(root, "packaging", "macos");
        Directory.CreateDirectory(mac);
        File.WriteAllBytes(Path.Combine(mac, "Varomil.icns"), Icns(IcnsEntries.Select(e => (e.Type, Png(e.Side))).ToArray()));
        return 0;
    }

    /// <summary>A Windows icon file whose pictures are PNG data (read by Windows since Vista and by the resource compiler).</summary>
    internal static byte[] Ico((int Side, byte[] Png)[] images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((short)0);
        w.Write((short)1); // icon
        w.Write((short)images.Length);
        int offset = 6 + 16 * images.Length;
        foreach ((int side, byte[] data) in images)
        {
            w.Write((byte)(side >= 256 ? 0 : side)); // 0 means 256
            w.Write((byte)(side >= 256 ? 0 : side));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((short)1); // planes
            w.Write((short)32); // bits per pixel
            w.Write(data.Length);
            w.Write(offset);
            offset += data.Length;
        }
        foreach ((_, byte[] data) in images) w.Write(data);
        return ms.ToArray();
    }

    /// <summary>A macOS icon file: "icns", the total length, then each entry's type, length and PNG data (lengths big-endian).</summary>
    internal static byte[] Icns((string Type, byte[] Png)[] entries)
    {
        int total = 8;
        foreach ((_, byte[] data) in entries) total += 8 + data.Length;
        var icns = new byte[total];
        Span<byte> b = icns;
        "icns"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32BigEndian(b[4..], total);
        int o = 8;
        foreach ((string type, byte[] data) in entries)
        {
            for (int i = 0; i < 4; i++) b[o + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(b[(o + 4)..], 8 + data.Length);
            data.CopyTo(b[(o + 8)..]);
            o += 8 + data.Length;
        }
        return icns;
    }

    /// <summary>The icon at side × side pixels, top row first.</summary>
    internal static Color32[] Draw(int side, Texture hero)
    {
        var icon = new Color32[side * side];
        float s = side;
        float radius = s * 0.18f;
        float ground = s * 0.80f;
        // The hero stands on the grass, 70 % of the icon high, centred.
        float heroH = s * 0.70f, heroW = heroH * hero.Width / hero.Height;
        float left = (s - heroW) / 2f, top = ground + s * 0.03f - heroH;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float cover = Coverage(x, y, s, radius);
                if (cover <= 0f) continue;
                Color32 back = y >= ground ? (y < ground + s * 0.03f ? GrassEdge : Grass) : Mix(Sky, SkyLow, y / ground);
                Color32 c = Over(back, Sample(hero, (x + 0.5f - left) / heroW, (y + 0.5f - top) / heroH, hero.Width / heroW));
                icon[y * side + x] = c with { A = (byte)(c.A * cover + 0.5f) };
            }
        }
        return icon;
    }

    /// <summary>How much of pixel (x, y) lies inside the rounded square (4 × 4 samples).</summary>
    private static float Coverage(int x, int y, float s, float r)
    {
        int inside = 0;
        for (int j = 0; j < 4; j++)
        {
            for (int i = 0; i < 4; i++)
            {
                float px = x + (i + 0.5f) / 4f, py = y + (j + 0.5f) / 4f;
                float dx = Math.Max(Math.Max(r - px, px - (s - r)), 0f), dy = Math.Max(Math.Max(r - py, py - (s - r)), 0f);
                if (dx * dx + dy * dy <= r * r) inside++;
            }
        }
        return inside / 16f;
    }

    /// <summary>The picture's mean colour over the footprint of one icon pixel at (u, v), v down from the top.</summary>
    private static Color32 Sample(Texture t, float u, float v, float footprint)
    {
        if (u < 0f || u >= 1f || v < 0f || v >= 1f) return default;
        int n = Math.Max(1, (int)MathF.Ceiling(footprint));
        float r = 0, g = 0, b = 0, a = 0;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                int x = Math.Clamp((int)(u * t.Width + (i - n / 2f) + 0.5f), 0, t.Width - 1);
                int y = Math.Clamp((int)(v * t.Height + (j - n / 2f) + 0.5f), 0, t.Height - 1);
                Color32 p = t.GetPixel(x, t.Height - 1 - y);
                float k = p.A / 255f;
                r += p.R * k; g += p.G * k; b += p.B * k; a += k;
            }
        }
        if (a <= 0f) return default;
        return new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / (n * n) * 255f + 0.5f));
    }

    private static Color32 Over(Color32 under, Color32 over)
    {
        float k = over.A / 255f;
        return new Color32((byte)(over.R * k + under.R * (1 - k)), (byte)(over.G * k + under.G * (1 - k)), (byte)(over.B * k + under.B * (1 - k)), 255);
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);

    /// <summary>A 32-bit BMP with an alpha channel (BITMAPV4 header, bottom row first), as SDL reads it.</summary>
    internal static byte[] Bmp(Color32[] topFirst, int width, int height)
    {
        const int header = 14 + 108;
        var bmp = new byte[header + width * height * 4];
        Span<byte> b = bmp;
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b[2..], bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b[10..], header);
        BinaryPrimitives.WriteInt32LittleEndian(b[14..], 108);
        BinaryPrimitives.WriteInt32LittleEndian(b[18..], width);
        BinaryPrimitives.WriteInt32LittleEndian(b[22..], height);
        BinaryPrimitives.WriteInt16LittleEndian(b[26..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[28..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(b[30..], 3); // bit fields
        BinaryPrimitives.WriteInt32LittleEndian(b[34..], width * height * 4);
        BinaryPrimitives.WriteUInt32LittleEndian(b[54..], 0x00FF0000); // red
        BinaryPrimitives.WriteUInt32LittleEndian(b[58..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(b[62..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(b[66..], 0xFF000000); // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(b[70..], 0x73524742); // sRGB
        int o = header;
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                Color32 p = topFirst[y * width + x];
                bmp[o++] = p.B;
                bmp[o++] = p.G;
                bmp[o++] = p.R;
                bmp[o++] = p.A;
            }
        }
        return bmp;
    }
}
