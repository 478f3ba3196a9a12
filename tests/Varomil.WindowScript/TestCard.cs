using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;

using Varomil.Desktop;

namespace Varomil.WindowScript;

/// <summary>
/// The engine's test card, a small scene of its own run in the real shell instead of the game
/// (`Varomil.WindowScript test-card [varomil options]`): sprites that
/// exercises sorting, tint, alpha (tint and texture), mirroring, negative scale, rotation, pivots, both filters and a
/// texture whose pixels change. The window tests read its layout from the constants below.
/// </summary>
public static class TestCard
{
    public static readonly GameBoot Boot = new("test card", Start);

    public static readonly Color Background = new(0.16f, 0.19f, 0.27f);

    // Colours of the generated textures.
    public static readonly Color32 Blue = Rgb(0x2F6BFF);
    public static readonly Color32 Red = Rgb(0xE8343A);
    public static readonly Color32 Green = Rgb(0x2DBE5A);
    public static readonly Color32 Yellow = Rgb(0xFFD21F);
    public static readonly Color32 White = Rgb(0xFFFFFF);
    public static readonly Color32 Black = Rgb(0x000000);
    public static readonly Color32 Navy = Rgb(0x1B2A49);
    public static readonly Color32 Orange = Rgb(0xF28C28);
    public static readonly Color32 Gold = Rgb(0xFFE066);
    public static readonly Color32 Magenta = Rgb(0xD63AF9);
    public static readonly Color32 Cyan = Rgb(0x22D3EE);
    public static readonly Color32 BarFull = Rgb(0x3CC36B);
    public static readonly Color32 BarEmpty = Rgb(0x4A5060);

    // Top row: sorting, creation order, tint, alpha (squares 3 units wide, centred at y = 4).
    public const float RowTop = 4f;
    public const float Square = 3f;
    public static readonly Vector2 BlueAt = new(-10f, RowTop);    // order 2, made first
    public static readonly Vector2 RedAt = new(-8.5f, RowTop);    // order 1, made second
    public static readonly Vector2 GreenAt = new(-4f, RowTop);    // order 0, made first
    public static readonly Vector2 YellowAt = new(-2.5f, RowTop); // order 0, made second
    public static readonly Vector2 TintAt = new(2.5f, RowTop);    // white tinted (1, 0.5, 0.5)
    public static readonly Color Tint = new(1f, 0.5f, 0.5f);
    public static readonly Vector2 AlphaAt = new(7f, RowTop);     // white, under a 2-unit square tinted blue at alpha 0.5
    public static readonly Color HalfBlue = new(0.2f, 0.4f, 1f, 0.5f);
    public static readonly Vector2 GlassAt = AlphaAt + new Vector2(1.5f, -1.5f); // 1 unit of red at texture alpha 128, on the corner
    public static readonly Color32 Glass = new(255, 0, 0, 128);
    public static readonly Vector2 GlassPictureAt = AlphaAt + new Vector2(-1.5f, -1.5f); // the same red as a picture decoded on first use
    public static readonly Vector2 SpinnerAt = new(11.5f, RowTop);

    // Middle row: the flag (8 × 4 pixels at 2 per unit, pivot at the middle of its left edge):
    // columns 0-1 navy, the rest orange with a gold top row.
    public const int FlagWidth = 8, FlagHeight = 4;
    public const float FlagPpu = 2f;
    public static readonly Vector2 FlagPivot = new(0f, 0.5f);
    public static readonly Vector2 FlagAt = new(-12f, 0f);
    public static readonly Vector2 FlagFlippedAt = new(-3f, 0f);        // FlipX
    public static readonly Vector2 FlagNegativeAt = new(3f, 0f);        // scale (-1, 1)
    public static readonly Vector2 FlagDoubleAt = new(4.5f, 0f);        // FlipX and scale (-1, 1): unmirrored
    public static readonly Vector2 FlagRotatedAt = new(11f, -2f);       // rotated 90 degrees
    public const float FlagRotation = 90f;

