using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;

namespace Varomil.Game.Sprites;

/// <summary>
/// The sprite catalogue. Every field is filled once by the constructor: generated sprites are drawn
/// pixel by pixel from the designs (point filtering, 16 pixels per unit); pictured sprites come from the
/// resources and stay null when their picture is absent. Each game has its own catalogue (see
/// <see cref="GameContext"/>); its users share the sprites by reference.
/// </summary>
/// <remarks>
/// Declared in the game's root namespace: a type named like its own namespace could not be written as
/// plain <c>Art.Player</c> from the rest of the game.
/// </remarks>
public sealed partial class Art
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

    private readonly ResourceLoader? loader;

    // ---- the catalogue, in declared order --------------------------------------------------------

    public Sprite Player { get; private set; } = null!;
    public Sprite PlayerBig { get; private set; } = null!;
    public Sprite Enemy { get; private set; } = null!;
    public Sprite Grass { get; private set; } = null!;
    public Sprite Dirt { get; private set; } = null!;
    public Sprite Stone { get; private set; } = null!;
    public Sprite Crate { get; private set; } = null!;
    public Sprite Bonus { get; private set; } = null!;
    public Sprite Used { get; private set; } = null!;
    public Sprite Coin { get; private set; } = null!;
    public Sprite Portal { get; private set; } = null!;
    public Sprite Cloud { get; private set; } = null!;
    public Sprite Hill { get; private set; } = null!;
    public Sprite Debris { get; private set; } = null!;
    public Sprite Fruit { get; private set; } = null!;
    public Sprite Star { get; private set; } = null!;
    public Sprite Palm { get; private set; } = null!;
    public Sprite House { get; private set; } = null!;
    public Sprite Sun { get; private set; } = null!;
    public Sprite Flag { get; private set; } = null!;
    public Sprite Pole { get; private set; } = null!;
    public Sprite Pit { get; private set; } = null!;
    public Sprite? HeroIdle { get; private set; }
    public Sprite? HeroJump { get; private set; }
    public Sprite[] HeroRun { get; private set; } = [];
    public Sprite? MonFire { get; private set; }
    public Sprite? MonGolem { get; private set; }
    public Sprite? MonLeaf { get; private set; }
    public Sprite? TreeGreen { get; private set; }
    public Sprite? TreeAutumn { get; private set; }
    public Sprite? TreePine { get; private set; }
    public Sprite? TreeDead { get; private set; }
    public Sprite? Stump { get; private set; }
    public Sprite? Rock { get; private set; }
    public Sprite? Bush { get; private set; }
    public Sprite? GrassTuft { get; private set; }
    public Sprite? Fern { get; private set; }
    public Sprite? Log { get; private set; }
    public Sprite Flame { get; private set; } = null!;
    public Sprite Water { get; private set; } = null!;
    public Sprite JumpMark { get; private set; } = null!;
    public Sprite? MonTrash { get; private set; }
    public Sprite? PalmCity { get; private set; }
    public Sprite? Litter { get; private set; }
    public Sprite? Lamp { get; private set; }
    public Sprite? Bin { get; private set; }
    public Sprite? BgAlgerA { get; private set; }
    public Sprite? BgAlgerB { get; private set; }
    public Sprite Pave { get; private set; } = null!;
    public Sprite PaveBase { get; private set; } = null!;
    public Sprite? MonSmuggler { get; private set; }
    public Sprite? MonMasked { get; private set; }
    public Sprite? Drone { get; private set; }
    public Sprite? Blaster { get; private set; }
    public Sprite? Sapling { get; private set; }
    public Sprite? DesertPine { get; private set; }
    public Sprite? DesertPalm { get; private set; }
    public Sprite? PlantHoleSpr { get; private set; }
    public Sprite? BorderMarker { get; private set; }
    public Sprite? Sack { get; private set; }
    public Sprite? BgDesertA { get; private set; }
    public Sprite? BgDesertB { get; private set; }
    public Sprite Sand { get; private set; } = null!;
    public Sprite SandBase { get; private set; } = null!;
    public Sprite Bolt { get; private set; } = null!;
    public Sprite ScanBeam { get; private set; } = null!;
    public Sprite AlertMark { get; private set; } = null!;
    public Sprite Heart { get; private set; } = null!;
    public Sprite IconQuestion { get; private set; } = null!;
    public Sprite IconStar { get; private set; } = null!;
    public Sprite IconCity { get; private set; } = null!;
    public Sprite IconLandscape { get; private set; } = null!;

    /// <summary>True when the hero pictures are present (<see cref="HeroIdle"/> holds a picture).</summary>
    public bool HasHero => HeroIdle != null;

    /// <summary>Fills the catalogue from the given resources (null: generated sprites only).</summary>
    public Art(ResourceLoader? loader)
    {
        this.loader = loader;

        LoadHero();
        LoadForest();
        LoadAlger();
        LoadDesert();
        LoadHeart();
        LoadStandIns();
        LoadIcons();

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
