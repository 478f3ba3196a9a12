using System.Runtime.InteropServices;

namespace Varomil.Engine.Storage;

/// <summary>What a path names, asked without opening it (opening a pipe can block for ever).</summary>
public static class FileKind
{
    private const int TypeMask = 0xF000, RegularFile = 0x8000;

    /// <summary>
    /// True when the path itself (a link is not followed) is a regular file; false for a folder, a
    /// link, a device, a pipe, a socket or nothing; null when the system cannot be asked.
    /// </summary>
    public static bool? IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            return info.Exists && info.LinkTarget == null && (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) == 0;
        }
        try
        {
            // The runtime's own portable status call: the mode is the second 32-bit field on every Unix.
            var status = new byte[256];
            if (LStat(path, status) != 0) return false;
            return (BitConverter.ToInt32(status, 4) & TypeMask) == RegularFile;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
