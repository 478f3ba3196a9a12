/*
 * Checks that the city and desert stages are built with the expected objects at the expected
 * places. Two theories share one table of expected counts, once for normal and once for automatic
 * play, while the facts sample exact positions, pictures and colliders of each stage. StageFixture
 * boots the game, starts a stage by menu keys and finds nodes by name under the level root. Tests
 * that need the shipped pictures skip without them; the last one boots with no pictures and builds
 * both stages in one game.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game;
using Xunit;
using static Varomil.Game.Tests.Stages.StageFixture;
using Varomil.Game.Actors;
using BC = Varomil.Game.Actors.Block.Content;
using K = Varomil.Game.Actors.Enemy.Kind;

namespace Varomil.Game.Tests.Stages;

public class StageLayoutTests
{
    /// <summary>
    /// Run ends are inclusive tile numbers. Columns and Ledges count solid boxes, not tiles,
    /// because each column or ledge has one box however many stones it shows; StoneTiles counts the
    /// stones of both. For the city the solids come to 2 walls + 5 runs + 10 columns + 6 ledges =
    /// 23.
    /// </summary>
    public record Layout(
        (int, int)[] Runs, int Coins, int Crates, int CoinBlocks, int FruitBlocks, int StarBlocks, int Columns, int Ledges,
        int StoneTiles, (K Kind, int N)[] Enemies, string SkyLayer, int Clouds, float[] JumpXs);

    /// <summary>
    /// Each row feeds both theories, so a change to a stage's terrain is entered here once. JumpXs
    /// is in the order of Level.JumpPoints, and four of the nine values lie 0.6 before the last
    /// tile of a run that ends at a gap: in the city 21.4 before 22, 49.4 before 50, 77.4 before 78
    /// and 103.4 before 104.
    /// </summary>
    public static readonly TheoryData<int, Layout> Stages = new()
    {
        {
            City, new Layout([(0, 22), (26, 50), (54, 78), (81, 104), (108, 135)], 37, 6, 3, 2, 2, 10, 6, 39,
                [(K.Trash, 6), (K.Fire, 5), (K.Golem, 1)], "BG_AlgerSkyline", 6,
                [12.4f, 21.4f, 39.9f, 49.4f, 68.9f, 77.4f, 95.9f, 103.4f, 121.9f])
        },
        {
            Desert, new Layout([(0, 18), (22, 44), (48, 70), (73, 98), (102, 135)], 30, 6, 3, 1, 2, 7, 6, 30,
                [(K.Smuggler, 6), (K.Masked, 6)], "BG_Sahara", 4,
                [9.9f, 17.4f, 36.4f, 43.4f, 59.9f, 69.4f, 91.9f, 97.4f, 109.9f])
        },
    };

    [SkippableTheory]
    [MemberData(nameof(Stages))]
    public void TerrainAndContentCounts(int stage, Layout want)
    {
        using var t = Start(stage);
        PlatformerGame g = t.Game;

        // GroundRuns rebuilds the runs from the "Grass" tiles, so this compares what was placed
        // and not the numbers the stage was given.
        Assert.Equal(want.Runs, GroundRuns(t));
        // Both ends count, hence the + 1: the city has 23 + 25 + 25 + 24 + 28 = 125 surface tiles,
        // and four dirt tiles for each make 500.
        int tiles = want.Runs.Sum(r => r.Item2 - r.Item1 + 1);
        Assert.Equal(4 * tiles, Named(t, "Dirt").Count);
        Assert.Equal(want.Coins, Named(t, "Coin").Count);
        var blocks = t.Host.FindAll<Block>();
        Assert.Equal(want.Crates, blocks.Count(b => b.content == BC.Crate));
        Assert.Equal(want.CoinBlocks, blocks.Count(b => b.content == BC.Coin));
        Assert.Equal(want.FruitBlocks, blocks.Count(b => b.content == BC.Fruit));
        Assert.Equal(want.StarBlocks, blocks.Count(b => b.content == BC.Star));
        Assert.Equal(want.StoneTiles, Named(t, "Stone").Count);
        // Two end walls, one box per ground run, column and ledge.
        Assert.Equal(2 + want.Runs.Length + want.Columns + want.Ledges, Named(t, "Solid").Count);

        var enemies = t.Host.FindAll<Enemy>();
        // The total is checked as well as each kind, so an enemy of a kind missing from the table
        // fails here instead of slipping past the loop below.
        Assert.Equal(12, enemies.Count);
        foreach (var (kind, n) in want.Enemies) Assert.Equal(n, enemies.Count(e => e.kind == kind));
        Assert.All(enemies, e => Assert.Equal(0.55f, e.Node.Position.Y, 3));
        // Checked in both directions: a masked enemy must start hidden and any other must not.
        Assert.All(enemies, e => Assert.Equal(e.kind == K.Masked, e.hidden));

        // Nothing stands in a gap.
        bool OnGround(float x) => want.Runs.Any(r => x >= r.Item1 - 0.5f && x <= r.Item2 + 0.5f);
        // OnGround allows half a tile beyond each end because a tile is centred on its whole
        // number: after the city's run 0 to 22, x = 22.5 passes and 23 fails. A name with no nodes
        // in the stage gives an empty list, which passes.
        foreach (string name in new[] { "Litter", "Tree", "Decor", "PlantHole" })
            Assert.All(Xs(t, name), x => Assert.True(OnGround(x), name + " in a gap at " + x));
        Assert.All(enemies, e => Assert.True(OnGround(e.Node.Position.X)));

        // The background: sun, clouds and two panels in the sky layer; no near layer.
        Assert.Null(g.CameraRig.NearLayer);
        Assert.Equal(want.SkyLayer, g.CameraRig.SkyLayer!.Name);
        Assert.Equal(2, g.CameraRig.SkyLayer.Children.Count);
        Assert.All(g.CameraRig.SkyLayer.Children, n => Assert.Equal(-40, n.GetComponent<SpriteRenderer>()!.SortingOrder));
        Assert.Equal(want.Clouds, g.CameraRig.FarLayer!.Children.Count);
        Assert.Equal(-45, g.CameraRig.SunLayer!.Children.Single().GetComponent<SpriteRenderer>()!.SortingOrder);

        // Normal play has no jump markers.
        Assert.Empty(Named(t, "JumpPoint"));
        // The marker nodes and the list of jump points are separate results of the build, so both
        // must be empty.
        Assert.Empty(g.Level.JumpPoints);
        Assert.Equal(0, t.Host.ErrorCount);
    }

    [SkippableTheory]
    [MemberData(nameof(Stages))]
    public void AutomaticPlayAddsNineJumpMarkersOnTheGround(int stage, Layout want)
    {
        using var t = Start(stage, auto: true);
        PlatformerGame g = t.Game;
        // Compares values and order exactly, without a tolerance, so the stage must yield the same
        // floats as the literals in the table.
        Assert.Equal(want.JumpXs, g.Level.JumpPoints.Select(j => j.x));
        Assert.All(g.Level.JumpPoints, j => Assert.Equal(0.5f, j.y));
        Assert.Equal(9, Named(t, "JumpPoint").Count);
        // The marker node is offset from its jump point by 0.3 in x and 0.35 in y: the city's
        // first point (12.4, 0.5) has its node at (12.7, 0.85).
        Assert.True(Has(t, "JumpPoint", want.JumpXs[0] + 0.3f, 0.85f));
        // The same terrain as in normal play.
        Assert.Equal(want.Coins, Named(t, "Coin").Count);
        Assert.Equal(want.StoneTiles, Named(t, "Stone").Count);
    }

    /// <summary>
    /// Single throws unless exactly one block stands at the position, so a missing or doubled block
    /// fails the test too. The exact comparison suits whole coordinates, which floats hold without
    /// rounding.
    /// </summary>
    private static BC BlockAt(Varomil.Testing.GameTestHost t, int x, int y) =>
        t.Host.FindAll<Block>().Single(b => b.Node.Position == new Vector2(x, y)).content;

    /// <summary>
    /// Matches through Has, which allows less than 1e-4 of difference on each axis, and names the
    /// missing coin on failure.
    /// </summary>
    private static void HasCoins(Varomil.Testing.GameTestHost t, params (float X, float Y)[] coins)
    {
        foreach (var (x, y) in coins) Assert.True(Has(t, "Coin", x, y), $"coin at ({x}, {y})");
    }

    [SkippableFact]
    public void CityPositionsSampled()
    {
        using var t = Start(City);
        PlatformerGame g = t.Game;
        BC At(int x, int y) => BlockAt(t, x, y);
        Assert.Equal(BC.Fruit, At(9, 4));
        Assert.Equal(BC.Star, At(37, 9));
        Assert.Equal(BC.Coin, At(60, 8));
        Assert.Equal(BC.Star, At(93, 4));
        // The coins at 24, 52, 79 and 80 hang over gaps between the city's runs, where a jump
        // passes.
        HasCoins(t, (4f, 3f), (24f, 6f), (52f, 6f), (79f, 5f), (80f, 5f), (89f, 5f), (128f, 3f));
        // The hump's tallest columns, a single column and the high climbing ledge.
        Assert.True(Has(t, "Stone", 16, 3) && Has(t, "Stone", 17, 3) && !Has(t, "Stone", 16, 4));
        // The absent tile above fixes the column's height at two, which a check for presence alone
        // would not.
        Assert.True(Has(t, "Stone", 124, 2) && !Has(t, "Stone", 124, 3));
        Assert.True(Has(t, "Stone", 86, 4) && Has(t, "Stone", 89, 4));
        // The ledge's tiles run from 86 to 89 and share one box, centred at (86 + 89) / 2 = 87.5.
        Assert.True(Has(t, "Solid", 87.5f, 4f));

        var enemies = t.Host.FindAll<Enemy>();
        Assert.Equal(K.Trash, enemies.OrderBy(e => e.Node.Position.X).First().kind);
        Assert.Equal(7f, enemies.Min(e => e.Node.Position.X));
        Assert.Equal(K.Golem, enemies.Single(e => e.Node.Position.X == 74f).kind);

        // Street trees: palms with a plain tree every third, all burnable.
        Assert.Equal(15, g.Run.TreesTotal);
        // The run's total and the tree list must agree with each other and with the nodes listed
        // below.
        Assert.Equal(15, t.Game.Trees.All.Count);
        var trees = Named(t, "Tree");
        // Named returns the level root's children in their order, and the picture check below goes
        // by index, so the order of the trees matters as well as their places.
        Assert.Equal(new[] { 3, 12.5f, 20.5f, 28, 40.5f, 47, 56, 62, 70, 76, 83, 96.5f, 102, 112, 127.5f }, trees.Select(n => n.Position.X));
        // The remainder 1 picks the second tree of each three: index 1 at 12.5, index 4 at 40.5,
        // and so on.
        for (int i = 0; i < trees.Count; i++)
            Assert.Same(i % 3 == 1 ? t.Game.Art.TreeGreen : t.Game.Art.PalmCity, trees[i].GetComponent<SpriteRenderer>()!.Sprite);
        Assert.All(trees, n => Assert.Equal(0.45f, n.Position.Y));

        // Litter on the pavement.
        Assert.Equal(12, g.Run.LitterTotal);
        Assert.Equal(0, g.Run.LitterCleaned);
        Assert.Equal(new float[] { 5, 13, 27, 33, 44, 55, 65, 73, 88, 97, 110, 125 }, Xs(t, "Litter"));
        Node litter = Named(t, "Litter")[0];
        Assert.Equal(0.6f, litter.Position.Y);
        Assert.Equal(1, litter.GetComponent<SpriteRenderer>()!.SortingOrder);
        // At scale one the trigger is centred at y 0.6 + 0.3 = 0.9 and reaches from 0.5 to 1.3.
        var box = litter.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector2(0.9f, 0.8f), box.Size);
        Assert.Equal(new Vector2(0f, 0.3f), box.Offset);
        Assert.False(litter.GetComponent<Litter>()!.flying);

        // Lamps and bins in turn.
        var decor = Named(t, "Decor");
        Assert.Equal(new[] { 6, 11.5f, 27, 33, 48, 55, 60, 69, 77, 85, 90, 100, 109, 121, 133.5f }, decor.Select(n => n.Position.X));
        // Even indexes are lamps and odd ones bins, so inserting one item shifts the picture of
        // each that follows.
        for (int i = 0; i < decor.Count; i++)
            Assert.Same(i % 2 == 0 ? t.Game.Art.Lamp : t.Game.Art.Bin, decor[i].GetComponent<SpriteRenderer>()!.Sprite);
        Assert.All(decor, n => Assert.Equal(-4, n.GetComponent<SpriteRenderer>()!.SortingOrder));

        // The skyline panels and the sun.
        Assert.Equal(new Vector2(-2.4f, 0.2f), g.CameraRig.SkyLayer!.Children[0].Position - g.CameraRig.SkyLayer.Position);
        Assert.Equal("Skyline_GrandePostePort", g.CameraRig.SkyLayer.Children[1].Name);
        Assert.Equal(new Vector2(1.1f, 1.1f), g.CameraRig.SunLayer!.Children[0].LocalScale);
        // The distance check leaves room for float rounding in the cloud's position. The index 3
        // relies on the order in which the layer holds its clouds.
        Assert.True(Vector2.Distance(new Vector2(39f, 13.4f), g.CameraRig.FarLayer!.Children[3].LocalPosition) < 1e-4f);
        Assert.Equal(new Vector2(1.4f, 1.4f), g.CameraRig.FarLayer.Children[3].LocalScale);
    }

    [SkippableFact]
    public void DesertPositionsSampled()
    {
        using var t = Start(Desert);
        PlatformerGame g = t.Game;
        BC At(int x, int y) => BlockAt(t, x, y);
        Assert.Equal(BC.Star, At(34, 9));
        Assert.Equal(BC.Fruit, At(56, 4));
        Assert.Equal(BC.Coin, At(56, 8));
        Assert.Equal(BC.Star, At(90, 4));
        // The coins at 20, 46, 72 and 100 hang over the desert's gaps.
        HasCoins(t, (3f, 3f), (20f, 6f), (46f, 6f), (68f, 3f), (72f, 5f), (100f, 6f), (123f, 6f));
        Assert.True(Has(t, "Stone", 39, 2) && !Has(t, "Stone", 38, 2));
        // The first box belongs to the ledge over tiles 29 to 31, whose middle is 30.
        Assert.True(Has(t, "Solid", 30f, 3f) && Has(t, "Solid", 112f, 1.5f));

        // Sandstone: every stone tile is tinted, ground tiles and blocks are not.
        Assert.All(Named(t, "Stone"), n => Assert.Equal(Varomil.Game.Stages.DesertStage.Sandstone, n.GetComponent<SpriteRenderer>()!.Color));
        // The tiles are compared with the constant itself, so the literal here is what catches a
        // change to the colour.
        Assert.Equal(new Color(1f, 0.82f, 0.58f, 1f), Varomil.Game.Stages.DesertStage.Sandstone);
        Assert.All(Named(t, "Grass").Concat(Named(t, "Crate")).Concat(Named(t, "Bonus")),
            n => Assert.Equal(Color.White, n.GetComponent<SpriteRenderer>()!.Color));
        // Surface tiles are named "Grass" in the desert too, which lets GroundRuns work for each
        // stage; only the picture differs.
        Assert.Same(t.Game.Art.Sand, Named(t, "Grass")[0].GetComponent<SpriteRenderer>()!.Sprite);

        // Crossers: smugglers first, then the masked ones.
        var crossers = t.Host.FindAll<Enemy>();
        Assert.Equal(new float[] { 10, 27, 53, 74, 92, 108, 34, 41, 64, 83, 105, 120 }, crossers.Select(e => e.Node.Position.X));

        // Planting holes, every third growing a palm; the one at 31 lies under the ledge 29-31.
        Assert.Equal(12, g.Run.HolesTotal);
        // Trees start at zero here because the holes are counted on their own, in HolesTotal.
        Assert.Equal(0, g.Run.TreesTotal);
        Assert.Empty(t.Game.Trees.All);
        var holes = t.Host.FindAll<PlantHole>();
        Assert.Equal(new[] { 4, 15, 24.5f, 31, 42, 51, 60, 66, 76, 86, 104, 116 }, holes.Select(h => h.Node.Position.X));
        // The palm is the third of each three, at indexes 2, 5, 8 and 11, the first at x = 24.5.
        // It is checked through the picture the hole will grow, before anything is planted.
        for (int i = 0; i < holes.Count; i++) Assert.Same(i % 3 == 2 ? t.Game.Art.DesertPalm : t.Game.Art.DesertPine, holes[i].grown);
        Node hole = holes[3].Node;
        Assert.Equal(0.45f, hole.Position.Y);
        Assert.Equal(-1, hole.GetComponent<SpriteRenderer>()!.SortingOrder);
        // At scale one the trigger is centred at y 0.45 + 0.5 = 0.95 and reaches from 0.35 to
        // 1.55.
        var box = hole.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector2(1.1f, 1.2f), box.Size);
        Assert.Equal(new Vector2(0f, 0.5f), box.Offset);
        Assert.True(Has(t, "Stone", 31, 3));

        // Palms and border markers.
        var decor = Named(t, "Decor");
        Assert.Equal(new[] { 1.5f, 17, 23, 36.5f, 44, 57.5f, 70, 77.5f, 96, 98, 114, 127, 133.5f }, decor.Select(n => n.Position.X));
        Assert.Equal(5, decor.Count(n => n.GetComponent<SpriteRenderer>()!.Sprite == t.Game.Art.BorderMarker));

        // The drone ahead of the hero, and the blaster in the hero's hand.
        Node drone = t.Host.FindAll<DroneScout>().Single().Node;
        Assert.Equal("StealthDrone", drone.Name);
        Assert.Equal(5, drone.GetComponent<SpriteRenderer>()!.SortingOrder);
        // The blaster is a child of the hero's node, so Named, which searches only the level
        // root's children, would not find it.
        Node blaster = g.player!.Node.Children.Single(n => n.Name == "Blaster");
        Assert.Equal(4, blaster.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.NotNull(blaster.GetComponent<GunHold>());

        Assert.Equal(new Vector2(1.4f, 1.4f), g.CameraRig.SunLayer!.Children[0].LocalScale);
        Assert.True(Vector2.Distance(new Vector2(21f, 13.6f), g.CameraRig.FarLayer!.Children[1].LocalPosition) < 1e-4f);
    }

    [SkippableFact]
    public void DroneStartsAheadOfTheHeroAtItsHeight()
    {
        // The level is built directly and no frame runs afterwards, so the drone is read at its
        // starting place, before an update can move it.
        var t = Varomil.Testing.GameTestHost.Boot(Resources);
        using (t)
        {
            t.Game.stage = Desert;
            t.Game.BuildLevel();
            Node drone = t.Host.FindAll<DroneScout>().Single().Node;
            Assert.Equal(new Vector2(t.Game.PlayerX + 3.8f, 6.3f), drone.Position);
        }
    }

    /// <summary>
    /// A plain fact, since it needs no shipped pictures and so has no reason to skip.
    /// </summary>
    [Fact]
    public void WithoutPicturesTheStagesStillBuild()
    {
        using var t = Varomil.Testing.GameTestHost.Boot(seed: 2);
        PlatformerGame g = t.Game;
        // Setting the stage and calling BuildLevel goes round the menu, which also lets the second
        // stage be built over the first in the same game.
        g.stage = City;
        g.BuildLevel();
        t.Frame();
        Assert.Equal(12, g.Run.LitterTotal);
        // Litter, trees and furnishings are drawn when their pictures are missing.
        Assert.Same(t.Game.Art.Litter, Named(t, "Litter")[0].GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(g.Run.TreesTotal, Named(t, "Tree").Count);
        Assert.NotEmpty(Named(t, "Decor"));
        Assert.Same(t.Game.Art.Pave, Named(t, "Grass")[0].GetComponent<SpriteRenderer>()!.Sprite);
        // The sky layer itself is still created; only its panels depend on the pictures.
        Assert.Empty(g.CameraRig.SkyLayer!.Children);

        g.stage = Desert;
        g.BuildLevel();
        t.Frame();
        Assert.Equal(12, g.Run.HolesTotal);
        Assert.Equal(12, t.Host.FindAll<PlantHole>().Count);
        Assert.Single(t.Host.FindAll<DroneScout>());
        Assert.DoesNotContain(g.player!.Node.Children, n => n.Name == "Blaster");
        // The city had 12 enemies as well, so leftovers from the first build would raise this
        // count.
        Assert.Equal(12, t.Host.FindAll<Enemy>().Count);
        // Lets the actors update for a while, so that errors raised in play are counted and not
        // only those of the build.
        t.Seconds(1f);
        Assert.Equal(0, t.Host.ErrorCount);
    }
}
