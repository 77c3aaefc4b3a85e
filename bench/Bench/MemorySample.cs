using System.Globalization;
using System.Runtime.InteropServices;

namespace Parade.Bench;

/// <summary>
/// Where the process's resident memory lies at one moment, from /proc/self/smaps: the managed heap
/// (the pages of the collector's reserved address range), the runtime's code (its executable memory
/// for compiled methods and stubs, mapped from the "doublemapper" file), native memory (every other
/// anonymous page: the drawing library, the software GL driver, the runtime's own structures, thread
/// stacks) and file-backed pages (libraries and assemblies). The collector's own view (heap size,
/// fragmentation, committed) and the collection counts come with it.
/// </summary>
internal readonly record struct MemorySample(
    double ResidentMB, double ManagedMB, double CodeMB, double NativeMB, double FileMB,
    double HeapMB, double FragmentedMB, double CommittedMB, int Gen0, int Gen1, int Gen2, long JitMethods,
    double MallocInUseMB, double MallocFreeMB)
{
    private const double MB = 1024.0 * 1024.0;

    public static MemorySample Read()
    {
        var (gcStart, gcEnd) = CollectorRange();
        long rss = 0, managed = 0, code = 0, file = 0;
        ulong start = 0, end = 0;
        string kind = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (TryHeader(line, out start, out end, out var name))
            {
                kind = name.Contains("doublemapper", StringComparison.Ordinal) ? "code"
                    : name.StartsWith('/') && !name.StartsWith("/memfd:", StringComparison.Ordinal) ? "file"
                    : name.Length == 0 && start >= gcStart && end <= gcEnd ? "managed"
                    : "native";
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            long bytes = 1024 * long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            rss += bytes;
            switch (kind)
            {
                case "managed": managed += bytes; break;
                case "code": code += bytes; break;
                case "file": file += bytes; break;
            }
        }
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        var (inUse, free) = Malloc();
        return new MemorySample(rss / MB, managed / MB, code / MB, (rss - managed - code - file) / MB, file / MB,
            gc.HeapSizeBytes / MB, gc.FragmentedBytes / MB, gc.TotalCommittedBytes / MB,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), System.Runtime.JitInfo.GetCompiledMethodCount(),
            inUse / MB, free / MB);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>The C allocator's own account (every arena): bytes handed out, and bytes it holds free inside its heaps.</summary>
    private static (double InUse, double Free) Malloc()
    {
        try
        {
            var m = MallInfo();
            return ((double)m.UordBlks + m.HBlkHd, m.FordBlks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (double.NaN, double.NaN); }
    }

    [DllImport("libc", EntryPoint = "open_memstream")]
    private static extern nint OpenMemStream(nint bufferAt, nint sizeAt);
    [DllImport("libc", EntryPoint = "malloc_info")]
    private static extern int MallocInfo(int options, nint stream);
    [DllImport("libc", EntryPoint = "fclose")]
    private static extern int FClose(nint stream);
    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(nint block);

    /// <summary>The C allocator's report per arena (malloc_info's XML) saved to a file, to see which heap grew.</summary>
    public static void SaveAllocatorReport(string path)
    {
        // open_memstream writes the buffer and its size at fclose, so both live in native memory.
        nint cells = Marshal.AllocHGlobal(2 * IntPtr.Size);
        try
        {
            var stream = OpenMemStream(cells, cells + IntPtr.Size);
            if (stream == 0) return;
            MallocInfo(0, stream);
            FClose(stream);
            nint buffer = Marshal.ReadIntPtr(cells);
            File.WriteAllText(path, Marshal.PtrToStringUTF8(buffer) ?? "");
            Free(buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        finally { Marshal.FreeHGlobal(cells); }
    }

    /// <summary>
    /// The collector's reserved range: it reserves GCRegionRange bytes at start-up and commits its
    /// regions inside, so the range ends with the reservation's untouched tail above any live object.
    /// (0, 0) when the runtime does not say (then every anonymous page counts as native).
    /// </summary>
    private static (ulong Start, ulong End) CollectorRange()
    {
        if (!GC.GetConfigurationVariables().TryGetValue("GCRegionRange", out var r) || Convert.ToUInt64(r, CultureInfo.InvariantCulture) is not (> 0 and var range))
            return (0, 0);
        var pin = GCHandle.Alloc(new byte[16], GCHandleType.Pinned);
        ulong at = (ulong)pin.AddrOfPinnedObject();
        pin.Free();
        foreach (var line in File.ReadLines("/proc/self/maps"))
            if (TryHeader(line, out var s, out var e, out var name) && e > at && name.Length == 0 && line.Contains(" ---p ", StringComparison.Ordinal)
                && e - s > range / 4 && e - range <= at)
                return (e - range, e);
        return (0, 0);
    }

    private static bool TryHeader(string line, out ulong start, out ulong end, out string name)
    {
        start = end = 0;
        name = "";
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        if (dash <= 0 || space < dash || line.EndsWith(" kB", StringComparison.Ordinal)) return false;
        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)
            || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end)) return false;
        // address perms offset dev inode [name]
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        name = parts.Length >= 6 ? parts[5].Trim() : "";
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"resident {ResidentMB,6:0.0} MB = managed {ManagedMB,5:0.0} + code {CodeMB,4:0.0} + native {NativeMB,5:0.0} (malloc: in use {MallocInUseMB:0.0}, free {MallocFreeMB:0.0}) + files {FileMB,5:0.0}; collector: heap {HeapMB:0.0}, fragmented {FragmentedMB:0.0}, committed {CommittedMB:0.0} MB; collections {Gen0}/{Gen1}/{Gen2}; methods compiled {JitMethods}");
}
