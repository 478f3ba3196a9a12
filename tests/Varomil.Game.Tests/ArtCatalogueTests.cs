/*
 * Checks which sprites an art catalogue holds, and at what size, pivot, scale and texture filter,
 * for a given set of picture files. A test writes small pictures into a temporary folder, builds a
 * loader over it only after the last one is written, and passes that to Init, which replaces the
 * catalogue the assertions then read. The filter tells the two sources apart: Point marks a sprite
 * drawn in code, Bilinear one made from a picture. The tables name catalogue properties by string
 * and look them up by reflection, so renaming a property means renaming its entries here too.
 */
using System.Numerics;
using System.Reflection;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Resources;
using Varomil.Game.Sprites;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests;

public sealed class ArtCatalogueTests : ArtTestBase
{
    /// <summary>
    /// Absolute tolerance for scales and sizes that come out of a float division, such as 96 / 2.1,
    /// where exact equality could fail on rounding.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>
    /// Property name, width and height in pixels, pivot y. Pivot 0 puts the sprite's position on
    /// its bottom edge and 1 on its top edge, as for ScanBeam. The names also serve as the list of
    /// sprites that must exist without pictures, so a row added here changes the expected texture
    /// count there.
    /// </summary>
    public static TheoryData<string, int, int, float> GeneratedFields => new()
    {
        { "Player", 16, 16, 0.5f }, { "PlayerBig", 16, 16, 0.5f }, { "Enemy", 16, 16, 0.5f },
        { "Grass", 16, 16, 0.5f }, { "Dirt", 16, 16, 0.5f }, { "Stone", 16, 16, 0.5f },
        { "Crate", 16, 16, 0.5f }, { "Bonus", 16, 16, 0.5f }, { "Used", 16, 16, 0.5f },
        { "Coin", 16, 16, 0.5f }, { "Portal", 32, 48, 0.5f }, { "Cloud", 32, 16, 0.5f },
        { "Hill", 64, 32, 0.5f }, { "Debris", 4, 4, 0.5f }, { "Fruit", 16, 16, 0.5f },
        { "Star", 16, 16, 0.5f }, { "Palm", 32, 48, 0f }, { "House", 48, 32, 0f },
        { "Sun", 32, 32, 0.5f }, { "Flag", 24, 16, 0.5f }, { "Pole", 2, 64, 0f },
        { "Pit", 8, 8, 0.5f }, { "Flame", 16, 24, 0f }, { "Water", 12, 12, 0.5f },
        { "JumpMark", 16, 16, 0.5f }, { "Pave", 16, 16, 0.5f }, { "PaveBase", 16, 16, 0.5f },
        { "Sand", 16, 16, 0.5f }, { "SandBase", 16, 16, 0.5f }, { "Bolt", 20, 8, 0.5f },
        { "ScanBeam", 32, 48, 1f }, { "AlertMark", 10, 14, 0.5f }, { "Heart", 15, 13, 0.5f },
        { "IconQuestion", 24, 24, 0.5f }, { "IconStar", 16, 16, 0.5f }, { "IconCity", 40, 32, 0f }, { "IconLandscape", 32, 24, 0f },
    };

    /// <summary>Field, resource path, height in units (0: a panel 20 units wide), pivot y.</summary>
    public static TheoryData<string, string, float, float> PicturedFields => new()
    {
        { "MonFire", "Forest/mon_fire", 1.25f, 0.03f }, { "MonGolem", "Forest/mon_golem", 2.1f, 0.03f },
        { "MonLeaf", "Forest/mon_leaf", 1.7f, 0.06f }, { "TreeGreen", "Forest/tree_green", 3.6f, 0f },
        { "TreeAutumn", "Forest/tree_autumn", 3.4f, 0f }, { "TreePine", "Forest/tree_pine", 3.8f, 0f },
        { "TreeDead", "Forest/tree_dead", 3.3f, 0f }, { "Stump", "Forest/stump", 1.0f, 0f },
        { "Rock", "Forest/rock", 1.1f, 0f }, { "Bush", "Forest/bush", 0.8f, 0f },
        { "GrassTuft", "Forest/grass", 0.5f, 0f }, { "Fern", "Forest/fern", 0.8f, 0f },
        { "Log", "Forest/log", 1.0f, 0f },
        { "MonTrash", "Alger/mon_trash", 1.5f, 0.03f }, { "PalmCity", "Alger/palm_city", 4.2f, 0f },
        { "Litter", "Alger/litter", 0.45f, 0.1f }, { "Lamp", "Alger/lamp", 3.4f, 0f },
        { "Bin", "Alger/bin", 1.1f, 0f }, { "BgAlgerA", "Alger/bg_a", 0f, 0f }, { "BgAlgerB", "Alger/bg_b", 0f, 0f },
        { "MonSmuggler", "Desert/mon_smuggler", 1.55f, 0.03f }, { "MonMasked", "Desert/mon_masked", 1.55f, 0.03f },
        { "Drone", "Desert/drone", 0.62f, 0.5f }, { "Blaster", "Desert/blaster", 0.36f, 0.5f },
        { "Sapling", "Desert/sapling", 0.9f, 0f }, { "DesertPine", "Desert/pine", 3.4f, 0f },
        { "DesertPalm", "Desert/palm", 4.2f, 0f }, { "PlantHoleSpr", "Desert/hole", 0.42f, 0.2f },
        { "BorderMarker", "Desert/marker", 1.3f, 0f }, { "Sack", "Desert/sack", 0.8f, 0.5f },
        { "BgDesertA", "Desert/bg_a", 0f, 0f }, { "BgDesertB", "Desert/bg_b", 0f, 0f },
    };

