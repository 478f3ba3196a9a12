/*
 * Defines a stage entirely as data plus three private callbacks. The definition holds texts,
 * ground runs, clock and counters, and it hands Background, Terrain and Content to the game as
 * delegates, each of which places its objects through the IStageBuilder it is given.
 * StageListTests asserts the tree, enemy and jump counts that follow from these values, so a
 * change here must be matched there.
 */
using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Stages;
using Varomil.Game.View;
using BC = Varomil.Game.Actors.Block.Content;

namespace Varomil.Game.Tests.Stages;

/// <summary>
/// A small stage known only to the tests: one gap, a few monsters and trees. It proves that a stage
/// is its definition and one entry in the list the game is booted with.
/// </summary>
public static class MeadowStage
{
    /// <summary>
    /// Content plants one tree per entry and takes the total from the length, so the counters read
    /// 3 of 3 at the start.
    /// </summary>
    private static readonly float[] TreeX = [10, 40, 90];

    public static StageDefinition Definition { get; } = new()
    {
        Name = "المرج",
        Colour = new(0.55f, 0.35f, 0.75f, 1f),
        CommandName = "meadow",
        Ground = GroundKind.Grass,
        GroundRuns = [(0, 60), (64, 135)],
        ClockSeconds = 300f,
        PunishingEnemy = Enemy.Kind.Leaf,
        Hints = [new("meadow_flowers", 4f, "شوف الأزهار!")],
        MonsterHints = [new(Enemy.Kind.Leaf, "enemy_leaf", "وحش الأوراق!")],
        Intro = new("intro_meadow", "مرحبا بك في المرج!"),
        AutoIntroWhat = "المرج!",
        Arrival = new Line("next_meadow", "هيّا إلى المرج!"),
        WinVoice = "win_meadow",
        LessonVoice = "lesson_meadow",
        WinHeadline = "مبروك! حميتَ المرج!",
        WinHeadlineSize = 70,
        EndCounters = [new("الأشجار", Counter.TreesAlive, Counter.TreesTotal)],
        EndCountersSize = 42,
        Lesson = "تذكّر: نحافظ على الأزهار!",
        HudCounters = [new("الأشجار", Counter.TreesAlive, Counter.TreesTotal)],
        BuildBackground = Background,
        BuildTerrain = Terrain,
        BuildContent = Content,
    };

    private static void Background(IStageBuilder b)
    {
        // Only the far layer is created, and the tests expect the near layer to stay null. The
        // four clouds stand at x 0, 15, 30 and 45.
        Node far = b.Layer(BackgroundLayer.Far, "BG_MeadowClouds");
        for (int i = 0; i < 4; i++) b.MakeSprite("Cloud", b.Art.Cloud, new Vector2(15 * i, 11f), -20, far);
    }

    private static void Terrain(IStageBuilder b)
    {
        b.MakeBlock(8, 4, BC.Coin);
        b.Column(30, 2);
        // The coin hangs over the gap, tiles 61 to 63, between the two ground runs. The jump
        // marker at 58.9 comes before the last tile, 60, and exists only in automatic play.
        b.AddCoin(62, 5);
        if (b.AutoMode) b.AddJump(58.9f, 0.5f, true);
    }

    private static void Content(IStageBuilder b)
    {
        b.SpawnEnemies([(20, Enemy.Kind.Leaf), (80, Enemy.Kind.Golem)]);
        foreach (float x in TreeX) b.AddTree(x, b.Art.TreeGreen);
        b.TreesTotal = TreeX.Length;
        b.Decor(b.Art.Bush, 50);
    }
}
