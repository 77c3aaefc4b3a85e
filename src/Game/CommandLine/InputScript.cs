using System.Globalization;
using System.Numerics;
using Parade.Engine;
using Parade.Game.Ingame;
using Parade.Game.Sandbox;

namespace Parade.Game;

public enum ScriptOp { Click, Down, Move, Up, Drag, Key, Wait, Frames, Until, Shot, Aim, RightClick, Ad, Hold, Stick, Pad }

/// <summary>One parsed line of an input script.</summary>
public sealed record ScriptCommand(int Line, string Text, ScriptOp Op)
{
    public string Target { get; init; } = "";
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public int Count { get; init; }
    public float Seconds { get; init; }
    public Key Key { get; init; }
    public GamepadButton Button { get; init; }
    public InGameState State { get; init; }
    /// <summary>For 'until' in the action sandbox: the round state to wait for (then <see cref="State"/> is unused).</summary>
    public SandboxRoundState? RoundState { get; init; }
    /// <summary>'down' without X Y: at the pointer where it is.</summary>
    public bool AtPointer { get; init; }
    public string Path { get; init; } = "";
}

/// <summary>
/// The headless input script: one command a line, '#' starts a comment.
/// <code>
/// click NAME                 press and release on the centre of the visible button NAME
/// down X Y / move X Y / up   the mouse (the first touch) at screen pixels, origin top-left; one frame each
/// drag X1 Y1 X2 Y2 FRAMES    press, move over FRAMES frames, release
/// key K                      hold key K for one frame (A..Z, Space, Enter, ...; headless only)
/// hold K SECONDS             hold key K that long (Left, Right to steer; headless only)
/// stick X Y SECONDS          tilt the gamepad's left stick (-1..1, y down) that long, then centre it (headless only)
/// pad BUTTON                 press a gamepad button for one frame (South, East, West, North, DpadLeft, Start, ...; headless only)
/// wait SECONDS / frames N    let the game run
/// until STATE [SECONDS]      run until the run's state is STATE (at most SECONDS, 60 by default);
///                            in the action sandbox the round's: Playing, Paused, Cleared, Defeated
/// aim NAME                   the pointer over the scene object NAME (buttons unchanged), one frame
/// rclick                     press and release the right mouse button at the pointer
/// down                       (without X Y) press the left button where the pointer is
/// ad interstitial|rewarded   ask the ad service for a full-screen ad; its answer is printed
/// shot FILE.png              save what the window shows (window runs only)
/// </code>
/// </summary>
public static class InputScript
{
    public const float DefaultUntilSeconds = 60f;

    /// <summary>A script file larger than this is refused unread (a script is a few hundred lines).</summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>A line longer than this is refused.</summary>
    public const int MaxLineLength = 1000;

