using System.Runtime.InteropServices;

namespace Parade.Engine.Desktop;

/// <summary>
/// The C allocator, after a scene change: the free pages inside its heaps go back to the system.
/// Its large-block threshold is left to adapt on purpose: fixed low, the software rasterizer's
/// large per-frame buffers were mapped and unmapped every frame (3-4 ms a frame at the result screen).
/// Linux with glibc only; elsewhere nothing changes.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>How long the last <see cref="GiveBackFree"/> took (ms), for the soak bench.</summary>
    public static double LastTrimMs { get; private set; }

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
