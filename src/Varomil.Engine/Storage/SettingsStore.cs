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
    public const string BadSuffix = StoredFile.BadSuffix;

    /// <summary>The lock file beside the settings file that saves take in turn.</summary>
    public const string LockName = FileName + ".lock";

    /// <summary>How long a save waits for another game's save to finish.</summary>
    public static readonly TimeSpan LockWait = StoredFile.LockWait;

    /// <summary>A temporary file at least this old, with the lock free, was left by a save that never finished.</summary>
    public static readonly TimeSpan StaleAge = StoredFile.StaleAge;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    private readonly HashSet<string> greatest = new(StringComparer.Ordinal);
    private readonly TextWriter errorOutput;
    private readonly StoredFile? file;
    private bool saveFailureReported;

    /// <param name="folder">The data folder, or null when there is none: the store then keeps its values in memory and says so once.</param>
    /// <param name="errorOutput">Where failures are reported (standard error by default).</param>
    public SettingsStore(string? folder, TextWriter? errorOutput = null)
    {
        Folder = folder;
        this.errorOutput = errorOutput ?? Console.Error;
        file = folder == null ? null : new StoredFile(folder, FileName, MaxFileBytes);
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
        file!.CleanIfFree();
        ReadStored(values);
    }

    /// <summary>Reads the stored file into <paramref name="into"/> (cleared first); false when what stands there is bad.</summary>
    private bool ReadStored(Dictionary<string, int> into)
    {
        into.Clear();
        byte[]? bytes = file!.Read(out bool bad);
        if (bad) return false;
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
    /// Writes the stored values with this copy's changes on top (see the class); false (reported once
    /// on the error output) when it could not. Afterwards this copy holds what was written.
    /// </summary>
    public bool Save()
    {
        if (file == null) return false;
        try
        {
            var merged = new Dictionary<string, int>(StringComparer.Ordinal);
            MovedAside = file.Update(() => ReadStored(merged), stream =>
            {
                foreach (string key in deleted) merged.Remove(key);
                foreach (string key in changed)
                {
                    int mine = values[key];
                    merged[key] = greatest.Contains(key) && merged.TryGetValue(key, out int stored) ? Math.Max(stored, mine) : mine;
                }
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                writer.WriteStartObject();
                foreach (var (key, value) in merged) writer.WriteNumber(key, value);
                writer.WriteEndObject();
            }) ?? MovedAside;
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
