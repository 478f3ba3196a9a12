using System.Text.Json;

namespace Varomil.Engine.Storage;

/// <summary>
/// Integers by key, kept in a small JSON file. Saving writes a temporary file and renames it over the
/// old one, so the old values survive a failed save. Only a regular file of at most
/// <see cref="MaxFileBytes"/> is read, and never by a call that can block (a pipe, a device or a
/// huge file counts as bad). A bad, unreadable or malformed file counts as empty and is left alone
/// until the next save, which first moves it aside as "settings.json.bad-TIME", so whatever it
/// held (an old best score) is never overwritten. A temporary file left by a save that was killed
/// is removed when the store opens.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>The largest settings file read; a few keys take well under a kilobyte.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>What a bad file's name gets before the time it was moved aside.</summary>
    public const string BadSuffix = ".bad-";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly TextWriter errorOutput;
    private bool saveFailureReported;

    /// <summary>True when something stands at the file's path that could not be read as settings.</summary>
    private bool badFile;

    public SettingsStore(string folder, TextWriter? errorOutput = null)
    {
        Folder = folder;
        this.errorOutput = errorOutput ?? Console.Error;
        Load();
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    private string TempPath => FilePath + ".tmp";

    /// <summary>Where a bad file was moved by the last save, or null.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>The per-user data folder of this platform.</summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Varomil");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Varomil");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "varomil");
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out int v) ? v : fallback;

    /// <summary>Changes a value in memory; <see cref="Save"/> writes it.</summary>
    public void SetInt(string key, int value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    private void Load()
    {
        values.Clear();
        badFile = false;
        RemoveStaleTemp();
        byte[]? bytes;
        try
        {
            bytes = ReadBounded(FilePath, out badFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            badFile = true;
            return;
        }
        if (bytes == null) return;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                badFile = true;
                return;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                    values[p.Name] = v;
        }
        catch (JsonException)
        {
            values.Clear();
            badFile = true;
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

    /// <summary>A temporary file left by a save that never finished holds nothing the real file lacks.</summary>
    private void RemoveStaleTemp()
    {
        try
        {
            var temp = new FileInfo(TempPath);
            if (temp.Exists || temp.LinkTarget != null) temp.Delete();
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

    /// <summary>Writes every value; false (reported once on the error output) when it could not.</summary>
    public bool Save()
    {
        string temp = TempPath;
        try
        {
            Directory.CreateDirectory(Folder);
            if (badFile) MoveBadFileAside();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in values) writer.WriteNumber(key, value);
                writer.WriteEndObject();
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                errorOutput.WriteLine($"varomil: could not save settings to {FilePath}: {e.Message}");
            }
            return false;
        }
    }
}
