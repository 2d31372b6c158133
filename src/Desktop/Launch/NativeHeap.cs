using System.Runtime.InteropServices;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// Settings of the C library's allocator for this program. Left to itself, glibc raises its threshold for serving large
/// blocks from fresh mappings each time such a block is freed, so after start-up (font atlases and their mipmaps, texture
/// uploads, the GL driver's set-up) blocks of several megabytes are carved from the heap and their pages stay resident
/// once freed; and every thread that allocates (the GL rasteriser's, the runtime's, the workers') may get an arena of
/// its own, each holding freed memory apart. Here large blocks always get mappings of their own (returned to the
/// system on free), freed memory at the heap's top goes back sooner, and two arenas serve every thread (threads come
/// and go through a long run; without the cap each new one may get an arena of its own).
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>Blocks of this size and above get a mapping of their own.</summary>
    public const int LargeBlockBytes = 64 * 1024;

    /// <summary>Arenas the allocator may make for all threads together.</summary>
    public const int Arenas = 2;

    /// <summary>Applies the settings (before the window and the workers start); false where the C library is not glibc.</summary>
    public static bool Configure()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MmapThreshold, LargeBlockBytes) == 1
                & Mallopt(TrimThreshold, LargeBlockBytes) == 1
                & Mallopt(ArenaMax, Arenas) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
