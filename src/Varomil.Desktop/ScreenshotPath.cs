using Varomil.Engine.Storage;

namespace Varomil.Desktop;

/// <summary>
/// Where a screenshot may go: a path where nothing is yet, or an existing regular file. A folder,
/// a symbolic link, a device, a pipe or a socket is never replaced by a picture.
/// </summary>
internal static class ScreenshotPath
{
    /// <summary>Why the path cannot take a screenshot, or null when it can.</summary>
    public static string? Refusal(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "it is a symbolic link";
        if (Directory.Exists(path)) return "it is a folder";
        if (!info.Exists) return null;
        bool? regular = FileKind.IsRegularFile(path);
        // When the system cannot say, only a file with content is surely a regular file.
        if (regular == null) return info.Length > 0 ? null : "it may be a device or a pipe, not a regular file";
        return regular.Value ? null : "it is not a regular file (a device, a pipe or a socket)";
    }
}
