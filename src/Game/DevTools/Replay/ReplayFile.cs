/*
 * Holds a recorded run in memory and converts it to JSON and back. Save calls Write on a temporary
 * file and moves it into place; Load parses a file through Read and reports what is wrong with it
 * as ReplayFormatException. The Write and Read helpers mirror each other, so a property added or
 * renamed on one side needs the same change on the other. Frames and their states are stored as
 * differences, which means they only make sense when read in order from the first one.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>One recorded frame: its time step, the input that reached the game, the safe area, the pause flag and (when checked) the state after it.</summary>
public struct ReplayFrame
{
    /// <summary>
    /// Finite and not negative in a loaded file, since Read refuses anything else.
    /// </summary>
    public float Dt;
    public InputSnapshot Input;
    public SafeAreaInsets Safe;
    public bool Paused;
    /// <summary>
    /// State counts only while this is true. In a loaded replay, a frame without a check still
    /// carries the last state read before it.
    /// </summary>
    public bool HasState;
    public StateSample State;
}

/// <summary>A bad replay file; the message names the file and what is wrong where.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>
/// A replay: format version, the options that shape the run (as command-line arguments), the
/// preferences it started from, the content fingerprint, every frame, and the summary it ended
/// with. Stored as JSON; a frame lists only what changed since the frame before.
/// </summary>
public sealed class ReplayFile
{
    public const string FormatName = "Parade replay";
    /// <summary>
    /// Read accepts this number alone, so raising it makes files written with the earlier number
    /// fail to load.
    /// </summary>
    public const int FormatVersion = 1;

    public required List<string> Args { get; init; }
    /// <summary>
    /// Each value is a boxed int, float or string, the three types Write has a case for.
    /// </summary>
    public required Dictionary<string, object> Preferences { get; init; }
    public required ContentFingerprint Content { get; init; }
    /// <summary>
    /// Never empty after Load, because Read rejects a file without frames.
    /// </summary>
    public required List<ReplayFrame> Frames { get; init; }
    /// <summary>The first frame whose state is checked (frames before only lead up to it).</summary>
    public int CheckFrom { get; init; }
    public string Summary { get; init; } = "";
    public string Recorded { get; init; } = "";

    // ---------------- writing ----------------

    public void Save(string path)
    {
        // The full path is taken first because a bare name such as run.json has no folder part of
        // its own; the result is null when the path is a root.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Writing beside the target and moving at the end keeps an existing replay whole if
        // writing fails halfway. The stream has to be closed before the move, hence the braceless
        // using that ends with Write.
        var temp = path + ".tmp";
        using (var stream = File.Create(temp)) Write(stream);
        File.Move(temp, path, overwrite: true);
    }

    public void Write(Stream stream)
    {
        // Disposing the writer flushes its buffered JSON into the stream but leaves the stream
        // open for the caller to close.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteString("recorded", Recorded);
        w.WriteStartArray("args");
        foreach (var a in Args) w.WriteStringValue(a);
        w.WriteEndArray();
        w.WriteStartObject("preferences");
        // The type is stored as the property name because JSON has one kind of number: int 3
        // becomes {"int":3} and float 3 becomes {"float":3}, and Read restores each to its own
        // type.
        foreach (var (key, value) in Preferences)
        {
            switch (value)
            {
                case int i: w.WriteStartObject(key); w.WriteNumber("int", i); w.WriteEndObject(); break;
                case float f: w.WriteStartObject(key); w.WriteNumber("float", f); w.WriteEndObject(); break;
                case string s: w.WriteStartObject(key); w.WriteString("string", s); w.WriteEndObject(); break;
            }
        }
        w.WriteEndObject();
        w.WriteStartObject("content");
        w.WriteString("hash", Content.Hash);
        w.WriteStartObject("files");
        foreach (var (file, hash) in Content.Files) w.WriteString(file, hash);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteNumber("checkFrom", CheckFrom);
        w.WriteString("summary", Summary);
        w.WriteStartArray("frames");
        // prev moves on with each frame, lastState only with frames that have a state. If frames 0
        // and 30 are checked, frame 30's state is compared with frame 0's, which is also the last
        // one the reader will have seen.
        ReplayFrame prev = default;
        StateSample lastState = default;
        bool anyState = false;
        for (int i = 0; i < Frames.Count; i++)
        {
            var f = Frames[i];
            w.WriteStartObject();
            // The first frame writes everything, as there is nothing before it to inherit from.
            // Time steps 0.016, 0.016, 0.02 are written at frames 0 and 2 only.
            if (i == 0 || f.Dt != prev.Dt) w.WriteNumber("dt", f.Dt);
            // Input is all or nothing: one changed field writes the whole object again, because
            // ReadInput starts from a blank snapshot.
            if (i == 0 || !f.Input.Equals(prev.Input)) WriteInput(w, f.Input);
            if (i == 0 || f.Safe != prev.Safe) WriteFloats(w, "safe", f.Safe.Left, f.Safe.Top, f.Safe.Right, f.Safe.Bottom);
            if (i == 0 || f.Paused != prev.Paused) w.WriteBoolean("paused", f.Paused);
            // The mere presence of "state" marks a checked frame, so a state equal to the last one
            // is still written, as an empty object.
            if (f.HasState)
            {
                WriteState(w, f.State, anyState ? lastState : (StateSample?)null);
                lastState = f.State;
                anyState = true;
            }
            w.WriteEndObject();
            prev = f;
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteInput(Utf8JsonWriter w, in InputSnapshot s)
    {
        // A property left out means its blank value: no keys, no movement, null text. The
        // exceptions are "at" and "screen", which are always written and which ReadInput requires.
        w.WriteStartObject("input");
        bool anyKey = false;
        // Keys are stored by name, so a file survives renumbering of the enum but not renaming of
        // its members. Key.None is skipped because ReadInput refuses it.
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !s.KeyHeld(k)) continue;
            if (!anyKey) { w.WriteStartArray("keys"); anyKey = true; }
            w.WriteStringValue(k.ToString());
        }
        if (anyKey) w.WriteEndArray();
        if (s.Mouse != 0) w.WriteNumber("mouse", s.Mouse);
        WriteFloats(w, "at", s.Pointer.X, s.Pointer.Y);
        if (s.MouseDelta != Vector2.Zero) WriteFloats(w, "move", s.MouseDelta.X, s.MouseDelta.Y);
        if (s.Wheel != 0f) w.WriteNumber("wheel", s.Wheel);
        if (s.Typed != null) w.WriteString("text", s.Typed);
        if (s.TouchSupported) w.WriteBoolean("touchScreen", true);
        // Null and empty stay distinct: null writes no property, while an empty array writes [].
        if (s.Touches != null)
        {
            w.WriteStartArray("touches");
            foreach (var t in s.Touches)
            {
                // The six values are positional, in the order ReadInput picks them up by index.
                w.WriteStartArray();
                w.WriteNumberValue(t.FingerId);
                w.WriteNumberValue(t.Position.X); w.WriteNumberValue(t.Position.Y);
                w.WriteNumberValue(t.DeltaPosition.X); w.WriteNumberValue(t.DeltaPosition.Y);
                w.WriteStringValue(t.Phase.ToString());
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        // The object itself says a pad is connected; there is no separate flag in the file.
        if (s.PadConnected)
        {
            w.WriteStartObject("pad");
            w.WriteStartArray("buttons");
            foreach (var b in Enum.GetValues<GamepadButton>()) if (s.PadHeld(b)) w.WriteStringValue(b.ToString());
            w.WriteEndArray();
            var a = s.PadAxes;
            WriteFloats(w, "axes", a.LeftX, a.LeftY, a.RightX, a.RightY, a.LeftTrigger, a.RightTrigger);
            w.WriteEndObject();
        }
        w.WriteStartArray("screen");
        w.WriteNumberValue(s.ScreenWidth);
        w.WriteNumberValue(s.ScreenHeight);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteState(Utf8JsonWriter w, in StateSample s, StateSample? before)
    {
        w.WriteStartObject("state");
        // When there is no earlier state, b is only a filler: all is true and short-circuits each
        // comparison, so the full state is written.
        var b = before ?? default;
        bool all = before == null;
        // Sixteen hex digits without a 0x prefix, which ReadState's HexNumber parsing would
        // reject; 255 becomes 00000000000000ff.
        if (all || s.Objects != b.Objects) w.WriteString("objects", s.Objects.ToString("x16", CultureInfo.InvariantCulture));
        if (all || !s.Player.Equals(b.Player)) WriteFloats(w, "player", s.Player.X, s.Player.Y, s.Player.Z);
        if (all || s.Level != b.Level) w.WriteNumber("level", s.Level);
        // The text has to be "none" or the name of an InGameState member, the only forms ReadState
        // is meant to receive.
        if (all || s.State != b.State) w.WriteString("run", StateSample.StateName(s.State));
        if (all || s.Stage != b.Stage) w.WriteNumber("stage", s.Stage);
        // The four numbers travel as a group: a change in one writes them all, and ReadState
        // expects all four.
        if (all || s.Gameplay != b.Gameplay || s.Effects != b.Effects || s.Ads != b.Ads || s.OtherStreams != b.OtherStreams)
        {
            w.WriteStartObject("random");
            w.WriteNumber("gameplay", s.Gameplay);
            w.WriteNumber("effects", s.Effects);
            w.WriteNumber("ads", s.Ads);
            w.WriteNumber("other", s.OtherStreams);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Values must be finite, since the JSON writer throws ArgumentException for NaN and infinity.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    // ---------------- reading ----------------

    /// <summary>Reads a replay; a missing, malformed or newer file throws <see cref="ReplayFormatException"/> naming the problem.</summary>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        // A malformed path is reported the same way as an unreadable file, so callers have one
        // exception type to handle.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot read the replay '{path}': {e.Message}");
        }
        // The ReplayFormatException that Read throws matches neither catch below, so its more
        // exact message reaches the caller unwrapped.
        try
        {
            // The elements are valid only until the document is disposed, so Read must copy out
            // every value it keeps.
            using var doc = JsonDocument.Parse(bytes);
            return Read(doc.RootElement, path);
        }
        catch (JsonException e) { throw new ReplayFormatException($"the replay '{path}' is not valid JSON: {e.Message}"); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            throw new ReplayFormatException($"the replay '{path}' is damaged: {e.Message}");
        }
    }

    private static ReplayFile Read(JsonElement root, string path)
    {
        // Returns the exception instead of throwing it, which lets callers use it in a throw
        // expression after ??.
        ReplayFormatException Bad(string what) => new($"the replay '{path}': {what}");
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.GetString() != FormatName)
            throw Bad("this is not a Parade replay");
        // A missing required property throws KeyNotFoundException here and below, which Load turns
        // into the "is damaged" message.
        int version = root.GetProperty("version").GetInt32();
        if (version != FormatVersion) throw Bad($"format version {version} is not supported (this game reads version {FormatVersion})");

        var args = new List<string>();
        foreach (var a in root.GetProperty("args").EnumerateArray()) args.Add(a.GetString() ?? throw Bad("an argument is not a string"));
        var prefs = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in root.GetProperty("preferences").EnumerateObject())
        {
            if (p.Value.TryGetProperty("int", out var i)) prefs[p.Name] = i.GetInt32();
            else if (p.Value.TryGetProperty("float", out var f)) prefs[p.Name] = f.GetSingle();
            else if (p.Value.TryGetProperty("string", out var s)) prefs[p.Name] = s.GetString() ?? "";
            else throw Bad($"preference '{p.Name}' has no int, float or string value");
        }
        var content = root.GetProperty("content");
        // Same ordering as ContentFingerprint.Of. The overall hash is taken from the file as
        // stored, not computed again from this list.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in content.GetProperty("files").EnumerateObject()) files[f.Name] = f.Value.GetString() ?? "";

        var frames = new List<ReplayFrame>();
        // The running frame: a property missing from the JSON keeps its value from the frame
        // before. ReplayFrame is a struct, so Add stores a copy, though frames with unchanged
        // input share one Touches array.
        var cur = new ReplayFrame();
        var state = new StateSample { Level = StateSample.None, State = StateSample.None, Stage = StateSample.None };
        int index = 0;
        foreach (var fe in root.GetProperty("frames").EnumerateArray())
        {
            try
            {
                // Unlike the other fields this one must not carry over, or each frame after a
                // checked one would count as checked too.
                cur.HasState = false;
                if (fe.TryGetProperty("dt", out var dt)) cur.Dt = dt.GetSingle();
                if (fe.TryGetProperty("input", out var input)) cur.Input = ReadInput(input);
                if (fe.TryGetProperty("safe", out var safe)) { var v = Floats(safe, 4); cur.Safe = new SafeAreaInsets(v[0], v[1], v[2], v[3]); }
                if (fe.TryGetProperty("paused", out var paused)) cur.Paused = paused.GetBoolean();
                // ReadState changes only the listed fields of the running state, and the frame
                // then takes a copy of the result.
                if (fe.TryGetProperty("state", out var st)) { ReadState(st, ref state); cur.HasState = true; cur.State = state; }
                // Thrown inside the try so that the message gains the frame number.
                if (!float.IsFinite(cur.Dt) || cur.Dt < 0f) throw new FormatException($"time step {cur.Dt} is not a time");
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
            {
                throw Bad($"frame {index}: {e.Message}");
            }
            frames.Add(cur);
            index++;
        }
        if (frames.Count == 0) throw Bad("it holds no frames");
        // The fields checkFrom, summary and recorded may be absent and then fall back to 0 or
        // empty text; args, preferences, content and frames are required.
        return new ReplayFile
        {
            Args = args,
            Preferences = prefs,
            Content = new ContentFingerprint(content.GetProperty("hash").GetString() ?? "", files),
            Frames = frames,
            CheckFrom = root.TryGetProperty("checkFrom", out var cf) ? cf.GetInt32() : 0,
            Summary = root.TryGetProperty("summary", out var sum) ? sum.GetString() ?? "" : "",
            Recorded = root.TryGetProperty("recorded", out var rec) ? rec.GetString() ?? "" : "",
        };
    }

    private static InputSnapshot ReadInput(JsonElement e)
    {
        var s = new InputSnapshot();
        if (e.TryGetProperty("keys", out var keys))
            foreach (var k in keys.EnumerateArray())
            {
                var name = k.GetString();
                if (!Enum.TryParse<Key>(name, out var key) || key == Key.None) throw new FormatException($"unknown key '{name}'");
                s.SetKey(key, true);
            }
        // Only the low three bits are kept, so 9 is read as 1.
        if (e.TryGetProperty("mouse", out var m)) s.Mouse = (byte)(m.GetInt32() & 7);
        var at = Floats(e.GetProperty("at"), 2);
        s.Pointer = new Vector2(at[0], at[1]);
        if (e.TryGetProperty("move", out var mv)) { var d = Floats(mv, 2); s.MouseDelta = new Vector2(d[0], d[1]); }
        if (e.TryGetProperty("wheel", out var wh)) s.Wheel = wh.GetSingle();
        if (e.TryGetProperty("text", out var tx)) s.Typed = tx.GetString();
        if (e.TryGetProperty("touchScreen", out var ts)) s.TouchSupported = ts.GetBoolean();
        if (e.TryGetProperty("touches", out var touches))
        {
            var list = new List<Touch>();
            foreach (var t in touches.EnumerateArray())
            {
                var a = t.EnumerateArray().ToArray();
                // The length is tested first, which keeps a[5] in range.
                if (a.Length != 6 || !Enum.TryParse<TouchPhase>(a[5].GetString(), out var phase)) throw new FormatException("a touch needs [id, x, y, dx, dy, phase]");
                list.Add(new Touch { FingerId = a[0].GetInt32(), Position = new Vector2(a[1].GetSingle(), a[2].GetSingle()), DeltaPosition = new Vector2(a[3].GetSingle(), a[4].GetSingle()), Phase = phase });
            }
            s.Touches = list.ToArray();
        }
        if (e.TryGetProperty("pad", out var pad))
        {
            s.PadConnected = true;
            foreach (var b in pad.GetProperty("buttons").EnumerateArray())
            {
                var name = b.GetString();
                if (!Enum.TryParse<GamepadButton>(name, out var button)) throw new FormatException($"unknown gamepad button '{name}'");
                // The enum value is the bit position: a button numbered 3 sets the bit worth 8.
                s.PadButtons |= 1u << (int)button;
            }
            var v = Floats(pad.GetProperty("axes"), 6);
            s.PadAxes = new PadAxes(v[0], v[1], v[2], v[3], v[4], v[5]);
        }
        var screen = e.GetProperty("screen");
        s.ScreenWidth = screen[0].GetInt32();
        s.ScreenHeight = screen[1].GetInt32();
        return s;
    }

    /// <summary>
    /// The caller passes the last state in s. If it has level 2 and the element is {"stage":4}, the
    /// level stays 2 and only the stage changes.
    /// </summary>
    private static void ReadState(JsonElement e, ref StateSample s)
    {
        if (e.TryGetProperty("objects", out var o)) s.Objects = ulong.Parse(o.GetString() ?? "", NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (e.TryGetProperty("player", out var p)) { var v = Floats(p, 3); s.Player = new Vector3(v[0], v[1], v[2]); }
        if (e.TryGetProperty("level", out var l)) s.Level = l.GetInt32();
        if (e.TryGetProperty("run", out var r))
        {
            var name = r.GetString();
            // "none" is tested before the enum lookup because it stands for StateSample.None, not
            // for a run state.
            s.State = name == "none" ? StateSample.None : Enum.TryParse<Ingame.InGameState>(name, out var st) ? (int)st : throw new FormatException($"unknown run state '{name}'");
        }
        if (e.TryGetProperty("stage", out var sg)) s.Stage = sg.GetInt32();
        if (e.TryGetProperty("random", out var rnd))
        {
            s.Gameplay = rnd.GetProperty("gameplay").GetInt64();
            s.Effects = rnd.GetProperty("effects").GetInt64();
            s.Ads = rnd.GetProperty("ads").GetInt64();
            s.OtherStreams = rnd.GetProperty("other").GetInt64();
        }
    }

    private static float[] Floats(JsonElement e, int count)
    {
        // Requiring the exact count lets callers index the result without checks of their own.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new FormatException($"expected {count} numbers");
        var v = new float[count];
        for (int i = 0; i < count; i++) v[i] = e[i].GetSingle();
        return v;
    }
}
