/*
 * Builds the desert border level from fixed tables: where the crossers start, where the planting
 * holes lie, what decor stands where and where automatic play jumps. Definition carries the
 * settings, such as the sand ground, the blaster and the scout drone, and refers to Background,
 * Terrain and Content, which place things by calling the IStageBuilder they are given. Terrain's
 * coordinates fit GroundRuns, and DesertJumps fits both, so a change to one calls for a check of
 * the others.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.View;
using BC = Varomil.Game.Actors.Block.Content;

namespace Varomil.Game.Stages;

/// <summary>The desert border: smugglers and masked crossers walk in; the hero stops them with a blaster and plants saplings.</summary>
public static class DesertStage
{
    /// <summary>The sandstone tint of every stone tile in the desert.</summary>
    public static readonly Color Sandstone = new(1f, 0.82f, 0.58f, 1f);

    // Smugglers first, then the masked crossers, who start hidden.
    private static readonly (float X, Enemy.Kind Kind)[] DesertCrossers =
    [
        (10, Enemy.Kind.Smuggler), (27, Enemy.Kind.Smuggler), (53, Enemy.Kind.Smuggler), (74, Enemy.Kind.Smuggler),
        (92, Enemy.Kind.Smuggler), (108, Enemy.Kind.Smuggler), (34, Enemy.Kind.Masked), (41, Enemy.Kind.Masked),
        (64, Enemy.Kind.Masked), (83, Enemy.Kind.Masked), (105, Enemy.Kind.Masked), (120, Enemy.Kind.Masked),
    ];

    /// <summary>
    /// Index counts as well as position: holes 2, 5, 8 and 11, counted from 0, at 24.5, 51, 76 and
    /// 116, are the palm ones and the other eight get the pine. Each value lies within a ground
    /// run, as 24.5 does in (22, 44).
    /// </summary>
    private static readonly float[] DesertHoleX = [4, 15, 24.5f, 31, 42, 51, 60, 66, 76, 86, 104, 116];

    // Palms and border markers in the order they are placed.
    private static readonly (float X, bool Palm)[] DesertDecor =
    [
        (1.5f, true), (17, false), (23, true), (36.5f, true), (44, false), (57.5f, true), (70, false),
        (77.5f, true), (96, true), (98, false), (114, true), (127, false), (133.5f, true),
    ];

    /// <summary>
    /// A marker comes 1.6 before a gap or the hump and 2.1 before a lone column: 17.4 for the gap
    /// at 19, 36.4 for the hump at 38, 9.9 for the column at 12. Run is true only for the
    /// three-column gaps; the two-column gap at 71 has false.
    /// </summary>
    private static readonly (float X, bool Run)[] DesertJumps =
    [
        (9.9f, false), (17.4f, true), (36.4f, false), (43.4f, true), (59.9f, false),
        (69.4f, false), (91.9f, false), (97.4f, true), (109.9f, false),
    ];

    /// <summary>
    /// Both ends of a run are ground: (48, 70) and (73, 98) leave just columns 71 and 72 open.
    /// Background, Terrain and Content are stored as method references, so creating this object
    /// places nothing; the tables are read when those methods run.
    /// </summary>
    public static StageDefinition Definition { get; } = new()
    {
        Name = "حدود الصحرا",
        Colour = new(217 / 255f, 138 / 255f, 43 / 255f, 1f),
        ButtonPictures = art => [art.DesertPalm, art.BorderMarker],
        CommandName = "desert",
        Ground = GroundKind.Sand,
        GroundRuns = [(0, 18), (22, 44), (48, 70), (73, 98), (102, 135)],
        ClockSeconds = 300f,
        Weapon = Weapon.Blaster,
        PunishingEnemy = Enemy.Kind.Smuggler,
        ScoutDrone = true,
        Hints =
        [
            new("hole", 1.5f, "شوف الحفرة! فوت عليها باش تغرس شجرة!"),
            new("blaster", 5f, "اضغط F باش تضرب بالسلاح الجديد!", "اضغط زر الرش باش تضرب بالسلاح الجديد!", WhenQuiet: true),
        ],
        MonsterHints =
        [
            new(Enemy.Kind.Smuggler, "enemy_smuggler", "شوف شوف! مهرّب جاي بالسلعة!\nوقّفو بالسلاح الجديد!"),
            new(Enemy.Kind.Masked, "enemy_masked", "رد بالك! الملثمين مخبيين،\nالطيارة الشبح راهي تبيّنهملك!"),
        ],
        Intro = new("intro_desert", "مرحبا بيك في الصحرا، على الحدود تاع الجزاير!\nاحمي الحدود وازرع الشجر تاع السد الأخضر!"),
        AutoIntroWhat = "الحدود!",
        Arrival = new Line("next_desert", "يا الله! درك نروحو للصحرا نحرسو الحدود!"),
        WinVoice = "win_desert",
        LessonVoice = "lesson_desert",
        WinHeadline = "مبروك! حميتَ الحدود وغرستَ السد الأخضر!",
        WinHeadlineSize = 68,
        EndCounters =
        [
            new("الأشجار المغروسة", Counter.TreesPlanted, Counter.HolesTotal),
            new("المهرّبون الموقوفون", Counter.BordersStopped),
        ],
        EndCountersSize = 38,
        Lesson = "تذكّر: الشجرة تحبس الرملة وتحمي بلادنا!",
        HudCounters =
        [
            new("الأشجار المغروسة", Counter.TreesPlanted, Counter.HolesTotal),
            new("المهرّبون", Counter.BordersStopped),
        ],
        BuildBackground = Background,
        BuildTerrain = Terrain,
        BuildContent = Content,
    };

    private static void Background(IStageBuilder b)
    {
        // 1-2. Layers (no near layer) and a large desert sun, fixed on screen.
        b.SkyLayers("BG_Sahara", new Vector2(19f, 11.8f), 1.4f);

        // 3. Clouds.
        Node? farLayer = b.LayerNode(BackgroundLayer.Far);
        // The i % 2 term pushes the second and fourth clouds 4 units right, giving x values of 0,
        // 21, 34 and 55.
        for (int i = 0; i < 4; i++)
            b.MakeSprite("Cloud", b.Art.Cloud, new Vector2(17 * i + 4 * (i % 2), 13f + 0.6f * (i % 2)), -20, farLayer).LocalScale = new Vector2(0.9f, 0.9f);

        // 4. The horizon panels.
        b.SkyPanels("Sahara_TassiliPost", b.Art.BgDesertA, "Sahara_OasisGreenDam", b.Art.BgDesertB);
    }

    /// <summary>
    /// TintStone is called after the last Column and Platform; put new stone above that call to
    /// keep this order. A moved gap or column also needs its marker moved in DesertJumps, which
    /// shows only in automatic play.
    /// </summary>
    private static void Terrain(IStageBuilder b)
    {
        // 1-3.
        b.AddCoin(3, 3); b.AddCoin(4, 3); b.AddCoin(5, 3);
        b.MakeBlock(7, 4, BC.Crate); b.MakeBlock(8, 4, BC.Coin); b.MakeBlock(9, 4, BC.Crate);
        b.Column(12, 2);
        // 4. Over the gap 19-21.
        b.AddCoin(19, 5); b.AddCoin(20, 6); b.AddCoin(21, 5);
        // 5-6. Climbing ledges.
        b.Platform(29, 31, 3);
        b.Platform(33, 35, 5);
        // Coins on a ledge lie one row above it, here 6 over 5, so they have to follow a change of
        // the ledge's height.
        b.AddCoin(33, 6); b.AddCoin(34, 6); b.AddCoin(35, 6);
        b.MakeBlock(34, 9, BC.Star);
        // 7-8. A small hump, then the gap 45-47.
        b.Column(38, 1); b.Column(39, 2); b.Column(40, 1);
        b.AddCoin(45, 5); b.AddCoin(46, 6); b.AddCoin(47, 5);
        // 9-12.
        b.MakeBlock(55, 4, BC.Crate); b.MakeBlock(56, 4, BC.Fruit); b.MakeBlock(57, 4, BC.Coin); b.MakeBlock(58, 4, BC.Crate);
        // Four rows above the block at (56, 4), the same distance as from the ledge at 5 up to the
        // star block at (34, 9).
        b.MakeBlock(56, 8, BC.Coin);
        b.Column(62, 2);
        for (int x = 65; x <= 68; x++) b.AddCoin(x, 3);
        b.AddCoin(71, 5); b.AddCoin(72, 5);
        // 13-16.
        b.Platform(78, 80, 3);
        b.Platform(82, 84, 5);
        b.AddCoin(82, 6); b.AddCoin(83, 6); b.AddCoin(84, 6);
        b.MakeBlock(89, 4, BC.Crate); b.MakeBlock(90, 4, BC.Star); b.MakeBlock(91, 4, BC.Crate);
        b.Column(94, 2);
        b.AddCoin(99, 5); b.AddCoin(100, 6); b.AddCoin(101, 5);
        // 17-19.
        b.Column(112, 2);
        b.Platform(118, 120, 3);
        b.Platform(122, 124, 5);
        b.AddCoin(122, 6); b.AddCoin(123, 6); b.AddCoin(124, 6);
        b.AddCoin(126, 3); b.AddCoin(127, 3); b.AddCoin(128, 3);

        // 20. Sandstone.
        b.TintStone(Sandstone);

        // 21. Jump markers, automatic play only.
        if (b.AutoMode) b.AddJumps(DesertJumps);
    }

    /// <summary>
    /// Without PlantHoleSpr no hole is added, whatever DesertHoleX lists. A missing DesertPalm only
    /// turns the palm holes into pine ones.
    /// </summary>
    private static void Content(IStageBuilder b)
    {
        // 1. Border crossers.
        b.SpawnEnemies(DesertCrossers);

        // 2. No trees to burn here.

        // 3. Planting holes, a palm every third.
        if (b.Art.PlantHoleSpr != null)
            for (int i = 0; i < DesertHoleX.Length; i++)
                b.AddPlantHole(DesertHoleX[i], i % 3 == 2 && b.Art.DesertPalm != null ? b.Art.DesertPalm : b.Art.DesertPine);

        // 4. Palms and border markers.
        foreach (var (x, palm) in DesertDecor) b.Decor(palm ? b.Art.DesertPalm : b.Art.BorderMarker, x);
    }
}
