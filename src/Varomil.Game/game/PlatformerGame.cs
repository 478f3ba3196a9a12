using System.Numerics;
using Varomil.Engine;
using Varomil.Engine.Audio;
using Varomil.Engine.Physics;
using Varomil.Engine.Rendering;
using Varomil.Engine.Storage;
using Varomil.Engine.Ui;
using Varomil.Game.Actors;
using Varomil.Game.Audio;
using Varomil.Game.Autopilot;
using Varomil.Game.Hero;
using Varomil.Game.Lives;
using Varomil.Game.Run;
using Varomil.Game.Sprites;
using Varomil.Game.Stages;
using Varomil.Game.Ui;
using Varomil.Game.View;
using Varomil.Game.World;

namespace Varomil.Game;

/// <summary>
/// The root of the game: boots the context and the parts, runs the state machine of menus and play
/// every frame, and wires the parts together. The parts keep their own state: the run state (score,
/// lives, clock, counters), the level runner and its effects, the camera rig, the voice lines, the
/// screens and the autopilot; the root is what they reach through their interfaces.
/// </summary>
public sealed partial class PlatformerGame : Behaviour, IActorHost, IScreenHost, IAutopilotHost, ILivesHost
{
    /// <summary>The game's states.</summary>
    public enum State { Menu, StageSelect, LevelSelect, Playing, Paused, Won, GameOver }

    public const string HighKey = "Tessaryn_HighScore";
    public static readonly Color Sky = new(124 / 255f, 200 / 255f, 240 / 255f, 1f);
    public const float MusicVolume = 0.45f;
    public const float MusicDucked = 0.08f;

    /// <summary>What this game shares with what it spawns (made first, in Awake).</summary>
    public GameContext Context { get; private set; } = null!;

    /// <summary>True while a stage is live and no question is on screen.</summary>
    public bool Running { get => Context.Running; set => Context.Running = value; }

    /// <summary>True on phones and tablets (or with --touch).</summary>
    public bool IsTouch => Context.IsTouch;

    /// <summary>Multiplier of tree burn and spread times.</summary>
    public float BurnScale { get => Context.BurnScale; set => Context.BurnScale = value; }

    public Art Art => Context.Art;
    public Sfx Sfx => Context.Sfx;
    public float EffectsVolume => Context.EffectsVolume;
    public Controls Controls => Context.Controls;
    public ForestTrees Trees => Context.Trees;
    public int WaterDrops { get => Context.WaterDrops; set => Context.WaterDrops = value; }
    public int BlasterBolts { get => Context.BlasterBolts; set => Context.BlasterBolts = value; }

    // ---- the parts ----

    /// <summary>Score, lives, clock, checkpoint and the stage's counters.</summary>
    public RunState Run { get; } = new();

    /// <summary>The level of the current stage and its placement kit.</summary>
    public LevelRunner Level { get; private set; } = null!;

    /// <summary>What the level spawns while it is played.</summary>
    public LevelEffects Effects { get; private set; } = null!;

    /// <summary>The camera and the background layers.</summary>
    public CameraRig CameraRig { get; private set; } = null!;

    /// <summary>Voice lines and the speech bubble.</summary>
    public VoiceLines Voice { get; private set; } = null!;

    /// <summary>The HUD, the overlay and the menu and quiz panels.</summary>
    public Screens Screens { get; private set; } = null!;

    /// <summary>Automatic play.</summary>
    public MathAutopilot Autopilot { get; private set; } = null!;

    /// <summary>Damage, lost lives and where the hero comes back.</summary>
    public HeroLives Life { get; private set; } = null!;

    // ---- the state machine's own state ----

    /// <summary>The campaign this game was booted with.</summary>
    public StageList stages = StageList.Default;

    /// <summary>The current stage's index in <see cref="stages"/>.</summary>
    public int stage;

    /// <summary>The current stage.</summary>
    public StageDefinition Stage => stages[stage];

    public State state = State.Menu;
    public PlayerController? player;
    public PhysicsMaterial noFriction = null!;
    public SoundSource sfxSource = null!, musicSource = null!;
    public bool muted;
    public bool autoMode;
    public int gradeLevel;
    public bool pendingAuto;

    /// <summary>The catalogue and bank given at boot, until the context takes them.</summary>
    private GameAssets? assets;

