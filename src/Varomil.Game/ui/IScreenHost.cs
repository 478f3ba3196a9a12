using Varomil.Engine;
using Varomil.Engine.Storage;
using Varomil.Game.Run;
using Varomil.Game.Stages;

namespace Varomil.Game.Ui;

/// <summary>What the screens show of the game and what their buttons ask of it.</summary>
public interface IScreenHost
{
    // ---- what is shown ----

    /// <summary>True on the main menu.</summary>
    bool InMenu { get; }

    /// <summary>True while a stage is played (not paused, not over).</summary>
    bool Playing { get; }

    /// <summary>True while the HUD line and hearts show: in play, paused and on the end screens.</summary>
    bool ShowsHud { get; }

    bool IsTouch { get; }
    bool AutoMode { get; }
    bool QuizActive { get; }
    bool QuitAsked { get; }
    bool Muted { get; }

    /// <summary>Gentle mode is on.</summary>
    bool Gentle { get; }

    /// <summary>The grown-ups' settings.</summary>
    ParentSettings Parent { get; }
    bool EndScreenLocked { get; }
    int GradeLevel { get; }
    int AnsweredRight { get; }
    StageList Stages { get; }
    int StageIndex { get; }
    StageDefinition Stage { get; }
    RunState Run { get; }

    // ---- what the buttons do ----

    void ChooseMode(bool auto);
    void PickStage(int s);
    void StartAuto(int level);
    void TogglePause();
    void CornerMenuPressed();
    void SetMuted(bool on);

    /// <summary>The corner changed a setting: applied at once; a sample effect lets the new level be heard.</summary>
    void SettingsChanged(bool sampleEffects);

    /// <summary>The last games of the results history, oldest first.</summary>
    List<GameRecord> RecentGames(int count);

    /// <summary>Forgets every game of the results history.</summary>
    void ClearHistory();

    /// <summary>Gentle mode on or off, stored.</summary>
    void SetGentle(bool on);
    void Answer(int i);

    /// <summary>The hearts of the quiz panel, made with it.</summary>
    void BuildQuizHearts(Node panel);
}
