using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Game.Audio;
using BC = Varomil.Game.Block.Content;

namespace Varomil.Game;

// Stage 2, the desert border: background, terrain, content, planting and the blaster.
public sealed partial class PlatformerGame
{
    private const float DesertLength = 135f; // units from the start to the end of the ground
    private const float DesertTime = 300f;   // seconds on the stage clock

    /// <summary>The sandstone tint of every stone tile in the desert.</summary>
    public static readonly Color Sandstone = new(1f, 0.82f, 0.58f, 1f);

    // Smugglers first, then the masked crossers, who start hidden.
    private static readonly (float X, Enemy.Kind Kind)[] DesertCrossers =
    [
        (10, Enemy.Kind.Smuggler), (27, Enemy.Kind.Smuggler), (53, Enemy.Kind.Smuggler), (74, Enemy.Kind.Smuggler),
        (92, Enemy.Kind.Smuggler), (108, Enemy.Kind.Smuggler), (34, Enemy.Kind.Masked), (41, Enemy.Kind.Masked),
        (64, Enemy.Kind.Masked), (83, Enemy.Kind.Masked), (105, Enemy.Kind.Masked), (120, Enemy.Kind.Masked),
    ];

    private static readonly float[] DesertHoleX = [4, 15, 24.5f, 31, 42, 51, 60, 66, 76, 86, 104, 116];

    // Palms and border markers in the order they are placed.
    private static readonly (float X, bool Palm)[] DesertDecor =
    [
        (1.5f, true), (17, false), (23, true), (36.5f, true), (44, false), (57.5f, true), (70, false),
        (77.5f, true), (96, true), (98, false), (114, true), (127, false), (133.5f, true),
    ];

    private static readonly (float X, bool Run)[] DesertJumps =
    [
        (9.9f, false), (17.4f, true), (36.4f, false), (43.4f, true), (59.9f, false),
        (69.4f, false), (91.9f, false), (97.4f, true), (109.9f, false),
    ];

    private const float BoltOffset = 0.75f; // units ahead of the hero
    private const int BoltLimit = 3;

    partial void BuildDesertBackgroundPart()
    {
        // 1-2. Layers (no near layer) and a large desert sun, fixed on screen.
        SkyLayers("BG_Sahara", new Vector2(19f, 11.8f), 1.4f);

        // 3. Clouds.
        for (int i = 0; i < 4; i++)
            MakeSprite("Cloud", Art.Cloud, new Vector2(17 * i + 4 * (i % 2), 13f + 0.6f * (i % 2)), -20, farLayer).LocalScale = new Vector2(0.9f, 0.9f);

        // 4. The horizon panels.
        SkyPanels("Sahara_TassiliPost", Art.BgDesertA, "Sahara_OasisGreenDam", Art.BgDesertB);
    }

    partial void BuildDesertTerrainPart()
    {
        // 1-3.
        AddCoin(3, 3); AddCoin(4, 3); AddCoin(5, 3);
        MakeBlock(7, 4, BC.Crate); MakeBlock(8, 4, BC.Coin); MakeBlock(9, 4, BC.Crate);
        Column(12, 2);
        // 4. Over the gap 19-21.
        AddCoin(19, 5); AddCoin(20, 6); AddCoin(21, 5);
        // 5-6. Climbing ledges.
        Platform(29, 31, 3);
        Platform(33, 35, 5);
        AddCoin(33, 6); AddCoin(34, 6); AddCoin(35, 6);
        MakeBlock(34, 9, BC.Star);
        // 7-8. A small hump, then the gap 45-47.
        Column(38, 1); Column(39, 2); Column(40, 1);
        AddCoin(45, 5); AddCoin(46, 6); AddCoin(47, 5);
        // 9-12.
        MakeBlock(55, 4, BC.Crate); MakeBlock(56, 4, BC.Fruit); MakeBlock(57, 4, BC.Coin); MakeBlock(58, 4, BC.Crate);
        MakeBlock(56, 8, BC.Coin);
        Column(62, 2);
        for (int x = 65; x <= 68; x++) AddCoin(x, 3);
        AddCoin(71, 5); AddCoin(72, 5);
        // 13-16.
        Platform(78, 80, 3);
        Platform(82, 84, 5);
        AddCoin(82, 6); AddCoin(83, 6); AddCoin(84, 6);
        MakeBlock(89, 4, BC.Crate); MakeBlock(90, 4, BC.Star); MakeBlock(91, 4, BC.Crate);
        Column(94, 2);
        AddCoin(99, 5); AddCoin(100, 6); AddCoin(101, 5);
        // 17-19.
        Column(112, 2);
        Platform(118, 120, 3);
        Platform(122, 124, 5);
        AddCoin(122, 6); AddCoin(123, 6); AddCoin(124, 6);
        AddCoin(126, 3); AddCoin(127, 3); AddCoin(128, 3);

        // 20. Sandstone.
        TintStone(Sandstone);

        // 21. Jump markers, automatic play only.
        jumpPoints.Clear();
        if (autoMode) AddJumps(DesertJumps);
    }

