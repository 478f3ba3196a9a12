using System.Collections;
using Varomil.Engine;
using Varomil.Game.Audio;
using Varomil.Game.Autopilot;
using Varomil.Game.Questions;
using Varomil.Game.Stages;
using Varomil.Game.Text;
using Varomil.Game.Ui;
using Varomil.Game.View;

namespace Varomil.Game;

// Moving between menus, play, pause and the end screens.
public sealed partial class PlatformerGame
{
    public void BuildLevel()
    {
        // 1. The controller's own sequences end with the old stage.
        StopAllSequences();
        Host.Time.TimeScale = 1f;

        // 2.
        Life.NewLevel();
        player = null;
        Autopilot.curJump = null;

        // 3-11. The stage, with steam for two monsters stopped at once waiting in its pool from the start.
        Level.Build(Stage, autoMode, Effects.StockSteam);

        // 12. The hero.
        player = Level.SpawnHero(Controls);

        // 13. The scout drone, where it flies.
        if (Stage.ScoutDrone) Level.SpawnDrone(player);

        // 14. Camera at the start.
        CameraRig.AtStart();
    }

    public void GoToMenu()
    {
        // A game left from the pause screen counts once it was really played.
        if (state == State.Paused) KeepRecord(ended: false);
        quitAsked = false;
        // 1. Normal speed, audio running.
        Host.Time.TimeScale = 1f;
        Host.Audio.Paused = false;

        // 2. Fresh game values.
        Run.NewGame();
        autoMode = false;
        Autopilot.demoAnswers = MathAutopilot.DemoAnswers.Off;   // from the menu on, a child answers

        // 3. A level behind the menu, its hero frozen.
        BuildLevel();
        FreezeHero();

        // 4.
        state = State.Menu;
        Running = false;

        // 5.
        RestartMusic();

        // 6. Panels.
        Voice.HideBubble();
        ShowOverlay("");
        Screens.SetShown(Screens.quizPanel, false);
        Screens.SetShown(Screens.levelPanel, false);
        Screens.SetShown(Screens.stagePanel, false);
        Screens.SetShown(Screens.menuPanel, true);
        Screens.SetShown(Screens.overlayButtons, false);

        // 7. Best score.
        if (Screens.menuHighScore != null) Screens.menuHighScore.Text = Arabic.Fix(string.Format("أفضل نتيجة: {0}", Run.HighScore));

        // 8.
        Voice.Say("choose_mode", "", false, false, 0.3f);
    }

    public void ChooseMode(bool auto)
    {
        if (state != State.Menu || Screens.CornerUp) return;
        pendingAuto = auto;
        state = State.StageSelect;
        Screens.SetShown(Screens.menuPanel, false);
        Screens.SetShown(Screens.levelPanel, false);
        Screens.SetShown(Screens.stagePanel, true);
        RefreshStageButtons();
        Play(Sfx.Coin);
        Voice.Say("choose_stage", "", false, false, 0.1f);
    }

    public void RefreshStageButtons()
    {
        for (int i = 0; i < Screens.stageBtns.Length; i++)
        {
            var b = Screens.stageBtns[i];
            if (b == null || !b.Exists) continue;
            if (b.TargetGraphic != null) b.TargetGraphic.Color = stages[i].Colour;
            b.Node.LocalScale = System.Numerics.Vector2.One;
        }
    }

    public void PickStage(int s)
    {
        if (state != State.StageSelect) return;
        stage = stages.Clamp(s);
        Screens.SetShown(Screens.stagePanel, false);
        if (pendingAuto)
        {
            BuildLevel();
            FreezeHero();
            OpenLevelSelect();
        }
        else
        {
            autoMode = false;
            StartGame();
        }
    }

    public void OpenLevelSelect()
    {
        state = State.LevelSelect;
        Screens.SetShown(Screens.menuPanel, false);
        Screens.SetShown(Screens.stagePanel, false);
        Screens.SetShown(Screens.levelPanel, true);
        Play(Sfx.Coin);
        Screens.PreselectGrade(Parent.Grade);
        Voice.Say("choose_level", "", false, false, 0f);
    }

    public void BackToModes()
    {
        state = State.Menu;
        Screens.SetShown(Screens.stagePanel, false);
        Screens.SetShown(Screens.levelPanel, false);
        Screens.SetShown(Screens.menuPanel, true);
        Voice.Say("choose_mode", "", false, false, 0f);
    }

    public void BackToStages()
    {
        state = State.StageSelect;
        Screens.SetShown(Screens.levelPanel, false);
        Screens.SetShown(Screens.menuPanel, false);
        Screens.SetShown(Screens.stagePanel, true);
        RefreshStageButtons();
        Voice.Say("choose_stage", "", false, false, 0f);
    }