    /// <summary>
    /// Looked up by name and expected to be null when there is no hero picture; HeroRun is an array
    /// and is checked separately, as empty instead of null.
    /// </summary>
    private static readonly string[] HeroFields = ["HeroIdle", "HeroJump"];

    /// <summary>
    /// At 16 pixels per unit a 16×16 tile covers one unit, and the 32×48 Portal is 2 by 3 units.
    /// </summary>
    [Theory]
    [MemberData(nameof(GeneratedFields))]
    public void GeneratedSpriteHasItsSizePivotAndPointFilter(string name, int w, int h, float pivotY)
    {
        InitWithoutPictures();
        Sprite s = Field(name);
        // The rectangle spans the whole texture, so a generated sprite has a texture to itself and
        // is not a cut-out from a sheet.
        Assert.Equal(new RectI(0, 0, w, h), s.Rect);
        Assert.Equal((w, h), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(new Vector2(0.5f, pivotY), s.Pivot);
        Assert.Equal(16f, s.PixelsPerUnit);
        Assert.Equal(FilterMode.Point, s.Texture.Filter);
    }

    /// <summary>The pictured scenery and monsters the stages place, which are drawn when their picture is missing.</summary>
    private static readonly string[] DrawnScenery =
    [
        "MonFire", "MonGolem", "MonLeaf", "MonTrash", "MonSmuggler", "MonMasked",
        "TreeGreen", "TreeAutumn", "TreePine", "TreeDead", "Stump", "Rock", "Bush", "GrassTuft", "Fern", "Log", "PalmCity", "Litter",
        "Lamp", "Bin", "Drone", "Sapling", "DesertPine", "DesertPalm", "PlantHoleSpr", "BorderMarker", "Sack",
    ];

    /// <summary>
    /// Walks the catalogue's properties instead of the tables, so a new Sprite property that is in
    /// neither list lands in the last branch and fails unless it is null. With the present lists
    /// that branch covers HeroIdle, HeroJump, Blaster and the four Bg panels.
    /// </summary>
    [Fact]
    public void WithoutPicturesEveryGeneratedFieldIsFilledAndEveryPicturedOneEmpty()
    {
        InitWithoutPictures();

        var generated = new HashSet<string>();
        foreach (object[] row in GeneratedFields) generated.Add((string)row[0]);
        // Gathers the textures seen so far across both filled groups; Add returns false for one
        // already in the set, which is how sharing is detected.
        var textures = new HashSet<Texture>();
        foreach (PropertyInfo f in typeof(Art).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Passes over HeroRun, a Sprite array, and Hero, which holds the drawn frames; both
            // are checked after the loop.
            if (f.PropertyType != typeof(Sprite)) continue;
            var s = (Sprite?)f.GetValue(Art);
            if (generated.Contains(f.Name))
            {
                Assert.True(s != null, $"{f.Name} should be generated");
                Assert.True(textures.Add(s!.Texture), $"{f.Name} shares a texture");
            }
            else if (DrawnScenery.Contains(f.Name))
            {
                Assert.True(s != null && s.Texture.Filter == FilterMode.Point, $"{f.Name} should be drawn without its picture");
                Assert.True(textures.Add(s!.Texture), $"{f.Name} shares a texture");
            }
            else
            {
                Assert.True(s == null, $"{f.Name} should stay empty without its picture");
            }
        }
        // Catches what the loop cannot: a listed name that matches no property is never visited,
        // and a name listed twice is counted twice, so either makes the totals differ. Now it is
        // 37 generated plus 27 drawn, 64 textures.
        Assert.Equal(GeneratedFields.Count() + DrawnScenery.Length, textures.Count);
        Assert.False(Art.HasHero);
        Assert.Empty(Art.HeroRun);
        foreach (string name in HeroFields) Assert.Null(typeof(Art).GetProperty(name)!.GetValue(Art));
        // The hero is drawn in its stead, each frame the pictures' size with its feet where theirs are.
        Sprite[] frames = [Art.Hero.Idle, Art.Hero.Jump, .. Art.Hero.Run];
        Assert.Equal(4, Art.Hero.Run.Length);
        foreach (Sprite f in frames)
        {
            Assert.Equal(new Vector2(150f, 180f) / Art.HeroPPU, f.Size);
            // Pivot y is a fraction of the height, so multiplying by the height in units gives the
            // distance from the bottom edge up to the feet.
            Assert.Equal(Art.HeroFootY, f.Pivot.Y * f.Size.Y, 1e-5f);
            Assert.Equal(FilterMode.Point, f.Texture.Filter);
        }
    }

    [Fact]
    public void FieldsAreDeclaredInCatalogueOrder()
    {
        // Reordering, adding or removing a Sprite or Sprite[] property in the catalogue must be
        // matched here, since the whole sequence is compared.
        string[] expected =
        [
            "Player", "PlayerBig", "Enemy", "Grass", "Dirt", "Stone", "Crate", "Bonus", "Used", "Coin", "Portal",
            "Cloud", "Hill", "Debris", "Fruit", "Star", "Palm", "House", "Sun", "Flag", "Pole", "Pit",
            "HeroIdle", "HeroJump", "HeroRun", "MonFire", "MonGolem", "MonLeaf", "TreeGreen", "TreeAutumn",
            "TreePine", "TreeDead", "Stump", "Rock", "Bush", "GrassTuft", "Fern", "Log", "Flame", "Water",
            "JumpMark", "MonTrash", "PalmCity", "Litter", "Lamp", "Bin", "BgAlgerA", "BgAlgerB", "Pave",
            "PaveBase", "MonSmuggler", "MonMasked", "Drone", "Blaster", "Sapling", "DesertPine", "DesertPalm",
            "PlantHoleSpr", "BorderMarker", "Sack", "BgDesertA", "BgDesertB", "Sand", "SandBase", "Bolt",
            "ScanBeam", "AlertMark", "Heart", "IconQuestion", "IconStar", "IconCity", "IconLandscape",
        ];
        // Reflection does not promise any order, so the properties are sorted by metadata token,
        // which follows their order of declaration. Nullable Sprite properties match too, because
        // the annotation does not exist in the runtime type.
        PropertyInfo[] fields = typeof(Art).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.PropertyType == typeof(Sprite) || f.PropertyType == typeof(Sprite[]))
            .OrderBy(f => f.MetadataToken).ToArray();
        Assert.Equal(expected, fields.Select(f => f.Name));
    }

