using System.Numerics;
using Varomil.Desktop;
using Varomil.Engine;
using Varomil.Game;
using Varomil.Game.Actors;
using Varomil.Game.Questions;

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
            Console.Error.WriteLine("usage: Varomil.WindowScript test-card|menu|gate|corner|chart|gentle|stage|level|play|fire|pause|won|gameover[-desert]|city-play|city-idle|city-won|desert-play|desert-won|city-keys|desert-keys|quiz|auto-end|review|review-prep|review-board|prompter|ready|stuck|demo-asking|demo-praised [varomil options]");
            return 2;
        }
        if (args.Length > 1 && args[0] == "results-loop") return ResultsLoop.Run(args[1]);
        string scenario = args[0];
        if (scenario == "test-card") return Shell.Launch(args[1..], TestCard.Boot);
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
    private float playStart = -1f, lastPlay;
    private readonly StageTour tour = new();

    /// <summary>True in the one frame in which the game time since play began passes t.</summary>
    private bool At(PlatformerGame g, float t)
    {
        float now = g.Host.Time.GameTime - playStart;
        return now >= t && lastPlay < t;
    }

    private void Announce(string what)
    {
        string file = Path.Combine(Host.Settings.Folder ?? ".", what);
        File.WriteAllText(file + ".part", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.Move(file + ".part", file);
    }

    private bool asking, reviewed;
    private int reviewFrames;
    private PlatformerGame.State shown = PlatformerGame.State.Menu;

    // The player drives the window; this only tells a driving script what the screen asks for:
    // the state when it changes and the right answer of each question as it opens.
    private void Prompt(PlatformerGame g)
    {
        if (g.state != shown)
        {
            shown = g.state;
            Console.WriteLine($"state {shown} answeredRight={g.Autopilot.answeredRight}");
        }
        if (g.Autopilot.quizActive && !asking) Console.WriteLine($"question {g.Autopilot.questions} correct={g.Autopilot.currentQ!.correct}");
        asking = g.Autopilot.quizActive;
    }

    protected override void Update()
    {
        PlatformerGame? g = PlatformerGame.Of(Host);
        if (g == null) return;
        frame++;
        if (scenario == "ready")
        {
            // Says when the game runs (its signal handlers are in place), for a test to signal it:
            // a file "ready" in the data folder holding the process id.
            if (frame == 5) Announce("ready");
            return;
        }
        if (scenario == "stuck")
        {
            // A frame that never returns (as if waiting on a device that never answers).
            if (frame == 20)
            {
                Announce("stuck");
                Thread.Sleep(Timeout.Infinite);
            }
            return;
        }
        if (scenario is "auto-end" or "review" or "review-prep")
        {
            // A city demo with wrong and right answers at random to its end screen (at the preparatory
            // year for "review-prep", else the second), and for the reviews the board of wrong answers
            // opened once the end screen takes input.
            if (frame == 5) g.StartDemo(1, scenario == "review-prep" ? 0 : 2, Varomil.Game.Autopilot.MathAutopilot.DemoAnswers.Random);
            if (scenario != "auto-end" && g.state is PlatformerGame.State.GameOver or PlatformerGame.State.Won && !g.EndScreenLocked && !g.Screens.ReviewOpen && !reviewed)
            {
                reviewed = true;
                g.Screens.OpenReview();
            }
            // The board has been laid out and drawn: the run ends there (its last frame the picture).
            if (reviewed && g.Screens.ReviewOpen && ++reviewFrames == 20) Host.App.Quit();
            return;
        }
        if (scenario == "review-board")
        {
            // The board of wrong answers over the menu with three questions of its own: a difference,
            // a sequence and a preparatory sum with its coins; the run ends once it has been drawn.
            if (frame == 5)
            {
                static Mistake Wrong(string instruction, string expression, int[] groups) =>
                    new(new MathQuestion { instruction = instruction, expression = expression, options = ["21", "31", "11"], voice = "q_calc", groups = groups }, 1);
                g.Screens.OfferReview([Wrong("احسب:", "47 \u2212 26 = ?", []), Wrong("ما هو العدد التالي؟", "10 , 12 , 14 , ?", []), Wrong("احسب:", "3 + 2 = ?", [3, 2])]);
                g.Screens.OpenReview();
            }
            if (frame == 25) Host.App.Quit();
            return;
        }
        if (scenario == "prompter")
        {
            Prompt(g);
            return;
        }
        if (scenario.StartsWith("demo-", StringComparison.Ordinal))
        {
            EndDemoAt(g);
            return;
        }
        // The grown-ups' gate and corner over the main menu; "gentle" is "play" in gentle mode.
        if (scenario is "gate" or "corner" or "chart")
        {
            if (frame == 5) g.Screens.OpenGate();
            if (frame == 8 && scenario != "gate") g.Screens.AnswerGate(g.Screens.GateAnswer);
            if (frame == 10 && scenario == "chart") g.Screens.OpenChart();
            return;
        }
        if (frame == 1 && scenario == "gentle")
        {
            g.GentleForRun();
            scenario = "play";
        }
        // "NAME-desert" plays the scenario on the desert stage.
        if (frame == 1 && scenario.EndsWith("-desert", StringComparison.Ordinal))
        {
            desert = true;
            scenario = scenario[..^"-desert".Length];
        }
        if (scenario == "menu") return;
        // Played by keys from the menu; the tour only shortens the long walks between the actions.
        if (scenario.EndsWith("-keys", StringComparison.Ordinal))
        {
            tour.Step(g);
            return;
        }
        if (frame == 5) g.ChooseMode(scenario is "level" or "quiz");
        if (scenario == "stage") return;
        if (frame == 10) g.PickStage(desert || scenario.StartsWith("desert", StringComparison.Ordinal) ? 2 : scenario.StartsWith("city", StringComparison.Ordinal) ? 1 : 0);
        if (scenario == "level") return;
        if (frame == 11 && scenario == "quiz") g.StartAuto(1);
        if (frame < 12 || g.player == null) return;
        if (playStart < 0f) { playStart = g.Host.Time.GameTime; lastPlay = -1f; }
        try { Act(g); }
        finally { lastPlay = g.Host.Time.GameTime - playStart; }
    }

    private float sinceSeen = -1f;

    /// <summary>
    /// Ends a demo (started by the --demo options) at a moment of its own rather than after a fixed
    /// time, which a busy machine's long frames would blur: "demo-asking" once its first question has
    /// been up 0.4 s, "demo-praised" once its first right answer has been green 0.3 s (the demo answers
    /// after a second and the green stays 1.1 s, so neither can have moved on by the next frame).
    /// </summary>
    private void EndDemoAt(PlatformerGame g)
    {
        bool seen = scenario == "demo-asking" ? g.Autopilot.quizActive && g.Autopilot.answeredRight == 0 : g.Autopilot.answeredRight > 0;
        if (!seen || Host.App.QuitRequested) return;
        if (sinceSeen < 0f) sinceSeen = 0f;
        else sinceSeen += Host.Time.RealDeltaTime;
        if (sinceSeen >= (scenario == "demo-asking" ? 0.4f : 0.3f)) Host.App.Quit();
    }

    private void Act(PlatformerGame g)
    {
        if (g.player == null) return;
        switch (scenario)
        {
            case "play":
                // The window's keyboard feed owns the keys, so the scenario moves the hero itself.
                if (frame == 12) g.player.Teleport(new Vector2(9.5f, 5.6f));
                if (frame == 50) g.AddCoin();
                break;
            case "fire":
                if (frame == 12) g.player.Teleport(new Vector2(11f, 1.5f));
                if (frame == 14 && g.Trees.All.Count > 1) g.Trees.All[1].Ignite();
                break;
            case "pause":
                if (frame == 12) g.player.Teleport(new Vector2(8f, 1.5f));
                if (frame == 60) g.TogglePause();
                break;
            case "won":
                if (frame == 12) g.player.Teleport(new Vector2(127f, 1.5f));
                if (frame == 60) g.player.Teleport(new Vector2(129.8f, 1.8f));
                break;
            case "city-play":
                // Beside a burning street tree, with a trash monster's throw in the air.
                if (At(g, 0.05f)) g.player.Teleport(new Vector2(9f, 1.5f));
                if (At(g, 0.1f) && g.Trees.All.Count > 1) g.Trees.All[1].Ignite();
                if (At(g, 1.2f)) g.SpawnLitter(new Vector2(15.5f, 3.2f), 1f);
                break;
            case "desert-play":
                // A palm growing from the hole at 24.5, the empty hole at 31 ahead, bolts flying at a
                // smuggler, the drone scanning overhead.
                if (At(g, 0.05f)) g.player.Teleport(new Vector2(24.5f, 1.8f));
                if (At(g, 0.4f)) g.player.Teleport(new Vector2(22.8f, 1.8f));
                for (float shot = 1.3f; shot < 4f; shot += 0.15f)
                    if (At(g, shot)) g.FireBolt(g.player.Node.Position, 1f, 1);
                break;
            case "city-won":
            case "desert-won":
                if (frame == 12) { g.CollectLitter(); g.OnBorderEnemyStopped(new Vector2(5f, 1f), Enemy.Kind.Smuggler); g.player.Teleport(new Vector2(127f, 1.5f)); }
                if (frame == 60) g.player.Teleport(new Vector2(129.8f, 1.8f));
                break;
            case "quiz":
                // A question of the first grade, open and waiting for the child.
                if (frame == 20)
                {
                    g.Autopilot.quizActive = true;
                    g.Running = false;
                    g.Autopilot.ShowQuiz(MathBank.Make(g.Context.Random, 1));
                }
                break;
            case "city-idle":
                break;   // a child who presses nothing: the city's first monster keeps clear of the start
            case "gameover":
                if (frame == 12) g.Run.Lives = 1;
                if (frame == 14) g.player.Teleport(new Vector2(30f, -6.5f));
                break;
        }
    }
}

