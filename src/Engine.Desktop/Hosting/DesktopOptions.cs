using System.Globalization;

namespace Parade.Engine.Desktop;

/// <summary>How the desktop window opens and runs.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Parade";
    /// <summary>PNG shown as the window's icon; null or a missing file keeps the system's default.</summary>
    public string? IconPath { get; set; }
    /// <summary>Window size in window pixels; its aspect is also the portrait virtual screen's aspect.</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>True once --width or --height was given, so neither a scene's own default size nor a remembered one replaces it (and it is not remembered).</summary>
    public bool SizeGiven { get; private set; }
    public bool VSync { get; set; } = true;
    /// <summary>Smooths 3D edges by drawing the scene at twice the resolution (the UI stays sharp either way).</summary>
    public bool Msaa { get; set; }
    public bool ShowFps { get; set; }
    /// <summary>A simulated notch: this many virtual-screen pixels at the top are outside the safe area.</summary>
    public int NotchInset { get; set; }
    /// <summary>Frame rate while the game asks for the platform default (-1); 0 means as fast as possible.</summary>
    public int DefaultFrameRate { get; set; } = 60;
    /// <summary>Colour of the bars beside or above the portrait screen when the window's aspect differs.</summary>
    public Color LetterboxColor { get; set; } = Color.FromHex("#2B3147");
    /// <summary>Closes the window after this many frames (scripts, smoke tests; 0 runs none); null runs until closed.</summary>
    public int? QuitAfterFrames { get; set; }
    /// <summary>Starts the window hidden (tests that only read pixels back).</summary>
    public bool Hidden { get; set; }
    /// <summary>Fixed frame time for scripted runs (screenshots that must not depend on the machine's speed); null uses real time.</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>
    /// Whether losing and regaining the focus become pause notifications (the game holds still while
    /// away). Off unless asked for: only a player's own run wants it, while scripted, test and bench
    /// windows run on whichever window has the focus (test windows share one display and take it from
    /// each other).
    /// </summary>
    public bool FollowFocus { get; set; }
    /// <summary>Frames to save as PNG files, by frame number (the world's frame count).</summary>
    public List<(int Frame, string Path)> Screenshots { get; } = new();
    /// <summary>Folder for F12 screenshots; null picks the user's Pictures folder, else the data folder.</summary>
    public string? ScreenshotFolder { get; set; }
    /// <summary>File that remembers the window's size and position between runs; null remembers nothing.</summary>
    public string? PlacementFile { get; set; }

    /// <summary>Saves the frame with this number to the path once it has been drawn.</summary>
    public DesktopOptions ScreenshotAt(int frame, string path)
    {
        Screenshots.Add((frame, path));
        return this;
    }

    public float Aspect => Width / (float)Math.Max(Height, 1);

    /// <summary>The window options a command line may carry, for the game's own parser to list.</summary>
    public const string Usage =
        "  --width N --height N     window size (default 540 x 960)\n" +
        "  --notch N                simulate a notch of N pixels at the top (safe area)\n" +
        "  --fps                    show frame rate and frame time\n" +
        "  --msaa                   smooth 3D edges\n" +
        "  --no-vsync               do not wait for the display\n" +
        "  --frames N               quit after N frames\n" +
        "  --screenshot N:PATH      save frame N as a PNG file (repeatable)\n";

    /// <summary>
    /// Reads the window options at args[index] (with their values), advancing index past them.
    /// Returns false when args[index] is not a window option; throws <see cref="ArgumentException"/>
    /// naming the option when its value is missing or wrong.
    /// </summary>
    public bool TryParseOption(IReadOnlyList<string> args, ref int index)
    {
        string opt = args[index];
        switch (opt)
        {
            case "--width": Width = PositiveInt(args, ref index, 64, 8192); SizeGiven = true; return true;
            case "--height": Height = PositiveInt(args, ref index, 64, 8192); SizeGiven = true; return true;
            case "--notch": NotchInset = PositiveInt(args, ref index, 0, 1000); return true;
            case "--frames": QuitAfterFrames = PositiveInt(args, ref index, 0, int.MaxValue); return true;
            case "--fps": ShowFps = true; index++; return true;
            case "--msaa": Msaa = true; index++; return true;
            case "--no-vsync": VSync = false; index++; return true;
            case "--screenshot":
            {
                var value = Value(args, ref index);
                int colon = value.IndexOf(':');
                if (colon <= 0 || colon == value.Length - 1 || !int.TryParse(value.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                    throw new ArgumentException($"--screenshot expects FRAME:PATH (for example 60:shot.png), got {Quoted.Of(value)}.");
                ScreenshotAt(frame, value[(colon + 1)..]);
                return true;
            }
            default: return false;
        }
    }

    private static string Value(IReadOnlyList<string> args, ref int index)
    {
        string opt = args[index];
        if (index + 1 >= args.Count) throw new ArgumentException($"{opt} needs a value.");
        index += 2;
        return args[index - 1];
    }

    private static int PositiveInt(IReadOnlyList<string> args, ref int index, int min, int max)
    {
        string opt = args[index];
        var value = Value(args, ref index);
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException($"{opt} expects a whole number from {min} to {max}, got {Quoted.Of(value)}.");
        return n;
    }
}
