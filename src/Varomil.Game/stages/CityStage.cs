/*
 * Describes the capital's street level. Definition holds its settings, texts and counters and
 * passes on Background, Terrain and Content as callbacks, which build the level through the
 * IStageBuilder they receive. Of the position tables, Terrain reads the jump markers and Content
 * the rest. Their x values share one street from 0 to 135 with the coordinates in Terrain, so a
 * gap, the coins over it and the jump marker before it have to move together.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.View;
using BC = Varomil.Game.Actors.Block.Content;

namespace Varomil.Game.Stages;

/// <summary>The capital's streets: trash monsters throw litter and monsters burn the street trees; the hero cleans up and protects them.</summary>
public static class CityStage
{
    /// <summary>
    /// Six trash monsters, five fire monsters and one golem, sorted by x. Every x lies within a run
    /// of Definition.GroundRuns, so none starts over a gap.
    /// </summary>
    private static readonly (float X, Enemy.Kind Kind)[] CityEnemies =
    [
        (7, Enemy.Kind.Trash), (29, Enemy.Kind.Fire), (35, Enemy.Kind.Trash), (45, Enemy.Kind.Fire),
        (57, Enemy.Kind.Trash), (63, Enemy.Kind.Fire), (74, Enemy.Kind.Golem), (84, Enemy.Kind.Trash),
        (91, Enemy.Kind.Fire), (101, Enemy.Kind.Trash), (111, Enemy.Kind.Fire), (117, Enemy.Kind.Trash),
    ];
    /// <summary>
    /// The order matters as well as the place: Content picks each tree's picture from its index, so
    /// inserting a value shifts the pattern for the trees after it.
    /// </summary>
    private static readonly float[] CityTreeX = [3, 12.5f, 20.5f, 28, 40.5f, 47, 56, 62, 70, 76, 83, 96.5f, 102, 112, 127.5f];
    private static readonly float[] CityLitterX = [5, 13, 27, 33, 44, 55, 65, 73, 88, 97, 110, 125];

    // Lamps and bins in the order they are placed along the street.
    private static readonly (float X, bool Lamp)[] CityFurnishings =
    [
        (6, true), (11.5f, false), (27, true), (33, false), (48, true), (55, false), (60, true), (69, false),
        (77, true), (85, false), (90, true), (100, false), (109, true), (121, false), (133.5f, true),
    ];

    /// <summary>
    /// Each marker stands 1.6 before a gap or the hump at 14, or 2.1 before a single column: 21.4
    /// for the gap starting at 23, 39.9 for the column at 42. Run is true only for the gaps three
    /// columns wide; the one at 79-80 is two wide and has false.
    /// </summary>
    private static readonly (float X, bool Run)[] CityJumps =
    [
        (12.4f, false), (21.4f, true), (39.9f, false), (49.4f, true), (68.9f, false),
        (77.4f, false), (95.9f, false), (103.4f, true), (121.9f, false),
    ];

    /// <summary>
    /// GroundRuns include both ends: (0, 22) and (26, 50) leave columns 23, 24 and 25 open. This
    /// object is static while each game has its own Art, so ButtonPictures is a function of the
    /// catalogue and not a list of sprites.
    /// </summary>
    public static StageDefinition Definition { get; } = new()
    {
        Name = "دزاير العاصمة",
        Colour = new(47 / 255f, 109 / 255f, 181 / 255f, 1f),
        ButtonPictures = art => [art.IconCity, art.PalmCity],
        CommandName = "city",
        Ground = GroundKind.Pave,
        GroundRuns = [(0, 22), (26, 50), (54, 78), (81, 104), (108, 135)],
        ClockSeconds = 300f,
        PunishingEnemy = Enemy.Kind.Trash,
        Hints =
        [
            StageDefinition.WaterHint,
            new("litter", 7f, "لمّ القمامة اللي في الطريق!\nالمدينة لازم تكون نقية!"),
        ],
        MonsterHints = [new(Enemy.Kind.Trash, "enemy_trash", "رد بالك! هذا وحش القمامة!\nنقّز فوقو ولا رشّو بالما!")],
        Intro = new("intro_alger", "مرحبا بيك في دزاير العاصمة!\nوحوش القمامة والنار راهم يوسّخو المدينة!"),
        AutoIntroWhat = "المدينة!",
        Arrival = new Line("next_alger", "يلا! دوك نروحو لدزاير العاصمة!"),
        WinVoice = "win_alger",
        LessonVoice = "lesson_alger",
        LessonDelay = 4.4f,
        WinHeadline = "مبروك! نظّفتَ دزاير وحميتها!",
        WinHeadlineSize = 76,
        EndCounters =
        [
            new("الأشجار السليمة", Counter.TreesAlive, Counter.TreesTotal),
            new("القمامة المجموعة", Counter.LitterCleaned),
        ],
        EndCountersSize = 40,
        Lesson = "تذكّر: نرمي القمامة في البوبال!",
        HudCounters =
        [
            new("الأشجار", Counter.TreesAlive, Counter.TreesTotal),
            new("القمامة", Counter.LitterCleaned),
        ],
        BuildBackground = Background,
        BuildTerrain = Terrain,
        BuildContent = Content,
    };

    private static void Background(IStageBuilder b)
    {
        // 1-2. Layers (no near layer) and the sun, fixed on screen.
        b.SkyLayers("BG_AlgerSkyline", new Vector2(19f, 11.5f), 1.1f);

        // 3. Clouds.
        Node? farLayer = b.LayerNode(BackgroundLayer.Far);
        // x is 13 * i plus 0, 3 or 6, which gives 0, 16, 32, 39, 55 and 71, so the spacing is
        // uneven.
        for (int i = 0; i < 6; i++)
        {
            float s = i % 2 == 0 ? 1.1f : 1.4f;
            b.MakeSprite("Cloud", b.Art.Cloud, new Vector2(13 * i + 3 * (i % 3), 12.6f + 0.8f * (i % 2)), -20, farLayer).LocalScale = new Vector2(s, s);
        }

        // 4. The skyline panels.
        b.SkyPanels("Skyline_MaqamCasbah", b.Art.BgAlgerA, "Skyline_GrandePostePort", b.Art.BgAlgerB);
    }

    private static void Terrain(IStageBuilder b)
    {
        // 1-2.
        b.AddCoin(4, 3); b.AddCoin(5, 3); b.AddCoin(6, 3);
        b.MakeBlock(8, 4, BC.Crate); b.MakeBlock(9, 4, BC.Fruit); b.MakeBlock(10, 4, BC.Coin); b.MakeBlock(11, 4, BC.Crate);
        // 3-4. A stone hump with coins above it.
        b.Column(14, 1); b.Column(15, 2); b.Column(16, 3); b.Column(17, 3); b.Column(18, 2); b.Column(19, 1);
        for (int x = 15; x <= 18; x++) b.AddCoin(x, 6);
        // 5. Over the gap 23-25.
        b.AddCoin(23, 5); b.AddCoin(24, 6); b.AddCoin(25, 5);
        // 6-7. Climbing ledges.
        b.Platform(32, 34, 3);
        b.Platform(36, 38, 5);
        b.AddCoin(36, 6); b.AddCoin(37, 6); b.AddCoin(38, 6);
        b.MakeBlock(37, 9, BC.Star);
        // 8-10.
        b.Column(42, 2);
        b.AddCoin(46, 3); b.AddCoin(47, 3); b.AddCoin(48, 3);
        b.AddCoin(51, 5); b.AddCoin(52, 6); b.AddCoin(53, 5);
        // 11.
        b.MakeBlock(58, 4, BC.Crate); b.MakeBlock(59, 4, BC.Coin); b.MakeBlock(60, 4, BC.Fruit); b.MakeBlock(61, 4, BC.Crate);
        b.MakeBlock(60, 8, BC.Coin);
        // 12-14.
        b.Platform(66, 68, 4);
        b.AddCoin(66, 5); b.AddCoin(67, 5); b.AddCoin(68, 5);
        b.Column(71, 2);
        // A gap of two columns gets two level coins; the three-column gaps get an arc of 5, 6, 5.
        b.AddCoin(79, 5); b.AddCoin(80, 5);
        // 15-17.
        b.Platform(86, 89, 4);
        for (int x = 86; x <= 89; x++) b.AddCoin(x, 5);
        b.MakeBlock(92, 4, BC.Crate); b.MakeBlock(93, 4, BC.Star); b.MakeBlock(94, 4, BC.Crate);
        b.Column(98, 2);
        // 18-21.
        b.AddCoin(105, 5); b.AddCoin(106, 6); b.AddCoin(107, 5);
        b.Platform(114, 116, 3);
        b.Platform(118, 120, 5);
        b.AddCoin(118, 6); b.AddCoin(119, 6); b.AddCoin(120, 6);
        b.Column(124, 2);
        b.AddCoin(126, 3); b.AddCoin(127, 3); b.AddCoin(128, 3);

        // 22. Jump markers, automatic play only.
        if (b.AutoMode) b.AddJumps(CityJumps);
    }

    /// <summary>
    /// Trees 1, 4, 7, 10 and 13, counted from 0, use TreeGreen and the other ten PalmCity. In that
    /// expression ?? binds tighter than the conditional, so the fallback to TreeGreen belongs to
    /// the palm branch alone.
    /// </summary>
    private static void Content(IStageBuilder b)
    {
        // 1. Monsters.
        b.SpawnEnemies(CityEnemies);

        // 2-4. Street trees: palms, with a plain tree every third.
        for (int i = 0; i < CityTreeX.Length; i++)
            b.AddTree(CityTreeX[i], i % 3 == 1 ? b.Art.TreeGreen : b.Art.PalmCity ?? b.Art.TreeGreen);
        // Taken from the table, so it is 15 now and follows any tree added to or dropped from
        // CityTreeX.
        b.TreesTotal = CityTreeX.Length;

        // 5. Litter lying on the pavement.
        foreach (float x in CityLitterX) b.SpawnLitter(new Vector2(x, 0.6f), 0f);

        // 6. Lamps and bins.
        foreach (var (x, lamp) in CityFurnishings) b.Decor(lamp ? b.Art.Lamp : b.Art.Bin, x);
    }
}
