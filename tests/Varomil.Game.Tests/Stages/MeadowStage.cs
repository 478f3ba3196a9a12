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
public sealed class MeadowStage : StageDefinition
{
    public override string Name => "المرج";
    public override Color Colour => new(0.55f, 0.35f, 0.75f, 1f);
    public override string CommandName => "meadow";
    public override GroundKind Ground => GroundKind.Grass;
    public override IReadOnlyList<(int From, int To)> GroundRuns => Runs;
    public override float ClockSeconds => 300f;
    public override Enemy.Kind PunishingEnemy => Enemy.Kind.Leaf;
    public override IReadOnlyList<Hint> Hints => StageHints;
    public override IReadOnlyList<MonsterHint> MonsterHints => Monsters;
    public override Line Intro => new("intro_meadow", "مرحبا بك في المرج!");
    public override string AutoIntroWhat => "المرج!";
    public override Line? Arrival => new Line("next_meadow", "هيّا إلى المرج!");
    public override string WinVoice => "win_meadow";
    public override string LessonVoice => "lesson_meadow";
    public override string WinHeadline => "مبروك! حميتَ المرج!";
    public override int WinHeadlineSize => 70;
    public override IReadOnlyList<CounterLine> EndCounters => Counters;
    public override int EndCountersSize => 42;
    public override string Lesson => "تذكّر: نحافظ على الأزهار!";
    public override IReadOnlyList<CounterLine> HudCounters => Counters;

    private static readonly (int, int)[] Runs = [(0, 60), (64, 135)];
    private static readonly Hint[] StageHints = [new("meadow_flowers", 4f, "شوف الأزهار!")];
    private static readonly MonsterHint[] Monsters = [new(Enemy.Kind.Leaf, "enemy_leaf", "وحش الأوراق!")];
    private static readonly CounterLine[] Counters = [new("الأشجار", Counter.TreesAlive, Counter.TreesTotal)];
    private static readonly float[] TreeX = [10, 40, 90];

    public override void BuildBackground(IStageBuilder b)
    {
        Node far = b.Layer(BackgroundLayer.Far, "BG_MeadowClouds");
        for (int i = 0; i < 4; i++) b.MakeSprite("Cloud", b.Art.Cloud, new Vector2(15 * i, 11f), -20, far);
    }

    public override void BuildTerrain(IStageBuilder b)
    {
        b.MakeBlock(8, 4, BC.Coin);
        b.Column(30, 2);
        b.AddCoin(62, 5);
        if (b.AutoMode) b.AddJump(58.9f, 0.5f, true);
    }

    public override void BuildContent(IStageBuilder b)
    {
        SpawnEnemies(b, [(20, Enemy.Kind.Leaf), (80, Enemy.Kind.Golem)]);
        foreach (float x in TreeX) b.AddTree(x, b.Art.TreeGreen);
        b.TreesTotal = TreeX.Length;
        b.Decor(b.Art.Bush, 50);
    }
}
