using System.Numerics;
using Varomil.Engine;
using Varomil.Game.Actors;
using Varomil.Game.Questions;
using Varomil.Game.World;

namespace Varomil.Game.Autopilot;

/// <summary>
/// Automatic play: walks the hero, senses the next obstacle, asks a question about it, performs it
/// after a right answer, punishes a wrong one and speaks kind words after a fall. The game drives it
/// once per frame of play and hands it, through <see cref="IAutopilotHost"/>, the hero, the level, the
/// screens and the voice; its timed parts run on the game's sequences, which end with the level.
/// </summary>
public sealed partial class MathAutopilot
{
    private readonly IAutopilotHost game;
    private readonly Behaviour owner;

    public MathAutopilot(Host host, IAutopilotHost game, Behaviour owner)
    {
        Host = host;
        this.game = game;
        this.owner = owner;
    }

    private Host Host { get; }

    public readonly HashSet<object> skipCollect = new();
    public JumpPoint? curJump;
    public bool quizActive, busy;
    public float grace;
    public readonly HashSet<Enemy> askedEnemies = new();
    public int answeredRight;
    public Vector2 lastSafe;
    public int deathVoice;

    /// <summary>The questions answered wrong this game, for the parent's review on the end screen.</summary>
    public readonly List<Mistake> mistakes = new();
    public static readonly string[] DeathKeys = ["die_1", "die_2", "die_3"];
    public static readonly string[] DeathTexts =
    [
        "ماعليش! عاود ركّز مليح، راك قادر!",
        "ما تقلقش! الغلطة تعلّمنا، يا الله نعاودو!",
        "قوّي قلبك! البطل يطيح ويوقف ويعاود!",
    ];

    /// <summary>A fresh stage: no question asked, nothing performed, no grace.</summary>
    public void NewStage()
    {
        answeredRight = 0;
        questions = 0;
        wrongAnswers = 0;
        askedKinds.Clear();
        wrongKinds.Clear();
        mistakes.Clear();
        quizActive = false;
        busy = false;
        grace = 0f;
        askedEnemies.Clear();
        skipCollect.Clear();
    }
}