    // Bottom row: a 2 × 2 checker (black bottom-left and top-right) 4 units wide, point then bilinear;
    // two 1-unit squares around one point with pivots (0, 0) and (1, 1); the progress bar.
    public const float RowBottom = -4.5f;
    public const float CheckerSize = 4f;
    public static readonly Vector2 PointCheckerAt = new(-10f, RowBottom);
    public static readonly Vector2 BilinearCheckerAt = new(-4f, RowBottom);
    public static readonly Vector2 PivotPoint = new(1.5f, RowBottom);   // magenta above-right, cyan below-left
    public static readonly Vector2 BarAt = new(5f, RowBottom);          // pivot at the middle of its left edge
    public const int BarColumns = 32, BarRows = 2;
    public const float BarPpu = 5f;
    public const int FramesPerColumn = 4;

    public static readonly Vector2 WalkerStart = new(4f, -6.5f);
    public const float WalkerEndX = 12f;

    /// <summary>Bar columns filled after that many frames (the bar empties again once full).</summary>
    public static int BarFilled(int frame) => frame / FramesPerColumn % (BarColumns + 1);

    private static void Start(Host host, LaunchOptions options)
    {
        _ = options;
        host.Camera.Position = Vector2.Zero;
        host.Camera.ClearColor = Background;

        // Made in this order on purpose: blue before red, green before yellow.
        Place(host, "Blue", Sprite.Create(Solid(Blue), new(0.5f), 2f / Square), BlueAt, 2);
        Place(host, "Red", Sprite.Create(Solid(Red), new(0.5f), 2f / Square), RedAt, 1);
        Place(host, "Green", Sprite.Create(Solid(Green), new(0.5f), 2f / Square), GreenAt, 0);
        Place(host, "Yellow", Sprite.Create(Solid(Yellow), new(0.5f), 2f / Square), YellowAt, 0);

        Texture white = Solid(White);
        Place(host, "Tinted", Sprite.Create(white, new(0.5f), 2f / Square), TintAt, 0).Color = Tint;
        Place(host, "AlphaBase", Sprite.Create(white, new(0.5f), 2f / Square), AlphaAt, 0);
        Place(host, "AlphaTop", Sprite.Create(white, new(0.5f), 1f), AlphaAt, 1).Color = HalfBlue;
        Place(host, "Glass", Sprite.Create(Solid(Glass), new(0.5f), 2f), GlassAt, 2);
        var glassPicture = new Texture(2, 2, () => Enumerable.Repeat(Glass, 4).ToArray(), FilterMode.Point, "glass picture");
        Place(host, "GlassPicture", Sprite.Create(glassPicture, new(0.5f), 2f), GlassPictureAt, 2);

        Sprite flag = Sprite.Create(FlagTexture(), FlagPivot, FlagPpu, "flag");
        Place(host, "Flag", flag, FlagAt, 0);
        Place(host, "FlagFlipped", flag, FlagFlippedAt, 0).FlipX = true;
        Place(host, "FlagNegative", flag, FlagNegativeAt, 0).Node.LocalScale = new Vector2(-1f, 1f);
        SpriteRenderer both = Place(host, "FlagDouble", flag, FlagDoubleAt, 0);
        both.FlipX = true;
        both.Node.LocalScale = new Vector2(-1f, 1f);
        Place(host, "FlagRotated", flag, FlagRotatedAt, 0).Node.LocalRotation = FlagRotation;

        Place(host, "PointChecker", Sprite.Create(Checker(FilterMode.Point), new(0.5f), 2f / CheckerSize), PointCheckerAt, 0);
        Place(host, "BilinearChecker", Sprite.Create(Checker(FilterMode.Bilinear), new(0.5f), 2f / CheckerSize), BilinearCheckerAt, 0);
        Place(host, "PivotLow", Sprite.Create(Solid(Magenta), Vector2.Zero, 2f), PivotPoint, 0);
        Place(host, "PivotHigh", Sprite.Create(Solid(Cyan), Vector2.One, 2f), PivotPoint, 0);

        var barTexture = new Texture(BarColumns, BarRows, FilterMode.Point, "bar");
        Place(host, "Bar", new Sprite(barTexture, new RectI(0, 0, BarColumns, BarRows), new(0f, 0.5f), BarPpu), BarAt, 0)
            .Node.AddComponent<BarFill>().texture = barTexture;

        SpriteRenderer spinner = Place(host, "Spinner", Sprite.Create(Disc(), new(0.5f), 12f), SpinnerAt, 0);
        spinner.Node.AddComponent<Spin>();
        Place(host, "Walker", Sprite.Create(Walker(), new(0.5f), 16f), WalkerStart, 3).Node.AddComponent<Walk>();
    }