    /// <summary>
    /// Each row is tried with only its own picture present, so a wrong resource path shows up as an
    /// empty property or as a drawn sprite with the Point filter.
    /// </summary>
    [Theory]
    [MemberData(nameof(PicturedFields))]
    public void PictureIsScaledToItsHeightOrPanelWidth(string name, string path, float heightUnits, float pivotY)
    {
        // Twice as high as wide, so that a scale taken from the wrong side gives a visibly
        // different size.
        using var folder = new PictureFolder().Add(path, 48, 96);
        Init(folder.Loader());

        Sprite s = Field(name);
        Assert.Equal(new RectI(0, 0, 48, 96), s.Rect);
        Assert.Equal(FilterMode.Bilinear, s.Texture.Filter);
        Assert.Equal(new Vector2(0.5f, pivotY), s.Pivot);
        if (heightUnits > 0f)
        {
            // The scale is pixel height over wanted height: for MonFire 96 / 1.25 = 76.8 pixels
            // per unit, which makes the 48 pixel width 0.625 units.
            Assert.Equal(96f / heightUnits, s.PixelsPerUnit, Eps);
            Assert.Equal(heightUnits, s.Size.Y, Eps);
            Assert.Equal(heightUnits / 2f, s.Size.X, Eps); // the width follows the aspect ratio
        }
        else
        {
            // A panel is scaled by its width instead: 48 / 20 = 2.4 pixels per unit, so its 96
            // pixels of height become 40 units.
            Assert.Equal(20f, s.Size.X, Eps);
            Assert.Equal(40f, s.Size.Y, Eps);
        }
    }

