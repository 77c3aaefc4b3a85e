using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Routes the native libraries' own messages through the engine logger instead of letting them
/// print to the terminal. raylib's warnings and errors become engine warnings and errors (its
/// informational lines only with PARADE_NATIVE_LOG=1); the sound system's ALSA complaints on a
/// machine without a sound card are kept back, since the window prints one plain warning about
/// sound instead (PARADE_NATIVE_LOG=1 shows them as info lines).
/// </summary>
internal static unsafe class NativeLog
{
    private const int RaylibInfo = 3, RaylibWarning = 4, RaylibError = 5;
    private static bool installed;
    private static IntPtr vsnprintf;

    /// <summary>PARADE_NATIVE_LOG=1 shows every native message, for chasing a platform problem.</summary>
    public static bool Verbose { get; } = Environment.GetEnvironmentVariable("PARADE_NATIVE_LOG") is "1" or "true";

    /// <summary>Where messages go: the attached world's logger, else the current one.</summary>
    public static Logger? Target { get; set; }

    /// <summary>While set, raylib's warnings are held back too (opening the audio device, which reports its own failure).</summary>
    public static bool HoldBackWarnings { get; set; }

    private static Logger Logger => Target ?? Log.Current;

    /// <summary>Installs the handlers; call before the window and the audio device open.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Formatting raylib's va_list needs the C library's vsnprintf; where the argument list is a
        // plain pointer (x64) it can be handed on, elsewhere the format alone is shown.
        if (RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            string libc = OperatingSystem.IsWindows() ? "msvcrt.dll" : OperatingSystem.IsMacOS() ? "libSystem.dylib" : "libc.so.6";
            if (NativeLibrary.TryLoad(libc, out var c) && NativeLibrary.TryGetExport(c, "vsnprintf", out var f)) vsnprintf = f;
        }
        Raylib.SetTraceLogCallback(&OnRaylibMessage);
        // The sound library opens ALSA itself; its error handler is process-wide, so setting it
        // here (before the device opens) catches its complaints.
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnAlsaError);
    }

    /// <summary>A raylib message as the logger shows it: the level decides warning or error, the text stays raylib's.</summary>
    internal static void Route(int level, string text)
    {
        if (level >= RaylibError) Logger.Error(text);
        else if (level == RaylibWarning && !HoldBackWarnings) Logger.Warning(text);
        else if (Verbose) Logger.Info(text);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < RaylibInfo && !Verbose) return;
            Route(level, Format(format, (IntPtr)args));
        }
        catch (Exception) { /* nothing may unwind into native code */ }
    }

    private static string Format(sbyte* format, IntPtr args)
    {
        if (format == null) return "";
        if (vsnprintf != IntPtr.Zero)
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = ((delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, IntPtr, int>)vsnprintf)(buffer, size, format, args);
            if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            if (!Verbose) return;
            // The message's own arguments cannot be read here (the handler is variadic): the format names the fault.
            Logger.Info($"ALSA {Marshal.PtrToStringUTF8((IntPtr)function)}: {Marshal.PtrToStringUTF8((IntPtr)format)}");
        }
        catch (Exception) { }
    }
}
