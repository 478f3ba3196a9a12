using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;

namespace Varomil.Game.Sprites;

// Picture loaders. Each returns null when its picture is absent; a missing picture is the normal case.
// The scenery the stages place then gets a drawn stand-in (see Art.Designs.Fallbacks).
public sealed partial class Art
{
    /// <summary>
    /// "Forest/" + name scaled to heightUnits world units tall, pivot (0.5, pivotY); null when the picture
    /// is absent or the height is not a positive number.
    /// </summary>
    public Sprite? ForestSprite(string name, float heightUnits, float pivotY) =>
        ScaledPicture("Forest/" + name, heightUnits, pivotY);

    private void LoadHero()
    {
        HeroIdle = HeroSprite("idle");
        HeroJump = HeroSprite("jump");

        Sprite? run1 = HeroSprite("run1"), run2 = HeroSprite("run2"), run3 = HeroSprite("run3");
        // Only a whole cycle animates; a partial set would stutter, so it counts as none.
        HeroRun = run1 != null && run2 != null && run3 != null ? [run1, run2, run3, run2] : [];

        HeroJump ??= HeroIdle;
        if (HeroRun.Length == 0 && HeroIdle != null) HeroRun = [HeroIdle];
    }

    private void LoadForest()
    {
        MonFire = ForestSprite("mon_fire", 1.25f, 0.03f);
        MonGolem = ForestSprite("mon_golem", 2.1f, 0.03f);
        MonLeaf = ForestSprite("mon_leaf", 1.7f, 0.06f);
        TreeGreen = Scenery("Forest/tree_green", 3.6f, 0f, 0.69f, (w, h) => Designs.Tree(w, h, 0x4DB35A, 0x2F8A3E, 0x7A4E2A), nameof(TreeGreen));
        TreeAutumn = Scenery("Forest/tree_autumn", 3.4f, 0f, 0.71f, (w, h) => Designs.Tree(w, h, 0xF0A030, 0xC8642A, 0x7A4E2A), nameof(TreeAutumn));
        TreePine = Scenery("Forest/tree_pine", 3.8f, 0f, 0.57f, Designs.Pine, nameof(TreePine));
        TreeDead = Scenery("Forest/tree_dead", 3.3f, 0f, 0.66f, Designs.DeadTree, nameof(TreeDead));
        Stump = Scenery("Forest/stump", 1.0f, 0f, 1.25f, Designs.Stump, nameof(Stump));
        Rock = Scenery("Forest/rock", 1.1f, 0f, 1.29f, Designs.Rock, nameof(Rock));
        Bush = Scenery("Forest/bush", 0.8f, 0f, 1.56f, Designs.Bush, nameof(Bush));
        GrassTuft = Scenery("Forest/grass", 0.5f, 0f, 1.83f, Designs.GrassTuft, nameof(GrassTuft));
        Fern = Scenery("Forest/fern", 0.8f, 0f, 1.46f, Designs.Fern, nameof(Fern));
        Log = Scenery("Forest/log", 1.0f, 0f, 2.08f, Designs.Log, nameof(Log));

        Flame = Make(16, 24, Designs.Flame, 0f, nameof(Flame));
        Water = Make(12, 12, Designs.Water, 0.5f, nameof(Water));
    }

    private void LoadAlger()
    {
        MonTrash = AlgerSprite("mon_trash", 1.5f, 0.03f);
        PalmCity = Scenery("Alger/palm_city", 4.2f, 0f, 0.63f, Designs.PalmAt, nameof(PalmCity));
        Litter = Scenery("Alger/litter", 0.45f, 0.1f, 1.66f, Designs.Litter, nameof(Litter));
        Lamp = Scenery("Alger/lamp", 3.4f, 0f, 0.49f, Designs.Lamp, nameof(Lamp));
        Bin = Scenery("Alger/bin", 1.1f, 0f, 0.85f, Designs.Bin, nameof(Bin));
        BgAlgerA = AlgerPanel("bg_a");
        BgAlgerB = AlgerPanel("bg_b");

        Pave = Make(16, 16, Designs.Pave, 0.5f, nameof(Pave));
        PaveBase = Make(16, 16, Designs.PaveBase, 0.5f, nameof(PaveBase));
    }

