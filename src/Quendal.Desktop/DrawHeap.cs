using System.Runtime.InteropServices;

namespace Quendal.Desktop;

/// <summary>
/// The C heap the software renderer draws from, told to keep what it frees. Mesa's software
/// renderer takes a buffer for the corners it shades at every draw and frees it after; by default
/// the C library hands the freed top of its heap back to the system each time, so the next draw
/// maps those pages again and the kernel clears them, all on the thread that makes the GL calls,
/// which no other core can share: in a large match that was half of that thread's time.
/// </summary>
internal static partial class DrawHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MapThreshold = -3;

    // Freed space at the top of the heap is kept up to this much; larger blocks than the map
    // threshold (the most the library allows) get pages of their own.
    private const int KeptBytes = 64 << 20;
    private const int MappedFrom = 32 << 20;

    private static bool done;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Once, for a renderer that shades on the CPU; nothing elsewhere or where the C library has no such setting.</summary>
    public static void KeepFreedPages()
    {
        if (done || !OperatingSystem.IsLinux())
        {
            return;
        }
        done = true;
        try
        {
            // A fixed map threshold first: setting the trim threshold stops glibc raising it by itself.
            MallOpt(MapThreshold, MappedFrom);
            MallOpt(TrimThreshold, KeptBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