    /// <summary>
    /// Uses literal results, 420 / 2.1 = 200, where the table-driven test computes its expected
    /// scale by the same division as the one it checks.
    /// </summary>
    [Fact]
    public void GolemOf420PixelsIs200PixelsPerUnitAnd21UnitsTall()
    {
        using var folder = new PictureFolder().Add("Forest/mon_golem", 300, 420);
        Init(folder.Loader());

        Sprite golem = Art.MonGolem!;
        Assert.Equal(200f, golem.PixelsPerUnit, Eps);
        Assert.Equal(2.1f, golem.Size.Y, Eps);
        Assert.Equal(new Vector2(0.5f, 0.03f), golem.Pivot);
    }

    [Fact]
    public void Panel2048PixelsWideIsExactly20UnitsAnchoredAtBottomCentre()
    {
        // 2048 / 20 = 102.4 pixels per unit. The height of 4 pixels plays no part in the scale and
        // keeps the files small.
        using var folder = new PictureFolder().Add("Alger/bg_a", 2048, 4).Add("Desert/bg_b", 2048, 4);
        Init(folder.Loader());

        foreach (Sprite panel in new[] { Art.BgAlgerA!, Art.BgDesertB! })
        {
            Assert.Equal(102.4f, panel.PixelsPerUnit, Eps);
            Assert.Equal(20f, panel.Size.X, Eps);
            Assert.Equal(new Vector2(0.5f, 0f), panel.Pivot);
        }
        // The other panel of each pair has no picture, and it stays empty instead of borrowing its
        // neighbour's.
        Assert.Null(Art.BgAlgerB);
        Assert.Null(Art.BgDesertA);
    }

    /// <summary>
    /// Idle is the one picture a hero needs: Jump and the run cycle fall back to the same Sprite
    /// object, not to a second copy.
    /// </summary>
    [Fact]
    public void OnlyIdleServesAsJumpAndAsTheOneRunFrame()
    {
        using var folder = new PictureFolder().Add("Hero/idle", 100, 150);
        Init(folder.Loader());

        Assert.True(Art.HasHero);
        Assert.NotNull(Art.HeroIdle);
        Assert.Same(Art.HeroIdle, Art.HeroJump);
        Assert.Single(Art.HeroRun);
        Assert.Same(Art.HeroIdle, Art.HeroRun[0]);
    }

    [Fact]
    public void ThreeRunFramesMakeTheFourFrameCycle()
    {
        using var folder = new PictureFolder()
            .Add("Hero/idle", 100, 150).Add("Hero/jump", 100, 150)
            .Add("Hero/run1", 100, 150).Add("Hero/run2", 100, 150).Add("Hero/run3", 100, 150);
        Init(folder.Loader());

        Assert.NotSame(Art.HeroIdle, Art.HeroJump);
        // A sprite made from a picture carries its resource path as its name, which makes the
        // order visible: 1, 2, 3 and back through 2, so the loop returns to 1 without a jump.
        Assert.Equal(["Hero/run1", "Hero/run2", "Hero/run3", "Hero/run2"], Art.HeroRun.Select(s => s.Name));
        // The fourth entry is the second frame's own object, not another load of the same picture.
        Assert.Same(Art.HeroRun[1], Art.HeroRun[3]);
    }

    /// <summary>
    /// The run cycle needs all of its three pictures. With one missing, the two present are ignored
    /// and the result depends on idle alone: a single idle frame, or no frames.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoRunFramesWithoutTheThirdAreNoCycle(bool withIdle)
    {
        using var folder = new PictureFolder().Add("Hero/run1", 100, 150).Add("Hero/run2", 100, 150);
        // Add changes the folder itself and returns it only for chaining, so the result can be
        // dropped; it has to come before the loader is made.
        if (withIdle) folder.Add("Hero/idle", 100, 150);
        Init(folder.Loader());

        Assert.Equal(withIdle, Art.HasHero);
        if (withIdle) Assert.Same(Art.HeroIdle, Assert.Single(Art.HeroRun));
        else Assert.Empty(Art.HeroRun);
    }