    private void LoadDesert()
    {
        MonSmuggler = DesertSprite("mon_smuggler", 1.55f, 0.03f);
        MonMasked = DesertSprite("mon_masked", 1.55f, 0.03f);
        Drone = Scenery("Desert/drone", 0.62f, 0.5f, 1.8f, Designs.Drone, nameof(Drone));
        Blaster = DesertSprite("blaster", 0.36f, 0.5f);
        Sapling = Scenery("Desert/sapling", 0.9f, 0f, 0.78f, Designs.Sapling, nameof(Sapling));
        DesertPine = Scenery("Desert/pine", 3.4f, 0f, 0.67f, Designs.Pine, nameof(DesertPine));
        DesertPalm = Scenery("Desert/palm", 4.2f, 0f, 0.76f, Designs.PalmAt, nameof(DesertPalm));
        PlantHoleSpr = Scenery("Desert/hole", 0.42f, 0.2f, 2.37f, Designs.Hole, nameof(PlantHoleSpr));
        BorderMarker = Scenery("Desert/marker", 1.3f, 0f, 0.46f, Designs.Marker, nameof(BorderMarker));
        Sack = Scenery("Desert/sack", 0.8f, 0.5f, 0.92f, Designs.Sack, nameof(Sack));
        BgDesertA = DesertPanel("bg_a");
        BgDesertB = DesertPanel("bg_b");

        Sand = Make(16, 16, Designs.Sand, 0.5f, nameof(Sand));
        SandBase = Make(16, 16, Designs.SandBase, 0.5f, nameof(SandBase));
        Bolt = Make(20, 8, Designs.Bolt, 0.5f, nameof(Bolt));
        ScanBeam = Make(32, 48, Designs.ScanBeam, 1f, nameof(ScanBeam));
        AlertMark = Make(10, 14, Designs.AlertMark, 0.5f, nameof(AlertMark));
    }

    private void LoadHeart() => Heart = Make(15, 13, Designs.Heart, 0.5f, nameof(Heart));

    /// <summary>"Hero/" + name at 120 pixels per unit, the pivot on the feet 87 pixels above the bottom edge.</summary>
    private Sprite? HeroSprite(string name)
    {
        string path = "Hero/" + name;
        Texture? t = Picture(path);
        return t == null ? null : Sprite.Create(t, new Vector2(0.5f, HeroFootPixels / t.Height), HeroPPU, path);
    }

    private Sprite? AlgerSprite(string name, float heightUnits, float pivotY) =>
        ScaledPicture("Alger/" + name, heightUnits, pivotY);

    private Sprite? AlgerPanel(string name) => Panel("Alger/" + name);

    private Sprite? DesertSprite(string name, float heightUnits, float pivotY) =>
        ScaledPicture("Desert/" + name, heightUnits, pivotY);

    private Sprite? DesertPanel(string name) => Panel("Desert/" + name);

    /// <summary>A picture exactly heightUnits world units tall; its width follows its aspect ratio.</summary>
    private Sprite? ScaledPicture(string path, float heightUnits, float pivotY)
    {
        if (!(heightUnits > 0f) || float.IsPositiveInfinity(heightUnits)) return null; // no size to scale to
        Texture? t = Picture(path);
        return t == null ? null : Sprite.Create(t, new Vector2(0.5f, pivotY), t.Height / heightUnits, path);
    }

    /// <summary>A background panel exactly 20 world units wide, anchored at its bottom centre.</summary>
    private Sprite? Panel(string path)
    {
        Texture? t = Picture(path);
        return t == null ? null : Sprite.Create(t, new Vector2(0.5f, 0f), t.Width / AlgerPanelW, path);
    }

    private Texture? Picture(string path)
    {
        Texture? t = loader?.LoadTexture(path);
        if (t != null) t.Filter = FilterMode.Bilinear;
        return t;
    }
}
