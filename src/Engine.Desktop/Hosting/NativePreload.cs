using System.Runtime.InteropServices;

namespace Parade.Engine.Desktop;

/// <summary>
/// Loads the libraries the window opens with on a worker thread while the game sets itself up: the
/// GL driver above all (Mesa's, with its code generator, 25–30 ms of relocations), which the window
/// library would otherwise load on the main thread in the middle of opening the window. Each is
/// loaded by the name and with the flags its own loader uses, so the later load finds it in place
/// and the process ends up with the same libraries bound the same way. Start it early: a library
/// loading holds the loader's lock, so the main thread's own first native calls wait for it.
/// </summary>
public static unsafe class NativePreload
{
    private const int RtldLazy = 0x1, RtldNow = 0x2, RtldGlobal = 0x100;
    private static Thread? thread;

    /// <summary>Starts loading (Linux with a display only; once per process). Nothing waits for it.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        lock (typeof(NativePreload))
        {
            if (thread != null) return;
            thread = new Thread(Load) { IsBackground = true, Name = "Parade native preload" };
            thread.Start();
        }
    }

    private static void Load()
    {
        try
        {
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dlopen", out var address)) return;
            var open = (delegate* unmanaged<byte*, int, nint>)address;
            void Open(string name, int flags)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
                fixed (byte* p = bytes) open(p, flags);
            }
            // What the window asks for first: the display connection and the sound library's error hook.
            Open("libX11.so.6", RtldLazy);
            Open("libasound.so.2", RtldLazy);
            // The window library's X11 extensions and GL, as it loads them (lazy, local).
            foreach (var name in new[] { "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6", "libX11-xcb.so.1", "libGL.so.1" })
                Open(name, RtldLazy);
            // GL's vendor library, as the GL dispatcher loads it.
            Open("libGLX_mesa.so.0", RtldLazy);
            // The driver, as Mesa's loader opens it (now, global). Its drivers are one file under many
            // names here, so whichever the display needs is the one already loaded.
            if (DriverFile() is string driver) Open(driver, RtldNow | RtldGlobal);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    /// <summary>Mesa's software driver: in the folders of LIBGL_DRIVERS_PATH if set, else the usual ones.</summary>
    private static string? DriverFile()
    {
        var folders = new List<string>();
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } custom) folders.AddRange(custom.Split(':', StringSplitOptions.RemoveEmptyEntries));
        else
        {
            string triplet = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
            folders.Add($"/usr/lib/{triplet}/dri");
            folders.Add("/usr/lib64/dri");
            folders.Add("/usr/lib/dri");
        }
        foreach (var folder in folders)
        {
            var file = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(file)) return file;
        }
        return null;
    }
}
