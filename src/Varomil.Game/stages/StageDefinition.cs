using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Engine.Rendering;
using Varomil.Game.Sprites;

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
/// file that gives these values (and the code of its builds) and one entry in a <see cref="StageList"/>.
/// </summary>
public sealed record StageDefinition
{
    /// <summary>The stage panel's label, also the next-stage button's.</summary>
    public required string Name { get; init; }

    /// <summary>The stage button's colour.</summary>
    public required Color Colour { get; init; }

    /// <summary>
    /// The pictures on the stage button, left to right, from the catalogue: what the stage is, for a
    /// child who cannot read its name. A missing one is left out; a stage with none shows a landscape.
    /// </summary>
    public Func<Art, IReadOnlyList<Sprite?>> ButtonPictures { get; init; } = _ => [];

    /// <summary>The stage's name on the command line (--demo).</summary>
    public required string CommandName { get; init; }

    public required GroundKind Ground { get; init; }

    /// <summary>The runs of ground, first and last tile x, laid before the terrain.</summary>
    public required IReadOnlyList<(int From, int To)> GroundRuns { get; init; }

    /// <summary>Units from the start to the end of the ground, where the last run ends: the end wall, the goal and the camera's limit follow it.</summary>
    public float Length => GroundRuns[^1].To;

    /// <summary>Seconds on the stage clock.</summary>
    public required float ClockSeconds { get; init; }

    public Weapon Weapon { get; init; } = Weapon.Water;

    /// <summary>The kind of monster brought in to punish a wrong answer when none is near.</summary>
    public required Enemy.Kind PunishingEnemy { get; init; }

    /// <summary>True where the stealth drone flies ahead of the hero.</summary>
    public bool ScoutDrone { get; init; }

    /// <summary>True where fire monsters roam: the trees keep fire ready for them.</summary>
    public bool FireRoams { get; init; }

    /// <summary>The stage's own first-time hints, in the order they are tested (after the block hint).</summary>
    public required IReadOnlyList<Hint> Hints { get; init; }

    public required IReadOnlyList<MonsterHint> MonsterHints { get; init; }

    /// <summary>The intro of normal play.</summary>
    public required Line Intro { get; init; }

    /// <summary>The end of automatic play's intro, "…to protect" what.</summary>
    public required string AutoIntroWhat { get; init; }

    /// <summary>The line said when the campaign goes on to this stage; null: the intro alone.</summary>
    public Line? Arrival { get; init; }

    public required string WinVoice { get; init; }
    public required string LessonVoice { get; init; }

    /// <summary>Game seconds after the win line that the lesson is said.</summary>
    public float LessonDelay { get; init; } = 4.2f;

    /// <summary>The end screen's headline after a win, and its size.</summary>
    public required string WinHeadline { get; init; }
    public required int WinHeadlineSize { get; init; }

    /// <summary>The counters of the end screen after a win, and their size.</summary>
    public required IReadOnlyList<CounterLine> EndCounters { get; init; }
    public required int EndCountersSize { get; init; }

    /// <summary>The lesson shown under the end screen's counters.</summary>
    public required string Lesson { get; init; }

    public required IReadOnlyList<CounterLine> HudCounters { get; init; }

    /// <summary>The background layers and what is drawn on them.</summary>
    public required Action<IStageBuilder> BuildBackground { get; init; }

    /// <summary>Blocks, coins, columns, platforms and, in automatic play, the jump markers.</summary>
    public required Action<IStageBuilder> BuildTerrain { get; init; }

    /// <summary>Monsters, trees, litter, holes and decor.</summary>
    public required Action<IStageBuilder> BuildContent { get; init; }

    /// <summary>How to spray water, for the stages where water is the weapon.</summary>
    public static readonly Hint WaterHint = new("water", 3f, "اضغط F لترُشّ الماء وتُطفئ النار!", WhenQuiet: true);

    /// <summary>True when a list of counters shows the living trees (counted every frame, so asked only where shown).</summary>
    public static bool Shows(IReadOnlyList<CounterLine> lines, Counter c)
    {
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Value == c || lines[i].OutOf == c) return true;
        return false;
    }
}
