using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game.Audio;
using BC = Varomil.Game.Block.Content;

namespace Varomil.Game;

// Stage 1, the capital's streets: background, terrain, content and the litter the hero cleans up.
public sealed partial class PlatformerGame
{
    private const float CityLength = 135f; // units from the start to the end of the ground
    private const float CityTime = 300f;   // seconds on the stage clock

    private static readonly (float X, Enemy.Kind Kind)[] CityEnemies =
    [
        (7, Enemy.Kind.Trash), (29, Enemy.Kind.Fire), (35, Enemy.Kind.Trash), (45, Enemy.Kind.Fire),
        (57, Enemy.Kind.Trash), (63, Enemy.Kind.Fire), (74, Enemy.Kind.Golem), (84, Enemy.Kind.Trash),
        (91, Enemy.Kind.Fire), (101, Enemy.Kind.Trash), (111, Enemy.Kind.Fire), (117, Enemy.Kind.Trash),
    ];

    private static readonly float[] CityTreeX = [3, 12.5f, 20.5f, 28, 40.5f, 47, 56, 62, 70, 76, 83, 96.5f, 102, 112, 127.5f];

    private static readonly float[] CityLitterX = [5, 13, 27, 33, 44, 55, 65, 73, 88, 97, 110, 125];

    // Lamps and bins in the order they are placed along the street.
    private static readonly (float X, bool Lamp)[] CityFurnishings =
    [
        (6, true), (11.5f, false), (27, true), (33, false), (48, true), (55, false), (60, true), (69, false),
        (77, true), (85, false), (90, true), (100, false), (109, true), (121, false), (133.5f, true),
    ];

    private static readonly (float X, bool Run)[] CityJumps =
    [
        (12.4f, false), (21.4f, true), (39.9f, false), (49.4f, true), (68.9f, false),
        (77.4f, false), (95.9f, false), (103.4f, true), (121.9f, false),
    ];

    partial void BuildAlgerBackgroundPart()
    {
        // 1-2. Layers (no near layer) and the sun, fixed on screen.
        SkyLayers("BG_AlgerSkyline", new Vector2(19f, 11.5f), 1.1f);

        // 3. Clouds.
        for (int i = 0; i < 6; i++)
        {
            float s = i % 2 == 0 ? 1.1f : 1.4f;
            MakeSprite("Cloud", Art.Cloud, new Vector2(13 * i + 3 * (i % 3), 12.6f + 0.8f * (i % 2)), -20, farLayer).LocalScale = new Vector2(s, s);
        }

        // 4. The skyline panels.
        SkyPanels("Skyline_MaqamCasbah", Art.BgAlgerA, "Skyline_GrandePostePort", Art.BgAlgerB);
    }

    /// <summary>The sun, cloud and sky layers of the city and the desert, with the sun in place.</summary>
    private void SkyLayers(string skyName, Vector2 sun, float sunScale)
    {
        sunLayer = Host.CreateNode("BG_Sun");
        farLayer = Host.CreateNode("BG_Clouds");
        skyLayer = Host.CreateNode(skyName);
        MakeSprite("Sun", Art.Sun, sun, -45, sunLayer).LocalScale = new Vector2(sunScale, sunScale);
    }

    /// <summary>The two wide panels of the sky layer, each only when its picture exists.</summary>
    private void SkyPanels(string nameA, Sprite? a, string nameB, Sprite? b)
    {
        if (a != null) MakeSprite(nameA, a, new Vector2(-2.4f, 0.2f), -40, skyLayer);
        if (b != null) MakeSprite(nameB, b, new Vector2(16.85f, 0.2f), -40, skyLayer);
    }

    partial void BuildAlgerTerrainPart()
    {
        // 1-2.
        AddCoin(4, 3); AddCoin(5, 3); AddCoin(6, 3);
        MakeBlock(8, 4, BC.Crate); MakeBlock(9, 4, BC.Fruit); MakeBlock(10, 4, BC.Coin); MakeBlock(11, 4, BC.Crate);
        // 3-4. A stone hump with coins above it.
        Column(14, 1); Column(15, 2); Column(16, 3); Column(17, 3); Column(18, 2); Column(19, 1);
        for (int x = 15; x <= 18; x++) AddCoin(x, 6);
        // 5. Over the gap 23-25.
        AddCoin(23, 5); AddCoin(24, 6); AddCoin(25, 5);
        // 6-7. Climbing ledges.
        Platform(32, 34, 3);
        Platform(36, 38, 5);
        AddCoin(36, 6); AddCoin(37, 6); AddCoin(38, 6);
        MakeBlock(37, 9, BC.Star);
        // 8-10.
        Column(42, 2);
        AddCoin(46, 3); AddCoin(47, 3); AddCoin(48, 3);
        AddCoin(51, 5); AddCoin(52, 6); AddCoin(53, 5);
        // 11.
        MakeBlock(58, 4, BC.Crate); MakeBlock(59, 4, BC.Coin); MakeBlock(60, 4, BC.Fruit); MakeBlock(61, 4, BC.Crate);
        MakeBlock(60, 8, BC.Coin);
        // 12-14.
        Platform(66, 68, 4);
        AddCoin(66, 5); AddCoin(67, 5); AddCoin(68, 5);
        Column(71, 2);
        AddCoin(79, 5); AddCoin(80, 5);
        // 15-17.
        Platform(86, 89, 4);
        for (int x = 86; x <= 89; x++) AddCoin(x, 5);
        MakeBlock(92, 4, BC.Crate); MakeBlock(93, 4, BC.Star); MakeBlock(94, 4, BC.Crate);
        Column(98, 2);
        // 18-21.
        AddCoin(105, 5); AddCoin(106, 6); AddCoin(107, 5);
        Platform(114, 116, 3);
        Platform(118, 120, 5);
        AddCoin(118, 6); AddCoin(119, 6); AddCoin(120, 6);
        Column(124, 2);
        AddCoin(126, 3); AddCoin(127, 3); AddCoin(128, 3);

        // 22. Jump markers, automatic play only.
        jumpPoints.Clear();
        if (autoMode) AddJumps(CityJumps);
    }

    private void AddJumps((float X, bool Run)[] jumps)
    {
        foreach (var (x, run) in jumps) AddJump(x, 0.5f, run);
    }

    partial void BuildAlgerContentPart()
    {
        // 1. Monsters.
        foreach (var (x, kind) in CityEnemies) SpawnEnemy((int)x, 1, kind);

        // 2-4. Street trees (the tree list was emptied before the build): palms, with a plain tree every third.
        for (int i = 0; i < CityTreeX.Length; i++)
            AddTree(CityTreeX[i], i % 3 == 1 ? Art.TreeGreen : Art.PalmCity ?? Art.TreeGreen);
        treesTotal = CityTreeX.Length;

        // 5. Litter lying on the pavement.
        foreach (float x in CityLitterX) SpawnLitter(new Vector2(x, 0.6f), 0f);

        // 6. Lamps and bins.
        foreach (var (x, lamp) in CityFurnishings) Decor(lamp ? Art.Lamp : Art.Bin, x);
    }

    partial void SetUpLitter(Node node, Vector2 from, Vector2 to, bool flying)
    {
        var litter = node.AddComponent<Litter>();
        litter.from = from;
        litter.to = to;
        litter.flying = flying;
    }

    /// <summary>A piece of litter was picked up.</summary>
    public void CollectLitter()
    {
        litterCleaned += 1;
        score += 100;
        Play(Sfx.Coin);
        SayThrottled("clean", "برافو! الشارع ولّى نقي!", 12f);
    }
}
