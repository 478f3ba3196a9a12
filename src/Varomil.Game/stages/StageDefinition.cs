using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Game.Actors;
using Varomil.Game.Sprites;
using Varomil.Game.View;

namespace Varomil.Game.Stages;

/// <summary>What the hero's spray key fires in a stage.</summary>
public enum Weapon { Water, Blaster }

/// <summary>The tiles of a stage's ground.</summary>
public enum GroundKind { Grass, Pave, Sand }

/// <summary>A stage counter shown on the HUD line or the end screen.</summary>
public enum Counter { TreesAlive, TreesTotal, LitterCleaned, TreesPlanted, HolesTotal, BordersStopped }

/// <summary>A first-time hint: said once when the hero passes x, only while no line plays when asked to.</summary>
public readonly record struct Hint(string Key, float AfterX, string Text, string? TouchText = null, bool WhenQuiet = false);

/// <summary>A stage's first-time line for a kind of monster, said when the first one comes into view.</summary>
public readonly record struct MonsterHint(Enemy.Kind Kind, string Key, string Text);

/// <summary>One counter of the HUD line or the end screen: a label, a value and, when given, what it is out of.</summary>
public readonly record struct CounterLine(string Label, Counter Value, Counter? OutOf = null);

/// <summary>A voice line with its bubble text.</summary>
public readonly record struct Line(string Key, string Text);

/// <summary>
/// One stage of the campaign, whole: its name, colour and command-line name, its ground, how its
/// terrain, content and background are built, the weapon and the enemy that punishes a wrong answer,
/// its hints and voice lines, its end screen and lesson, and the counters the HUD shows. A stage is one
/// file deriving from this and one entry in a <see cref="StageList"/>.
/// </summary>
public abstract class StageDefinition
{
    /// <summary>The stage panel's label, also the next-stage button's.</summary>
    public abstract string Name { get; }

    /// <summary>The stage button's colour.</summary>
    public abstract Color Colour { get; }

    /// <summary>
    /// The pictures on the stage button, left to right, from the catalogue: what the stage is, for a
    /// child who cannot read its name. A missing one is left out; a stage with none shows a landscape.
    /// </summary>
    public virtual IReadOnlyList<Sprite?> ButtonPictures(Art art) => [];

    /// <summary>The stage's name on the command line (--demo).</summary>
    public abstract string CommandName { get; }

    public abstract GroundKind Ground { get; }

    /// <summary>The runs of ground, first and last tile x, laid before the terrain.</summary>
    public abstract IReadOnlyList<(int From, int To)> GroundRuns { get; }

    /// <summary>Units from the start to the end of the ground, where the last run ends: the end wall, the goal and the camera's limit follow it.</summary>
    public float Length => GroundRuns[^1].To;

    /// <summary>Seconds on the stage clock.</summary>
    public abstract float ClockSeconds { get; }

    public virtual Weapon Weapon => Weapon.Water;

    /// <summary>The kind of monster brought in to punish a wrong answer when none is near.</summary>
    public abstract Enemy.Kind PunishingEnemy { get; }

    /// <summary>True where the stealth drone flies ahead of the hero.</summary>
    public virtual bool ScoutDrone => false;

    /// <summary>True where fire monsters roam: the trees keep fire ready for them.</summary>
    public virtual bool FireRoams => false;

    /// <summary>The stage's own first-time hints, in the order they are tested (after the block hint).</summary>
    public abstract IReadOnlyList<Hint> Hints { get; }

    public abstract IReadOnlyList<MonsterHint> MonsterHints { get; }

    /// <summary>The intro of normal play.</summary>
    public abstract Line Intro { get; }

    /// <summary>The end of automatic play's intro, "…to protect" what.</summary>
    public abstract string AutoIntroWhat { get; }

    /// <summary>The line said when the campaign goes on to this stage; null: the intro alone.</summary>
    public virtual Line? Arrival => null;

    public abstract string WinVoice { get; }
    public abstract string LessonVoice { get; }

    /// <summary>Game seconds after the win line that the lesson is said.</summary>
    public virtual float LessonDelay => 4.2f;

    /// <summary>The end screen's headline after a win, and its size.</summary>
    public abstract string WinHeadline { get; }
    public abstract int WinHeadlineSize { get; }

    /// <summary>The counters of the end screen after a win, and their size.</summary>
    public abstract IReadOnlyList<CounterLine> EndCounters { get; }
    public abstract int EndCountersSize { get; }

    /// <summary>The lesson shown under the end screen's counters.</summary>
    public abstract string Lesson { get; }

    public abstract IReadOnlyList<CounterLine> HudCounters { get; }

    public abstract void BuildBackground(IStageBuilder b);

    /// <summary>Blocks, coins, columns, platforms and, in automatic play, the jump markers.</summary>
    public abstract void BuildTerrain(IStageBuilder b);

    /// <summary>Monsters, trees, litter, holes and decor.</summary>
    public abstract void BuildContent(IStageBuilder b);

    /// <summary>How to spray water, for the stages where water is the weapon.</summary>
    protected static readonly Hint WaterHint = new("water", 3f, "اضغط F لترُشّ الماء وتُطفئ النار!", WhenQuiet: true);

    /// <summary>True when a list of counters shows the living trees (counted every frame, so asked only where shown).</summary>
    public static bool Shows(IReadOnlyList<CounterLine> lines, Counter c)
    {
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Value == c || lines[i].OutOf == c) return true;
        return false;
    }

    /// <summary>The sun, cloud and sky layers of a stage with a picture skyline, with the sun in place.</summary>
    protected static void SkyLayers(IStageBuilder b, string skyName, Vector2 sun, float sunScale)
    {
        Node sunLayer = b.Layer(BackgroundLayer.Sun, "BG_Sun");
        b.Layer(BackgroundLayer.Far, "BG_Clouds");
        b.Layer(BackgroundLayer.Sky, skyName);
        b.MakeSprite("Sun", b.Art.Sun, sun, -45, sunLayer).LocalScale = new Vector2(sunScale, sunScale);
    }

    /// <summary>The two wide panels of the sky layer, each only when its picture exists.</summary>
    protected static void SkyPanels(IStageBuilder b, string nameA, Sprite? first, string nameB, Sprite? second)
    {
        Node? sky = b.LayerNode(BackgroundLayer.Sky);
        if (first != null) b.MakeSprite(nameA, first, new Vector2(-2.4f, 0.2f), -40, sky);
        if (second != null) b.MakeSprite(nameB, second, new Vector2(16.85f, 0.2f), -40, sky);
    }

    /// <summary>Jump markers on the ground line.</summary>
    protected static void AddJumps(IStageBuilder b, (float X, bool Run)[] jumps)
    {
        foreach (var (x, run) in jumps) b.AddJump(x, 0.5f, run);
    }

    /// <summary>Monsters standing on the ground line.</summary>
    protected static void SpawnEnemies(IStageBuilder b, (float X, Enemy.Kind Kind)[] enemies)
    {
        foreach (var (x, kind) in enemies) b.SpawnEnemy((int)x, 1, kind);
    }
}
