/*
 * Builds the scenery, terrain and content of stage 0, and picks which stage's background is made.
 * BuildBackground reads the stage field and hands 1 to the city and 2 to the desert; any other
 * value gets the forest's sun, clouds, houses and hills. BuildTerrain places blocks, coins,
 * columns and ledges by fixed coordinates, and BuildForestContent adds enemies, trees and
 * decorations from the tables above them. Terrain and jump markers depend on autoMode and must be
 * changed together.
 */
using System.Numerics;
using Varomil.Engine;
using BC = Varomil.Game.Block.Content;

namespace Varomil.Game;

// Stage 0, the forest: background, terrain and content.
public sealed partial class PlatformerGame
{
    private const float ForestLength = 135f; // units from the start to the end of the ground
    private const float ForestTime = 300f;   // seconds on the stage clock

    private static readonly (float X, Enemy.Kind Kind)[] ForestEnemies =
    [
        (18, Enemy.Kind.Fire), (23, Enemy.Kind.Fire), (38, Enemy.Kind.Leaf), (44, Enemy.Kind.Fire),
        (48, Enemy.Kind.Golem), (70, Enemy.Kind.Leaf), (76, Enemy.Kind.Golem), (84, Enemy.Kind.Fire),
        (87, Enemy.Kind.Leaf), (104, Enemy.Kind.Fire), (108, Enemy.Kind.Golem), (112, Enemy.Kind.Leaf),
    ];

    private static readonly float[] ForestTreeX = [4, 15.5f, 22.5f, 35, 45.5f, 51, 66, 71, 79.5f, 86, 92.5f, 102, 108, 114, 127];

    private void BuildBackground()
    {
        // The return keeps the forest layers from being created as well, which would replace the
        // layer fields the other stage has just set.
        if (stage == 1) { BuildAlgerBackground(); return; }
        if (stage == 2) { BuildDesertBackground(); return; }

        // 1. Layers.
        sunLayer = Host.CreateNode("BG_Sun");
        farLayer = Host.CreateNode("BG_Clouds");
        nearLayer = Host.CreateNode("BG_DunesCasbah");

        // 2. The sun, fixed on screen.
        MakeSprite("Sun", Art.Sun, new Vector2(19f, 11f), -30, sunLayer).LocalScale = new Vector2(1.3f, 1.3f);

        // 3. Clouds.
        for (int i = 0; i < 8; i++)
        {
            float s = i % 2 == 0 ? 1.3f : 1.7f;
            // The i % 3 terms break up the even spacing: x runs 0, 13, 26, 30, 43, and y repeats
            // 10, 11.2, 12.4.
            MakeSprite("Cloud", Art.Cloud, new Vector2(10 * i + 3 * (i % 3), 10f + 1.2f * (i % 3)), -20, farLayer).LocalScale = new Vector2(s, s);
        }

        // 4. Casbah houses and hills.
        var hillTint = new Color(0.45f, 0.78f, 0.42f, 1f);
        for (int i = 0; i < 12; i++)
        {
            // Odd steps shift by 3, giving 0, 14, 22, 36; houses take i = 1, 4, 7, 10, so they
            // stand at 14, 44, 80 and 110.
            float p = 11 * i + 3 * (i % 2);
            if (i % 3 == 1) MakeSprite("Casbah", Art.House, new Vector2(p, 0.3f), -12, nearLayer).LocalScale = new Vector2(1.6f, 1.6f);
            Node hill = MakeSprite("Hill", Art.Hill, new Vector2(p + 4f, 1.2f + 0.4f * (i % 2)), -10, nearLayer);
            float hs = 1.6f + 0.3f * (i % 3);
            hill.LocalScale = new Vector2(hs, hs);
            // The ! only silences the compiler, so a hill without a SpriteRenderer would throw
            // here.
            hill.GetComponent<Varomil.Engine.Rendering.SpriteRenderer>()!.Color = hillTint;
        }
    }

