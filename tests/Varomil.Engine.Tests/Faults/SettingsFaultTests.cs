using System.Diagnostics;
using Varomil.Engine.Storage;
using Xunit;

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
    private const string OldBest = "{\"HighScore\": 4200}";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "varomil-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFaultTests() => Directory.CreateDirectory(dir);

    private string FilePath => Path.Combine(dir, SettingsStore.FileName);

    public void Dispose()
    {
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
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        var store = OpenWithin(TimeSpan.FromSeconds(5));
        // Only the superuser can still read it; then its best score is simply kept.
        int old = store.GetInt(Key, -1);
        Assert.True(old is 4200 or -1);
        store.SetInt(Key, Math.Max(old, 300));
        Assert.True(store.Save());
        if (old == -1) Assert.Single(Directory.GetFileSystemEntries(dir, SettingsStore.FileName + SettingsStore.BadSuffix + "*"));
        Assert.Equal(Math.Max(old, 300), new SettingsStore(dir).GetInt(Key));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(OldBest)]);
        Assert.Equal(4200, new SettingsStore(dir).GetInt(Key));
    }

    [Fact]
    public void AStaleTemporaryFileIsRemovedAndTheGoodFileKept()
    {
        File.WriteAllText(FilePath, OldBest);
        File.WriteAllText(FilePath + ".tmp", "{\"HighScore\": 42");
        var store = new SettingsStore(dir);
        Assert.Equal(4200, store.GetInt(Key));
        Assert.False(File.Exists(FilePath + ".tmp"));
        store.SetInt(Key, 5000);
        Assert.True(store.Save());
        Assert.Empty(Directory.GetFileSystemEntries(dir, "*" + SettingsStore.BadSuffix + "*"));
    }

    /// <summary>Puts the bad thing in place; returns the text it held when it is a file to compare.</summary>
    private string? Place(string what)
    {
        switch (what)
        {
            case "huge sparse":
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
        var open = Task.Run(() => new SettingsStore(dir, TextWriter.Null));
        Assert.True(open.Wait(limit), "opening the settings hung");
        return open.Result;
    }
}
