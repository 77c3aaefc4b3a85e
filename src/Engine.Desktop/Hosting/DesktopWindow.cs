using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The game window: opens it, runs one world frame per <see cref="Step"/> with real frame time,
/// feeds input, draws into the portrait virtual screen and presents it letterboxed. Raylib allows
/// one window per process, so only one may be open at a time; worlds may be attached in turn.
/// </summary>
public sealed partial class DesktopWindow : IDisposable
{
    private static DesktopWindow? open;

    private readonly VirtualScreen screen;
    private readonly InputFeeder input = new();
    private readonly DesktopFrameRenderer renderer;
    private readonly RenderTargetCapture capture;
    private readonly bool audioReady;
    private bool audioWarned;
    private int appliedFps = int.MinValue;
    private bool background;
    private bool everFocused;
    private World? attached;
    private bool disposed;
    private string? fontRoot;
    private int collectionsSeen;

    private DesktopWindow(DesktopOptions options)
    {
        Options = options;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        NativeLog.Install();
        Raylib.SetConfigFlags(flags);
        var stored = StoredPlacement();
        // Open at the remembered size straight away, so the window does not jump after its first frame.
        BootTrace.Mark("window asked for");
        try { Raylib.InitWindow(stored?.Width ?? options.Width, stored?.Height ?? options.Height, options.Title); }
        finally { DisplayCheck.Release(); }
        BootTrace.Mark("window and GL context open");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available? set DISPLAY or run under xvfb-run).");
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetIcon(options.IconPath);
        unsafe { NativeWindowMoves.Install((IntPtr)Raylib.GetWindowHandle()); }
        RestorePlacement(stored);
        // Escape belongs to the game (closing menus), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        input.Hook();
        CatchInterrupts();

        // Without a sound card the device reports its failure at length; one plain warning (on attach) says it instead.
        NativeLog.HoldBackWarnings = true;
        try { Raylib.InitAudioDevice(); }
        finally { NativeLog.HoldBackWarnings = false; }
        audioReady = Raylib.IsAudioDeviceReady();
        BootTrace.Mark("audio device tried");

