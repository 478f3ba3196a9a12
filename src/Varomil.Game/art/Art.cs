using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;

namespace Varomil.Game;

/// <summary>
/// The sprite catalogue. Every field is filled once by <see cref="Init()"/>: generated sprites are drawn
/// pixel by pixel from the designs (point filtering, 16 pixels per unit); pictured sprites come from the
/// resources and stay null when their picture is absent. Users share the sprites by reference.
/// </summary>
/// <remarks>
/// Declared in the game's root namespace: a type named like its own namespace could not be written as
/// plain <c>Art.Player</c> from the rest of the game.
/// </remarks>
public static partial class Art
{
    /// <summary>A pure pixel function: (x, y) from the bottom-left pixel to a colour.</summary>
    public delegate Color32 PixelFn(int x, int y);

    private const uint Green = 0x006233;
    private const uint Red = 0xD21034;
    private const uint White = 0xFFFFFF;
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>Pixels per world unit of the hero pictures.</summary>
    public const float HeroPPU = 120f;

    /// <summary>Height of the hero's feet above the bottom of a hero picture, in world units.</summary>
    public const float HeroFootY = 0.725f;

    /// <summary>Width in world units of every background panel picture.</summary>
    public const float AlgerPanelW = 20f;

    private const float GeneratedPPU = 16f;
    private const float HeroFootPixels = 87f; // HeroFootY × HeroPPU

    private static bool Ready;
    private static ResourceLoader? Loader;

    // ---- the catalogue, in declared order --------------------------------------------------------

    public static Sprite Player = null!;
    public static Sprite PlayerBig = null!;
    public static Sprite Enemy = null!;
    public static Sprite Grass = null!;
    public static Sprite Dirt = null!;
    public static Sprite Stone = null!;
    public static Sprite Crate = null!;
    public static Sprite Bonus = null!;
    public static Sprite Used = null!;
    public static Sprite Coin = null!;
    public static Sprite Portal = null!;
    public static Sprite Cloud = null!;
    public static Sprite Hill = null!;
    public static Sprite Debris = null!;
    public static Sprite Fruit = null!;
    public static Sprite Star = null!;
    public static Sprite Palm = null!;
    public static Sprite House = null!;
    public static Sprite Sun = null!;
    public static Sprite Flag = null!;
    public static Sprite Pole = null!;
    public static Sprite Pit = null!;
    public static Sprite? HeroIdle;
    public static Sprite? HeroJump;
    public static Sprite[] HeroRun = [];
    public static Sprite? MonFire;
    public static Sprite? MonGolem;
    public static Sprite? MonLeaf;
    public static Sprite? TreeGreen;
    public static Sprite? TreeAutumn;
    public static Sprite? TreePine;
    public static Sprite? TreeDead;
    public static Sprite? Stump;
    public static Sprite? Rock;
    public static Sprite? Bush;
    public static Sprite? GrassTuft;
    public static Sprite? Fern;
    public static Sprite? Log;
    public static Sprite Flame = null!;
    public static Sprite Water = null!;
    public static Sprite JumpMark = null!;
    public static Sprite? MonTrash;
    public static Sprite? PalmCity;
    public static Sprite? Litter;
    public static Sprite? Lamp;
    public static Sprite? Bin;
    public static Sprite? BgAlgerA;
    public static Sprite? BgAlgerB;
    public static Sprite Pave = null!;
    public static Sprite PaveBase = null!;
    public static Sprite? MonSmuggler;
    public static Sprite? MonMasked;
    public static Sprite? Drone;
    public static Sprite? Blaster;
    public static Sprite? Sapling;
    public static Sprite? DesertPine;
    public static Sprite? DesertPalm;
    public static Sprite? PlantHoleSpr;
    public static Sprite? BorderMarker;
    public static Sprite? Sack;
    public static Sprite? BgDesertA;
    public static Sprite? BgDesertB;
    public static Sprite Sand = null!;
    public static Sprite SandBase = null!;
    public static Sprite Bolt = null!;
    public static Sprite ScanBeam = null!;
    public static Sprite AlertMark = null!;
    public static Sprite Heart = null!;

    /// <summary>True when the hero pictures are present (<see cref="HeroIdle"/> holds a picture).</summary>
    public static bool HasHero => HeroIdle != null;

    /// <summary>True once the catalogue has been filled.</summary>
    public static bool IsReady => Ready;

    /// <summary>Fills the catalogue from the running host's resources; does nothing the second time.</summary>
    public static void Init() => Init(Host.Current?.Resources);

