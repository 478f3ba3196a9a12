using System.Text.Json;

namespace Varomil.Engine.Storage;

/// <summary>
/// Integers by key, kept in a small JSON file. Saving writes a temporary file and renames it over the
/// old one, so the old values survive a failed save. Several games may share the folder: a save
/// takes an advisory lock (a ".lock" file beside the settings), reads the stored file again and
/// writes what it holds with this copy's changes on top, so another game's keys survive, and for a
/// key marked with <see cref="KeepGreatest"/> (the best score) the greater of the two values wins.
/// Each save writes its own temporary file, created exclusively under a random name (see
/// <see cref="SafeFile"/>); one a killed save left behind is removed once it is old and nobody
/// holds the lock. Only a regular file of at most <see cref="MaxFileBytes"/> is read, and never by a
/// call that can block (a pipe, a device or a huge file counts as bad). A bad, unreadable or
/// malformed file counts as empty and is left alone until the next save, which first moves it aside
/// as "settings.json.bad-TIME", so whatever it held (an old best score) is never overwritten.
/// Without a folder (no usable data folder on this machine) values live in memory only.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>The largest settings file read; a few keys take well under a kilobyte.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>What a bad file's name gets before the time it was moved aside.</summary>
    public const string BadSuffix = ".bad-";

    /// <summary>The lock file beside the settings file that saves take in turn.</summary>
    public const string LockName = FileName + ".lock";

    /// <summary>How long a save waits for another game's save to finish.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

    /// <summary>A temporary file at least this old, with the lock free, was left by a save that never finished.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    private readonly HashSet<string> greatest = new(StringComparer.Ordinal);
    private readonly TextWriter errorOutput;
    private bool saveFailureReported;

    /// <summary>True when something stands at the file's path that could not be read as settings.</summary>
    private bool badFile;

    /// <param name="folder">The data folder, or null when there is none: the store then keeps its values in memory and says so once.</param>
    /// <param name="errorOutput">Where failures are reported (standard error by default).</param>
    public SettingsStore(string? folder, TextWriter? errorOutput = null)
    {
        Folder = folder;
        this.errorOutput = errorOutput ?? Console.Error;
        if (folder == null)
        {
            saveFailureReported = true;
            this.errorOutput.WriteLine("varomil: there is no data folder to keep the best score in (HOME is missing or not a full path; --data-dir names one); the game runs on without keeping it");
            return;
        }
        Load();
    }

    /// <summary>The data folder, or null when values are kept in memory only.</summary>
    public string? Folder { get; }

    public string FilePath => Path.Combine(Folder ?? "", FileName);

    private string LockPath => Path.Combine(Folder ?? "", LockName);

    /// <summary>Where a bad file was moved by the last save, or null.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>
    /// The per-user data folder of this platform, always a full path, or null when none can be found
    /// (no home folder, or one given as a relative path or that does not exist).
    /// </summary>
    public static string? DefaultFolder() => DefaultFolder(Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.UserProfile));

    /// <summary>The same from an environment and a home (on Windows the roaming application data) folder.</summary>
    public static string? DefaultFolder(Func<string, string?> environment, string? home)
    {
        bool usable = !string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home) && Directory.Exists(home);
        if (OperatingSystem.IsWindows()) return usable ? Path.Combine(home!, "Varomil") : null;
        if (OperatingSystem.IsMacOS()) return usable ? Path.Combine(home!, "Library", "Application Support", "Varomil") : null;
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "varomil");
        return usable ? Path.Combine(home!, ".local", "share", "varomil") : null;
    }

    /// <summary>Marks a key whose stored value only ever rises: a save keeps the greater of this copy's and the file's.</summary>
    public void KeepGreatest(string key) => greatest.Add(key);

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out int v) ? v : fallback;

    /// <summary>Changes a value in memory; <see cref="Save"/> writes it.</summary>
    public void SetInt(string key, int value)
    {
        values[key] = value;
        changed.Add(key);
        deleted.Remove(key);
    }

    public void DeleteKey(string key)
    {
        values.Remove(key);
        changed.Remove(key);
        deleted.Add(key);
    }

    private void Load()
    {
        using (FileStream? held = Lockable() ? TryLock() : null)
            if (held != null) RemoveStaleTemps();
        badFile = !ReadStored(values);
    }

    /// <summary>Reads the stored file into <paramref name="into"/> (cleared first); false when what stands there is bad.</summary>
    private bool ReadStored(Dictionary<string, int> into)
    {
        into.Clear();
        byte[]? bytes;
        try
        {
            bytes = ReadBounded(FilePath, out bool bad);
            if (bad) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        if (bytes == null) return true;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                    into[p.Name] = v;
            return true;
        }
        catch (JsonException)
        {
            into.Clear();
            return false;
        }
    }

    /// <summary>
    /// The file's bytes; null with <paramref name="bad"/> false when nothing is there, null with it
    /// true when what is there is no small regular file. The size is taken without opening, so a
    /// pipe, a device (size 0) or an endless or sparse file is never read.
    /// </summary>
    private static byte[]? ReadBounded(string path, out bool bad)
    {
        bad = false;
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            bad = true;
            return null;
        }
        if (!info.Exists)
        {
            // Not a file: nothing, or a folder or something else in its place.
            bad = Directory.Exists(path);
            return null;
        }
        if (info.Length is <= 0 or > MaxFileBytes || FileKind.IsRegularFile(path) == false)
        {
            bad = true;
            return null;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[MaxFileBytes + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > MaxFileBytes)
        {
            bad = true;
            return null;
        }
        // A byte-order mark (some editors write one) is not part of the JSON.
        int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return buffer.AsSpan(start, total - start).ToArray();
    }

    /// <summary>
    /// The lock, taken without waiting, or null when another save holds it. Where the lock file
    /// cannot be had at all (a link or a folder in its place, a read-only folder) saves go without it.
    /// </summary>
    private FileStream? TryLock()
    {
        try
        {
            if (new FileInfo(LockPath).LinkTarget != null) return null;
            // FileShare.None takes an exclusive advisory lock on the open file (flock on Unix).
            return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether the lock can be taken by anyone: false when its file cannot be a lock.</summary>
    private bool Lockable()
    {
        var info = new FileInfo(LockPath);
        if (info.LinkTarget != null || Directory.Exists(LockPath)) return false;
        return !info.Exists || FileKind.IsRegularFile(LockPath) != false;
    }

    /// <summary>The lock, waited for up to <see cref="LockWait"/>; null when it cannot be had (saves then go without).</summary>
    private FileStream? Lock()
    {
        if (!Lockable()) return null;
        long until = Environment.TickCount64 + (long)LockWait.TotalMilliseconds;
        for (int wait = 1; ; wait = Math.Min(wait * 2, 20))
        {
            FileStream? held = TryLock();
            if (held != null || Environment.TickCount64 > until) return held;
            Thread.Sleep(wait);
        }
    }

    /// <summary>Temporary files left by saves that never finished hold nothing the real file lacks; called with the lock held.</summary>
    private void RemoveStaleTemps()
    {
        try
        {
            DateTime before = DateTime.UtcNow - StaleAge;
            foreach (string path in Directory.EnumerateFileSystemEntries(Folder!, SafeFile.TempPattern(FileName)))
            {
                var info = new FileInfo(path);
                if (info.LinkTarget != null || (info.Exists && info.LastWriteTimeUtc < before)) SafeFile.TryDelete(path);
            }
            // The single shared name of older versions (a file only: a folder there is left alone).
            var legacy = new FileInfo(FilePath + SafeFile.TempSuffix);
            if (legacy.LinkTarget != null || (legacy.Exists && legacy.LastWriteTimeUtc < before)) SafeFile.TryDelete(legacy.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Moves a bad file out of the way under a name that says what it is (throws when it cannot).</summary>
    private void MoveBadFileAside()
    {
        var info = new FileInfo(FilePath);
        bool folder = Directory.Exists(FilePath) && info.LinkTarget == null;
        if (!info.Exists && !folder && info.LinkTarget == null)
        {
            badFile = false;
            return;
        }
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = FilePath + BadSuffix + stamp;
        for (int i = 2; File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget != null; i++)
            target = FilePath + BadSuffix + stamp + "-" + i;
        if (folder) Directory.Move(FilePath, target);
        else File.Move(FilePath, target);
        MovedAside = target;
        badFile = false;
    }

    /// <summary>
    /// Writes the stored values with this copy's changes on top (see the class); false (reported once
    /// on the error output) when it could not. Afterwards this copy holds what was written.
    /// </summary>
    public bool Save()
    {
        if (Folder == null) return false;
        try
        {
            Directory.CreateDirectory(Folder);
            using FileStream? held = Lock();
            var merged = new Dictionary<string, int>(StringComparer.Ordinal);
            badFile = !ReadStored(merged);
            if (badFile) MoveBadFileAside();
            foreach (string key in deleted) merged.Remove(key);
            foreach (string key in changed)
            {
                int mine = values[key];
                merged[key] = greatest.Contains(key) && merged.TryGetValue(key, out int stored) ? Math.Max(stored, mine) : mine;
            }
            using (FileStream stream = SafeFile.CreateTemporary(FilePath, out string temp))
            {
                try
                {
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    {
                        writer.WriteStartObject();
                        foreach (var (key, value) in merged) writer.WriteNumber(key, value);
                        writer.WriteEndObject();
                    }
                    stream.Flush(flushToDisk: true);
                    stream.Dispose();
                    SafeFile.Commit(temp, FilePath);
                }
                catch
                {
                    stream.Dispose();
                    SafeFile.TryDelete(temp);
                    throw;
                }
            }
            if (held != null) RemoveStaleTemps();
            values.Clear();
            foreach (var (key, value) in merged) values[key] = value;
            changed.Clear();
            deleted.Clear();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                errorOutput.WriteLine($"varomil: could not save settings to {FilePath}: {e.Message}");
            }
            return false;
        }
    }
}