    /// <summary>
    /// Reads a script file, at most <see cref="MaxFileBytes"/> of it: a larger file (or an endless one
    /// such as /dev/zero) is refused with a message instead of filling memory.
    /// </summary>
    public static (List<ScriptCommand>? Commands, string? Error) ParseFile(string path)
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
            using var kept = new MemoryStream();
            var chunk = new byte[64 * 1024];
            for (int n; kept.Length <= MaxFileBytes && (n = fs.Read(chunk, 0, chunk.Length)) > 0;) kept.Write(chunk, 0, n);
            if (kept.Length > MaxFileBytes) return (null, $"the script file {Quoted.Of(path)} is larger than {MaxFileBytes / 1024} KiB; a script is one command a line");
            bytes = kept.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"cannot read the script file {Quoted.Of(path)}: {e.Message}");
        }
        var text = new System.Text.UTF8Encoding(false).GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return Parse(text, path);
    }

    /// <summary>Parses every line; the error names the first bad line.</summary>
    public static (List<ScriptCommand>? Commands, string? Error) Parse(string text, string source)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            if (raw.Length > MaxLineLength)
                return (null, $"{source}:{i + 1}: the line is longer than {MaxLineLength} characters: {Quoted.Of(raw)}");
            int hash = raw.IndexOf('#');
            string line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parsed = ParseLine(i + 1, line, out string? error);
            if (parsed == null) return (null, $"{source}:{i + 1}: {error} in {Quoted.Of(line)}");
            commands.Add(parsed);
        }
        return (commands, null);
    }

    /// <summary>An inline script takes ';' as a line break too.</summary>
    public static (List<ScriptCommand>? Commands, string? Error) ParseInline(string text) =>
        Parse(text.Replace(';', '\n'), "--do");

    private static ScriptCommand? ParseLine(int lineNo, string line, out string? error)
    {
        error = null;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string verb = parts[0].ToLowerInvariant();
        int args = parts.Length - 1;
        switch (verb)
        {
            case "click":
                if (args != 1) { error = "'click' needs one button name"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Click) { Target = parts[1] };
            case "down" when args == 0:
                return new ScriptCommand(lineNo, line, ScriptOp.Down) { AtPointer = true };
            case "aim":
                if (args != 1) { error = "'aim' needs one scene object name"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Aim) { Target = parts[1] };
            case "rclick":
                if (args != 0) { error = "'rclick' takes nothing (it clicks where the pointer is)"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.RightClick);
            case "down":
            case "move":
                if (args != 2 || !TryPoint(parts, 1, out var p)) { error = $"'{verb}' needs X Y in pixels"; return null; }
                return new ScriptCommand(lineNo, line, verb == "down" ? ScriptOp.Down : ScriptOp.Move) { From = p };
            case "up":
                if (args != 0) { error = "'up' takes nothing"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Up);
            case "drag":
                if (args != 5 || !TryPoint(parts, 1, out var a) || !TryPoint(parts, 3, out var b) || !TryInt(parts[5], 1, out int frames))
                { error = "'drag' needs X1 Y1 X2 Y2 FRAMES (FRAMES at least 1)"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Drag) { From = a, To = b, Count = frames };
            case "key":
                if (args != 1 || !TryKey(parts[1], out var key)) { error = "'key' needs a key name such as A, D, R or Space"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Key) { Key = key };
            case "hold":
                if (args != 2 || !TryKey(parts[1], out var heldKey) || !TrySeconds(parts[2], out float heldFor))
                { error = "'hold' needs a key name and seconds, such as 'hold Right 0.5'"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Hold) { Key = heldKey, Seconds = heldFor };
            case "stick":
                if (args != 3 || !TryPoint(parts, 1, out var tilt) || MathF.Abs(tilt.X) > 1f || MathF.Abs(tilt.Y) > 1f || !TrySeconds(parts[3], out float tiltFor))
                { error = "'stick' needs X and Y from -1 to 1 and seconds, such as 'stick 1 0 0.5'"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Stick) { From = tilt, Seconds = tiltFor };
            case "pad":
                if (args != 1 || !TryName(parts[1], out GamepadButton padButton))
                { error = "'pad' needs a gamepad button such as South, East, West, North, DpadLeft or Start"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Pad) { Button = padButton };
            case "wait":
                if (args != 1 || !TrySeconds(parts[1], out float s)) { error = "'wait' needs seconds (0 or more)"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Wait) { Seconds = s };
            case "frames":
                if (args != 1 || !TryInt(parts[1], 0, out int n)) { error = "'frames' needs a whole number (0 or more)"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Frames) { Count = n };
            case "until":
                SandboxRoundState? round = args >= 1 && TryName(parts[1], out SandboxRoundState r) ? r : null;
                InGameState state = default;
                if (args is < 1 or > 2 || (round == null && !TryName(parts[1], out state)))
                { error = "'until' needs a state (Ready, Play, Fail, Clear; in the sandbox Playing, Paused, Cleared, Defeated) and optional seconds"; return null; }
                float limit = DefaultUntilSeconds;
                if (args == 2 && !TrySeconds(parts[2], out limit)) { error = "'until' needs seconds (0 or more) after the state"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Until) { State = state, RoundState = round, Seconds = limit };
            case "ad":
                if (args != 1 || parts[1].ToLowerInvariant() is not ("interstitial" or "rewarded")) { error = "'ad' needs interstitial or rewarded"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Ad) { Target = parts[1].ToLowerInvariant() };
            case "shot":
                if (args != 1 || !parts[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "'shot' needs one file name ending in .png"; return null; }
                return new ScriptCommand(lineNo, line, ScriptOp.Shot) { Path = parts[1] };
            default:
                error = $"unknown command {Quoted.Of(parts[0])}";
                return null;
        }
    }

    private static bool TryPoint(string[] parts, int at, out Vector2 p)
    {
        p = default;
        if (!TryFloat(parts[at], out float x) || !TryFloat(parts[at + 1], out float y)) return false;
        p = new Vector2(x, y);
        return true;
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TrySeconds(string s, out float v) => TryFloat(s, out v) && v >= 0f;

    private static bool TryInt(string s, int min, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min;

    private static bool TryKey(string s, out Key key)
    {
        key = Key.None;
        if (s.Length == 1 && char.IsDigit(s[0])) s = "Alpha" + s;
        return TryName(s, out key) && key != Key.None;
    }

    /// <summary>A member of the enum by its name in any case; numbers are not names.</summary>
    private static bool TryName<T>(string s, out T value) where T : struct, Enum
    {
        value = default;
        return !int.TryParse(s, out _) && Enum.TryParse(s, ignoreCase: true, out value) && Enum.IsDefined(value);
    }
}