    /// <summary>Fills the catalogue from the given resources (null: generated sprites only); once.</summary>
    public static void Init(ResourceLoader? loader)
    {
        if (Ready) return;
        Ready = true;
        Loader = loader;

        LoadHero();
        LoadForest();
        LoadAlger();
        LoadDesert();
        LoadHeart();
        LoadStandIns();

        Player = MakeHero(Green, White, 0x111111, nameof(Player));
        PlayerBig = MakeHero(Red, 0xF7C948, 0xF7C948, nameof(PlayerBig));

        Enemy = Make(16, 16, Designs.Enemy, 0.5f, nameof(Enemy));
        var ground = new GroundColours(H(0x5DBB63), H(0x8B5A2B), H(0x6B4220));
        Grass = Make(16, 16, (x, y) => Designs.Grass(x, y, ground), 0.5f, nameof(Grass));
        Dirt = Make(16, 16, (x, y) => Designs.Dirt(x, y, ground), 0.5f, nameof(Dirt));
        Stone = Make(16, 16, Designs.Stone, 0.5f, nameof(Stone));
        Crate = Make(16, 16, Designs.Crate, 0.5f, nameof(Crate));
        Bonus = Make(16, 16, Designs.Bonus, 0.5f, nameof(Bonus));
        Used = Make(16, 16, Designs.Used, 0.5f, nameof(Used));
        Coin = Make(16, 16, Designs.Coin, 0.5f, nameof(Coin));
        Portal = Make(32, 48, Designs.Portal, 0.5f, nameof(Portal));
        Cloud = Make(32, 16, Designs.Cloud, 0.5f, nameof(Cloud));
        Hill = Make(64, 32, Designs.Hill, 0.5f, nameof(Hill));
        Debris = Make(4, 4, Designs.Debris, 0.5f, nameof(Debris));
        Fruit = Make(16, 16, Designs.Fruit, 0.5f, nameof(Fruit));
        Star = Make(16, 16, Designs.Star, 0.5f, nameof(Star));
        Palm = Make(32, 48, Designs.Palm, 0f, nameof(Palm));
        House = Make(48, 32, Designs.House, 0f, nameof(House));
        Sun = Make(32, 32, Designs.Sun, 0.5f, nameof(Sun));
        Flag = Make(24, 16, Designs.Flag, 0.5f, nameof(Flag));

        // The dinar picture, when there is one, takes the generated coin's place.
        Sprite? dinar = ForestSprite("dinar", 0.85f, 0.5f);
        if (dinar != null) Coin = dinar;

        JumpMark = Make(16, 16, Designs.JumpMark, 0.5f, nameof(JumpMark));
        Pole = Make(2, 64, Designs.Pole, 0f, nameof(Pole));
        Pit = Make(8, 8, Designs.Pit, 0.5f, nameof(Pit));
    }

    /// <summary>Empties the catalogue so that a new boot fills it again from its own resources.</summary>
    internal static void Reset()
    {
        Ready = false;
        Loader = null;
        Player = PlayerBig = Enemy = Grass = Dirt = Stone = Crate = Bonus = Used = Coin = null!;
        Portal = Cloud = Hill = Debris = Fruit = Star = Palm = House = Sun = Flag = Pole = Pit = null!;
        HeroIdle = HeroJump = null;
        Hero = null!;
        HeroRun = [];
        MonFire = MonGolem = MonLeaf = TreeGreen = TreeAutumn = TreePine = TreeDead = null;
        Stump = Rock = Bush = GrassTuft = Fern = Log = null;
        Flame = Water = JumpMark = null!;
        MonTrash = PalmCity = Litter = Lamp = Bin = BgAlgerA = BgAlgerB = null;
        Pave = PaveBase = null!;
        MonSmuggler = MonMasked = Drone = Blaster = Sapling = DesertPine = DesertPalm = null;
        PlantHoleSpr = BorderMarker = Sack = BgDesertA = BgDesertB = null;
        Sand = SandBase = Bolt = ScanBeam = AlertMark = Heart = null!;
    }

    // ---- the factory -----------------------------------------------------------------------------

    /// <summary>An opaque colour from a packed 0xRRGGBB value.</summary>
    internal static Color32 H(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    /// <summary>Draws a w×h sprite from a pixel function, bottom row first; pivot (0.5, pivotY).</summary>
    internal static Sprite Make(int w, int h, PixelFn f, float pivotY, string name = "")
    {
        var texture = new Texture(w, h, FilterMode.Point, name);
        Color32[] pixels = texture.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = f(x, y);
        texture.Apply();
        return Sprite.Create(texture, new Vector2(0.5f, pivotY), GeneratedPPU, name);
    }

    private static Sprite MakeHero(uint scarfA, uint scarfB, uint tassel, string name)
    {
        Color32 a = H(scarfA), b = H(scarfB), t = H(tassel);
        return Make(16, 16, (x, y) => Designs.Hero(x, y, a, b, t), 0.5f, name);
    }

    /// <summary>The two earth colours and the grass colour shared by the ground tiles.</summary>
    internal readonly record struct GroundColours(Color32 GrassC, Color32 Earth, Color32 EarthDark);
}
