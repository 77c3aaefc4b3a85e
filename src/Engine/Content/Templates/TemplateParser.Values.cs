/*
 * Turns one JSON value into a ValueSpec for a given member type, and ends the parse with a content
 * error when the two do not fit. ParseMembers calls ParseValue for each member, and ParseValue
 * tries references, assets and null before it goes by the type, calling itself through Elements
 * and ParsePlainObject for nested data. Constants pass through a per-parse dictionary keyed by
 * type and bits, so repeats share one object. References are only recorded here with their path
 * and site; ResolveRefs fills in their node index once every object of the file is known.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Parade.Engine;

/// <summary>Authored values, converted to the member's type while the file is parsed.</summary>
internal sealed partial class TemplateParser
{
    /// <summary>A value that must be a constant (object keys: pose, flags).</summary>
    private object? Constant(JsonElement v, Type type, Site site) => ((ConstantValue)ParseValue(v, type, site)).Value;

    /// <summary>
    /// The order of the tests matters: the broad ones at the end (assets, plain objects) would
    /// otherwise take types that have a notation of their own. The site travels along only to name
    /// the place in a message.
    /// </summary>
    private ValueSpec ParseValue(JsonElement v, Type type, Site site)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            // An object with a "ref" or "asset" key is taken as a reference or asset whatever the
            // member's type is, so this comes before the type is looked at.
            if (v.TryGetProperty("ref"u8, out var refEl)) return ParseRef(v, refEl, type, site);
            if (v.TryGetProperty("asset"u8, out var assetEl)) return ParseAsset(v, assetEl, type, site);
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null) return ConstantValue.Null;
            throw Fail(site, $"null is not a valid {TypeName(type)}");
        }
        // From here on an int? is read exactly like an int. Boxing a nullable boxes the value
        // inside it, so the same constant serves both.
        if (underlying != null) type = underlying;

        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? Const(StringOf(v)) : throw Expected(site, "a string", v);
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? Const(v.GetBoolean()) : throw Expected(site, "true or false", v);
        if (type.IsEnum) return Const(ParseEnum(v, type, site));
        // The common numbers without a box per value; anything else (and every error) takes the general path.
        if (type == typeof(float) && v.ValueKind == JsonValueKind.Number && Math.Abs(v.GetDouble()) <= float.MaxValue) return Const((float)v.GetDouble());
        // A whole number written as 1.0 or 1e3 is refused by TryGetInt32 and goes on to
        // ParseNumber, which accepts it as 1 or 1000.
        if (type == typeof(int) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int whole)) return Const(whole);
        if (IsNumeric(type)) return Const(ParseNumber(v, type, site));
        // One buffer serves all the vector-like types below; each branch reads only the elements
        // Floats has just filled.
        Span<float> f = stackalloc float[4];
        if (type == typeof(Vector2)) { Floats(v, site, 2, 2, f); return Const(new Vector2(f[0], f[1])); }
        if (type == typeof(Vector3)) { Floats(v, site, 3, 3, f); return Const(new Vector3(f[0], f[1], f[2])); }
        if (type == typeof(Vector4)) { Floats(v, site, 4, 4, f); return Const(new Vector4(f[0], f[1], f[2], f[3])); }
        if (type == typeof(Quaternion))
        {
            int n = Floats(v, site, 3, 4, f, "Euler angles [x, y, z] in degrees");
            // The element count picks the meaning: three numbers are Euler angles in degrees, four
            // are the quaternion's x, y, z, w, which need not be of unit length in the file.
            return Const(n == 3 ? MathUtil.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])));
        }
        if (type == typeof(Color)) return Const(ParseColor(v, site));
        // A RectF that is not written as an array is not refused here; it goes on to the later
        // branches, where an object may be read member by member.
        if (type == typeof(RectF) && v.ValueKind == JsonValueKind.Array)
        {
            Floats(v, site, 4, 4, f);
            return Const(new RectF(f[0], f[1], f[2], f[3]));
        }
        if (type.IsArray && type.GetArrayRank() == 1)
            return new ArrayValue(type.GetElementType()!, Elements(v, type.GetElementType()!, site));
        // A member declared as a list interface gets a List of the element type, which implements
        // all the interfaces ListElementType accepts.
        if (ListElementType(type) is { } elementType)
            return new ListValue(typeof(List<>).MakeGenericType(elementType), Elements(v, elementType, site));
        // A proper reference has already returned at the top, so whatever arrives here for such a
        // type is the wrong notation. The same holds for assets below.
        if (IsReferenceType(type))
            throw Fail(site, $"expected {{\"ref\": \"path\"}} to an object of this file, got {KindName(v)}");
        if (type == typeof(ObjectTemplate) || store.CanLoad(type))
            throw Fail(site, $"expected {{\"asset\": \"path\"}} naming a {TypeName(type)}, got {KindName(v)}");
        if (v.ValueKind == JsonValueKind.Object && IsPlainType(type)) return ParsePlainObject(v, type, site);
        throw Fail(site, $"a {TypeName(type)} cannot be given as {KindName(v)}");
    }

    /// <summary>
    /// The constant for a value: equal values of the same type (bit for bit) share one, so a file's
    /// thousands of repeats of a few numbers, names and colours make a few objects, not thousands.
    /// </summary>
    private ValueSpec Const(object? value)
    {
        // Takes values whose type is known only at run time, such as enums and the results of
        // ParseNumber. Kinds without a key (a short or a decimal, say) get a new constant each
        // time.
        if (value == null) return ConstantValue.Null;
        if (!ConstantKey.TryMake(value, out var key)) return new ConstantValue(value);
        if (!constants.TryGetValue(key, out var known)) constants[key] = known = new ConstantValue(value);
        return known;
    }

    // The common kinds are looked up before they are boxed: a repeat then makes no box at all.
    private ValueSpec Const(string? s) => s == null ? ConstantValue.Null : Shared(new ConstantKey(typeof(string), 0, 0, s), s);
    private ValueSpec Const(bool b) => Shared(ConstantKey.For(b), b);
    private ValueSpec Const(int i) => Shared(ConstantKey.For(i), i);
    private ValueSpec Const(float f) => Shared(ConstantKey.For(f), f);
    private ValueSpec Const(Vector2 v) => Shared(ConstantKey.For(v), v);
    private ValueSpec Const(Vector3 v) => Shared(ConstantKey.For(v), v);
    private ValueSpec Const(Vector4 v) => Shared(ConstantKey.For(v), v);
    private ValueSpec Const(Quaternion q) => Shared(ConstantKey.For(q), q);
    private ValueSpec Const(Color c) => Shared(ConstantKey.For(c), c);
    private ValueSpec Const(RectF r) => Shared(ConstantKey.For(r), r);

    /// <summary>
    /// The value is boxed only on a miss, when the ConstantValue is made. The key must carry the
    /// type as well as the bits, or int 0, float 0 and false would share one constant.
    /// </summary>
    private ConstantValue Shared<T>(ConstantKey key, T value)
    {
        if (!constants.TryGetValue(key, out var known)) constants[key] = known = new ConstantValue(value);
        return known;
    }

    /// <summary>A constant's type and bits (a string by its text); other kinds of value are not shared.</summary>
    private readonly record struct ConstantKey(Type Type, long A, long B, string? Text)
    {
        public static ConstantKey For(bool b) => new(typeof(bool), b ? 1 : 0, 0, null);
        public static ConstantKey For(int i) => new(typeof(int), i, 0, null);
        /// <summary>
        /// Bits are compared, not numbers: 0 and -0 stay two constants, and a NaN finds its equal,
        /// which == would not.
        /// </summary>
        public static ConstantKey For(float f) => new(typeof(float), BitConverter.SingleToInt32Bits(f), 0, null);
        public static ConstantKey For(Vector2 v) => new(typeof(Vector2), Pack(v.X, v.Y), 0, null);
        public static ConstantKey For(Vector3 v) => new(typeof(Vector3), Pack(v.X, v.Y), Pack(v.Z, 0), null);
        public static ConstantKey For(Vector4 v) => new(typeof(Vector4), Pack(v.X, v.Y), Pack(v.Z, v.W), null);
        public static ConstantKey For(Quaternion q) => new(typeof(Quaternion), Pack(q.X, q.Y), Pack(q.Z, q.W), null);
        public static ConstantKey For(Color c) => new(typeof(Color), Pack(c.R, c.G), Pack(c.B, c.A), null);
        public static ConstantKey For(RectF r) => new(typeof(RectF), Pack(r.X, r.Y), Pack(r.Width, r.Height), null);

        public static bool TryMake(object value, out ConstantKey key)
        {
            var t = value.GetType();
            // The key takes the run-time type, so members of two enums with the same number stay
            // apart. An enum over ulong is converted unchecked because values above long.MaxValue
            // would overflow Convert.ToInt64; the wrapped bits are still unique within the type.
            key = value switch
            {
                string s => new(t, 0, 0, s),
                bool b => For(b),
                int i => For(i),
                float f => For(f),
                double d => new(t, BitConverter.DoubleToInt64Bits(d), 0, null),
                long l => new(t, l, 0, null),
                Enum e => new(t, Type.GetTypeCode(t) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(e, CultureInfo.InvariantCulture)) : Convert.ToInt64(e, CultureInfo.InvariantCulture), 0, null),
                Vector2 v => For(v),
                Vector3 v => For(v),
                Vector4 v => For(v),
                Quaternion q => For(q),
                Color c => For(c),
                RectF r => For(r),
                _ => default,
            };
            // A default key has a null Type, which no real key has, so it marks a kind that is not
            // shared.
            return key.Type != null;
        }

        /// <summary>
        /// Puts a in the upper 32 bits and b in the lower. The cast to uint stops sign extension:
        /// for b = -1 the bits are BF800000, and widened as a signed int they would set the whole
        /// upper half and wipe out a.
        /// </summary>
        private static long Pack(float a, float b) => ((long)BitConverter.SingleToInt32Bits(a) << 32) | (uint)BitConverter.SingleToInt32Bits(b);
    }

    /// <summary>
    /// A string of the file, the same string as its earlier equals in this parse: one without escapes is
    /// looked up from its characters, so a repeat makes no new string.
    /// </summary>
    private string StringOf(JsonElement v)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(v);
        // The raw text includes its quotes. A backslash means the raw bytes differ from the
        // string's value, so such strings go through GetString; the length limit keeps the stack
        // buffer below small.
        if (raw.Length >= 2 && raw.Length <= 256 && raw[0] == (byte)'"' && raw[^1] == (byte)'"' && raw.IndexOf((byte)'\\') < 0)
        {
            var utf8 = raw[1..^1];
            // UTF-8 never decodes to more chars than it has bytes, so this buffer is large enough.
            Span<char> chars = stackalloc char[utf8.Length];
            int n = System.Text.Encoding.UTF8.GetChars(utf8, chars);
            if (nameLookup.TryGetValue(chars[..n], out var known)) return known;
        }
        return Intern(v.GetString()!);
    }

    private ContentException Expected(Site site, string what, JsonElement got) => Fail(site, $"expected {what}, got {KindName(got)}");

    /// <summary>
    /// The returned value has no node index yet, because the object it names may stand further down
    /// in the file; ResolveRefs sets it and checks that the object and component exist.
    /// </summary>
    private ValueSpec ParseRef(JsonElement obj, JsonElement refEl, Type type, Site site)
    {
        OnlyKey(obj, "ref", site);
        if (refEl.ValueKind != JsonValueKind.String) throw Expected(site, "a reference path string", refEl);
        RefKind kind;
        if (type == typeof(SceneObject)) kind = RefKind.Object;
        else if (type == typeof(Transform)) kind = RefKind.Transform;
        else if (typeof(Component).IsAssignableFrom(type) || type.IsInterface) kind = RefKind.Component;
        else throw Fail(site, $"a reference cannot be assigned to a {TypeName(type)}");
        // One reference per (kind, type, path): the same path names the same object wherever it is
        // written in the file, and the first place it is written is where a failure is reported.
        var path = StringOf(refEl);
        // The type is part of the key because ResolveRefs checks it: the same path used for two
        // component types needs two checks.
        if (knownRefs.TryGetValue((kind, type, path), out var known)) return known;
        var rv = new RefValue(kind, type);
        knownRefs[(kind, type, path)] = rv;
        refs.Add((rv, path, site));
        return rv;
    }

    private ValueSpec ParseAsset(JsonElement obj, JsonElement assetEl, Type type, Site site)
    {
        OnlyKey(obj, "asset", site);
        if (assetEl.ValueKind != JsonValueKind.String) throw Expected(site, "an asset path string", assetEl);
        var path = assetEl.GetString()!;
        if (!store.CanLoad(type)) throw Fail(site, $"no asset loader for the type {TypeName(type)}");
        if (!store.Exists(path, type))
        {
            // A missing asset leaves the field empty; the rest of the file still loads.
            store.Logger.Warning(Message(site, $"no {TypeName(type)} asset at '{path}'; the field stays empty"));
            // ParseComponent compares this count before and after an entry; a change keeps the
            // entry out of its shared ones.
            warnings++;
            return ConstantValue.Null;
        }
        // Templates load at first use, so a template may name itself (a spawner of its own kind).
        if (type == typeof(ObjectTemplate)) return new TemplateAssetValue(store, path);
        // Other assets are loaded during the parse, so a failure in the loader surfaces here and
        // not at build time.
        return new ConstantValue(store.Load(path, type));
    }

    /// <summary>
    /// Catches keys that would otherwise be silently ignored. Comment keys such as "_note" are
    /// refused here too, unlike in objects and components.
    /// </summary>
    private void OnlyKey(JsonElement obj, string key, Site site)
    {
        foreach (var p in obj.EnumerateObject())
            if (p.Name != key) throw Fail(site, $"unexpected key '{p.Name}' next to \"{key}\"");
    }

    private ValueSpec[] Elements(JsonElement v, Type elementType, Site site)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(site, "an array", v);
        var result = new ValueSpec[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The index becomes part of the field name, so a bad third element of "points" is
            // reported as 'points[2]', and nested arrays add further indices.
            result[i] = ParseValue(e, elementType, site.WithField($"{site.Field}[{i}]"));
            i++;
        }
        return result;
    }

    /// <summary>
    /// Reads an object member by member into a type without a notation of its own. Members left out
    /// keep what the constructor, or the struct's default, gives them.
    /// </summary>
    private ValueSpec ParsePlainObject(JsonElement v, Type type, Site site)
    {
        Func<object>? create = type.IsValueType ? () => Activator.CreateInstance(type)! : MemberBinder.Constructor<object>(type);
        if (create == null) throw Fail(site, $"{TypeName(type)} has no parameterless constructor");
        // The prefix gives nested fields a dotted name in messages, such as 'stats.speed'. "type"
        // is an ordinary member here, not the component's type key, so it is not skipped.
        var assignments = ParseMembers(v, type, site, site.Field + ".", skipType: false);
        if (type.IsValueType && AllConstant(assignments))
        {
            // A struct of constants is itself a constant: every assignment copies the box.
            var boxed = create();
            // The setters must work on the box itself; unboxing to a local first would change only
            // a copy.
            foreach (var a in assignments) a.Member.Set(boxed, ((ConstantValue)a.Value).Value);
            return new ConstantValue(boxed);
        }
        return new ObjectValue(create, assignments);
    }

    /// <summary>
    /// True for no assignments at all, so {} for a struct becomes a constant holding its default
    /// value.
    /// </summary>
    private static bool AllConstant(ArraySegment<Assignment> assignments)
    {
        foreach (var a in assignments) if (a.Value is not ConstantValue) return false;
        return true;
    }

    private object ParseEnum(JsonElement v, Type type, Site site)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Files repeat the same few names: each (type, name) is checked once per parse.
            if (enumNames.TryGetValue((type, s), out var known)) return known;
            bool flags = type.IsDefined(typeof(FlagsAttribute), false);
            // Enum.TryParse also accepts numbers in text, so a string like "3" is turned away
            // here; a number must be written as a JSON number.
            bool numeric = s.Length > 0 && (char.IsAsciiDigit(s[0]) || s[0] == '-');
            // Case is ignored. A flags enum may combine names ("A, B") into a value that has no
            // name of its own, so only other enums must pass IsDefined.
            if (!numeric && Enum.TryParse(type, s, ignoreCase: true, out var value) && value != null && (flags || Enum.IsDefined(type, value)))
                return enumNames[(type, s)] = value;
            throw Fail(site, $"'{s}' is not a {TypeName(type)} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            var value = Enum.ToObject(type, n);
            if (type.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(type, value)) return value;
            throw Fail(site, $"{n} is not a {TypeName(type)} value");
        }
        throw Fail(site, $"expected a {TypeName(type)} name (one of {string.Join(", ", Enum.GetNames(type))}), got {KindName(v)}");
    }

    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);

    /// <summary>
    /// Takes what the quick paths in ParseValue left over and decides which message a bad number
    /// gets. The result is boxed as exactly the given type.
    /// </summary>
    private object ParseNumber(JsonElement v, Type type, Site site)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected(site, $"a number ({TypeName(type)})", v);
        if (type == typeof(float))
        {
            var d = v.GetDouble();
            if (Math.Abs(d) > float.MaxValue) throw Fail(site, $"{v.GetRawText()} is out of range for a float");
            return (float)d;
        }
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(decimal))
            return v.TryGetDecimal(out var m) ? m : throw Fail(site, $"{v.GetRawText()} is out of range for a decimal");
        // The common case first: a plain integer needs neither the text nor a decimal.
        if (type == typeof(int) && v.TryGetInt32(out int whole)) return whole;
        // Decimal holds every long and ulong exactly, which double does not. 1e3 passes as 1000,
        // while 2.5 differs from its truncated value and fails.
        if (!decimal.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var exact) || exact != decimal.Truncate(exact))
            throw Fail(site, $"expected a whole number ({TypeName(type)}), got {v.GetRawText()}");
        // A whole number can still be too large for the type: 300 for a byte overflows in
        // ChangeType and is reported as out of range.
        try { return Convert.ChangeType(exact, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Fail(site, $"{v.GetRawText()} is out of range for a {TypeName(type)}"); }
    }

    /// <summary>Reads min..max numbers into the span (at most 4); returns how many.</summary>
    private int Floats(JsonElement v, Site site, int min, int max, Span<float> result, string? what = null)
    {
        // The message is built only for a failure: this runs for every authored vector and colour.
        string Expectation() => what ?? (min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers");
        if (v.ValueKind != JsonValueKind.Array) throw Expected(site, Expectation(), v);
        int n = v.GetArrayLength();
        // Checked before anything is written, so the loop cannot run past the caller's span.
        if (n < min || n > max) throw Fail(site, $"expected {Expectation()}, got {n} elements");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(site, $"expected {Expectation()}; element {i} is {KindName(e)}");
            result[i++] = (float)e.GetDouble();
        }
        return n;
    }

    /// <summary>
    /// Takes hex text, with or without the leading '#', or an array of three or four numbers.
    /// </summary>
    private Color ParseColor(JsonElement v, Site site)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = StringOf(v);
            var hex = s.StartsWith('#') ? s[1..] : s;
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
            {
                // Six digits get an opaque alpha appended so both forms unpack alike: "#FF8000"
                // becomes FF8000FF, giving red 1, green 128/255, blue 0 and alpha 1.
                if (hex.Length == 6) bits = (bits << 8) | 0xFF;
                return new Color(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
            }
            throw Fail(site, $"'{s}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        Span<float> f = stackalloc float[4];
        int n = Floats(v, site, 3, 4, f, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1)");
        // Array elements are used as written, without dividing by 255 or clamping; a missing alpha
        // means opaque.
        return new Color(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Matches only these exact generic types. A class derived from List, or a set or dictionary,
    /// gives null and is not read as a list.
    /// </summary>
    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>) ||
            def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Interfaces are left out although ParseRef accepts them as component references; an interface
    /// member given anything else ends in the general error of ParseValue.
    /// </summary>
    private static bool IsReferenceType(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Only meaningful as the last test in ParseValue: strings, enums and arrays would pass it too,
    /// but have been dealt with by then.
    /// </summary>
    private static bool IsPlainType(Type t) =>
        !t.IsPrimitive && !t.IsAbstract && !t.IsInterface && !t.IsPointer && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object);

    internal static string KindName(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the boolean {e.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Writes types as they look in source for messages. Arrays and generics recurse, and the arity
    /// mark is cut off: List`1 of float[] becomes "List&lt;float[]&gt;".
    /// </summary>
    private static string TypeName(Type t)
    {
        if (t == typeof(float)) return "float";
        if (t == typeof(int)) return "int";
        if (t == typeof(double)) return "double";
        if (t == typeof(long)) return "long";
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "bool";
        if (!t.IsGenericType) return t.IsArray ? TypeName(t.GetElementType()!) + "[]" : t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}