    /// <summary>
    /// Creates the controller on the host, once, with the shipped stages or others, and with a sprite
    /// catalogue and sound bank made from the host's resources or given: a second call returns the first.
    /// </summary>
    public static PlatformerGame Boot(Host host, StageList? stages = null, GameAssets? assets = null)
    {
        PlatformerGame? booted = Of(host);
        if (booted != null) return booted;
        // The campaign is in place before the controller wakes (a node wakes its behaviours when first active).
        Node node = host.CreateNode("PlatformerGame");
        node.SetActive(false);
        PlatformerGame game = node.AddComponent<PlatformerGame>();
        game.stages = stages ?? StageList.Default;
        game.assets = assets;
        node.SetActive(true);
        return game;
    }

    /// <summary>The UI building kit alone, on no node, for screens built outside the game; its font is loaded.</summary>
    public static UiKit Kit(Host host, GameAssets? assets = null)
    {
        var context = new GameContext(host, assets);
        var kit = new UiKit(host, context.Art, context.Touch);
        kit.TakeFont(assets?.Font);
        return kit;
    }

    /// <summary>The host's game controller, or null before boot.</summary>
    public static PlatformerGame? Of(Host host) => host.FindFirst<PlatformerGame>();

    // ---- creation -------------------------------------------------------------------------------

    protected override void Awake()
    {
        // 1-3. Sprite catalogue, sound bank, device kind and input: the context.
        Context = new GameContext(Host, assets);
        if (IsTouch)
        {
            Host.App.TargetFrameRate = 60;
            Host.App.KeepAwake = true;
        }

        // 4. Font.
        Screens = new Screens(Host, this, Art, Context.Touch, Controls);
        Screens.Kit.TakeFont(assets?.Font);
        assets = null;

        // 5. Friction-free material.
        noFriction = new PhysicsMaterial("NoFriction", 0f, 0f);

        // 5b. The hero's lives and the run's events.
        Life = new HeroLives(this, this);
        Run.TreesAlive = Trees.CountAlive;
        Run.ExtraLife += () => Play(Sfx.OneUp);
        Run.TenCoins += () => Voice.Say("great", "رائع! أحسنت!", false, true, 0f);
        Run.TimeUp += Life.PlayerHit;
        Run.HalfwayPassed += () => Voice.Say("halfway", "وصلتَ إلى نصف الطريق! استمر!", true, true, 0f);

        // 6. High score (another game on the same data folder may have stored a greater one meanwhile).
        Host.Settings.KeepGreatest(HighKey);
        Run.HighScore = Host.Settings.GetInt(HighKey, 0);
        Parent = new ParentSettings(Host.Settings);
        Progress = new ProgressLog(Host.Settings.Folder, Host.Options.ErrorOutput);

        // 7. Camera.
        CameraRig = new CameraRig(Host, Sky, IsTouch, Screens.WalkButtonsTop);
        Level = new LevelRunner(Host, this, Art, Trees, CameraRig, Run, noFriction);
        Effects = new LevelEffects(Host, Level, this, this, noFriction);
        Autopilot = new MathAutopilot(Host, this, this);

        // 8. Sound sources: effects, music, voice.
        sfxSource = Node.AddComponent<SoundSource>();
        musicSource = Node.AddComponent<SoundSource>();
        Voice = new VoiceLines(Host, Node.AddComponent<SoundSource>());
        Voice.Source.Priority = 1;
        musicSource.Clip = Sfx.Music;
        musicSource.Loop = true;
        musicSource.Priority = 0;
        sfxSource.Priority = 64;
        ApplySettings();
        musicSource.Volume = MusicVolume * musicLevel;

        // 9. Keep running without focus; a run's score counts if the window is closed mid-run.
        Host.App.RunInBackground = true;
        Host.App.Closing += OnAppClosing;

        // 10. Music.
        musicSource.Play();

        // 11-12. Screens, then the menu with a level behind it.
        Screens.BuildHUD();
        Voice.Bubble = Screens.bubble;
        Voice.BubbleText = Screens.bubbleText;
        GoToMenu();
    }

    protected override void OnDestroy()
    {
        Host.App.Closing -= OnAppClosing;
        Host.Time.TimeScale = 1f;
        Host.Audio.Paused = false;
        Host.Audio.Volume = 1f;
    }

    /// <summary>Mutes or unmutes every sound (the listener's volume).</summary>
    public void SetMuted(bool on)
    {
        muted = on;
        Host.Audio.Volume = on ? 0f : 1f;
        if (Screens.speakerIcon != null) Screens.speakerIcon.Sprite = Screens.Speaker(on);
        if (state == State.Paused) ShowOverlay(PauseText());
    }

