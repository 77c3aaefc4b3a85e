using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Addresses of functions inside the loaded raylib library that it does not export (the window
/// library it embeds), read from the library file's own symbol table. The load address comes from
/// an exported function, and that function's table entry must point at the same address, so a
/// table that does not match the loaded code yields nothing. Linux only; elsewhere, or for a
/// stripped library, every lookup answers zero and callers keep their plain path.
/// </summary>
internal static class NativeSymbols
{
    private const string Anchor = "GetWindowHandle";
    private static Dictionary<string, IntPtr>? found;

    /// <summary>The address of the named function, or zero when it cannot be found safely.</summary>
    public static IntPtr Find(string name)
    {
        found ??= Load(new[] { "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetWindowPosCallback" });
        return found.TryGetValue(name, out var address) ? address : IntPtr.Zero;
    }

    private static Dictionary<string, IntPtr> Load(string[] names)
    {
        var result = new Dictionary<string, IntPtr>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return result;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return result;
            if (!NativeLibrary.TryGetExport(raylib, Anchor, out var anchor)) return result;
            if (!TryLocate(anchor, out var path, out var loadBase)) return result;
            var wanted = new HashSet<string>(names, StringComparer.Ordinal) { Anchor };
            var values = ReadSymbols(File.ReadAllBytes(path), wanted);
            if (!values.TryGetValue(Anchor, out ulong anchorValue) || (long)loadBase + (long)anchorValue != (long)anchor) return result;
            foreach (var name in names)
                if (values.TryGetValue(name, out ulong value) && value != 0) result[name] = (IntPtr)((long)loadBase + (long)value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            result.Clear();
        }
        return result;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    /// <summary>The file and load address of the library holding the address (the C library's dladdr).</summary>
    private static unsafe bool TryLocate(IntPtr address, out string path, out IntPtr loadBase)
    {
        path = "";
        loadBase = IntPtr.Zero;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr)) return false;
        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == IntPtr.Zero) return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadBase = info.FileBase;
        return path.Length > 0 && File.Exists(path);
    }

    /// <summary>Values of the named symbols in a 64-bit little-endian ELF file's full symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(ReadOnlySpan<byte> elf, HashSet<string> names)
    {
        var values = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return values;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize < 64 || sectionsAt + (ulong)(entrySize * sectionCount) > (ulong)elf.Length) return values;
        for (int s = 0; s < sectionCount; s++)
        {
            var header = elf.Slice((int)sectionsAt + s * entrySize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // SHT_SYMTAB
            var (symbols, symbolsSize) = (BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= sectionCount || symbols + symbolsSize > (ulong)elf.Length) continue;
            var strings = elf.Slice((int)sectionsAt + link * entrySize, 64);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (stringsAt + stringsSize > (ulong)elf.Length) continue;
            var table = elf.Slice((int)stringsAt, (int)stringsSize);
            for (ulong at = symbols; at + 24 <= symbols + symbolsSize; at += 24)
            {
                var symbol = elf.Slice((int)at, 24);
                if ((symbol[4] & 0xF) != 2) continue; // STT_FUNC
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= table.Length) continue;
                var rest = table[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (names.Contains(name)) values[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return values;
    }
}
