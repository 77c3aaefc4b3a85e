/*
 * Turns the JSON text of a controller file into a finished AnimatorController, or stops at the
 * first problem it detects. Parse opens the JSON document and hands its root to a new Reader,
 * whose methods follow the nesting of the file: controller, layer, state or transition, then hook
 * or condition. Names in the file become direct references or list indexes on the way, so
 * parameters and clips are read before layers, and a layer's states before its transitions. The
 * Reader holds the parameters and clips found so far, which later lookups share. A path string
 * such as "layers[0].states[1]" is passed down and extended at each level so that errors can name
 * the place.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Parade.Engine;

public sealed partial class AnimatorController
{
    /// <summary>
    /// Lets hand-edited files carry comments and a comma after the last item; the parser's defaults
    /// reject both.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The resource loader for ".controller.json" files.</summary>
    internal static AnimatorController? Load(ResourceLoadContext ctx) => Parse(ctx.ReadAllText(), ctx.FileName);

    /// <summary>
    /// Reads a controller. A malformed file throws a <see cref="ContentException"/> whose message names
    /// the file and the place in it ("layers[0].states[1].clip").
    /// </summary>
    public static AnimatorController Parse(string json, string sourceName)
    {
        // Declared outside the try so that the catch covers just the JSON syntax step. A
        // ContentException raised later by the Reader passes through with its own message.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e) { throw new ContentException($"Content error in '{sourceName}': not valid JSON: {e.Message}"); }
        // The document is disposed once the controller is built, so nothing in the result may
        // still point into it. Strings and numbers are copied out while reading; hook fields, kept
        // as JsonElement, are cloned in Hook.
        using (doc)
        {
            // A Reader collects parameters and clips in its fields, so each parse needs a new one;
            // reuse would mix two files.
            var reader = new Reader(sourceName);
            return reader.Controller(doc.RootElement);
        }
    }

    /// <summary>
    /// Reads one file. Its methods take an element and the path to it, and either return a complete
    /// value or throw through Fail.
    /// </summary>
    private sealed class Reader
    {
        private readonly string source;
        /// <summary>
        /// In file order, because a condition stores its parameter as an index into this list, and
        /// the same list becomes the controller's Parameters. Reordering it would redirect
        /// conditions.
        /// </summary>
        private readonly List<AnimatorParameter> parameters = new();
        /// <summary>
        /// Clips by exact, case-sensitive name. States that name the same clip share one
        /// AnimationClip object.
        /// </summary>
        private readonly Dictionary<string, AnimationClip> clips = new();

        public Reader(string source) => this.source = source;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside switch arms and conditional expressions. An empty path, used for problems with
        /// the file as a whole, leaves out the "where: " part.
        /// </summary>
        private ContentException Fail(string where, string problem) =>
            new($"Content error in '{source}': {(where.Length > 0 ? where + ": " : "")}{problem}");

        public AnimatorController Controller(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "the file must hold one JSON object");
            // Parameters may be absent, but they must be read before the layers: Condition looks
            // names up in this list and fails on one that is not there yet.
            if (root.TryGetProperty("parameters", out var ps))
            {
                int i = 0;
                foreach (var p in Array(ps, "parameters")) parameters.Add(Parameter(p, $"parameters[{i++}]"));
            }
            // Also ahead of the layers, since State resolves clip names against the dictionary
            // filled here.
            if (root.TryGetProperty("clips", out var cs))
            {
                if (cs.ValueKind != JsonValueKind.Object) throw Fail("clips", "expected an object of clips by name");
                // The indexer overwrites, so if a clip name appears twice the later one wins,
                // whereas a repeated parameter or state name is an error.
                foreach (var c in cs.EnumerateObject()) clips[c.Name] = Clip(c.Name, c.Value, $"clips.{c.Name}");
            }
            var layers = new List<AnimatorLayer>();
            if (!root.TryGetProperty("layers", out var ls)) throw Fail("", "\"layers\" is missing");
            int li = 0;
            foreach (var l in Array(ls, "layers")) layers.Add(Layer(l, $"layers[{li++}]"));
            if (layers.Count == 0) throw Fail("layers", "a controller needs at least one layer");
            // A name that is missing or not a string falls back to the file name rather than
            // failing.
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : NameOf(source);
            return new AnimatorController(name, parameters, layers);
        }

        /// <summary>
        /// Cuts folders and everything from the first dot, so "Player\Hero.controller.json" gives
        /// "Hero". Backslashes are turned into slashes first so that one search handles both
        /// separators. A file name that starts with a dot is kept whole, as cutting there would
        /// leave nothing.
        /// </summary>
        private static string NameOf(string source)
        {
            var file = source.Replace('\\', '/');
            file = file[(file.LastIndexOf('/') + 1)..];
            int dot = file.IndexOf('.');
            return dot > 0 ? file[..dot] : file;
        }

        private AnimatorParameter Parameter(JsonElement p, string where)
        {
            // RequiredString also checks that p is an object, which the TryGetProperty call for
            // "default" below relies on.
            var name = RequiredString(p, "name", where);
            // Conditions find parameters by name and take the first match, so a second one with
            // the same name could not be reached.
            if (parameters.Exists(x => x.Name == name)) throw Fail(where, $"a second parameter named '{name}'");
            var typeName = RequiredString(p, "type", where);
            AnimatorParameterType type = typeName.ToLowerInvariant() switch
            {
                "bool" => AnimatorParameterType.Bool,
                "int" or "integer" => AnimatorParameterType.Int,
                "float" => AnimatorParameterType.Float,
                "trigger" => AnimatorParameterType.Trigger,
                _ => throw Fail(where + ".type", $"'{typeName}' is not one of bool, int, float, trigger"),
            };
            float value = 0f;
            if (p.TryGetProperty("default", out var d))
            {
                // Whatever the type, the default is held as a float: true becomes 1 and false 0.
                // Ints are rounded, with halves going to the even neighbour, so 2.5 becomes 2 and
                // 3.5 becomes 4.
                value = type switch
                {
                    AnimatorParameterType.Bool or AnimatorParameterType.Trigger => Bool(d, where + ".default") ? 1f : 0f,
                    AnimatorParameterType.Int => MathF.Round(Number(d, where + ".default")),
                    _ => Number(d, where + ".default"),
                };
            }
            return new AnimatorParameter(name, type, value);
        }

        private AnimationClip Clip(string name, JsonElement c, string where)
        {
            if (c.ValueKind != JsonValueKind.Object) throw Fail(where, "expected a clip object");
            var curves = new List<AnimationCurve>();
            // Latest key time over the clip's curves, used as the length when the file gives none.
            // Starting at 0 keeps that fallback from going negative when key times are.
            float lastKey = 0f;
            if (c.TryGetProperty("curves", out var cv))
            {
                int i = 0;
                foreach (var e in Array(cv, where + ".curves"))
                {
                    var curve = Curve(e, $"{where}.curves[{i++}]");
                    // Curve rejects keys that go back in time, so the last entry is the largest.
                    // Curves ending at 0.5 and 1.2 leave 1.2 here.
                    if (curve.Times.Length > 0) lastKey = MathF.Max(lastKey, curve.Times[^1]);
                    curves.Add(curve);
                }
            }
            // An explicit length wins even when keys run past it; the two are not compared.
            float length = c.TryGetProperty("length", out var len) ? Number(len, where + ".length") : lastKey;
            if (length < 0f) throw Fail(where + ".length", "a clip cannot be shorter than 0 seconds");
            bool hasRoot = false;
            Vector3 velocity = default;
            float yaw = 0f;
            if (c.TryGetProperty("rootMotion", out var rm))
            {
                if (rm.ValueKind != JsonValueKind.Object) throw Fail(where + ".rootMotion", "expected {\"position\": [x, y, z], \"yaw\": degrees}");
                // Presence of the object is what turns root motion on: an empty "rootMotion": {}
                // sets the flag with zero velocity and zero yaw.
                hasRoot = true;
                // The file's "position" is stored as the velocity just as written, without
                // dividing by the clip's length.
                if (rm.TryGetProperty("position", out var pos)) velocity = Vec3(pos, where + ".rootMotion.position");
                if (rm.TryGetProperty("yaw", out var y)) yaw = Number(y, where + ".rootMotion.yaw");
            }
            return new AnimationClip(name, length, curves) { HasRootMotion = hasRoot, RootMotionVelocity = velocity, RootMotionYawSpeed = yaw };
        }

        private AnimationCurve Curve(JsonElement e, string where)
        {
            var path = e.TryGetProperty("path", out var p) ? String(p, where + ".path") : "";
            var propName = RequiredString(e, "property", where);
            // Property names are matched with their exact case, unlike parameter types, which are
            // lowercased first.
            AnimatedProperty prop = propName switch
            {
                "localPosition" => AnimatedProperty.LocalPosition,
                "localEulerAngles" => AnimatedProperty.LocalEulerAngles,
                "localScale" => AnimatedProperty.LocalScale,
                "active" => AnimatedProperty.Active,
                _ => throw Fail(where + ".property", $"'{propName}' is not one of localPosition, localEulerAngles, localScale, active"),
            };
            if (!e.TryGetProperty("keys", out var keys)) throw Fail(where, "\"keys\" is missing");
            // Parallel lists: times[n] belongs to values[n], so the two must be added to together.
            var times = new List<float>();
            var values = new List<Vector3>();
            int i = 0;
            foreach (var k in Array(keys, where + ".keys"))
            {
                var kw = $"{where}.keys[{i++}]";
                float t;
                Vector3 v;
                if (k.ValueKind == JsonValueKind.Array)
                {
                    // [time, value] for "active", [time, x, y, z] for vectors.
                    var f = new List<float>();
                    foreach (var x in k.EnumerateArray()) f.Add(Number(x, kw));
                    // The count includes the time, so a key for "active" has 2 numbers and a
                    // vector key 4.
                    int want = prop == AnimatedProperty.Active ? 2 : 4;
                    if (f.Count != want) throw Fail(kw, prop == AnimatedProperty.Active ? "expected [time, value]" : "expected [time, x, y, z]");
                    t = f[0];
                    // An "active" value travels in X with Y and Z at 0, so that every property
                    // shares one Vector3 array. In this short form it must be a number, since the
                    // elements went through Number: [0.5, 1], not [0.5, true].
                    v = prop == AnimatedProperty.Active ? new Vector3(f[1], 0, 0) : new Vector3(f[1], f[2], f[3]);
                }
                else if (k.ValueKind == JsonValueKind.Object)
                {
                    if (!k.TryGetProperty("time", out var te)) throw Fail(kw, "\"time\" is missing");
                    if (!k.TryGetProperty("value", out var ve)) throw Fail(kw, "\"value\" is missing");
                    t = Number(te, kw + ".time");
                    // The object form is looser for "active": true and false become 1 and 0, and a
                    // plain number is taken as well.
                    v = prop == AnimatedProperty.Active
                        ? new Vector3(ve.ValueKind is JsonValueKind.True or JsonValueKind.False ? (ve.GetBoolean() ? 1f : 0f) : Number(ve, kw + ".value"), 0, 0)
                        : Vec3(ve, kw + ".value");
                }
                else throw Fail(kw, "expected {\"time\": t, \"value\": v} or an array");
                // Two keys at the same time are accepted; just a step backwards fails. The
                // invariant culture prints 0.5 with a dot on any machine, as in the file.
                if (times.Count > 0 && t < times[^1]) throw Fail(kw, $"key time {t.ToString(CultureInfo.InvariantCulture)} comes before the previous key");
                times.Add(t);
                values.Add(v);
            }
            return new AnimationCurve(path, prop, times.ToArray(), values.ToArray());
        }

        private AnimatorLayer Layer(JsonElement l, string where)
        {
            if (l.ValueKind != JsonValueKind.Object) throw Fail(where, "expected a layer object");
            var name = RequiredString(l, "name", where);
            // Not range-checked here; LayerPlayback clamps it to 0..1 when it takes the weight
            // over.
            float weight = l.TryGetProperty("weight", out var w) ? Number(w, where + ".weight") : 1f;
            var states = new List<AnimatorState>();
            if (l.TryGetProperty("states", out var ss))
            {
                int i = 0;
                foreach (var s in Array(ss, where + ".states"))
                {
                    var st = State(s, $"{where}.states[{i++}]");
                    // The counter has already moved on when this runs, hence i - 1 to name the
                    // state just read.
                    if (states.Exists(x => x.Name == st.Name)) throw Fail($"{where}.states[{i - 1}]", $"a second state named '{st.Name}'");
                    states.Add(st);
                }
            }
            // The first state in the file is the default, and -1 marks a layer without states. A
            // "defaultState" that names no state fails instead of falling back to this.
            int defaultState = states.Count > 0 ? 0 : -1;
            if (l.TryGetProperty("defaultState", out var ds))
            {
                var dn = String(ds, where + ".defaultState");
                defaultState = states.FindIndex(s => s.Name == dn);
                if (defaultState < 0) throw Fail(where + ".defaultState", $"no state named '{dn}' in this layer");
            }
            // Read after the states because Transition turns "from" and "to" into indexes in the
            // finished list, which must keep its order from here on.
            var transitions = new List<AnimatorTransition>();
            if (l.TryGetProperty("transitions", out var ts))
            {
                int i = 0;
                foreach (var t in Array(ts, where + ".transitions")) transitions.Add(Transition(t, $"{where}.transitions[{i++}]", states));
            }
            // Transitions from any state are tried before those of the current state.
            transitions.Sort((a, b) => (a.FromState < 0 ? 0 : 1).CompareTo(b.FromState < 0 ? 0 : 1));
            return new AnimatorLayer(name) { DefaultWeight = weight, DefaultState = defaultState, States = states, Transitions = transitions };
        }

        private AnimatorState State(JsonElement s, string where)
        {
            if (s.ValueKind != JsonValueKind.Object) throw Fail(where, "expected a state object");
            var name = RequiredString(s, "name", where);
            AnimationClip? clip = null;
            // An explicit null means the same as leaving the clip out. Any other value must be a
            // string naming a clip already read.
            if (s.TryGetProperty("clip", out var c) && c.ValueKind != JsonValueKind.Null)
            {
                var cn = String(c, where + ".clip");
                if (!clips.TryGetValue(cn, out clip)) throw Fail(where + ".clip", $"no clip named '{cn}' under \"clips\"");
            }
            float speed = s.TryGetProperty("speed", out var sp) ? Number(sp, where + ".speed") : 1f;
            string? speedParameter = s.TryGetProperty("speedParameter", out var spp) && spp.ValueKind != JsonValueKind.Null ? String(spp, where + ".speedParameter") : null;
            // Absent gives false through the short circuit; present, it must be a JSON true or
            // false.
            bool loop = s.TryGetProperty("loop", out var lp) && Bool(lp, where + ".loop");
            var hooks = new List<StateHookEntry>();
            if (s.TryGetProperty("hooks", out var hs))
            {
                int i = 0;
                foreach (var h in Array(hs, where + ".hooks")) hooks.Add(Hook(h, $"{where}.hooks[{i++}]"));
            }
            return new AnimatorState(name) { Clip = clip, Speed = speed, SpeedParameter = speedParameter, Loop = loop, Hooks = hooks };
        }

        private StateHookEntry Hook(JsonElement h, string where)
        {
            // The short form, a bare type name, is a hook with no field values.
            if (h.ValueKind == JsonValueKind.String) return new StateHookEntry(h.GetString()!, new Dictionary<string, JsonElement>());
            if (h.ValueKind != JsonValueKind.Object) throw Fail(where, "expected a hook type name or {\"type\": name, field: value, ...}");
            var type = RequiredString(h, "type", where);
            // Values stay as raw JSON, because their types depend on the hook. Clone gives each
            // its own copy: without it, reading a field after Parse has disposed the document
            // would throw.
            var fields = new Dictionary<string, JsonElement>();
            foreach (var p in h.EnumerateObject())
                if (p.Name != "type") fields[p.Name] = p.Value.Clone();
            return new StateHookEntry(type, fields);
        }

        private AnimatorTransition Transition(JsonElement t, string where, List<AnimatorState> states)
        {
            if (t.ValueKind != JsonValueKind.Object) throw Fail(where, "expected a transition object");
            // A missing "from" means the same as "Any", and both leave the index at -1, the
            // any-state mark that the layer's sort tests for.
            var fromName = t.TryGetProperty("from", out var f) ? String(f, where + ".from") : "Any";
            int from = -1;
            if (fromName != "Any")
            {
                from = states.FindIndex(s => s.Name == fromName);
                if (from < 0) throw Fail(where + ".from", $"no state named '{fromName}' in this layer");
            }
            var toName = RequiredString(t, "to", where);
            int to = states.FindIndex(s => s.Name == toName);
            if (to < 0) throw Fail(where + ".to", $"no state named '{toName}' in this layer");
            var conditions = new List<AnimatorCondition>();
            if (t.TryGetProperty("conditions", out var cs))
            {
                int i = 0;
                foreach (var c in Array(cs, where + ".conditions")) conditions.Add(Condition(c, $"{where}.conditions[{i++}]"));
            }
            // Null and absent both mean no exit time. An explicit 0 is kept as a real value, so
            // the default that follows does not replace it.
            float? exitTime = t.TryGetProperty("exitTime", out var et) && et.ValueKind != JsonValueKind.Null ? Number(et, where + ".exitTime") : null;
            // A transition with nothing to wait for would fire every frame; it waits for the end of the cycle instead.
            if (conditions.Count == 0 && exitTime == null) exitTime = 1f;
            float duration = t.TryGetProperty("duration", out var du) ? Number(du, where + ".duration") : 0f;
            if (duration < 0f) throw Fail(where + ".duration", "cannot be negative");
            float offset = t.TryGetProperty("offset", out var of) ? Number(of, where + ".offset") : 0f;
            bool toSelf = t.TryGetProperty("canTransitionToSelf", out var ts) && Bool(ts, where + ".canTransitionToSelf");
            return new AnimatorTransition { FromState = from, ToState = to, Conditions = conditions, ExitTime = exitTime, Duration = duration, Offset = offset, CanTransitionToSelf = toSelf };
        }

        private AnimatorCondition Condition(JsonElement c, string where)
        {
            // Checks as well that the condition is an object, so the lookups of "mode" and "value"
            // below can be made directly.
            var pname = RequiredString(c, "parameter", where);
            int index = parameters.FindIndex(p => p.Name == pname);
            if (index < 0) throw Fail(where + ".parameter", $"no parameter named '{pname}'");
            var type = parameters[index].Type;
            bool flag = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            // Bools and triggers may leave the mode out and get "true". Numbers have no default:
            // the empty string leads to the arm that reports the missing mode.
            var modeName = c.TryGetProperty("mode", out var m) ? String(m, where + ".mode") : flag ? "true" : "";
            ConditionMode mode = modeName switch
            {
                "true" or "if" or "trigger" => ConditionMode.If,
                "false" or "ifNot" => ConditionMode.IfNot,
                "greater" => ConditionMode.Greater,
                "less" => ConditionMode.Less,
                "equals" => ConditionMode.Equals,
                "notEqual" => ConditionMode.NotEqual,
                "" => throw Fail(where, $"\"mode\" is missing (greater, less, equals or notEqual for the {type.ToString().ToLowerInvariant()} '{pname}')"),
                _ => throw Fail(where + ".mode", $"'{modeName}' is not one of true, false, trigger, greater, less, equals, notEqual"),
            };
            // The mode must suit the parameter's kind. "greater" on a bool gives flag true and
            // flagMode false, so it fails, and so does "true" on a float.
            bool flagMode = mode is ConditionMode.If or ConditionMode.IfNot;
            if (flag != flagMode)
                throw Fail(where + ".mode", flag ? $"'{pname}' is a {type.ToString().ToLowerInvariant()}: use true or false" : $"'{pname}' is a number: use greater, less, equals or notEqual");
            // Stays 0 for bools and triggers, whose "value" is not read; for numbers a value is
            // required.
            float threshold = 0f;
            if (!flag)
            {
                if (!c.TryGetProperty("value", out var v)) throw Fail(where, "\"value\" is missing");
                threshold = Number(v, where + ".value");
            }
            return new AnimatorCondition(index, mode, threshold);
        }

        // ---- value helpers ----

        private JsonElement.ArrayEnumerator Array(JsonElement e, string where) =>
            e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Fail(where, $"expected an array, got {Kind(e)}");

        /// <summary>
        /// Reads a string that must be present and not empty. It is also the object check for
        /// callers that have not made one, so it has to come before their own TryGetProperty calls.
        /// </summary>
        private string RequiredString(JsonElement obj, string key, string where)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(where, $"expected an object, got {Kind(obj)}");
            if (!obj.TryGetProperty(key, out var v)) throw Fail(where, $"\"{key}\" is missing");
            var s = String(v, $"{where}.{key}");
            if (s.Length == 0) throw Fail($"{where}.{key}", "cannot be empty");
            return s;
        }

        /// <summary>
        /// GetString returns null just for a JSON null, which the kind check has ruled out, so the
        /// result is not null.
        /// </summary>
        private string String(JsonElement e, string where) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(where, $"expected a string, got {Kind(e)}");

        private float Number(JsonElement e, string where)
        {
            // Numbers written as strings, such as "1.5" in quotes, are refused, not converted.
            if (e.ValueKind != JsonValueKind.Number) throw Fail(where, $"expected a number, got {Kind(e)}");
            double d = e.GetDouble();
            // A literal too large for a double, such as 1e999, can come back as infinity, which
            // this turns into an error that names the place.
            if (!double.IsFinite(d)) throw Fail(where, "expected a finite number");
            return (float)d;
        }

        private bool Bool(JsonElement e, string where) =>
            e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail(where, $"expected true or false, got {Kind(e)}");

        private Vector3 Vec3(JsonElement e, string where)
        {
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fail(where, "expected [x, y, z]");
            // The three components share one path, so an error points to the vector, not to the
            // component within it.
            return new Vector3(Number(e[0], where), Number(e[1], where), Number(e[2], where));
        }

        /// <summary>
        /// Words what was found, for the "expected ..., got ..." messages. Raw text keeps a number
        /// as the file spells it, so 1.50 is reported as 1.50.
        /// </summary>
        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => $"the string \"{e.GetString()}\"",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => "null",
        };
    }
}