    /// <summary>Plays an effect once on the effects source; a missing clip is ignored.</summary>
    public void Play(Clip? clip)
    {
        if (clip != null) sfxSource.PlayOneShot(clip);
    }

    // ---- frame loop -----------------------------------------------------------------------------

    protected override void Update()
    {
        float realDt = Host.Time.RealDeltaTime;

        // 1. Mute, in every state.
        if (Controls.MuteDown()) SetMuted(!muted);

        // 2. Music keep-alive.
        if (state == State.Menu || (state == State.Playing && !Life.respawning))
        {
            if (!musicSource.IsPlaying)
            {
                musicSource.UnPause();
                if (!musicSource.IsPlaying) musicSource.Play();
            }
        }

        // 3. On-screen controls.
        if (Screens.touchPanel != null)
        {
            bool showPanel = state == State.Playing && !Life.respawning && ShowTouchControls && !autoMode && !Autopilot.quizActive;
            if (Screens.touchPanel.ActiveSelf != showPanel) Screens.touchPanel.SetActive(showPanel);
            if (!showPanel) Context.Touch.Clear();
            bool showPause = ShowTouchControls && state == State.Playing && !Autopilot.quizActive;
            if (Screens.pauseTouch != null && Screens.pauseTouch.ActiveSelf != showPause) Screens.pauseTouch.SetActive(showPause);
        }

        // 4. Music ducking under voice lines.
        float target = (Voice.Source.IsPlaying ? MusicDucked : MusicVolume) * musicLevel;
        float step = 1.5f * realDt;
        float vol = musicSource.Volume;
        musicSource.Volume = MathF.Abs(target - vol) <= step ? target : vol + MathF.Sign(target - vol) * step;

        // 5. Bubble timer.
        Voice.Tick(realDt);

        // 6. State step, after the focus on the panel's buttons.
        Screens.FocusStep();
        StateStep();

        // 7. HUD line and hearts.
        Screens.UpdateHud();
    }

    private void StateStep()
    {
        switch (state)
        {
            case State.Menu:
            {
                if (Screens.CornerUp)
                {
                    if (Controls.BackDown()) Screens.BackFromCorner();
                    break;
                }
                if (quitAsked)
                {
                    if (Controls.BackDown()) CancelQuit();
                    break;
                }
                int n = Controls.NumberDown();
                if (n == 1 || Controls.ConfirmDown()) ChooseMode(false);
                else if (n == 2) ChooseMode(true);
                else if (Controls.BackDown() || Controls.QuitDown()) AskQuit();
                break;
            }
            case State.StageSelect:
            {
                int n = Controls.NumberDown();
                if (n >= 1 && n <= stages.Count) PickStage(n - 1);
                else if (Controls.BackDown()) BackToModes();
                break;
            }
            case State.LevelSelect:
            {
                int n = Controls.NumberDown();
                if (n >= 0 && n <= 5)
                {
                    gradeLevel = n;
                    autoMode = true;
                    StartGame();
                }
                else if (Controls.BackDown()) BackToStages();
                break;
            }
            case State.Playing:
                PlayingStep();
                break;
            case State.Paused:
                if (Controls.PauseDown()) TogglePause();
                else if (Controls.QuitDown()) GoToMenu();
                break;
            case State.Won:
            case State.GameOver:
                // Quiet at first; then Enter, pad A or 1 chooses, never a jump or spray key.
                if (EndScreenLocked) break;
                // The board of wrong answers takes only its own button and the keys that go back.
                if (Screens.ReviewOpen)
                {
                    if (Controls.PauseDown() || Controls.BackDown()) Screens.CloseReview();
                    break;
                }
                if (Controls.PressDown() || Controls.NumberDown() == 1)
                {
                    if (state == State.Won && stages.HasNext(stage)) NextStage();
                    else StartGame();
                }
                else if (Controls.PauseDown()) GoToMenu();
                break;
        }
    }

