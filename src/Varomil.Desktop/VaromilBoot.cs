using System.Runtime.ExceptionServices;
using Varomil.Engine;
using Varomil.Engine.Resources;
using Varomil.Engine.Storage;
using Varomil.Game;
using Varomil.Game.Audio;
using Varomil.Game.Autopilot;
using Varomil.Game.Sprites;

namespace Varomil.Desktop;

/// <summary>Boots the game into the host and reports its state in the summary line.</summary>
internal static class VaromilBoot
{
    public static readonly GameBoot Boot = new("Varomil", Start) { SummaryFields = Fields };

    private static void Start(Host host, LaunchOptions options)
    {
        PlatformerGame game = PlatformerGame.Boot(host, assets: Assets(host.Resources));
        if (options.Mute) game.SetMuted(true);
        if (options.Gentle) game.GentleForRun();
        if (options.DemoStage is int stage) StartDemo(host, game, stage, options);
    }

    /// <summary>
    /// The sprite catalogue and the sound bank, made side by side: the bank (the music's synthesis
    /// above all) takes about as long as the catalogue, and the two read different kinds of resource
    /// (clips, pictures), which the loader keeps apart.
    /// </summary>
    private static GameAssets Assets(ResourceLoader? resources)
    {
        Sfx? sfx = null;
        ExceptionDispatchInfo? failure = null;
        var sound = new Thread(() =>
        {
            try { sfx = new Sfx(resources); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { Name = "Start-up sound bank", IsBackground = true };
        sound.Start();
        var art = new Art(resources);
        sound.Join();
        failure?.Throw();
        return new GameAssets(art, sfx!);
    }

    private static void StartDemo(Host host, PlatformerGame game, int stage, LaunchOptions options)
    {
        MathAutopilot.DemoAnswers answers = options.DemoAnswers switch
        {
            LaunchOptions.AnswerMode.Wrong => MathAutopilot.DemoAnswers.Wrong,
            LaunchOptions.AnswerMode.Random => MathAutopilot.DemoAnswers.Random,
            _ => MathAutopilot.DemoAnswers.Right,
        };
        game.StartDemo(stage, options.DemoGrade ?? game.Parent.Grade ?? 0, answers);
        // Without a window nobody watches the end screen: the run ends with the game.
        if (options.Headless) host.CreateNode("DemoEnd").AddComponent<DemoEnd>().game = game;
    }

    private static IEnumerable<KeyValuePair<string, object?>> Fields(Host host)
    {
        PlatformerGame? g = PlatformerGame.Of(host);
        if (g == null) yield break;
        yield return new("state", g.state.ToString());
        yield return new("stage", g.stage);
        yield return new("mode", g.autoMode ? "auto" : "normal");
        yield return new("grade", g.gradeLevel);
        yield return new("score", g.Run.Score);
        yield return new("lives", g.Run.Lives);
        yield return new("coins", g.Run.Coins);
        yield return new("answeredRight", g.Autopilot.answeredRight);
        yield return new("questions", g.Autopilot.questions);
        yield return new("wrongAnswers", g.Autopilot.wrongAnswers);
        yield return new("treesAlive", g.Trees.CountAlive());
        yield return new("treesTotal", g.Run.TreesTotal);
        yield return new("litterCleaned", g.Run.LitterCleaned);
        yield return new("litterTotal", g.Run.LitterTotal);
        yield return new("treesPlanted", g.Run.TreesPlanted);
        yield return new("holesTotal", g.Run.HolesTotal);
        yield return new("bordersStopped", g.Run.BordersStopped);
        yield return new("heroX", g.PlayerX);
        yield return new("gentle", g.gentle);
        yield return new("record", g.RecordNow() is GameRecord r ? Record(r) : null);
    }

    /// <summary>The game's record as the results history would store it (the time to the second).</summary>
    private static KeyValuePair<string, object?>[] Record(GameRecord r) =>
    [
        new("time", r.Time.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture)),
        new("stage", r.Stage),
        new("mode", r.Mode),
        new("grade", r.Grade),
        new("score", r.Score),
        new("asked", r.Asked),
        new("right", r.Right),
        new("wrong", r.Wrong),
        new("wrongKinds", r.WrongKinds),
        new("askedKinds", r.AskedKinds),
    ];
}

/// <summary>Ends a headless demo run once its game is won or lost.</summary>
internal sealed class DemoEnd : Behaviour
{
    public PlatformerGame? game;

    protected override void Update()
    {
        PlatformerGame? g = game;
        if (g != null && g.state is PlatformerGame.State.Won or PlatformerGame.State.GameOver) Host.App.Quit();
    }
}

/// <summary>The boots the executable offers, for tools that host the shell themselves.</summary>
public static class GameBoots
{
    /// <summary>The game.</summary>
    public static GameBoot Game => VaromilBoot.Boot;
}