/// <summary>
/// Helps a keyboard run of the city or desert past the long walks: once the hero has done one thing,
/// it sets up the next (a street tree catches fire, the hero is moved on to the masked crossers or to
/// the goal). The actions themselves are the player's keys.
/// </summary>
internal sealed class StageTour
{
    private int phase;

    public void Step(PlatformerGame g)
    {
        if (g.state != PlatformerGame.State.Playing || g.player == null || g.Life.respawning) return;
        if (g.stage == 1)
        {
            ForestTree? tree = g.Trees.All.Find(t => t.Node.Position.X == 12.5f);
            // Litter picked up and the trash monster stomped: the street tree ahead catches fire.
            if (phase == 0 && g.Run.LitterCleaned >= 1 && g.Run.Score >= 200 && g.PlayerX > 6f && tree != null)
            {
                tree.Ignite();
                phase = 1;
            }
            // Put out: on to the goal.
            if (phase == 1 && tree != null && tree.state != ForestTree.State.Burning)
            {
                g.player.Teleport(new Vector2(126f, 1.8f));
                phase = 2;
            }
        }
        else if (g.stage == 2)
        {
            // A sapling planted and a smuggler stopped: on to the next smuggler and the first masked crosser.
            if (phase == 0 && g.Run.TreesPlanted >= 1 && g.Run.BordersStopped >= 1)
            {
                g.player.Teleport(new Vector2(22.5f, 1.8f));
                phase = 1;
            }
            // Both stopped too: on to the goal.
            if (phase == 1 && g.Run.BordersStopped >= 3)
            {
                g.player.Teleport(new Vector2(126f, 1.8f));
                phase = 2;
            }
        }
    }
}