    /// <summary>
    /// HasHero follows the idle picture alone. The jump picture is still loaded, yet it neither
    /// turns the pictured hero on nor supplies a run frame.
    /// </summary>
    [Fact]
    public void JumpWithoutIdleLeavesTheGeneratedHeroInUse()
    {
        using var folder = new PictureFolder().Add("Hero/jump", 100, 150);
        Init(folder.Loader());

        Assert.False(Art.HasHero);
        Assert.NotNull(Art.HeroJump);
        Assert.Empty(Art.HeroRun);
        Assert.NotNull(Art.Player);
    }

    /// <summary>
    /// Pivot y is 87 / height: 87 / 200 = 0.435, 87 / 87 = 1 with the pivot on the top edge, and 87
    /// / 348 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(200, 0.435f)]
    [InlineData(87, 1f)]
    [InlineData(348, 0.25f)]
    public void HeroPictureHas120PixelsPerUnitAndItsFeet87PixelsUp(int height, float pivotY)
    {
        using var folder = new PictureFolder().Add("Hero/idle", 120, height);
        Init(folder.Loader());

        Sprite idle = Art.HeroIdle!;
        Assert.Equal(120f, idle.PixelsPerUnit);
        Assert.Equal(pivotY, idle.Pivot.Y, 1e-6f);
        Assert.Equal(0.5f, idle.Pivot.X);
        // The feet stay at one height in units whatever the picture's height: 0.435 × 200 / 120 =
        // 0.725, and likewise 1 × 87 / 120.
        Assert.Equal(Art.HeroFootY, idle.Pivot.Y * idle.Size.Y, 1e-5f);
        Assert.Equal(FilterMode.Bilinear, idle.Texture.Filter);
    }

    /// <summary>
    /// Coin is drawn in code by default, but a Forest/dinar picture takes precedence and brings its
    /// own scale: 68 pixels over 0.85 units is 80 pixels per unit.
    /// </summary>
    [Fact]
    public void DinarPictureReplacesTheGeneratedCoin()
    {
        using var folder = new PictureFolder().Add("Forest/dinar", 64, 68);
        Init(folder.Loader());

        Sprite coin = Art.Coin;
        Assert.Equal("Forest/dinar", coin.Name);
        Assert.Equal(FilterMode.Bilinear, coin.Texture.Filter);
        Assert.Equal(0.85f, coin.Size.Y, Eps);
        Assert.Equal(new Vector2(0.5f, 0.5f), coin.Pivot);
        Assert.Equal(new RectI(0, 0, 64, 68), coin.Rect);
    }

    [Fact]
    public void CorruptPictureCountsAsAbsent()
    {
        using var folder = new PictureFolder().AddCorrupt("Forest/dinar").AddCorrupt("Hero/idle").AddCorrupt("Forest/rock");
        Init(folder.Loader());

        Assert.Equal(FilterMode.Point, Art.Coin.Texture.Filter);
        Assert.Equal(new RectI(0, 0, 16, 16), Art.Coin.Rect);
        Assert.False(Art.HasHero);
        Assert.Equal(FilterMode.Point, Art.Rock!.Texture.Filter); // the drawn rock
    }

    [Fact]
    public void FullyTransparentPictureCountsAsAbsent()
    {
        // A hero or monster picture that shows nothing would leave an invisible hero or monster: its stand-in is drawn.
        using var folder = new PictureFolder()
            .AddTransparent("Hero/idle", 150, 180).AddTransparent("Forest/mon_fire", 130, 150).Add("Forest/mon_golem", 40, 48);
        Init(folder.Loader());

        Assert.False(Art.HasHero);
        Assert.Equal(FilterMode.Point, Art.Hero.Idle.Texture.Filter);
        Assert.Equal(FilterMode.Point, Art.MonFire!.Texture.Filter);
        Assert.Equal(1.25f, Art.MonFire.Size.Y, Eps);
        Assert.Equal("Forest/mon_golem", Art.MonGolem!.Name); // a picture that shows something is kept

        // A transparent jump or run frame is replaced by the idle picture.
        using var frames = new PictureFolder().Add("Hero/idle", 150, 180).AddTransparent("Hero/jump", 150, 180)
            .Add("Hero/run1", 150, 180).AddTransparent("Hero/run2", 150, 180).Add("Hero/run3", 150, 180);
        // Replaces the catalogue checked above with one filled from the second folder.
        Init(frames.Loader());
        Assert.True(Art.HasHero);
        Assert.Same(Art.HeroIdle, Art.HeroJump);
        // One blank run frame drops the whole cycle, including the visible run1 and run3, and
        // leaves idle as the only frame.
        Assert.Same(Art.HeroIdle, Assert.Single(Art.HeroRun));
    }

