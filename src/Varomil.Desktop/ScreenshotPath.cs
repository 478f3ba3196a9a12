using System.Runtime.InteropServices;

namespace Varomil.Desktop;

/// <summary>
/// Where a screenshot may go: a path where nothing is yet, or an existing regular file. A folder,
/// a symbolic link, a device, a pipe or a socket is never replaced by a picture.
/// </summary>
internal static class ScreenshotPath
{
    private const int TypeMask = 0xF000, RegularFile = 0x8000;

    /// <summary>Why the path cannot take a screenshot, or null when it can.</summary>
    public static string? Refusal(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "it is a symbolic link";
        if (Directory.Exists(path)) return "it is a folder";
        if (!info.Exists) return null;
        int? type = FileType(path);
        if (type == null)
        {
            // The file's type cannot be asked for here: only a file with content is surely a regular file.
            return info.Length > 0 ? null : "it may be a device or a pipe, not a regular file";
        }
        return type == RegularFile ? null : "it is not a regular file (a device, a pipe or a socket)";
    }

    /// <summary>The type bits of a path's own status (without following a link), or null when they cannot be read.</summary>
    private static int? FileType(string path)
    {
        if (OperatingSystem.IsWindows()) return RegularFile;
        try
        {
            // The runtime's own portable status call: the mode is the second 32-bit field on every Unix.
            var status = new byte[256];
            if (LStat(path, status) != 0) return null;
            return BitConverter.ToInt32(status, 4) & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