    public void StartAuto(int level)
    {
        autoMode = true;
        gradeLevel = Math.Clamp(level, 0, 5);
        StartGame();
    }

    public void StartGame()
    {
        // 1. Fresh values; gentle normal play has more lives.
        Run.NewGame();
        if (gentle && !autoMode) Run.Lives = GentleLives;
        gameStartedAt = Host.Time.GameTime;
        lastRecord = null;
        Autopilot.NewStage();

        // 2. A fresh level.
        BuildLevel();

        // 3. A child's hero starts with a clear ring around it.
        if (player != null) player.autoMode = autoMode;
        Life.HoldSafeSpot(Run.Checkpoint);
        BurnScale = autoMode ? 1.8f : 1f;

        // 4.
        state = State.Playing;
        Running = true;

        // 5.
        HideOverlay();
        Screens.SetShown(Screens.menuPanel, false);
        Screens.SetShown(Screens.levelPanel, false);
        Screens.SetShown(Screens.stagePanel, false);
        Screens.SetShown(Screens.quizPanel, false);

        // 6.
        RestartMusic();

        // 7. Hints and throttled lines start afresh.
        Voice.NewStage();
        Run.TreesSaved = 0;

        // 8. Intro line.
        if (autoMode) Voice.Say("auto_intro", "سأمشي وحدي، وعند كل عقبة سأسألك سؤالًا!\nساعدني لنحمي " + Stage.AutoIntroWhat, false, true, 0.3f);
        else Voice.Say(Stage.Intro.Key, Stage.Intro.Text, false, true, 0.3f);
    }

    /// <summary>Real seconds an end screen takes no input at all, so a press meant for the hero is not a choice.</summary>
    public const float EndScreenQuiet = 1.5f;

    /// <summary>Real seconds the pause screen is up before its corner button leaves the run (a double tap stays paused).</summary>
    private const float PauseCornerGuard = 1f;

    /// <summary>Real time the pause or end screen came up.</summary>
    private float screenShownAt;

    /// <summary>True during an end screen's first moments, when it takes no input.</summary>
    public bool EndScreenLocked => state is State.Won or State.GameOver && Host.Time.RealTime - screenShownAt < EndScreenQuiet;

    /// <summary>
    /// The corner menu button: in play it only pauses (a stray tap must not end a run), on the pause
    /// screen it leaves once the screen has been up a moment, on an end screen once that takes input.
    /// </summary>
    public void CornerMenuPressed()
    {
        switch (state)
        {
            case State.Playing:
                if (!Autopilot.quizActive) TogglePause();
                break;
            case State.Paused:
                if (Host.Time.RealTime - screenShownAt >= PauseCornerGuard) GoToMenu();
                break;
            case State.Menu:
                AskQuit();
                break;
            case State.Won:
            case State.GameOver:
                if (!EndScreenLocked) GoToMenu();
                break;
            default:
                GoToMenu();
                break;
        }
    }

    /// <summary>True while the menu asks whether to quit the game.</summary>
    public bool quitAsked;

    /// <summary>Esc, Q or the quit button on the main menu: asks first, "stay" being the choice Enter presses.</summary>
    public void AskQuit()
    {
        if (state != State.Menu || quitAsked || Screens.CornerUp || !Host.App.CanQuit) return;
        quitAsked = true;
        Screens.SetShown(Screens.menuPanel, false);
        ShowOverlay(UiKit.L("هل تريد الخروج من اللعبة؟", 70));
        ShowOverlayButtons("لا، أبقى", CancelQuit, "نعم، أخرج", Host.App.Quit);
    }

    public void CancelQuit()
    {
        if (!quitAsked) return;
        quitAsked = false;
        HideOverlay();
        Screens.SetShown(Screens.menuPanel, true);
    }

    // What a pause found, so that resuming gives back exactly that: a world held still (a hero being
    // punished) stays still, and music paused for a death stays paused until the hero is back.
    private bool runningBeforePause, musicPausedBeforePause;

    public void TogglePause()
    {
        if (state == State.Paused)
        {
            state = State.Playing;
            Running = runningBeforePause;
            Host.Time.TimeScale = 1f;
            if (!musicPausedBeforePause) musicSource.UnPause();
            HideOverlay();
        }
        else if (state == State.Playing)
        {
            state = State.Paused;
            screenShownAt = Host.Time.RealTime;
            runningBeforePause = Running;
            musicPausedBeforePause = musicSource.IsPaused;
            Running = false;
            Host.Time.TimeScale = 0f;
            musicSource.Pause();
            ShowOverlay(PauseText());
            ShowOverlayButtons("متابعة", TogglePause, "القائمة", GoToMenu);
        }
    }