    [Fact]
    public void LookingAtTheHeroAndMonsterPicturesKeepsNoneOfTheirPixels()
    {
        // Whether they show anything is checked at start-up; their pixels are made again when each is drawn.
        Init(new ResourceLoader(GameTestHost.ShippedResources));

        Sprite?[] looked = [Art.HeroIdle, Art.HeroJump, .. Art.HeroRun, Art.MonFire, Art.MonGolem, Art.MonLeaf, Art.MonTrash, Art.MonSmuggler, Art.MonMasked];
        foreach (Sprite? s in looked)
        {
            Assert.NotNull(s);
            Assert.Equal(FilterMode.Bilinear, s.Texture.Filter); // the picture, not its stand-in
            // Has to come before Pixels is read below, since that read brings the pixels back.
            Assert.False(s.Texture.HasPixels, $"{s.Name} keeps its pixels");
        }
        Assert.Contains(Art.MonGolem!.Texture.Pixels, c => c.A != 0); // and they decode again when asked
    }

    [Fact]
    public void EachCatalogueIsFilledFromItsOwnResourcesAndSharesNothing()
    {
        using var folder = new PictureFolder().Add("Hero/idle", 100, 150).Add("Forest/rock", 40, 40);
        InitWithoutPictures();
        // Init overwrites the Art property, so the first catalogue is kept in a local to be
        // examined after the second one is filled.
        Art bare = Art;
        Init(folder.Loader());

        // Read only after the second fill: if catalogues kept their sprites in shared static
        // state, the first would now show the hero and rock of the second.
        Assert.False(bare.HasHero);
        Assert.Equal(FilterMode.Point, bare.Rock!.Texture.Filter); // the drawn rock
        Assert.True(Art.HasHero);
        Assert.Equal(FilterMode.Bilinear, Art.Rock!.Texture.Filter);
        Assert.NotSame(bare.Player, Art.Player);
        Assert.NotSame(bare.Heart.Texture, Art.Heart.Texture);
    }

    [Fact]
    public void TheGameFillsItsCatalogueFromItsHostsResources()
    {
        using var folder = new PictureFolder().Add("Forest/rock", 40, 40);
        // Declared after the folder, so it is disposed first, before the directory it reads from
        // is deleted.
        using var host = TestHost.Create(resources: folder.Root);
        Art art = new GameContext(host.Host).Art;

        Assert.NotNull(art.Rock);
        // The name is given without its folder: "rock" finds the Forest/rock picture written
        // above, and a name with no picture gives null instead of an exception.
        Assert.NotNull(art.ForestSprite("rock", 2f, 0f));
        Assert.Null(art.ForestSprite("no_such_picture", 1f, 0f));
        // The caller's height sets the scale, independent of the 1.1 units of the Rock property:
        // 40 pixels over 2 units is 20 pixels per unit.
        Assert.Equal(2f, art.ForestSprite("rock", 2f, 0.25f)!.Size.Y, Eps);
        // Heights that give no usable scale yield null even though the picture exists.
        foreach (float bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
            Assert.Null(art.ForestSprite("rock", bad, 0f));
    }

    [Fact]
    public void PixelZeroZeroIsTheBottomLeft()
    {
        using var folder = new PictureFolder().Add("Forest/rock", 5, 7);
        Init(folder.Loader());

        Texture rock = Art.Rock!.Texture;
        // PNG rows run from the top down while texture rows count from the bottom up. The red
        // pixel, written in the file's last row, must therefore be read at y = 0, and the blue one
        // from its first row at y = 6.
        Assert.Equal(new Color32(255, 0, 0, 255), rock.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), rock.GetPixel(0, 6));

        // Generated: the grass tile's light top row is its last row, the flame stands on row 0.
        Assert.Equal(Parse("#9BE38F"), Art.Grass.Texture.GetPixel(0, 15));
        Assert.NotEqual(Parse("#9BE38F"), Art.Grass.Texture.GetPixel(0, 0));
        Assert.NotEqual(Color32.Clear, Art.Flame.Texture.GetPixel(7, 0));
        Assert.Equal(Color32.Clear, Art.Flame.Texture.GetPixel(7, 23));
    }
}