    private static SpriteRenderer Place(Host host, string name, Sprite sprite, Vector2 at, int order)
    {
        Node node = host.CreateNode(name);
        node.LocalPosition = at;
        SpriteRenderer r = node.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static Color32 Rgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    private static Texture Solid(Color32 c)
    {
        var t = new Texture(2, 2, FilterMode.Point);
        Array.Fill(t.Pixels, c);
        return t;
    }

    private static Texture FlagTexture()
    {
        var t = new Texture(FlagWidth, FlagHeight, FilterMode.Point, "flag");
        for (int y = 0; y < FlagHeight; y++)
            for (int x = 0; x < FlagWidth; x++)
                t.SetPixel(x, y, x < 2 ? Navy : y == FlagHeight - 1 ? Gold : Orange);
        return t;
    }

    private static Texture Checker(FilterMode filter)
    {
        var t = new Texture(2, 2, filter, "checker");
        t.SetPixel(0, 0, Black);
        t.SetPixel(1, 1, Black);
        t.SetPixel(1, 0, White);
        t.SetPixel(0, 1, White);
        return t;
    }

    private static Texture Disc()
    {
        const int n = 32;
        var t = new Texture(n, n, FilterMode.Bilinear, "disc");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                if (r > 1f) continue;
                bool blade = ((int)((MathF.Atan2(dy, dx) + MathF.PI) / (MathF.PI / 3f)) & 1) == 0;
                Color c = blade ? new Color(1f, 0.55f + 0.4f * r, 0.2f) : new Color(0.3f, 0.7f, 1f - 0.3f * r);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    private static Texture Walker()
    {
        var t = new Texture(16, 16, FilterMode.Point, "walker");
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                Color32 c = Color32.Clear;
                if (y < 3 && (x is >= 4 and <= 6 || x is >= 9 and <= 11)) c = Navy;         // feet
                else if (y >= 3 && y < 10 && x >= 4 && x <= 11) c = Green;                    // body
                else if (y >= 10 && y < 15 && x >= 5 && x <= 12) c = Rgb(0xF1C27D);           // head, to the right
                if (y == 12 && x == 11) c = Black;                                           // the eye faces right
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>Fills one more column every few frames and re-applies the texture.</summary>
    private sealed class BarFill : Behaviour
    {
        public Texture? texture;
        private int shown = -1;

        protected override void Start() => Paint();

        protected override void Update() => Paint();

        private void Paint()
        {
            if (texture == null) return;
            int filled = BarFilled(Host.Time.FrameCount);
            if (filled == shown) return;
            shown = filled;
            for (int y = 0; y < BarRows; y++)
                for (int x = 0; x < BarColumns; x++)
                    texture.SetPixel(x, y, x < filled ? BarFull : BarEmpty);
            texture.Apply();
        }
    }

    private sealed class Spin : Behaviour
    {
        protected override void Update() => Node.LocalRotation = (Node.LocalRotation + 90f * Host.Time.DeltaTime) % 360f;
    }

    /// <summary>Walks to and fro, facing where it goes.</summary>
    private sealed class Walk : Behaviour
    {
        private const float Speed = 2f; // units/s
        private float direction = 1f;
        private SpriteRenderer? look;

        protected override void Start() => look = Node.GetComponent<SpriteRenderer>();

        protected override void Update()
        {
            Vector2 p = Node.LocalPosition;
            p.X += direction * Speed * Host.Time.DeltaTime;
            if (p.X > WalkerEndX) { p.X = WalkerEndX; direction = -1f; }
            else if (p.X < WalkerStart.X) { p.X = WalkerStart.X; direction = 1f; }
            Node.LocalPosition = p;
            if (look != null) look.FlipX = direction < 0f;
        }
    }
}