    /// <summary>The pause screen's text; the keys line says what M does now.</summary>
    private string PauseText()
    {
        string text = UiKit.L("استراحة", 90);
        if (!IsTouch) text += "\n\n" + UiKit.L("Esc  للمتابعة      Q  للعودة إلى القائمة", 34) + "\n" + UiKit.L(muted ? "M  لتشغيل الصوت" : "M  لكتم الصوت", 34);
        return text;
    }

    public void PlayAgain() => StartGame();

    /// <summary>Starts automatic play at once on a stage and grade, answering each question after about a second.</summary>
    public void StartDemo(int stage, int grade, MathAutopilot.DemoAnswers answers)
    {
        this.stage = stages.Clamp(stage);
        Autopilot.demoAnswers = answers;
        StartAuto(grade);
    }

    public void NextStage()
    {
        stage = stages.Clamp(stage + 1);
        StartGame();
        // The arrival line replaces the intro just begun, which follows a little later.
        if (Stage.Arrival is not Line arrival) return;
        Voice.Say(arrival.Key, arrival.Text, false, true, 0.2f);
        StartSequence(SayAfter(3.2f, autoMode ? "auto_intro" : Stage.Intro.Key));
    }

    public void EndGame(bool won)
    {
        // 1.
        Running = false;
        Autopilot.quizActive = false;
        Screens.SetShown(Screens.quizPanel, false);

        // 2.
        state = won ? State.Won : State.GameOver;
        screenShownAt = Host.Time.RealTime;
        FreezeHero();
        player?.ResetVelocity();

        // 3.
        musicSource.Stop();
        Play(won ? Sfx.Win : Sfx.GameOver);

        // 4. Best score, saved at once; the game's record, saved on the side.
        bool newBest = KeepBestScore();
        KeepRecord(ended: true);

        // 5.
        Voice.HideBubble();

        // 6. The end screen.
        bool next = won && stages.HasNext(stage);
        ShowOverlay(EndScreenText.Compose(this, won, Autopilot.questions, Autopilot.wrongAnswers, newBest, next));

        // 7. Choices.
        if (next) ShowOverlayButtons(stages[stage + 1].Name + "  ←", NextStage, "القائمة", GoToMenu);
        else ShowOverlayButtons("العب مرة أخرى", PlayAgain, "القائمة", GoToMenu);
        Screens.OfferReview(autoMode ? Autopilot.mistakes : []);

        // 8. Voice.
        if (!won) Voice.Say("gameover", "", false, false, 0.9f);
        else
        {
            Voice.Say(Stage.WinVoice, "", false, false, 0.8f);
            StartSequence(SayAfter(Stage.LessonDelay, Stage.LessonVoice));
        }
    }

    public void RestartMusic()
    {
        musicSource.Pitch = 1f;
        musicSource.Stop();
        musicSource.Play();
    }

    public void ShowOverlay(string text)
    {
        if (Screens.overlay != null) Screens.overlay.Enabled = true;
        if (Screens.messageText != null) Screens.messageText.Text = text;
        if (Screens.msgBoard != null) Screens.SetShown(Screens.msgBoard, text.Length > 0);
    }

    public void HideOverlay()
    {
        Screens.ForgetReview();
        if (Screens.overlay != null) Screens.overlay.Enabled = false;
        if (Screens.messageText != null) Screens.messageText.Text = "";
        if (Screens.msgBoard != null) Screens.SetShown(Screens.msgBoard, false);
        Screens.SetShown(Screens.overlayButtons, false);
    }

    public void ShowOverlayButtons(string a, Action actA, string b, Action actB)
    {
        if (Screens.ovLabelA != null) Screens.ovLabelA.Text = Arabic.Fix(a);
        Screens.ovActA = actA;
        if (Screens.ovLabelB != null) Screens.ovLabelB.Text = Arabic.Fix(b);
        Screens.ovActB = actB;
        Screens.SetShown(Screens.overlayButtons, true);
    }

    private void FreezeHero()
    {
        if (player != null && player.Exists) player.frozen = true;
    }

    /// <summary>Waits game seconds, then speaks a voice-only line.</summary>
    public IEnumerator SayAfter(float seconds, string key)
    {
        yield return Varomil.Engine.Wait.Game(seconds);
        Voice.Say(key, "", false, false, 0f);
    }
}
