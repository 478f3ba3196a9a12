using Varomil.Engine;
using Varomil.Game;

namespace Varomil.Desktop;

/// <summary>Boots the game into the host and reports its state in the summary line.</summary>
internal static class VaromilBoot
{
    public static readonly GameBoot Boot = new("Varomil", Start) { SummaryFields = Fields };

    private static void Start(Host host, LaunchOptions options)
    {
        PlatformerGame.Boot();
        PlatformerGame? game = PlatformerGame.Instance;
        if (game != null && options.Mute) game.SetMuted(true);
    }

    private static IEnumerable<KeyValuePair<string, object?>> Fields(Host host)
    {
        PlatformerGame? g = PlatformerGame.Instance;
        if (g == null) yield break;
        yield return new("state", g.state.ToString());
        yield return new("stage", g.stage);
        yield return new("mode", g.autoMode ? "auto" : "normal");
        yield return new("grade", g.gradeLevel);
        yield return new("score", g.score);
        yield return new("lives", g.lives);
        yield return new("coins", g.coins);
        yield return new("answeredRight", g.answeredRight);
        yield return new("treesAlive", ForestTree.CountAlive());
        yield return new("treesTotal", g.treesTotal);
        yield return new("litterCleaned", g.litterCleaned);
        yield return new("litterTotal", g.litterTotal);
        yield return new("treesPlanted", g.treesPlanted);
        yield return new("holesTotal", g.holesTotal);
        yield return new("bordersStopped", g.bordersStopped);
        yield return new("heroX", g.PlayerX);
    }
}

/// <summary>The boots the executable offers, for tools that host the shell themselves.</summary>
public static class GameBoots
{
    /// <summary>The game.</summary>
    public static GameBoot Game => VaromilBoot.Boot;
}
