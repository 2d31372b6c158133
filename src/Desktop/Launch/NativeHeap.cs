using System.Runtime.InteropServices;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// Settings of the C library's allocator for this program. Left to itself, glibc raises its threshold for serving large
/// blocks from fresh mappings each time such a block is freed, so after start-up (font atlases and their mipmaps, texture
/// uploads, the GL driver's set-up) blocks of several megabytes are carved from the heap and their pages stay resident
/// once freed. Here both thresholds stay at glibc's own starting value: blocks from 128 KiB up always get mappings of
/// their own (returned to the system on free) and freed memory at the heap's top goes back as it does at start. (Capping the number of arenas as well saved about 1 MB more and may slow the GL
/// rasteriser's threads: left alone.)
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>Blocks of this size and above get a mapping of their own.</summary>
    public const int LargeBlockBytes = 128 * 1024;

    /// <summary>Applies the settings (before the window and the workers start); false where the C library is not glibc.</summary>
    public static bool Configure()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MmapThreshold, LargeBlockBytes) == 1
                & Mallopt(TrimThreshold, LargeBlockBytes) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
