using Varomil.Engine.Storage;
using Varomil.Game.Run;
using Varomil.Game.Ui;

namespace Varomil.Game;

// Each finished game's record for the grown-ups' progress chart.
public sealed partial class PlatformerGame
{
    /// <summary>Game seconds of play after which a game left from the pause screen counts, without any question.</summary>
    public const float RecordAfter = 30f;

    /// <summary>The results history, written on the side.</summary>
    public ProgressLog Progress { get; private set; } = null!;

    /// <summary>The record of the game that ended last (kept or not), or null.</summary>
    public GameRecord? lastRecord;

    private float gameStartedAt;

    /// <summary>
    /// The record the game would leave if it ended now: an ended game's own, else one for a game with a
    /// question asked or 30 s of play; null otherwise (on a menu, or a game just begun).
    /// </summary>
    public GameRecord? RecordNow()
    {
        if (state is State.Won or State.GameOver) return lastRecord;
        return state is State.Playing or State.Paused && Counts() ? BuildRecord() : null;
    }

    /// <summary>A question asked, or 30 s played.</summary>
    private bool Counts() => Autopilot.questions > 0 || Host.Time.GameTime - gameStartedAt >= RecordAfter;

    private GameRecord BuildRecord() => new()
    {
        Time = DateTime.UtcNow,
        Stage = Stage.CommandName,
        Mode = autoMode ? GameRecord.Auto : GameRecord.Normal,
        Grade = autoMode ? gradeLevel : null,
        Score = Math.Min(Run.Score, GameRecord.MaxScore),
        Asked = Autopilot.questions,
        Right = Autopilot.answeredRight,
        Wrong = Autopilot.wrongAnswers,
        WrongKinds = new Dictionary<string, int>(Autopilot.wrongKinds),
        AskedKinds = new Dictionary<string, int>(Autopilot.askedKinds),
    };

    List<GameRecord> IScreenHost.RecentGames(int count) => Progress.Recent(count);

    void IScreenHost.ClearHistory() => Progress.Clear();

    /// <summary>
    /// Keeps the record of a game won or lost, or left once it counts (when the grown-ups keep
    /// progress); the file is written off the frame.
    /// </summary>
    private void KeepRecord(bool ended)
    {
        GameRecord? record = ended || Counts() ? BuildRecord() : null;
        lastRecord = record;
        if (record != null && Parent.Progress) Progress.Add(record);
    }
}
