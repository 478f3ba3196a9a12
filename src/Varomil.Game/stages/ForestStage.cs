/*
 * Describes one stage as data: a single shared StageDefinition holds the texts, colours, ground
 * runs and rules, and carries three private methods as its background, terrain and content builds.
 * Each of these receives an IStageBuilder and places everything through it, so nothing is built
 * when the definition is created and no level state is kept here. Tile positions in the builds are
 * written against the ground runs in the definition, so changing a run means checking the terrain,
 * the enemies, the trees and the decor with it.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.View;
using BC = Varomil.Game.Actors.Block.Content;

namespace Varomil.Game.Stages;

/// <summary>The forest: fire, golem and leaf monsters set the trees alight; the hero stomps or soaks them and saves the trees.</summary>
public static class ForestStage
{
    /// <summary>
    /// Each X must lie on a ground run. SpawnEnemies casts it to int and spawns at y 1, so a
    /// fraction would be lost: 18.7 would become 18.
    /// </summary>
    private static readonly (float X, Enemy.Kind Kind)[] ForestEnemies =
    [
        (18, Enemy.Kind.Fire), (23, Enemy.Kind.Fire), (38, Enemy.Kind.Leaf), (44, Enemy.Kind.Fire),
        (48, Enemy.Kind.Golem), (70, Enemy.Kind.Leaf), (76, Enemy.Kind.Golem), (84, Enemy.Kind.Fire),
        (87, Enemy.Kind.Leaf), (104, Enemy.Kind.Fire), (108, Enemy.Kind.Golem), (112, Enemy.Kind.Leaf),
    ];

    /// <summary>
    /// Halves are kept here, since AddTree takes a float. The array's length also becomes the tree
    /// total, so adding an entry updates the counters.
    /// </summary>
    private static readonly float[] ForestTreeX = [4, 15.5f, 22.5f, 35, 45.5f, 51, 66, 71, 79.5f, 86, 92.5f, 102, 108, 114, 127];

    /// <summary>
    /// The runs leave gaps at tiles 29–31, 59–62 and 96–98. Length comes from the last run, so it
    /// is 135 here and moves if that run's end does.
    /// </summary>
    public static StageDefinition Definition { get; } = new()
    {
        Name = "الغابة",
        Colour = new(60 / 255f, 154 / 255f, 63 / 255f, 1f),
        ButtonPictures = art => [art.TreePine, art.TreeGreen],
        CommandName = "forest",
        Ground = GroundKind.Grass,
        GroundRuns = [(0, 28), (32, 58), (63, 95), (99, 135)],
        ClockSeconds = 300f,
        PunishingEnemy = Enemy.Kind.Fire,
        FireRoams = true,
        Hints = [StageDefinition.WaterHint],
        MonsterHints = [new(Enemy.Kind.Fire, "enemy_fire", "انتبه! وحش النار!\nاقفز فوقه أو رُشّه بالماء!")],
        Intro = new("intro_forest", "وحوش النار تريد حرق الغابة!\nأوقِفها واحمِ الأشجار!"),
        AutoIntroWhat = "الغابة!",
        WinVoice = "win_forest",
        LessonVoice = "lesson",
        WinHeadline = "مبروك! لقد حميتَ الغابة!",
        WinHeadlineSize = 80,
        EndCounters = [new("الأشجار السليمة", Counter.TreesAlive, Counter.TreesTotal)],
        EndCountersSize = 44,
        Lesson = "تذكّر: لا نُشعل النار في الغابة أبدًا!",
        HudCounters = [new("الأشجار", Counter.TreesAlive, Counter.TreesTotal)],
        BuildBackground = Background,
        BuildTerrain = Terrain,
        BuildContent = Content,
    };

    private static void Background(IStageBuilder b)
    {
        // 1. Layers.
        Node sunLayer = b.Layer(BackgroundLayer.Sun, "BG_Sun");
        Node farLayer = b.Layer(BackgroundLayer.Far, "BG_Clouds");
        Node nearLayer = b.Layer(BackgroundLayer.Near, "BG_DunesCasbah");

        // 2. The sun, fixed on screen.
        b.MakeSprite("Sun", b.Art.Sun, new Vector2(19f, 11f), -30, sunLayer).LocalScale = new Vector2(1.3f, 1.3f);

        // 3. Clouds.
        for (int i = 0; i < 8; i++)
        {
            float s = i % 2 == 0 ? 1.3f : 1.7f;
            // The i % 3 terms break up the even spacing of 10: clouds 0 to 3 land at x 0, 13, 26
            // and 30, at heights 10, 11.2, 12.4 and 10.
            b.MakeSprite("Cloud", b.Art.Cloud, new Vector2(10 * i + 3 * (i % 3), 10f + 1.2f * (i % 3)), -20, farLayer).LocalScale = new Vector2(s, s);
        }

        // 4. Casbah houses and hills.
        var hillTint = new Color(0.45f, 0.78f, 0.42f, 1f);
        for (int i = 0; i < 12; i++)
        {
            // Steps alternate between 14 and 8 (0, 14, 22, 36), and each hill stands 4 to the
            // right of p. Houses come at i = 1, 4, 7 and 10, so at x 14, 44, 80 and 110.
            float p = 11 * i + 3 * (i % 2);
            if (i % 3 == 1) b.MakeSprite("Casbah", b.Art.House, new Vector2(p, 0.3f), -12, nearLayer).LocalScale = new Vector2(1.6f, 1.6f);
            Node hill = b.MakeSprite("Hill", b.Art.Hill, new Vector2(p + 4f, 1.2f + 0.4f * (i % 2)), -10, nearLayer);
            float hs = 1.6f + 0.3f * (i % 3);
            hill.LocalScale = new Vector2(hs, hs);
            // Relies on MakeSprite giving the node a SpriteRenderer; without one this would throw.
            hill.GetComponent<SpriteRenderer>()!.Color = hillTint;
        }
    }

    private static void Terrain(IStageBuilder b)
    {
        for (int x = 5; x <= 8; x++) b.AddCoin(x, 3);
        b.MakeBlock(10, 4, BC.Crate); b.MakeBlock(11, 4, BC.Fruit); b.MakeBlock(12, 4, BC.Crate); b.MakeBlock(13, 4, BC.Coin); b.MakeBlock(14, 4, BC.Crate);
        b.MakeBlock(12, 8, BC.Coin);
        b.Column(20, 2);
        // Steps of height 1 to 4 end on the last tile before the first gap, and the three coins
        // after them arc over that gap.
        b.Column(25, 1); b.Column(26, 2); b.Column(27, 3); b.Column(28, 4);
        b.AddCoin(29, 6); b.AddCoin(30, 7); b.AddCoin(31, 6);
        b.Platform(40, 43, 4);
        for (int x = 40; x <= 43; x++) b.AddCoin(x, 5);
        b.MakeBlock(50, 4, BC.Crate); b.MakeBlock(51, 4, BC.Crate); b.MakeBlock(52, 4, BC.Star); b.MakeBlock(53, 4, BC.Crate); b.MakeBlock(54, 4, BC.Crate);
        b.AddCoin(51, 8); b.AddCoin(52, 8); b.AddCoin(53, 8);
        // Automatic play gets neither the column nor the stepping platform in the 59–62 gap; it
        // has only the running jump marked at 57.4, and no marker for a column at 56.
        if (!b.AutoMode)
        {
            b.Column(56, 2);
            b.Platform(60, 61, 3);
        }
        b.Platform(72, 74, 4);
        b.Platform(77, 79, 7);
        b.AddCoin(77, 8); b.AddCoin(78, 8); b.AddCoin(79, 8);
        b.MakeBlock(78, 11, BC.Coin);
        b.Column(81, 3);
        b.MakeBlock(88, 4, BC.Crate); b.MakeBlock(89, 4, BC.Fruit); b.MakeBlock(90, 4, BC.Crate); b.MakeBlock(91, 4, BC.Crate);
        b.AddCoin(96, 5); b.AddCoin(97, 6); b.AddCoin(98, 5);
        for (int x = 104; x <= 108; x++) b.AddCoin(x, 4);
        b.MakeBlock(110, 4, BC.Star);
        // A staircase from x 117, height 1, to x 122, height 6.
        for (int i = 0; i < 6; i++) b.Column(117 + i, 1 + i);
        b.AddCoin(123, 8); b.AddCoin(124, 8); b.AddCoin(125, 8);

        // Markers are tied to the obstacles above and must move with them. Those with run set come
        // just before the three gaps; the others precede the columns at 20, 25, 81 and 117. Ground
        // level is 0.5, so the marker on the height 4 column at 28 uses 4.5.
        if (b.AutoMode)
        {
            b.AddJump(17.9f, 0.5f, false);
            b.AddJump(23.4f, 0.5f, false);
            b.AddJump(27.9f, 4.5f, true);
            b.AddJump(57.4f, 0.5f, true);
            b.AddJump(78.6f, 0.5f, false);
            b.AddJump(94.6f, 0.5f, true);
            b.AddJump(115.4f, 0.5f, false);
        }
    }

    private static void Content(IStageBuilder b)
    {
        b.SpawnEnemies(ForestEnemies);

        for (int i = 0; i < ForestTreeX.Length; i++)
            b.AddTree(ForestTreeX[i], (i % 3) switch { 0 => b.Art.TreeGreen, 1 => b.Art.TreePine, _ => b.Art.TreeAutumn });
        // AddTree does not set this total, and the HUD and end screen show living trees out of it.
        b.TreesTotal = ForestTreeX.Length;

        b.Decor(b.Art.Bush, 7); b.Decor(b.Art.Fern, 17); b.Decor(b.Art.Rock, 33.5f); b.Decor(b.Art.GrassTuft, 39);
        b.Decor(b.Art.Stump, 47.5f); b.Decor(b.Art.Log, 57.5f); b.Decor(b.Art.Bush, 68); b.Decor(b.Art.Fern, 75);
        b.Decor(b.Art.Rock, 83); b.Decor(b.Art.GrassTuft, 90); b.Decor(b.Art.Stump, 100); b.Decor(b.Art.Bush, 106);
        b.Decor(b.Art.Fern, 111); b.Decor(b.Art.GrassTuft, 124); b.Decor(b.Art.Bush, 133.5f);
    }
}
