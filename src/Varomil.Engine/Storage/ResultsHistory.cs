using System.Globalization;
using System.Text.Json;

namespace Varomil.Engine.Storage;

/// <summary>
/// The last <see cref="MaxRecords"/> finished games, oldest first, kept in "results.json" in the data
/// folder beside the settings. Adding a game saves at once, the way the settings save: under its own
/// advisory lock ("results.json.lock") the stored file is read again, this copy's new records are
/// appended, the oldest beyond the limit dropped, and the whole is written through a temporary file
/// renamed over the old one, so two games on one folder lose no record and a killed save leaves the
/// old file whole. Only a regular file of at most <see cref="MaxFileBytes"/> is read, and never by a
/// call that can block. A file that cannot be read as a history (a pipe, a device, a folder, a link,
/// a huge, truncated or binary file) counts as empty; a record in it that breaks a rule of
/// <see cref="GameRecord.Fault"/>, or is larger than <see cref="MaxRecordBytes"/>, is left out and the
/// others kept. Either way the next save first moves the file aside as "results.json.bad-TIME", so
/// nothing it held is overwritten. Properties a record holds beyond the known ones are written back
/// as they were. Without a folder, records live in memory only.
/// </summary>
public sealed class ResultsHistory
{
    public const string FileName = "results.json";

    /// <summary>The lock file beside the results file that saves take in turn.</summary>
    public const string LockName = FileName + ".lock";

    /// <summary>How many games are kept; adding one more drops the oldest.</summary>
    public const int MaxRecords = 200;

    /// <summary>The largest record read (a full one takes about two kilobytes), and so the largest file.</summary>
    public const int MaxRecordBytes = 4096, MaxFileBytes = 1024 * 1024;

    private const string RecordsName = "records";

    /// <summary>Records as last read or written, each with what the file held for it (null for one made here).</summary>
    private readonly List<(GameRecord Record, JsonElement? Stored)> stored = [];

    /// <summary>Records added here that no save has written yet.</summary>
    private readonly List<GameRecord> pending = [];

    private readonly List<GameRecord> records = [];
    private readonly StoredFile? file;
    private readonly TextWriter errorOutput;
    private bool failureReported;

    /// <param name="folder">The data folder, or null when there is none: records are then kept in memory only.</param>
    /// <param name="errorOutput">Where failures are reported (standard error by default).</param>
    public ResultsHistory(string? folder, TextWriter? errorOutput = null)
    {
        Folder = folder;
        this.errorOutput = errorOutput ?? Console.Error;
        file = folder == null ? null : new StoredFile(folder, FileName, MaxFileBytes);
        Records = records.AsReadOnly();
        Load();
    }

    /// <summary>The data folder, or null when records are kept in memory only.</summary>
    public string? Folder { get; }

    public string FilePath => Path.Combine(Folder ?? "", FileName);

    /// <summary>The kept games, oldest first.</summary>
    public IReadOnlyList<GameRecord> Records { get; }

    /// <summary>How many stored records the last read left out for breaking a rule.</summary>
    public int Dropped { get; private set; }

    /// <summary>Where a bad file was moved by the last save, or null.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>Reads the stored file again (records added here and not yet saved stay on top).</summary>
    public void Load()
    {
        if (file != null)
        {
            file.CleanIfFree();
            ReadStored(stored);
        }
        Rebuild();
    }

    /// <summary>
    /// Adds one finished game and saves (see the class); false when the record breaks a rule (it is
    /// then not kept) or the file could not be written (it is then kept in memory and written by the
    /// next save). Failures are reported once on the error output.
    /// </summary>
    public bool Add(GameRecord record)
    {
        DateTime t = record.Time.Kind switch
        {
            DateTimeKind.Local => record.Time.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(record.Time, DateTimeKind.Utc),
            _ => record.Time,
        };
        // The tables are copied: a game may go on filling its own for the next game.
        record = record with
        {
            Time = new DateTime(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc),
            WrongKinds = Copy(record.WrongKinds),
            AskedKinds = Copy(record.AskedKinds),
        };
        if (record.Fault() is string fault)
        {
            Report($"varomil: a game record was not kept ({fault})");
            return false;
        }
        pending.Add(record);
        if (pending.Count > MaxRecords) pending.RemoveRange(0, pending.Count - MaxRecords);
        bool saved = Save();
        Rebuild();
        return saved;
    }

