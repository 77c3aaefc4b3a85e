using System.Runtime.InteropServices;

namespace Parade.Engine.Desktop;

/// <summary>
/// The C allocator's setting for large blocks, made before the window opens. glibc serves a block
/// above its mmap threshold with its own mapping, returned to the system when freed; but it raises
/// that threshold to the size of every such block freed, so after the first textures and render
/// targets of a scene are released, the next ones of that size come from the heap and their memory
/// stays with the process when they go (each scene change makes and drops text images and render
/// targets of varying sizes). Fixing the threshold at glibc's own starting value keeps large blocks
/// mapped, so what a scene frees goes back. Linux with glibc only; elsewhere nothing changes.
/// </summary>
internal static class NativeHeap
{
    /// <summary>glibc's starting threshold: blocks from this size up get their own mapping.</summary>
    public const int LargeBlockBytes = 128 * 1024;
    private const int MmapThreshold = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>How long the last <see cref="GiveBackFree"/> took (ms), for the soak bench.</summary>
    public static double LastTrimMs { get; private set; }

    /// <summary>True when the allocator took the setting.</summary>
    public static bool FixLargeBlockThreshold()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallOpt(MmapThreshold, LargeBlockBytes) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private static bool trimUnavailable;

    /// <summary>
    /// Hands the free pages inside every heap of the allocator back to the system. The window calls it
    /// after the collection that follows a scene load, when what the unloaded scene held natively has
    /// just been freed; without it those pages stay with the process until the heap happens to shrink.
    /// </summary>
    public static void GiveBackFree()
    {
        if (trimUnavailable || !OperatingSystem.IsLinux()) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { trimUnavailable = true; }
        LastTrimMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