        screen = new VirtualScreen(options.Aspect, options.Msaa);
        screen.Fit();
        renderer = new DesktopFrameRenderer(screen);
        capture = new RenderTargetCapture(screen);
        ScreenCapture.Source = capture;
        BootTrace.Mark("renderer made (shaders, meshes)");
    }

    /// <summary>A missing or unreadable icon costs a warning, never the window.</summary>
    private static void SetIcon(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (!File.Exists(path))
        {
            Warn(null, $"the window icon '{path}' is missing; the system's default is shown");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Warn(null, $"the window icon '{path}' could not be read; the system's default is shown");
            return;
        }
        // The window system takes 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Opens the window; throws when one is already open, or <see cref="DisplayUnavailableException"/>
    /// when no display can be reached (the window library would crash the process instead).
    /// </summary>
    public static DesktopWindow Open(DesktopOptions? options = null)
    {
        if (open != null) throw new InvalidOperationException("A window is already open; raylib allows one per process.");
        if (DisplayCheck.Problem() is string noDisplay) throw new DisplayUnavailableException(noDisplay);
        open = new DesktopWindow(options ?? new DesktopOptions());
        return open;
    }

    public DesktopOptions Options { get; }
    /// <summary>The user asked to close the window (its close button, or Ctrl+C in the terminal).</summary>
    public bool CloseRequested => interrupted || Raylib.WindowShouldClose();
    /// <summary>Size of the portrait virtual screen in pixels: the game's screen.</summary>
    public int ScreenWidth => screen.Width;
    public int ScreenHeight => screen.Height;
    /// <summary>Where the virtual screen sits in the window, in window coordinates.</summary>
    public RectF ScreenRect
    {
        get
        {
            var r = screen.DeviceRect;
            var s = screen.DpiScale;
            return new RectF(r.X / s.X, r.Y / s.Y, r.Width / s.X, r.Height / s.Y);
        }
    }
    public bool AudioAvailable => audioReady;
    /// <summary>False once the UI font file failed to load and raylib's default font stands in.</summary>
    public bool UsesFontFile => renderer.Ui?.Fonts.IsUsingFontFile ?? false;
    public int FramesStepped { get; private set; }
    /// <summary>Meshes the last frame drew.</summary>
    public int DrawnMeshCount => renderer.Scene.DrawnMeshCount;
    internal DesktopFrameRenderer Renderer => renderer;
    internal VirtualScreen Screen => screen;

    /// <summary>Connects a world to the window: screen size, safe area, UI font and audio device.</summary>
    public void Attach(World world) => Attach(world, null);

    /// <summary>
    /// As <see cref="Attach(World)"/>, taking the world's UI font from <paramref name="fonts"/> (made by
    /// <see cref="FontsFor"/>, perhaps baking ahead) when the window needs one; the window owns it then.
    /// </summary>
    public void Attach(World world, FontCache? fonts)
    {
        if (ReferenceEquals(world, attached))
        {
            fonts?.Dispose();
            return;
        }
        attached = world;
        NativeLog.Target = world.Logger;
        ApplyScreen(world);
        var root = world.Resources.Root;
        if (renderer.Ui == null || (root != null && root != fontRoot))
        {
            renderer.Ui?.Dispose();
            renderer.Ui = new UiRenderer(fonts ?? FontsFor(world) ?? new FontCache("", "", world.Logger));
            fontRoot = root;
        }
        else fonts?.Dispose();
        var audio = world.Systems.TryGet<AudioSystem>();
        if (audioReady)
        {
            if (audio != null) audio.Device = new RaylibAudioDevice(world.Logger);
        }
        else if (!audioWarned)
        {
            audioWarned = true;
            world.Logger.Warning("No audio device could be opened (no sound card?); the game runs on without sound.");
        }
        BootTrace.Mark("world attached (UI font, audio)");
    }

    /// <summary>The UI font of a world's resource folder (no window needed until it is drawn); null without a folder.</summary>
    public static FontCache? FontsFor(World world) =>
        world.Resources.Root is string root ? FontCache.FromResources(root, world.Logger) : null;

    /// <summary>One frame: window events, input, the world's frame drawn into the virtual screen, presentation.</summary>
    public void Step(World world)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Attach(world);
        if (input.TakeFullScreenRequest()) ToggleFullScreen();
        TrackPlacement();
        if (screen.Fit()) ApplyScreen(world);
        ApplyFrameRate(world);
        input.Feed(world.Input, screen);
        TrackPause(world);

        float dt = Options.FixedFrameTime ?? Raylib.GetFrameTime();
        Raylib.BeginDrawing();
        world.RunFrame(dt, renderer);
        FramesStepped++;
        if (world.SceneChangeCollections != collectionsSeen)
        {
            collectionsSeen = world.SceneChangeCollections;
            NativeHeap.GiveBackFree();
        }
        SaveRequestedScreenshots(world);

        screen.Present(Options.LetterboxColor);
        if (Options.ShowFps) DrawFps();
        Raylib.EndDrawing();
    }

    /// <summary>The last drawn frame (or a rectangle of it, in screen pixels), overlay included.</summary>
    public CapturedImage? Capture(RectF? area = null) => capture.Capture(area);

    /// <summary>Resizes the window (window coordinates); the virtual screen follows on the next frame.</summary>
    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>Where the window's drawing area sits on the desktop, in desktop pixels.</summary>
    public Vector2 Position => Raylib.GetWindowPosition();

    /// <summary>True when button and key events are taken as they arrive (instant clicks are seen).</summary>
    public bool TakesInstantInput => input.Hooked;

    /// <summary>A virtual-screen pixel in window coordinates (where a person would click).</summary>
    public Vector2 ScreenToWindow(Vector2 screenPoint) => screen.ToWindow(screenPoint);

    /// <summary>Stands in for the mouse: the pointer at a window position with the left button up or down, until cleared.</summary>
    public void SetPointer(Vector2 windowPosition, bool leftDown) => input.OverridePointer(windowPosition, leftDown);

    /// <summary>The stand-in pointer's right button (scripts); the pointer must be given with <see cref="SetPointer"/>.</summary>
    public void SetRightButton(bool down) => input.OverrideRightButton(down);

    /// <summary>Holds a key down as a script presses it, on top of the real keyboard, until released here.</summary>
    public void SetKey(Key key, bool down) => input.OverrideKey(key, down);

    public void ClearPointer() => input.ClearOverride();

    private void ApplyScreen(World world)
    {
        world.Input.ScreenWidth = screen.Width;
        world.Input.ScreenHeight = screen.Height;
        float notch = Options.NotchInset * (screen.Height / (float)Math.Max(Options.Height, 1));
        renderer.NotchHeight = notch;
        UiSystem.Of(world).SafeAreaInsets = new SafeAreaInsets(0f, notch, 0f, 0f);
    }

    private void ApplyFrameRate(World world)
    {
        int target = world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : Options.DefaultFrameRate;
        if (target == appliedFps) return;
        appliedFps = target;
        Raylib.SetTargetFPS(target);
    }

    /// <summary>Losing focus or being minimised sends the game to the background; coming back returns it.</summary>
    private void TrackPause(World world)
    {
        if (!Options.FollowFocus) return;
        bool focused = Raylib.IsWindowFocused();
        if (focused) everFocused = true;
        // Without a window manager a window may never get focus; only a focus it had can be lost.
        bool now = Raylib.IsWindowMinimized() || (everFocused && !focused);
        if (now == background) return;
        background = now;
        world.NotifyPause(now);
    }

    private void SaveRequestedScreenshots(World world)
    {
        int frame = world.Clock.FrameCount;
        var shots = Options.Screenshots;
        for (int i = 0; i < shots.Count; i++)
        {
            if (shots[i].Frame != frame) continue;
            shotOutcomes ??= new string?[shots.Count];
            shotOutcomes[i] = SaveScreenshot(world, shots[i].Path) ?? Saved;
        }
        if (input.TakeScreenshotRequest())
            SaveScreenshot(world, Path.Combine(ScreenshotFolder(), $"Parade-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
    }

    // What became of each screenshot asked for by frame: null until its frame, then Saved or why not.
    private string?[]? shotOutcomes;
    private const string Saved = "";

    /// <summary>
    /// The screenshots asked for by frame (<see cref="DesktopOptions.Screenshots"/>) that were not saved,
    /// each with why (the file could not be written, or the run ended before its frame); empty when all were.
    /// </summary>
    public List<string> ScreenshotProblems(World world)
    {
        var problems = new List<string>();
        var shots = Options.Screenshots;
        for (int i = 0; i < shots.Count; i++)
        {
            var outcome = shotOutcomes?[i];
            if (ReferenceEquals(outcome, Saved)) continue;
            var (frame, path) = shots[i];
            problems.Add(outcome != null
                ? $"the screenshot of frame {frame} ({path}) could not be saved: {outcome}"
                : $"the screenshot of frame {frame} ({path}) was not taken: the run ended at frame {world.Clock.FrameCount}");
        }
        return problems;
    }

    /// <summary>Saves the window's picture; null when saved, else why not.</summary>
    private string? SaveScreenshot(World world, string path)
    {
        try
        {
            var image = capture.Capture(null);
            if (image == null || image.Width == 0) return "nothing was drawn to capture";
            image.SavePng(path);
            Report(world, $"Screenshot saved to {Path.GetFullPath(path)}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Logger.Error($"Screenshot could not be saved to {path}: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>The game may switch its logger off; a saved screenshot is still worth a line on the console.</summary>
    private static void Report(World world, string line)
    {
        if (world.Logger.Enabled) world.Logger.Info(line);
        else Console.WriteLine(line);
    }

    private string ScreenshotFolder()
    {
        if (!string.IsNullOrEmpty(Options.ScreenshotFolder)) return Options.ScreenshotFolder;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // Never next to the executable: a packaged game's folder may be read-only.
        if (string.IsNullOrEmpty(data)) data = Path.GetTempPath();
        return Path.Combine(data, "Parade", "Screenshots");
    }

    private readonly char[] fpsText = new char[32];

    /// <summary>
    /// Where the --fps readout is drawn, in window coordinates: centred at the top of the screen, where
    /// the game keeps its corners for its own buttons (the Debug button, the settings gear, the radar).
    /// </summary>
    public RectF FrameRateBox
    {
        get
        {
            var r = ScreenRect;
            const float width = 150f, height = 26f;
            return new RectF(r.X + (r.Width - width) / 2f, r.Y + 6f, width, height);
        }
    }

    private void DrawFps()
    {
        float ms = Raylib.GetFrameTime() * 1000f;
        int fps = Raylib.GetFPS();
        int n = 0;
        fps.TryFormat(fpsText.AsSpan(n), out int w1);
        n += w1;
        " fps  ".AsSpan().CopyTo(fpsText.AsSpan(n));
        n += 6;
        ms.TryFormat(fpsText.AsSpan(n), out int w2, "0.0", System.Globalization.CultureInfo.InvariantCulture);
        n += w2;
        " ms".AsSpan().CopyTo(fpsText.AsSpan(n));
        n += 3;
        var box = FrameRateBox;
        Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, box.Width, box.Height), 0.4f, 8, new RlColor(0, 0, 0, 140));
        float x = box.X + 8;
        for (int i = 0; i < n; i++)
        {
            Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), fpsText[i], new Vector2(x, box.Y + 5), 16, RlColor.White);
            x += fpsText[i] == ' ' ? 5 : 9;
        }
    }

    /// <summary>Closes the window and the audio device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ReleaseInterrupts();
        SavePlacement();
        if (ReferenceEquals(ScreenCapture.Source, capture)) ScreenCapture.Source = null;
        renderer.Dispose();
        DesktopTextures.UnloadAll();
        screen.Dispose();
        if (audioReady) Raylib.CloseAudioDevice();
        NativeInputHook.Uninstall();
        NativeWindowMoves.Uninstall();
        Raylib.CloseWindow();
        NativeLog.Target = null;
        open = null;
    }
}
