using System.Globalization;

namespace Varomil.Engine.Storage;

/// <summary>
/// What the data folder's files share: one file read only when it is a small regular file, an
/// advisory ".lock" file beside it that writers take in turn, whole-file replacement through
/// <see cref="SafeFile"/>, removal of temporary files a killed writer left, and moving a bad file
/// aside as "NAME.bad-TIME" so that whatever it held is never overwritten.
/// </summary>
internal sealed class StoredFile(string folder, string fileName, int maxBytes)
{
    /// <summary>What a bad file's name gets before the time it was moved aside.</summary>
    public const string BadSuffix = ".bad-";

    /// <summary>How long a writer waits for another one to finish.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

    /// <summary>A temporary file at least this old, with the lock free, was left by a writer that never finished.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(1);

    public string Folder { get; } = folder;

    public string FilePath { get; } = Path.Combine(folder, fileName);

    private string LockPath => FilePath + ".lock";

    /// <summary>
    /// The file's bytes, a byte-order mark left out; null with <paramref name="bad"/> false when
    /// nothing is there, null with it true when what is there is no readable regular file of at
    /// most the size limit. The size is taken without opening, so a pipe, a device (size 0) or an
    /// endless or sparse file is never read.
    /// </summary>
    public byte[]? Read(out bool bad)
    {
        bad = false;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.LinkTarget != null)
            {
                bad = true;
                return null;
            }
            if (!info.Exists)
            {
                // Not a file: nothing, or a folder or something else in its place.
                bad = Directory.Exists(FilePath);
                return null;
            }
            if (info.Length <= 0 || info.Length > maxBytes || FileKind.IsRegularFile(FilePath) == false)
            {
                bad = true;
                return null;
            }
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            // Sized by what the file held when asked; it may have been replaced by a larger one since.
            var buffer = new byte[(int)info.Length + 1];
            int total = 0, n;
            while ((n = stream.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += n;
                if (total > maxBytes)
                {
                    bad = true;
                    return null;
                }
                if (total == buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            // A byte-order mark (some editors write one) is not part of the JSON.
            int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            return buffer.AsSpan(start, total - start).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            bad = true;
            return null;
        }
    }

    /// <summary>
    /// The lock, taken without waiting, or null when another writer holds it. Where the lock file
    /// cannot be had at all (a link or a folder in its place, a read-only folder) writers go without it.
    /// </summary>
    public FileStream? TryLock()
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
    public bool Lockable()
    {
        var info = new FileInfo(LockPath);
        if (info.LinkTarget != null || Directory.Exists(LockPath)) return false;
        return !info.Exists || FileKind.IsRegularFile(LockPath) != false;
    }

    /// <summary>The lock, waited for up to <see cref="LockWait"/>; null when it cannot be had (writers then go without).</summary>
    public FileStream? Lock()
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

    /// <summary>Removes stale temporary files when the lock is free: what they hold the real file does not lack.</summary>
    public void CleanIfFree()
    {
        using FileStream? held = Lockable() ? TryLock() : null;
        if (held != null) RemoveStaleTemps();
    }

    /// <summary>Temporary files left by writers that never finished; called with the lock held.</summary>
    public void RemoveStaleTemps()
    {
        try
        {
            DateTime before = DateTime.UtcNow - StaleAge;
            foreach (string path in Directory.EnumerateFileSystemEntries(Folder, SafeFile.TempPattern(fileName)))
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

    /// <summary>Moves whatever stands at the file's path out of the way; where it went, or null when nothing was there (throws when it cannot).</summary>
    public string? MoveAside()
    {
        var info = new FileInfo(FilePath);
        bool folder = Directory.Exists(FilePath) && info.LinkTarget == null;
        if (!info.Exists && !folder && info.LinkTarget == null) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + BadSuffix + stamp;
        for (int i = 2; File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget != null; i++)
            target = FilePath + BadSuffix + stamp + "-" + i;
        if (folder) Directory.Move(FilePath, target);
        else File.Move(FilePath, target);
        return target;
    }

    /// <summary>
    /// One save: under the lock, <paramref name="read"/> reads the stored file again (false when it
    /// is bad, which is then moved aside), and <paramref name="write"/> puts the new whole in a fresh
    /// temporary file that replaces it. Where the bad file went, or null; throws when the save failed.
    /// </summary>
    public string? Update(Func<bool> read, Action<Stream> write)
    {
        Directory.CreateDirectory(Folder);
        using FileStream? held = Lock();
        string? aside = read() ? null : MoveAside();
        SafeFile.Replace(FilePath, write);
        if (held != null) RemoveStaleTemps();
        return aside;
    }
}
