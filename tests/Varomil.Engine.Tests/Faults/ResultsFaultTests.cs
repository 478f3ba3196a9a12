/*
 * Exercises ResultsHistory against a real folder: a test writes a history file by hand, opens the
 * history there, adds games, then opens a second history to see what reached the disk. Stored and
 * FileOf build the text of such a file, Game builds a record that Add accepts, and Scores reduces
 * a history to its scores, by which the tests tell records apart. Place puts up what is no usable
 * history, and Within sets a time limit, since some of those things would block a plain read. The
 * temporary folder is new for each test case and deleted after it.
 */
using System.Diagnostics;
using System.Text;
using Varomil.Engine.Storage;
using Xunit;
using static Varomil.Engine.Tests.Faults.Concurrently;

namespace Varomil.Engine.Tests.Faults;

/// <summary>
/// The results history under bad files, absurd records and games ending at once. Whatever stands
/// where the file should be, the history opens at once and empty, and the next game's save moves it
/// aside whole; the settings beside it are never touched. Pipes, devices and links are Unix things.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ResultsFaultTests : IDisposable
{
    /// <summary>
    /// Compared as text after the history has saved, so even a rewrite with the same values but
    /// other spacing would show.
    /// </summary>
    private const string Settings = "{\n  \"Tessaryn_HighScore\": 4200\n}";
    private readonly string dir = Directory.CreateTempSubdirectory("varomil-results-").FullName;

    private string FilePath => Path.Combine(dir, ResultsHistory.FileName);

    private string SettingsPath => Path.Combine(dir, SettingsStore.FileName);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// A record that Add accepts as it stands: 4 right and 3 wrong make the 7 asked, the wrong
    /// kinds add up to 3 and the asked kinds to 7. A test that changes one count should keep the
    /// others in step unless it wants a refusal. The time moves by one minute per point, so
    /// Game(300) is dated 15:00.
    /// </summary>
    internal static GameRecord Game(int score, int? grade = 2) => new()
    {
        Time = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc).AddMinutes(score % 100_000),
        Stage = "forest", Mode = GameRecord.Auto, Grade = grade, Score = score, Asked = 7, Right = 4, Wrong = 3,
        WrongKinds = new Dictionary<string, int> { ["add"] = 2, ["count"] = 1 },
        AskedKinds = new Dictionary<string, int> { ["add"] = 4, ["count"] = 3 },
    };

    /// <summary>A stored record as the file holds it, with one value replaced (by its name) where asked.</summary>
    private static string Stored(int score, string? name = null, string? value = null)
    {
        // The values are raw JSON text, so a caller can put in a wrong type as easily as a wrong
        // number. The defaults agree with each other: 2 right and 1 wrong make 3 asked, and the
        // asked kinds add up to 3 too.
        var fields = new List<(string Name, string Value)>
        {
            ("time", "\"2026-12-20T17:05:00Z\""), ("stage", "\"city\""), ("mode", "\"normal\""), ("grade", "null"), ("score", score.ToString()),
            ("asked", "3"), ("right", "2"), ("wrong", "1"), ("wrongKinds", "{\"compare\": 1}"), ("askedKinds", "{\"compare\": 2, \"add\": 1}"),
        };
        if (name != null)
        {
            // An unknown name is added at the end, as with "gentle"; a known name with a null
            // value is removed, so ("score", null) gives a record without a score; a known name
            // with a value is replaced in its place. An unknown name needs a value, or nothing
            // would follow its colon.
            int at = fields.FindIndex(f => f.Name == name);
            if (at < 0) fields.Add((name, value!));
            else if (value == null) fields.RemoveAt(at);
            else fields[at] = (name, value);
        }
        return "{" + string.Join(", ", fields.Select(f => $"\"{f.Name}\": {f.Value}")) + "}";
    }

    /// <summary>
    /// Takes raw text, so an element that is no record at all, such as 42, can stand in the list.
    /// </summary>
    private static string FileOf(IEnumerable<string> records) => "{\"records\": [\n" + string.Join(",\n", records) + "\n]}";

    private static int[] Scores(ResultsHistory h) => h.Records.Select(r => r.Score).ToArray();

    [Fact]
    public void AGameIsKeptWithEveryValueAndWhatTheFileHeldBesideIt()
    {
        File.WriteAllText(FilePath, FileOf([Stored(10, "gentle", "true")]));
        var first = new ResultsHistory(dir);
        var kinds = new Dictionary<string, int> { ["add"] = 2, ["count"] = 1 };
        // The 999 milliseconds are there to be lost: the file holds whole seconds, and the
        // reopened record is compared with 11:30:15 below.
        Assert.True(first.Add(Game(1500) with { Time = new DateTime(2026, 12, 26, 11, 30, 15, 999, DateTimeKind.Utc), WrongKinds = kinds }));
        // The game may go on with its own table for the next game.
        kinds.Clear();
        // Still 2 after the caller emptied its table, so the history may not hold on to the
        // caller's dictionary.
        Assert.Equal(2, first.Records[1].WrongKinds.Count);
        Assert.True(first.Add(Game(1600, grade: null) with { Mode = GameRecord.Normal, Asked = 0, Right = 0, Wrong = 0, WrongKinds = GameRecord.NoKinds, AskedKinds = GameRecord.NoKinds }));

        var again = new ResultsHistory(dir);
        Assert.Equal([10, 1500, 1600], Scores(again));
        GameRecord r = again.Records[1];
        // DateTime equality compares ticks and not the Kind; that the time is stored as UTC is
        // shown by the Z in the file text below.
        Assert.Equal((new DateTime(2026, 12, 26, 11, 30, 15, DateTimeKind.Utc), "forest", "auto", 2, 7, 4, 3), (r.Time, r.Stage, r.Mode, r.Grade, r.Asked, r.Right, r.Wrong));
        Assert.Equal(2, r.WrongKinds["add"]);
        Assert.Equal(3, r.AskedKinds["count"]);
        Assert.Null(again.Records[2].Grade);
        Assert.Empty(again.Records[2].WrongKinds);
        string text = File.ReadAllText(FilePath);
        Assert.Contains("\"time\": \"2026-12-26T11:30:15Z\"", text);
        // What a newer version wrote into a record survives this one's saves.
        Assert.Contains("\"gentle\": true", text);
        // An unknown value in a record does not make the file bad, so nothing was moved aside.
        Assert.Empty(Directory.GetFileSystemEntries(dir, "*" + SettingsStore.BadSuffix + "*"));
    }

    /// <summary>
    /// Names that Place turns into something on disk. A name without a case of its own there ends
    /// in the binary content, so a misspelt one would still pass as a bad file. A symlink counts as
    /// bad even when its target holds a good history.
    /// </summary>
    public static TheoryData<string> BadThings => new()
    {
        "huge sparse", "padded past the limit", "endless", "device", "fifo", "folder", "dangling symlink", "symlink to a good file",
        "truncated", "not an object", "no list", "empty", "binary",
    };

    [Theory]
    [MemberData(nameof(BadThings))]
    public void ABadFileOpensAtOnceEmptyAndIsMovedAsideWholeBeforeTheNextSave(string what)
    {
        File.WriteAllText(SettingsPath, Settings);
        string? content = Place(what);
        // Opening a fifo for reading waits for a writer that never comes, and /dev/zero never
        // ends; the limit is there to catch such a hang.
        var history = Within(TimeSpan.FromSeconds(5), () => new ResultsHistory(dir, TextWriter.Null));
        Assert.Empty(history.Records);
        // File.Exists follows links and returns false for a dangling one, so the link target is
        // asked for as well.
        Assert.True(File.Exists(FilePath) || Directory.Exists(FilePath) || new FileInfo(FilePath).LinkTarget != null, "touched before a save");

        Assert.True(Within(TimeSpan.FromSeconds(20), () => history.Add(Game(300))));
        // 300 alone: nothing from the bad file is merged, not even the good record with score 10
        // behind the symlink.
        Assert.Equal([300], Scores(new ResultsHistory(dir)));
        string aside = Assert.Single(Directory.GetFileSystemEntries(dir, ResultsHistory.FileName + SettingsStore.BadSuffix + "*"));
        Assert.Equal(aside, history.MovedAside);
        if (content != null) Assert.Equal(content, File.ReadAllText(aside));
        // The link itself is moved, not what it points to, so the target keeps its place and its
        // text.
        if (what == "symlink to a good file") Assert.Equal(FileOf([Stored(10)]), File.ReadAllText(Path.Combine(dir, "elsewhere.json")));
        Assert.Equal(Settings, File.ReadAllText(SettingsPath));
        Assert.Equal(4200, new SettingsStore(dir, TextWriter.Null).GetInt("Tessaryn_HighScore"));
    }

    /// <summary>Records no game can have made, each between two good ones; the rule: a record that breaks one is left out whole, nothing clamped.</summary>
    public static TheoryData<string, string?> AbsurdRecords => new()
    {
        { "asked", "-1" }, { "wrong", "-3" }, { "right", "4" }, { "grade", "9" }, { "grade", "2.5" }, { "score", "1e12" }, { "score", "-5" },
        { "score", "\"100\"" }, { "score", null }, { "time", "\"9999-01-01T00:00:00Z\"" }, { "time", "\"1970-01-01T00:00:00Z\"" },
        { "time", "\"yesterday\"" }, { "time", "\"2026-13-40T99:00:00Z\"" }, { "time", "12" }, { "mode", "\"turbo\"" }, { "stage", "\"\"" },
        { "stage", "\"forest\\u0000\"" }, { "stage", "\"" + new string('x', 600_000) + "\"" }, { "padding", "\"" + new string('x', 5000) + "\"" },
        { "wrongKinds", "{" + string.Join(", ", Enumerable.Range(0, 40).Select(i => $"\"k{i}\": 1")) + "}" },
        { "wrongKinds", "{\"compare\": 5}" }, { "wrongKinds", "[\"compare\"]" }, { "askedKinds", "{\"add\": 0}" }, { "askedKinds", "{\"a b\": 1}" },
        { "whole", "42" }, { "whole", "[1, 2]" },
    };

    /// <summary>
    /// The bad record sits between scores 10 and 30, so a reader that stops at the first bad
    /// element loses 30, and one that gives up on the list loses both. Counts must also agree with
    /// each other: 4 right is refused beside 3 asked, and 5 wrong of a kind beside 2 asked of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(AbsurdRecords))]
    public void AnAbsurdRecordIsLeftOutAndTheRestKept(string name, string? value)
    {
        // "whole" is no field name: its value takes the place of the entire list element.
        string bad = name == "whole" ? value! : Stored(20, name, value);
        string content = FileOf([Stored(10), bad, Stored(30)]);
        File.WriteAllText(FilePath, content);
        var history = new ResultsHistory(dir, TextWriter.Null);
        Assert.Equal([10, 30], Scores(history));
        Assert.Equal(1, history.Dropped);

        Assert.True(history.Add(Game(40)));
        Assert.Equal([10, 30, 40], Scores(new ResultsHistory(dir)));
        // The save writes the list without the dropped record, so the file as it was must be moved
        // aside first, with that record still in it.
        Assert.Equal(content, File.ReadAllText(history.MovedAside!));
    }

    [Fact]
    public void ARecordWithAKnownValueTwiceIsLeftOut()
    {
        // Many JSON readers silently take the last of two equal names, which would turn the score
        // 20 into 999999.
        File.WriteAllText(FilePath, FileOf([Stored(10), Stored(20).Replace("\"score\": 20", "\"score\": 20, \"score\": 999999"), Stored(30)]));
        Assert.Equal([10, 30], Scores(new ResultsHistory(dir, TextWriter.Null)));
    }

    [Fact]
    public void AGameOutsideTheRulesIsRefusedAndReportedOnce()
    {
        var error = new StringWriter();
        var history = new ResultsHistory(dir, error);
        // A refusal returns false and leaves both memory and disk untouched. The three here break
        // different rules, yet they print one line between them.
        Assert.False(history.Add(Game(100) with { Right = 8 }));
        Assert.False(history.Add(Game(100) with { Grade = 9 }));
        Assert.False(history.Add(Game(100) with { Time = DateTime.MaxValue }));
        Assert.Empty(history.Records);
        Assert.False(File.Exists(FilePath));
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A local time is kept as the same moment in UTC.
        DateTime local = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc).ToLocalTime();
        // The earlier refusals do not spoil the history: a valid game is still saved.
        Assert.True(history.Add(Game(100) with { Time = local }));
        Assert.Equal(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc), new ResultsHistory(dir).Records[0].Time);
    }

    [Fact]
    public void OnlyTheLastTwoHundredGamesAreKept()
    {
        File.WriteAllText(FilePath, FileOf(Enumerable.Range(1, 250).Select(i => Stored(i))));
        // Records stand oldest first, so of 250 the first 50 give way and 51 to 250 stay.
        Assert.Equal(Enumerable.Range(51, 200), Scores(new ResultsHistory(dir)));

        File.WriteAllText(FilePath, FileOf(Enumerable.Range(1, 199).Select(i => Stored(i))));
        var history = new ResultsHistory(dir);
        for (int score = 1000; score < 1003; score++) Assert.True(history.Add(Game(score)));
        // 199 stored and 3 new make 202, so 1 and 2 drop off: 3 to 199 is 197 records, and the 3
        // new ones bring it to 200.
        int[] expected = [.. Enumerable.Range(3, 197), 1000, 1001, 1002];
        Assert.Equal(expected, Scores(history));
        Assert.Equal(expected, Scores(new ResultsHistory(dir)));

        // With a null folder Add returns false, yet the game is kept in memory under the same
        // limit: of the scores 0 to 204 the first five go.
        var memoryOnly = new ResultsHistory(null, TextWriter.Null);
        for (int score = 0; score < 205; score++) Assert.False(memoryOnly.Add(Game(score)));
        Assert.Equal(Enumerable.Range(5, 200), Scores(memoryOnly));
    }

    [Fact]
    public void AGameThatCouldNotBeSavedIsWrittenByTheNextSave()
    {
        // A data folder where a file stands cannot be made, not even by the superuser.
        string folder = Path.Combine(dir, "data");
        File.WriteAllText(folder, "");
        var error = new StringWriter();
        var history = new ResultsHistory(folder, error);
        // False means not saved here, not refused: both games stay in Records until a save works.
        Assert.False(history.Add(Game(100)));
        Assert.False(history.Add(Game(200)));
        Assert.Equal([100, 200], Scores(history));
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        File.Delete(folder);
        // Once the file is out of the way Add makes the folder itself, and this one save writes
        // the two waiting games as well, in the order they were added.
        Assert.True(history.Add(Game(300)));
        Assert.Equal([100, 200, 300], Scores(new ResultsHistory(folder)));
    }

    [Fact]
    public void ClearingRemovesTheHistoryAndWhatWasMovedAsideButNothingElse()
    {
        File.WriteAllText(SettingsPath, Settings);
        // Torn content makes the Add below leave a moved-aside file, so that Clear has one to
        // remove.
        File.WriteAllText(FilePath, "{ torn");
        var history = new ResultsHistory(dir);
        Assert.True(history.Add(Game(100)));
        Assert.NotNull(history.MovedAside);
        string victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Named like a moved-aside file, but a link: Clear must delete the link and leave the file
        // it points to.
        File.CreateSymbolicLink(FilePath + SettingsStore.BadSuffix + "link", victim);

        Assert.True(history.Clear());
        Assert.Empty(history.Records);
        Assert.Empty(new ResultsHistory(dir).Records);
        // The pattern covers the history, what was moved aside and the lock; the lock file is the
        // one that stays.
        Assert.Equal([FilePath + ".lock"], Directory.GetFileSystemEntries(dir, ResultsHistory.FileName + "*"));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(Settings, File.ReadAllText(SettingsPath));
        // A folder that does not exist has nothing to clear, which counts as success.
        Assert.True(new ResultsHistory(Path.Combine(dir, "none")).Clear());
    }

    /// <summary>Twelve games on one folder, each ending at the same moment: every save succeeds and every game's record is there once.</summary>
    private const int Games = 12, Trials = 20;

    [Fact]
    public void TwelveGamesAddingAtOnceLoseNoRecord()
    {
        for (int trial = 0; trial < Trials; trial++)
        {
            string folder = Path.Combine(dir, "trial" + trial);
            Directory.CreateDirectory(folder);
            // Every other trial starts near the limit, so the oldest records give way and no new one does.
            int before = trial % 2 == 0 ? 5 : 195;
            File.WriteAllText(Path.Combine(folder, ResultsHistory.FileName), FileOf(Enumerable.Range(1, before).Select(i => Stored(i))));
            // Opened before the first Add, so no history here has seen the other games. A save
            // that wrote out its own view would drop them; Add has to take in what the file holds
            // at that moment.
            var games = Enumerable.Range(0, Games).Select(_ => new ResultsHistory(folder, TextWriter.Null)).ToArray();
            bool[] saved = AllAtOnce(Games, i => games[i].Add(Game(10_000 + i)));
            Assert.All(saved, ok => Assert.True(ok, $"a save failed in trial {trial}"));
            int[] after = Scores(new ResultsHistory(folder));
            Assert.Equal(Math.Min(before + Games, ResultsHistory.MaxRecords), after.Length);
            // Sorted first, because the order in which the twelve saves get through is open.
            Assert.Equal(Enumerable.Range(10_000, Games), after.Where(s => s >= 10_000).Order());
            // The old scores that stay, in file order. From 5 records: 5 + 12 - 17 + 1 = 1, so 1
            // to 5. From 195: 207 is cut to 200, and 195 + 12 - 200 + 1 = 8, so the 188 scores
            // from 8 to 195.
            Assert.Equal(Enumerable.Range(before + Games - after.Length + 1, after.Length - Games), after.Where(s => s < 10_000));
            Assert.Empty(Directory.GetFiles(folder, SafeFile.TempPattern(ResultsHistory.FileName)));
        }
    }

    /// <summary>Puts the bad thing in place; returns the text it held when it is a file to compare.</summary>
    private string? Place(string what)
    {
        // The truncated text loses its last 30 characters, which cuts the second record just after
        // the name "askedKinds"; the first record is whole, yet the test expects it not to be
        // salvaged. The padded text is valid JSON, and its size alone makes it bad.
        string? text = what switch
        {
            "padded past the limit" => "{\"records\": [" + new string(' ', ResultsHistory.MaxFileBytes) + Stored(10) + "]}",
            "truncated" => FileOf([Stored(10), Stored(20)])[..^30],
            "not an object" => "[" + Stored(10) + "]",
            "no list" => "{\"records\": " + Stored(10) + "}",
            "empty" => "",
            _ => null,
        };
        if (text != null)
        {
            File.WriteAllText(FilePath, text);
            return text;
        }
        switch (what)
        {
            case "huge sparse":
                // The L matters: as an int, 3 << 30 would overflow.
                using (var f = new FileStream(FilePath, FileMode.CreateNew)) f.SetLength(3L << 30);
                break;
            case "endless": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "device": File.CreateSymbolicLink(FilePath, "/dev/null"); break;
            case "fifo": Process.Start("mkfifo", [FilePath])!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
            case "dangling symlink": File.CreateSymbolicLink(FilePath, Path.Combine(dir, "nowhere")); break;
            case "symlink to a good file":
                string elsewhere = Path.Combine(dir, "elsewhere.json");
                File.WriteAllText(elsewhere, FileOf([Stored(10)]));
                File.CreateSymbolicLink(FilePath, elsewhere);
                break;
            default:
                File.WriteAllBytes(FilePath, [0xFF, 0xFE, 0x00, 0x7B, 0x22, .. Encoding.UTF8.GetBytes(Stored(10)), 0x00, 0x9C]);
                break;
        }
        // Null tells the test to skip the comparison of text and to check just that one entry was
        // moved aside.
        return null;
    }
}
