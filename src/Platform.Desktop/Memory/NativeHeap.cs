using System.Runtime.InteropServices;

namespace EscapeRoom.Platform.Desktop.Memory;

/// <summary>
/// The C allocator's settings for a game that rasterises pictures into large buffers and frees
/// them once uploaded (Skia's pixels, software GL's textures).
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Blocks at least this large are mapped on their own and unmapped when freed.</summary>
    public const int MapThreshold = 128 << 10;

    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>
    /// On Linux, keeps glibc's threshold for mapping a block on its own where it starts: glibc
    /// raises it to the largest block freed so far, after which freed pictures stay in the heap,
    /// resident, and the next ones are laid beside them. True when the setting took.
    /// </summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // Setting it also stops glibc moving it.
            return mallopt(M_MMAP_THRESHOLD, MapThreshold) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// On Linux, hands back to the system the C heap's free pages: glibc returns only what lies
    /// free at the heap's top by itself, and what was freed beneath a block still in use stays
    /// resident. True when some went back.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