    private void BuildTerrain()
    {
        for (int x = 5; x <= 8; x++) AddCoin(x, 3);
        MakeBlock(10, 4, BC.Crate); MakeBlock(11, 4, BC.Fruit); MakeBlock(12, 4, BC.Crate); MakeBlock(13, 4, BC.Coin); MakeBlock(14, 4, BC.Crate);
        MakeBlock(12, 8, BC.Coin);
        Column(20, 2);
        Column(25, 1); Column(26, 2); Column(27, 3); Column(28, 4);
        AddCoin(29, 6); AddCoin(30, 7); AddCoin(31, 6);
        Platform(40, 43, 4);
        for (int x = 40; x <= 43; x++) AddCoin(x, 5);
        MakeBlock(50, 4, BC.Crate); MakeBlock(51, 4, BC.Crate); MakeBlock(52, 4, BC.Star); MakeBlock(53, 4, BC.Crate); MakeBlock(54, 4, BC.Crate);
        AddCoin(51, 8); AddCoin(52, 8); AddCoin(53, 8);
        // Automatic play leaves these two out; the markers below have none between 27.9 and 57.4,
        // so none precedes a column at 56.
        if (!autoMode)
        {
            Column(56, 2);
            Platform(60, 61, 3);
        }
        Platform(72, 74, 4);
        Platform(77, 79, 7);
        AddCoin(77, 8); AddCoin(78, 8); AddCoin(79, 8);
        MakeBlock(78, 11, BC.Coin);
        Column(81, 3);
        MakeBlock(88, 4, BC.Crate); MakeBlock(89, 4, BC.Fruit); MakeBlock(90, 4, BC.Crate); MakeBlock(91, 4, BC.Crate);
        AddCoin(96, 5); AddCoin(97, 6); AddCoin(98, 5);
        for (int x = 104; x <= 108; x++) AddCoin(x, 4);
        MakeBlock(110, 4, BC.Star);
        // A staircase from column 117, one high, to column 122, six high.
        for (int i = 0; i < 6; i++) Column(117 + i, 1 + i);
        AddCoin(123, 8); AddCoin(124, 8); AddCoin(125, 8);

        // Cleared outside the condition so that markers from an earlier build do not survive in
        // either mode.
        jumpPoints.Clear();
        if (autoMode)
        {
            AddJump(17.9f, 0.5f, false);
            AddJump(23.4f, 0.5f, false);
            // The y of 4.5 matches the top of the four-high column at 28, as ground level is 0.5.
            AddJump(27.9f, 4.5f, true);
            AddJump(57.4f, 0.5f, true);
            AddJump(78.6f, 0.5f, false);
            AddJump(94.6f, 0.5f, true);
            AddJump(115.4f, 0.5f, false);
        }
    }

    private void BuildForestContent()
    {
        // The cast drops any fraction, so an x of 18.5 in the table would spawn at 18.
        foreach (var (x, kind) in ForestEnemies) SpawnEnemy((int)x, 1, kind);

        Trees.Clear();
        for (int i = 0; i < ForestTreeX.Length; i++)
            AddTree(ForestTreeX[i], (i % 3) switch { 0 => Art.TreeGreen, 1 => Art.TreePine, _ => Art.TreeAutumn });
        // Taken from the table's length, so adding a tree there updates the total too.
        treesTotal = ForestTreeX.Length;

        Decor(Art.Bush, 7); Decor(Art.Fern, 17); Decor(Art.Rock, 33.5f); Decor(Art.GrassTuft, 39);
        Decor(Art.Stump, 47.5f); Decor(Art.Log, 57.5f); Decor(Art.Bush, 68); Decor(Art.Fern, 75);
        Decor(Art.Rock, 83); Decor(Art.GrassTuft, 90); Decor(Art.Stump, 100); Decor(Art.Bush, 106);
        Decor(Art.Fern, 111); Decor(Art.GrassTuft, 124); Decor(Art.Bush, 133.5f);
    }

    // The city and desert backgrounds come with their stages.
    partial void BuildAlgerBackgroundPart();
    /// <summary>
    /// A partial void method without a body compiles to no call, so deleting the city's body would
    /// lose its background without a build error.
    /// </summary>
    private void BuildAlgerBackground() => BuildAlgerBackgroundPart();
    partial void BuildDesertBackgroundPart();
    private void BuildDesertBackground() => BuildDesertBackgroundPart();
}
