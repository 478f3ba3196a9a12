using System.Numerics;
using Varomil.Game.Stages;

namespace Varomil.Game.Run;

/// <summary>
/// The numbers of the game being played: score, coins, lives and the best score, the stage clock,
/// the respawn checkpoint and the stage's counters, with the rules that change them. It says what
/// happened through its events; sounds, lines and lost lives are the game's business.
/// </summary>
public sealed class RunState
{
    public const int StartLives = 3;
    public static readonly Vector2 StartPoint = new(2f, 1.5f);
    public static readonly Vector2 HalfwayPoint = new(64f, 1.5f);

    public int Score { get; set; }
    public int Coins { get; set; }
    public int Lives { get; set; }
    public int HighScore { get; set; }

    /// <summary>Seconds on the stage's clock at its start and after every lost life.</summary>
    public float StageTime { get; private set; }

    /// <summary>Seconds left on the stage clock (game time).</summary>
    public float TimeLeft { get; set; }

    /// <summary>Where a child's hero comes back at the latest: the start, then the halfway point once passed.</summary>
    public Vector2 Checkpoint { get; set; }

    public int TreesTotal { get; set; }
    public int TreesSaved { get; set; }
    public int LitterCleaned { get; set; }
    public int LitterTotal { get; set; }
    public int TreesPlanted { get; set; }
    public int HolesTotal { get; set; }
    public int BordersStopped { get; set; }

    /// <summary>The trees not burnt out, counted where they live.</summary>
    public Func<int> TreesAlive { get; set; } = () => 0;

    /// <summary>Every fiftieth coin: one more life.</summary>
    public event Action? ExtraLife;

    /// <summary>Every other tenth coin.</summary>
    public event Action? TenCoins;

    /// <summary>The stage clock ran out.</summary>
    public event Action? TimeUp;

    /// <summary>The hero passed the halfway point for the first time since the level was built.</summary>
    public event Action? HalfwayPassed;

    /// <summary>A fresh game: no score, no coins, three lives.</summary>
    public void NewGame()
    {
        Score = 0;
        Coins = 0;
        Lives = StartLives;
    }

    /// <summary>Counters emptied for a level about to be built.</summary>
    public void NewLevelCounters()
    {
        BordersStopped = 0;
        LitterCleaned = 0;
        TreesPlanted = 0;
        HolesTotal = 0;
        LitterTotal = 0;
    }

    /// <summary>The clock full and the checkpoint at the start.</summary>
    public void NewLevelClock(float stageTime)
    {
        StageTime = stageTime;
        TimeLeft = stageTime;
        Checkpoint = StartPoint;
    }

    public void AddCoin()
    {
        Score += 10;
        Coins += 1;
        if (Coins % 50 == 0)
        {
            Lives += 1;
            ExtraLife?.Invoke();
        }
        else if (Coins % 10 == 0) TenCoins?.Invoke();
    }

    /// <summary>Runs the clock down by game seconds; at zero it stops there and says so.</summary>
    public void Tick(float seconds)
    {
        TimeLeft -= seconds;
        if (TimeLeft > 0f) return;
        TimeLeft = 0f;
        TimeUp?.Invoke();
    }

    /// <summary>The hero is at x: past the halfway point, that becomes the checkpoint (once; going back does not undo it).</summary>
    public void HeroAt(float x)
    {
        if (x <= HalfwayPoint.X || Checkpoint.X >= HalfwayPoint.X) return;
        Checkpoint = HalfwayPoint;
        HalfwayPassed?.Invoke();
    }

    /// <summary>The goal's bonus: 500 for every tree alive or planted, 10 for every second left.</summary>
    public void AddWinBonus() => Score += 500 * (TreesAlive() + TreesPlanted) + 10 * (int)MathF.Ceiling(TimeLeft);

    /// <summary>Keeps a score above the best one as the new best; true when it was.</summary>
    public bool TakeBest()
    {
        if (Score <= HighScore) return false;
        HighScore = Score;
        return true;
    }

    /// <summary>The value of a stage counter now.</summary>
    public int Count(Counter c) => c switch
    {
        Counter.TreesAlive => TreesAlive(),
        Counter.TreesTotal => TreesTotal,
        Counter.LitterCleaned => LitterCleaned,
        Counter.TreesPlanted => TreesPlanted,
        Counter.HolesTotal => HolesTotal,
        Counter.BordersStopped => BordersStopped,
        _ => throw new ArgumentOutOfRangeException(nameof(c), c, "no such stage counter"),
    };
}