    private void TintStone(Color tint)
    {
        if (levelRoot == null) return;
        IReadOnlyList<Node> nodes = levelRoot.Children;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Name != "Stone") continue;
            SpriteRenderer? sr = nodes[i].GetComponent<SpriteRenderer>();
            if (sr != null) sr.Color = tint;
        }
    }

    partial void BuildDesertContentPart()
    {
        // 1. Border crossers.
        foreach (var (x, kind) in DesertCrossers) SpawnEnemy((int)x, 1, kind);

        // 2. No trees to burn here: the tree list was emptied and treesTotal is 0 before the build.

        // 3. Planting holes, a palm every third.
        if (Art.PlantHoleSpr != null)
        {
            for (int i = 0; i < DesertHoleX.Length; i++)
            {
                Node node = MakeSprite("PlantHole", Art.PlantHoleSpr, new Vector2(DesertHoleX[i], 0.45f), -1);
                var box = node.AddComponent<BoxCollider>();
                box.Size = new Vector2(1.1f, 1.2f);
                box.Offset = new Vector2(0f, 0.5f);
                box.IsTrigger = true;
                var hole = node.AddComponent<PlantHole>();
                hole.game = this;
                hole.grown = i % 3 == 2 && Art.DesertPalm != null ? Art.DesertPalm : Art.DesertPine;
                holesTotal += 1;
            }
        }

        // 4. Palms and border markers.
        foreach (var (x, palm) in DesertDecor) Decor(palm ? Art.DesertPalm : Art.BorderMarker, x);
    }

    /// <summary>A sapling was planted.</summary>
    public void OnTreePlanted(PlantHole h)
    {
        treesPlanted += 1;
        score += 300;
        Play(Sfx.PowerUp);
        SayThrottled("plant", "برافو عليك! غرست شجرة للسد الأخضر!", 7f);
    }

    partial void FireBoltPart(Vector2 from, float dir, int power)
    {
        // 1. At most three bolts, only in play.
        if (Context.BlasterBolts >= BoltLimit || state != State.Playing || Art.Bolt == null) return;

        // 2-3.
        Node node = MakeSprite("Bolt", Art.Bolt, new Vector2(from.X + BoltOffset * dir, from.Y - 0.1f), 4);
        float s = power >= 2 ? 1.3f : 1f;
        node.LocalScale = new Vector2(s, s);
        var body = node.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        body.GravityScale = 0f;
        body.ContinuousCollision = true;
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.1f, 0.4f);
        box.IsTrigger = true;

        // 4.
        var bolt = node.AddComponent<BlasterBolt>();
        bolt.game = this;
        bolt.Count();
        bolt.dir = dir;
        bolt.power = power;
        Play(Sfx.Throw);
    }

    /// <summary>A burst of five sparks.</summary>
    public void SpawnSparks(Vector2 pos)
    {
        for (int i = 0; i < 5; i++)
        {
            Node node = MakeSprite("Spark", Art.Bolt, pos, 5);
            node.LocalScale = new Vector2(0.35f, 0.35f);
            node.LocalRotation = Host.Random.Range(0f, 360f);
            var body = node.AddComponent<Body>();
            body.Type = BodyType.Dynamic;
            body.GravityScale = 1f;
            body.Velocity = 5f * InsideUnitCircle();
            Host.Destroy(node, 0.3f);
        }
    }
}
