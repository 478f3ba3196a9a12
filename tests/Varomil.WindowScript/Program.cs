using System.Numerics;
using Varomil.Desktop;
using Varomil.Engine;
using Varomil.Game;

namespace Varomil.WindowScript;

/// <summary>
/// The real game in its real window, driven through a named scenario to the screen a test wants to
/// look at: `Varomil.WindowScript SCENARIO [varomil options]`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Varomil.WindowScript menu|stage|level|play|fire|pause|won|gameover[-desert] [varomil options]");
            return 2;
        }
        string scenario = args[0];
        GameBoot game = GameBoots.Game;
        var boot = new GameBoot("scripted " + scenario, (host, options) =>
        {
            game.Start(host, options);
            if (scenario.StartsWith("pad", StringComparison.Ordinal) || scenario.StartsWith("focus", StringComparison.Ordinal)) host.CreateNode("PadScript").AddComponent<PadScript>().scenario = scenario;
            else host.CreateNode("Script").AddComponent<Script>().scenario = scenario;
        })
        { SummaryFields = game.SummaryFields };
        return Shell.Launch(args[1..], boot);
    }
}

/// <summary>Steps the game through a scenario, frame by frame.</summary>
internal sealed class Script : Behaviour
{
    public string scenario = "";
    private int frame;
    private bool desert;

    protected override void Update()
    {
        PlatformerGame? g = PlatformerGame.Instance;
        if (g == null) return;
        frame++;
        // "NAME-desert" plays the scenario on the desert stage.
        if (frame == 1 && scenario.EndsWith("-desert", StringComparison.Ordinal))
        {
            desert = true;
            scenario = scenario[..^"-desert".Length];
        }
        if (scenario == "menu") return;
        if (frame == 5) g.ChooseMode(scenario == "level");
        if (scenario == "stage") return;
        if (frame == 10) g.PickStage(desert ? 2 : 0);
        if (scenario == "level") return;
        if (frame < 12 || g.player == null) return;
        switch (scenario)
        {
            case "play":
                // The window's keyboard feed owns the keys, so the scenario moves the hero itself.
                if (frame == 12) g.player.Teleport(new Vector2(9.5f, 5.6f));
                if (frame == 50) g.AddCoin();
                break;
            case "fire":
                if (frame == 12) g.player.Teleport(new Vector2(11f, 1.5f));
                if (frame == 14 && ForestTree.All.Count > 1) ForestTree.All[1].Ignite();
                break;
            case "pause":
                if (frame == 12) g.player.Teleport(new Vector2(8f, 1.5f));
                if (frame == 60) g.TogglePause();
                break;
            case "won":
                if (frame == 12) g.player.Teleport(new Vector2(127f, 1.5f));
                if (frame == 60) g.player.Teleport(new Vector2(129.8f, 1.8f));
                break;
            case "gameover":
                if (frame == 12) g.lives = 1;
                if (frame == 14) g.player.Teleport(new Vector2(30f, -6.5f));
                break;
        }
    }
}
