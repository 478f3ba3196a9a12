using System.Collections.ObjectModel;

namespace Varomil.Engine.Storage;

/// <summary>
/// One finished game as the results history keeps it. Every value has a plain range (see
/// <see cref="Fault"/>); a record outside it is never stored, and one found in the file is left out.
/// </summary>
public sealed record GameRecord
{
    public const string Normal = "normal", Auto = "auto";

    /// <summary>The greatest score, count of questions, number of question kinds and key length a record may hold.</summary>
    public const int MaxScore = 9_999_999, MaxQuestions = 9_999, MaxKinds = 32, MaxKeyLength = 32;

    /// <summary>The school grades: 0 is the preparatory year, 5 the fifth.</summary>
    public const int MaxGrade = 5;

    /// <summary>The times a record may carry, fixed so that a record written under a wrong clock survives the clock's repair.</summary>
    public static readonly DateTime Earliest = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), Latest = new(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static readonly IReadOnlyDictionary<string, int> NoKinds = ReadOnlyDictionary<string, int>.Empty;

    /// <summary>When the game ended, in UTC, to the second.</summary>
    public required DateTime Time { get; init; }

    /// <summary>The stage's key ("forest", "city", "desert").</summary>
    public required string Stage { get; init; }

    /// <summary><see cref="Normal"/> or <see cref="Auto"/>.</summary>
    public required string Mode { get; init; }

    /// <summary>The grade the questions were made for, or null when none was chosen.</summary>
    public int? Grade { get; init; }

    public int Score { get; init; }

    /// <summary>Questions shown; one left open when the game ended is asked but neither right nor wrong.</summary>
    public int Asked { get; init; }

    public int Right { get; init; }

    public int Wrong { get; init; }

    /// <summary>Times each question kind (a short key) was answered wrong.</summary>
    public IReadOnlyDictionary<string, int> WrongKinds { get; init; } = NoKinds;

    /// <summary>Times each question kind was asked, for the share of each answered right.</summary>
    public IReadOnlyDictionary<string, int> AskedKinds { get; init; } = NoKinds;

    /// <summary>Why the record cannot be kept, or null when it can.</summary>
    public string? Fault()
    {
        if (Time.Kind != DateTimeKind.Utc || Time < Earliest || Time >= Latest) return "time out of range";
        if (!IsKey(Stage)) return "bad stage key";
        if (Mode is not (Normal or Auto)) return "bad mode";
        if (Grade is < 0 or > MaxGrade) return "grade out of range";
        if (Score is < 0 or > MaxScore) return "score out of range";
        if (Asked is < 0 or > MaxQuestions || Right < 0 || Wrong < 0 || Right + Wrong > Asked) return "question counts out of range";
        return KindsFault(WrongKinds, Wrong) ?? KindsFault(AskedKinds, Asked);
    }

    /// <summary>A kinds table holds at most <see cref="MaxKinds"/> keys, each counted at least once, the counts adding up to at most <paramref name="total"/>.</summary>
    private static string? KindsFault(IReadOnlyDictionary<string, int> kinds, int total)
    {
        if (kinds.Count > MaxKinds) return "too many question kinds";
        int sum = 0;
        foreach (var (key, count) in kinds)
        {
            if (!IsKey(key)) return "bad question kind key";
            if (count < 1 || count > total - sum) return "question kind counts out of range";
            sum += count;
        }
        return null;
    }

    /// <summary>A key is 1 to <see cref="MaxKeyLength"/> ASCII letters, digits, '-', '_' or '.'.</summary>
    public static bool IsKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.')) return false;
        return true;
    }
}
