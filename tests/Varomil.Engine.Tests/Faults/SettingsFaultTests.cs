/*
 * Exercises SettingsStore as a game uses it: open the store on a folder, set keys, save, then open
 * a second store there to see what was written. The first tests cover what may stand in the file's
 * place; after them come leftover temporary files and the lock, saves from several stores at once,
 * and the choice of the data folder. Stores on one folder meet through its files, so two of them
 * stand for two running games. Opening a store already removes old temporary files, while the
 * settings file stays as it is until a save.
 */
using System.Diagnostics;
using Varomil.Engine.Storage;
using Xunit;
using static Varomil.Engine.Tests.Faults.Concurrently;

namespace Varomil.Engine.Tests.Faults;

/// <summary>
/// Whatever stands where the settings file should be, the store opens at once, counts it as empty
/// when it cannot be read, and never destroys it: the next save moves it aside first. Pipes,
/// devices and symbolic links are Unix things, so these cases run there.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsFaultTests : IDisposable
{
    private const string Key = "HighScore";
    /// <summary>
    /// A good file with a best of 4200. The bad-file test saves the lower 300, so reading 300 back
    /// shows that no old best was merged.
    /// </summary>
    private const string OldBest = "{\"HighScore\": 4200}";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "varomil-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFaultTests() => Directory.CreateDirectory(dir);

    private string FilePath => Path.Combine(dir, SettingsStore.FileName);

    public void Dispose()
    {
        // The unreadable-file test takes away all permissions, and this gives them back. A failure
        // must not keep the folder from being deleted: where no settings file stands, the call
        // throws FileNotFoundException, which is an IOException.
        try { File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException) { }
        Directory.Delete(dir, true);
    }

    public static TheoryData<string> BadThings => new()
    {
        "huge sparse", "padded past the limit", "endless", "device", "fifo", "folder", "dangling symlink", "truncated json", "not an object",
        "empty", "binary",
    };

    [Theory]
    [MemberData(nameof(BadThings))]
    public void ABadFileOpensAtOnceAndIsMovedAsideBeforeTheNextSave(string what)
    {
        string? content = Place(what);
        var store = OpenWithin(TimeSpan.FromSeconds(5));
        // This holds for the padded file too, although it contains a valid 4200: past the size
        // limit the store reads no value from it.
        Assert.False(store.HasKey(Key));
        // Nothing is touched until the game saves.
        Assert.True(File.Exists(FilePath) || Directory.Exists(FilePath) || new FileInfo(FilePath).LinkTarget != null);

        store.SetInt(Key, 300);
        Assert.True(store.Save());
        Assert.Equal(300, new SettingsStore(dir).GetInt(Key));
        string aside = Assert.Single(Directory.GetFileSystemEntries(dir, SettingsStore.FileName + SettingsStore.BadSuffix + "*"));
        Assert.Equal(aside, store.MovedAside);
        if (content != null) Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void AnUnreadableFileIsKeptWhateverHappens()
    {
        File.WriteAllText(FilePath, OldBest);
        // Mode None stops an ordinary user but not the superuser, so the test has two outcomes.
        // For an ordinary user old is -1, 300 is saved and the file is moved aside. For the
        // superuser old is 4200, and that is saved again.
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        var store = OpenWithin(TimeSpan.FromSeconds(5));
        // Only the superuser can still read it; then its best score is simply kept.
        int old = store.GetInt(Key, -1);
        Assert.True(old is 4200 or -1);
        store.SetInt(Key, Math.Max(old, 300));
        Assert.True(store.Save());
        // Renaming a file needs rights on the folder and not on the file, so one that cannot be
        // read can still be kept.
        if (old == -1) Assert.Single(Directory.GetFileSystemEntries(dir, SettingsStore.FileName + SettingsStore.BadSuffix + "*"));
        Assert.Equal(Math.Max(old, 300), new SettingsStore(dir).GetInt(Key));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        // Some JSON parsers refuse these three bytes at the start, so the store has to get past
        // them instead of counting the file as bad.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(OldBest)]);
        Assert.Equal(4200, new SettingsStore(dir).GetInt(Key));
    }

    [Fact]
    public void AStaleTemporaryFileIsRemovedOnlyWhenOldAndTheGoodFileKept()
    {
        File.WriteAllText(FilePath, OldBest);
        string legacy = FilePath + ".tmp", killed = FilePath + ".0123456789abcdef.tmp", fresh = FilePath + ".fedcba9876543210.tmp";
        foreach (string t in new[] { legacy, killed, fresh }) File.WriteAllText(t, "{\"HighScore\": 42");
        // A minute past StaleAge, so the two files dated with it are clearly old, while the third
        // keeps the time of its writing.
        DateTime old = DateTime.UtcNow - SettingsStore.StaleAge - TimeSpan.FromMinutes(1);
        File.SetLastWriteTimeUtc(legacy, old);
        File.SetLastWriteTimeUtc(killed, old);
        // Opening the store does the removal; no save is needed.
        var store = new SettingsStore(dir);
        Assert.Equal(4200, store.GetInt(Key));
        Assert.False(File.Exists(legacy));
        Assert.False(File.Exists(killed));
        // A young one may be another game's save in progress.
        Assert.True(File.Exists(fresh));
        store.SetInt(Key, 5000);
        Assert.True(store.Save());
        // The leftovers hold torn JSON, but they are not taken for the settings, so the good file
        // is saved over without being moved aside.
        Assert.Empty(Directory.GetFileSystemEntries(dir, "*" + SettingsStore.BadSuffix + "*"));
    }

    [Fact]
    public void WhileAnotherSaveHoldsTheLockNoTemporaryFileIsRemoved()
    {
        string killed = FilePath + ".0123456789abcdef.tmp";
        File.WriteAllText(killed, "{}");
        File.SetLastWriteTimeUtc(killed, DateTime.UtcNow - TimeSpan.FromHours(1));
        // FileShare.None makes this stream the holder of the lock, as a saving game would be. The
        // constructor must not wait for the lock without end, since the stream is closed after it
        // returns.
        using (new FileStream(Path.Combine(dir, SettingsStore.LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            _ = new SettingsStore(dir, TextWriter.Null);
        Assert.True(File.Exists(killed));
        // With the lock free the same file goes, so it was the lock that kept it and not its age
        // of one hour.
        _ = new SettingsStore(dir, TextWriter.Null);
        Assert.False(File.Exists(killed));
    }

    /// <summary>What can stand at the old shared temporary name, or at the lock's; no save is blocked nor sent through it.</summary>
    public static TheoryData<string, string> PlacedThings => new()
    {
        { ".tmp", "symlink" }, { ".tmp", "folder" }, { ".tmp", "fifo" }, { ".tmp", "dangling symlink" },
        { ".lock", "symlink" }, { ".lock", "folder" }, { ".lock", "fifo" },
    };

    [Theory]
    [MemberData(nameof(PlacedThings))]
    public void NothingPlacedBesideTheFileBlocksASaveOrIsWrittenThrough(string suffix, string what)
    {
        // The target of the symlink cases: a save that opened the placed name for writing would
        // change this text.
        string victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        string at = FilePath + suffix;
        switch (what)
        {
            case "symlink": File.CreateSymbolicLink(at, victim); break;
            // Writing through a dangling link would create its target, which is looked for below.
            case "dangling symlink": File.CreateSymbolicLink(at, Path.Combine(dir, "made-through-a-link")); break;
            case "folder": Directory.CreateDirectory(at); break;
            default: Process.Start("mkfifo", [at])!.WaitForExit(); break;
        }
        // Opening a fifo can block until the other end is opened, so the whole of open, set and
        // save runs under the limit.
        Assert.True(Within(TimeSpan.FromSeconds(20), () =>
        {
            var store = new SettingsStore(dir, TextWriter.Null);
            store.SetInt(Key, 300);
            return store.Save();
        }));
        Assert.Equal(300, new SettingsStore(dir, TextWriter.Null).GetInt(Key));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(dir, "made-through-a-link")));
        Assert.Empty(Directory.GetFiles(dir, SafeFile.TempPattern(SettingsStore.FileName)));
    }

    /// <summary>
    /// Twelve games on one data folder, each started with the same stored best and each ending with
    /// its own score at the same moment: every save succeeds, the greatest score survives, and every
    /// game's other key is kept.
    /// </summary>
    private const int Games = 12, Trials = 20;

    [Fact]
    public void TwelveGamesSavingAtOnceKeepTheGreatestScoreAndEveryKey()
    {
        // The fixed seed gives the same scores on each run; the order in which the saves get
        // through can still differ.
        var random = new Random(2212);
        for (int trial = 0; trial < Trials; trial++)
        {
            string folder = Path.Combine(dir, "trial" + trial);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), OldBest);
            int[] scores = Enumerable.Range(0, Games).Select(_ => random.Next(0, 20000)).ToArray();
            // Opened before the first save, so the twelve stores start from 4200 and know nothing
            // of one another's keys.
            var stores = Enumerable.Range(0, Games).Select(_ => new SettingsStore(folder, TextWriter.Null)).ToArray();
            // Without this rule the last save would win, and a low score saved late would replace
            // a higher one.
            foreach (SettingsStore s in stores) s.KeepGreatest(Key);
            bool[] saved = AllAtOnce(Games, i =>
            {
                stores[i].SetInt(Key, scores[i]);
                stores[i].SetInt("game" + i, i + 1);
                return stores[i].Save();
            });
            Assert.All(saved, ok => Assert.True(ok, $"a save failed in trial {trial}"));
            var after = new SettingsStore(folder, TextWriter.Null);
            // The stored 4200 counts too: had the twelve games scored less, it would have to stay.
            Assert.Equal(Math.Max(4200, scores.Max()), after.GetInt(Key));
            for (int i = 0; i < Games; i++) Assert.Equal(i + 1, after.GetInt("game" + i));
            Assert.Empty(Directory.GetFiles(folder, SafeFile.TempPattern(SettingsStore.FileName)));
        }
    }

    [Fact]
    public void ASaveKeepsAGreaterBestStoredMeanwhileAndWhatElseTheFileThenHolds()
    {
        File.WriteAllText(FilePath, OldBest);
        var a = new SettingsStore(dir, TextWriter.Null);
        var b = new SettingsStore(dir, TextWriter.Null);
        a.KeepGreatest(Key);
        b.KeepGreatest(Key);
        a.SetInt(Key, 17370);
        a.SetInt("Volume", 3);
        Assert.True(a.Save());
        // b was opened when the best was 4200 and has not seen Volume. Its 10 is lower than the
        // 17370 now in the file, so its save must look at the file again, keep the greater score
        // and carry Volume over.
        b.SetInt(Key, 10);
        // Deleting a key that is not stored is no error and does not disturb the save.
        b.DeleteKey("Old");
        Assert.True(b.Save());
        var stored = new SettingsStore(dir, TextWriter.Null);
        Assert.Equal(17370, stored.GetInt(Key));
        Assert.Equal(3, stored.GetInt("Volume"));
        // The save also brings the greater value into b's own memory, so the running game sees the
        // best that is on disk.
        Assert.Equal(17370, b.GetInt(Key));
        // A key without the rule takes the last save's value.
        b.SetInt("Volume", 1);
        Assert.True(b.Save());
        Assert.Equal(1, new SettingsStore(dir, TextWriter.Null).GetInt("Volume"));
    }

    /// <summary>Homes that give no data folder, and ones that do: the folder is always a full path.</summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData("relative/home", null, false)]
    [InlineData("/no/such/home", null, false)]
    [InlineData("/no/such/home", "relative/xdg", false)]
    [InlineData("HOME", null, true)]
    [InlineData("HOME", "relative/xdg", true)]
    [InlineData("relative/home", "XDG", true)]
    public void TheDataFolderIsAFullPathOrNone(string? home, string? xdg, bool found)
    {
        // Attribute arguments must be constants and dir differs per test case, so HOME and XDG are
        // filled in here. The folder for XDG is not made, yet it is accepted, while a home that
        // does not exist gives none.
        home = home == "HOME" ? dir : home;
        xdg = xdg == "XDG" ? Path.Combine(dir, "data") : xdg;
        // The lookup of environment variables is passed in, so the test need not change the
        // environment of the process. A relative XDG_DATA_HOME is passed over: with an existing
        // home a full path still comes out, and without one the result is null.
        string? folder = SettingsStore.DefaultFolder(name => name == "XDG_DATA_HOME" ? xdg : null, home);
        Assert.Equal(found, folder != null);
        if (folder != null) Assert.True(Path.IsPathFullyQualified(folder), folder);
    }

    [Fact]
    public void WithoutADataFolderTheGameSaysSoOnceAndRunsOn()
    {
        var error = new StringWriter();
        // With a null folder the values live in memory, and Save returns false instead of
        // throwing. The two failed saves print one line between them.
        var store = new SettingsStore(null, error);
        store.SetInt(Key, 300);
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Equal(300, store.GetInt(Key));
        string said = error.ToString();
        Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("best score", said);
    }

    /// <summary>Puts the bad thing in place; returns the text it held when it is a file to compare.</summary>
    private string? Place(string what)
    {
        switch (what)
        {
            case "huge sparse":
                // Sets a length of 3 GiB without writing data, which is quick where the file
                // system supports sparse files; a store that read it whole would not be.
                using (var f = new FileStream(FilePath, FileMode.CreateNew)) f.SetLength(3L << 30);
                return null;
            case "padded past the limit":
                string padded = "{" + new string(' ', SettingsStore.MaxFileBytes) + "\"HighScore\": 4200}";
                File.WriteAllText(FilePath, padded);
                return padded;
            case "endless":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                return null;
            case "device":
                File.CreateSymbolicLink(FilePath, "/dev/null");
                return null;
            case "fifo":
                Process.Start("mkfifo", [FilePath])!.WaitForExit();
                return null;
            case "folder":
                Directory.CreateDirectory(FilePath);
                return null;
            case "dangling symlink":
                File.CreateSymbolicLink(FilePath, Path.Combine(dir, "nowhere"));
                return null;
            case "truncated json":
                // Leaves {"HighScore": 42, which ends in a number that looks complete; it must not
                // be read as a best of 42.
                File.WriteAllText(FilePath, OldBest[..^3]);
                return OldBest[..^3];
            case "not an object":
                File.WriteAllText(FilePath, "[4200]");
                return "[4200]";
            case "empty":
                File.WriteAllText(FilePath, "");
                return "";
            default:
                File.WriteAllBytes(FilePath, [0xFF, 0xFE, 0x00, 0x7B, 0x22]);
                return null;
        }
    }

    private SettingsStore OpenWithin(TimeSpan limit)
    {
        // The constructor runs as a task, so a hang makes Wait return false and fails the test
        // instead of stopping the run; the hung task is left behind. If the constructor throws,
        // Wait rethrows it inside an AggregateException.
        var open = Task.Run(() => new SettingsStore(dir, TextWriter.Null));
        Assert.True(open.Wait(limit), "opening the settings hung");
        return open.Result;
    }
}