    /// <summary>Forgets every game: removes the results file and any bad ones moved aside; false when that failed.</summary>
    public bool Clear()
    {
        pending.Clear();
        stored.Clear();
        Dropped = 0;
        Rebuild();
        if (file == null || !Directory.Exists(file.Folder)) return true;
        try
        {
            using FileStream? held = file.Lock();
            foreach (string path in Directory.GetFileSystemEntries(file.Folder, FileName + StoredFile.BadSuffix + "*").Append(FilePath))
            {
                // Anything but a folder goes: a link itself, never what it points to.
                var info = new FileInfo(path);
                if (info.LinkTarget != null || info.Exists) File.Delete(path);
            }
            if (held != null) file.RemoveStaleTemps();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"varomil: could not remove the results history {FilePath}: {e.Message}");
            return false;
        }
    }

    private bool Save()
    {
        if (file == null) return false;
        try
        {
            var merged = new List<(GameRecord Record, JsonElement? Stored)>();
            MovedAside = file.Update(() => ReadStored(merged) && Dropped == 0, stream =>
            {
                foreach (GameRecord r in pending) merged.Add((r, null));
                if (merged.Count > MaxRecords) merged.RemoveRange(0, merged.Count - MaxRecords);
                Write(stream, merged);
            }) ?? MovedAside;
            stored.Clear();
            stored.AddRange(merged);
            pending.Clear();
            Dropped = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Report($"varomil: could not save the results history to {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Rebuild()
    {
        records.Clear();
        int skip = Math.Max(0, stored.Count + pending.Count - MaxRecords);
        for (int i = skip; i < stored.Count; i++) records.Add(stored[i].Record);
        for (int i = Math.Max(0, skip - stored.Count); i < pending.Count; i++) records.Add(pending[i]);
    }

    private void Report(string message)
    {
        if (failureReported) return;
        failureReported = true;
        errorOutput.WriteLine(message);
    }

    /// <summary>Reads the stored records into <paramref name="into"/> (cleared first), counting those left out in <see cref="Dropped"/>; false when the file is bad.</summary>
    private bool ReadStored(List<(GameRecord Record, JsonElement? Stored)> into)
    {
        into.Clear();
        Dropped = 0;
        byte[]? bytes = file!.Read(out bool bad);
        if (bad) return false;
        if (bytes == null) return true;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(RecordsName, out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                return false;
            foreach (JsonElement e in list.EnumerateArray())
            {
                if (Parse(e) is GameRecord r) into.Add((r, e.Clone()));
                else Dropped++;
            }
            if (into.Count > MaxRecords) into.RemoveRange(0, into.Count - MaxRecords);
            return true;
        }
        catch (JsonException)
        {
            into.Clear();
            Dropped = 0;
            return false;
        }
    }

    /// <summary>The record an element of the file holds, or null when it is malformed, too large or breaks a rule.</summary>
    private static GameRecord? Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || e.GetRawText().Length > MaxRecordBytes) return null;
        DateTime? time = null;
        string? stage = null, mode = null;
        int? grade = null, score = null, asked = null, right = null, wrong = null;
        IReadOnlyDictionary<string, int>? wrongKinds = null, askedKinds = null;
        bool gradeSeen = false;
        DateTimeOffset at = default;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            bool ok = true, first = true;
            switch (p.Name)
            {
                case "time":
                    first = time == null;
                    ok = p.Value.ValueKind == JsonValueKind.String && p.Value.TryGetDateTimeOffset(out at);
                    time = at.UtcDateTime;
                    break;
                case "stage": first = stage == null; ok = p.Value.ValueKind == JsonValueKind.String; if (ok) stage = p.Value.GetString(); break;
                case "mode": first = mode == null; ok = p.Value.ValueKind == JsonValueKind.String; if (ok) mode = p.Value.GetString(); break;
                case "grade":
                    first = !gradeSeen;
                    gradeSeen = true;
                    ok = p.Value.ValueKind == JsonValueKind.Null || Int(p.Value, ref grade);
                    break;
                case "score": first = score == null; ok = Int(p.Value, ref score); break;
                case "asked": first = asked == null; ok = Int(p.Value, ref asked); break;
                case "right": first = right == null; ok = Int(p.Value, ref right); break;
                case "wrong": first = wrong == null; ok = Int(p.Value, ref wrong); break;
                case "wrongKinds": first = wrongKinds == null; ok = (wrongKinds = Kinds(p.Value)) != null; break;
                case "askedKinds": first = askedKinds == null; ok = (askedKinds = Kinds(p.Value)) != null; break;
            }
            // A known property given twice or of the wrong type spoils the record.
            if (!ok || !first) return null;
        }
        if (time == null || stage == null || mode == null || score == null || asked == null || right == null || wrong == null) return null;
        var record = new GameRecord
        {
            Time = time.Value, Stage = stage, Mode = mode, Grade = grade, Score = score.Value, Asked = asked.Value, Right = right.Value,
            Wrong = wrong.Value, WrongKinds = wrongKinds ?? GameRecord.NoKinds, AskedKinds = askedKinds ?? GameRecord.NoKinds,
        };
        return record.Fault() == null ? record : null;
    }

    private static IReadOnlyDictionary<string, int> Copy(IReadOnlyDictionary<string, int> kinds) =>
        kinds.Count == 0 ? GameRecord.NoKinds : new Dictionary<string, int>(kinds, StringComparer.Ordinal).AsReadOnly();

    private static bool Int(JsonElement e, ref int? into)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) return false;
        into = v;
        return true;
    }

    /// <summary>A kinds table (key to count); null when it is not an object of whole numbers, holds too many keys or one twice.</summary>
    private static Dictionary<string, int>? Kinds(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            int? count = null;
            if (kinds.Count == GameRecord.MaxKinds || !Int(p.Value, ref count) || !kinds.TryAdd(p.Name, count!.Value)) return null;
        }
        return kinds;
    }

    private static void Write(Stream stream, List<(GameRecord Record, JsonElement? Stored)> list)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteStartArray(RecordsName);
        foreach (var (r, kept) in list)
        {
            if (kept is JsonElement e)
            {
                e.WriteTo(w);
                continue;
            }
            w.WriteStartObject();
            w.WriteString("time", r.Time.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteString("stage", r.Stage);
            w.WriteString("mode", r.Mode);
            if (r.Grade is int g) w.WriteNumber("grade", g);
            else w.WriteNull("grade");
            w.WriteNumber("score", r.Score);
            w.WriteNumber("asked", r.Asked);
            w.WriteNumber("right", r.Right);
            w.WriteNumber("wrong", r.Wrong);
            WriteKinds(w, "wrongKinds", r.WrongKinds);
            WriteKinds(w, "askedKinds", r.AskedKinds);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteKinds(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, int> kinds)
    {
        w.WriteStartObject(name);
        foreach (var (key, count) in kinds) w.WriteNumber(key, count);
        w.WriteEndObject();
    }
}