    private void PlayingStep()
    {
        // 1. Pause (a press during a question is dropped).
        if (Controls.PauseDown() && !Autopilot.quizActive)
        {
            TogglePause();
            return;
        }

        // 2. Automatic play.
        if (autoMode) Autopilot.AutoUpdate();

        // 3. Stage clock (none in gentle mode).
        if (!autoMode && !Life.respawning && !gentle)
        {
            Run.Tick(Host.Time.FrameDeltaTime);
        }

        // 4. Halfway checkpoint.
        if (player != null && player.Exists) Run.HeroAt(player.Node.Position.X);

        // 5. First-time hints.
        if (!autoMode && player != null && player.Exists && !Life.respawning) Hints(player.Node.Position.X);
    }

    private void Hints(float x)
    {
        bool Quiet() => !Voice.Source.IsPlaying;
        if (x > 6f) Voice.Say("block", "اقفز واضرب الصندوق الملوّن برأسك!", true, true, 0f);
        IReadOnlyList<Hint> hints = Stage.Hints;
        for (int i = 0; i < hints.Count; i++)
        {
            Hint h = hints[i];
            if (x <= h.AfterX || (h.WhenQuiet && (Voice.Said.Contains(h.Key) || !Quiet()))) continue;
            Voice.Say(h.Key, IsTouch && h.TouchText != null ? h.TouchText : h.Text, true, true, 0f);
        }
        MonsterHints(Quiet() && !Voice.BubbleShown);
        if (x > 117f) Voice.Say("door", "الباب الأخضر هناك! ادخل منه لتفوز!", true, true, 0f);
        if (Run.TimeLeft < 60f) Voice.Say("hurry", "بسرعة! الوقت قليل!", true, true, 0f);
    }

    /// <summary>
    /// Each kind's line speaks when the first monster of that kind comes into view: after the line
    /// being spoken or shown while the hero still waits at its start (no monster can reach it there),
    /// at once when the hero is on its way.
    /// </summary>
    private void MonsterHints(bool quiet)
    {
        if (!quiet && Life.safeSpotHeld) return;
        IReadOnlyList<MonsterHint> hints = Stage.MonsterHints;
        for (int i = 0; i < hints.Count; i++)
        {
            MonsterHint h = hints[i];
            if (Voice.Said.Contains(h.Key)) continue;
            for (int j = 0; j < Level.Enemies.Count; j++)
            {
                Enemy e = Level.Enemies[j];
                if (e.kind != h.Kind || e.dead || !e.Exists || !CameraRig.Sees(e.Node.Position.X)) continue;
                Voice.Say(h.Key, h.Text, true, true, 0f);
                return;
            }
        }
    }

    // ---- what the screens show ----

    bool IScreenHost.InMenu => state == State.Menu;
    bool IScreenHost.Playing => state == State.Playing;
    bool IScreenHost.ShowsHud => state is State.Playing or State.Paused or State.Won or State.GameOver;
    bool IScreenHost.IsTouch => IsTouch;
    bool IScreenHost.AutoMode => autoMode;
    bool IScreenHost.QuizActive => Autopilot.quizActive;
    bool IScreenHost.QuitAsked => quitAsked;
    bool IScreenHost.Muted => muted;
    bool IScreenHost.Gentle => gentle;
    ParentSettings IScreenHost.Parent => Parent;
    int IScreenHost.GradeLevel => gradeLevel;
    int IScreenHost.AnsweredRight => Autopilot.answeredRight;
    StageList IScreenHost.Stages => stages;
    int IScreenHost.StageIndex => stage;

    void IScreenHost.Answer(int i) => Autopilot.Answer(i);
    void IScreenHost.BuildQuizHearts(Node panel) => Autopilot.BuildQuizHearts(panel);

    // ---- what the autopilot reads and asks ----

    PlayerController? IAutopilotHost.Player => player;
    bool IAutopilotHost.AutoMode => autoMode;
    bool IAutopilotHost.Gentle => gentle;
    int IAutopilotHost.GradeLevel => gradeLevel;
    bool IAutopilotHost.Paused => state == State.Paused;
    SoundSource IAutopilotHost.Music => musicSource;
    bool IAutopilotHost.Respawning { get => Life.respawning; set => Life.respawning = value; }
    bool IAutopilotHost.Running { get => Running; set => Running = value; }
    bool IAutopilotHost.RunningBeforePause { set => runningBeforePause = value; }

    // ---- what the hero's lives read ----

    bool ILivesHost.Playing => state == State.Playing;

    // ---- camera and layers ----

    protected override void LateUpdate()
    {
        if (player != null && player.Exists) CameraRig.Follow(player.Node.Position);
    }

    /// <summary>A random point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle() => CameraRig.InsideUnitCircle(Host.Random);
}
