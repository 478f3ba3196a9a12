using System.Security.Cryptography;

namespace Varomil.Engine.Storage;

/// <summary>
/// Replacing a file whole, safely in a shared folder: the new content goes to a temporary file with
/// a random name beside the target, created exclusively (so never through a link nor into a pipe or
/// anything else someone placed there beforehand), flushed to disk, then renamed over the target.
/// A failed write leaves the old file as it was and no temporary file behind.
/// </summary>
public static class SafeFile
{
    /// <summary>What every temporary file name ends with.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>The pattern of the temporary names made for a target (for finding ones a killed process left).</summary>
    public static string TempPattern(string fileName) => fileName + ".*" + TempSuffix;

    /// <summary>
    /// A new, empty file beside <paramref name="target"/> under a random name, open for writing; its
    /// path in <paramref name="tempPath"/>. Throws <see cref="IOException"/> when none can be made.
    /// </summary>
    public static FileStream CreateTemporary(string target, out string tempPath)
    {
        string full = Path.GetFullPath(target);
        string dir = Path.GetDirectoryName(full) ?? ".";
        string name = Path.GetFileName(full);
        IOException? last = null;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            tempPath = Path.Combine(dir, name + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + TempSuffix);
            try
            {
                // CreateNew is O_CREAT | O_EXCL: it fails on anything already at the name, a link included.
                return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
            }
            catch (IOException e) when (File.Exists(tempPath) || Directory.Exists(tempPath) || new FileInfo(tempPath).LinkTarget != null)
            {
                last = e; // taken by chance or on purpose: another name
            }
        }
        throw last ?? new IOException("no temporary file could be made");
    }

    /// <summary>Writes the bytes to <paramref name="target"/> through a temporary file (see the class).</summary>
    public static void Replace(string target, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        Replace(target, stream => stream.Write(copy));
    }

    /// <summary>Replaces <paramref name="target"/> with what <paramref name="write"/> puts in a fresh temporary file (see the class).</summary>
    public static void Replace(string target, Action<Stream> write)
    {
        using FileStream stream = CreateTemporary(target, out string temp);
        try
        {
            write(stream);
            stream.Flush(flushToDisk: true);
            stream.Dispose();
            Commit(temp, target);
        }
        catch
        {
            stream.Dispose();
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Renames a finished temporary file over the target; the temporary file is removed when that fails.</summary>
    public static void Commit(string temp, string target)
    {
        try
        {
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes a file (a link itself, never what it points to); quietly does nothing when it cannot.</summary>
    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
