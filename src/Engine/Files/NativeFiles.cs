using System.Runtime.InteropServices;

namespace Tidrel.Engine;

/// <summary>
/// The few file-system calls .NET does not offer: flushing a folder's entries to the device (so a rename survives a
/// power cut) and telling a regular file from a device, pipe or socket before opening it (opening a pipe can block,
/// reading a device may never end). Only Linux and macOS need them; elsewhere they answer conservatively.
/// </summary>
internal static partial class NativeFiles
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    /// <summary>Flushes the entries of <paramref name="folder"/> to the device; false when it could not be done.</summary>
    public static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        try
        {
            int fd = open(folder, ReadOnly);
            if (fd < 0) return false;
            try
            {
                return fsync(fd) == 0;
            }
            finally
            {
                _ = close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="path"/> names a regular file (after following links), false for a device, pipe, socket
    /// or folder; null when it does not exist or cannot be examined.
    /// </summary>
    public static bool? IsRegularFile(string path)
    {
        if (Directory.Exists(path)) return false;
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        try
        {
            // Opened without blocking (a pipe without a writer would hold an ordinary open forever), then examined.
            int fd = open(path, ReadOnly | (OperatingSystem.IsMacOS() ? 0x4 : NonBlocking));
            if (fd < 0) return null;
            try
            {
                var buffer = new byte[256];
                if (fstat(fd, buffer) != 0) return null;
                int mode = BitConverter.ToInt32(buffer, ModeOffset());
                if (OperatingSystem.IsMacOS()) mode &= 0xFFFF;
                return (mode & FileTypeMask) == RegularFileType;
            }
            finally
            {
                _ = close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Where st_mode sits in the platform's struct stat.</summary>
    private static int ModeOffset()
    {
        if (OperatingSystem.IsMacOS()) return 4;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.X86 or Architecture.Arm => 16,
            _ => 16,
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static partial int fstat(int fd, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
