/*
 * Turns a controller's hook entry into a live hook: the type is looked up by name across the
 * loaded assemblies, an instance is made through its parameterless constructor, then each JSON
 * value is converted to the type of the member it names and assigned by reflection. An unknown
 * type or failed construction logs a warning and yields null, while a field that cannot be set
 * only logs one and keeps its default. Type lookups and root-motion answers are cached in static
 * dictionaries shared under one lock.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Parade.Engine;

/// <summary>Creates the hooks a controller names, by type name, and sets the fields it gives them.</summary>
internal static class StateHookFactory
{
    private static readonly Dictionary<string, Type?> byName = new();
    private static readonly Dictionary<Type, bool> movers = new();
    private static readonly object gate = new();

    /// <summary>Whether the hook type overrides the root-motion callback.</summary>
    public static bool TakesRootMotion(Type hookType)
    {
        lock (gate)
        {
            if (movers.TryGetValue(hookType, out bool v)) return v;
            // The exact parameter types pick this one signature, so an overload of the same name
            // in a hook is not mistaken for the callback.
            var m = hookType.GetMethod(nameof(StateHook.OnStateMove), BindingFlags.Public | BindingFlags.Instance, new[] { typeof(Animator), typeof(StateInfo), typeof(int) });
            // Reflection returns the most derived override, so its declaring type is StateHook
            // only when no class in the chain overrides it. A hook that inherits an override from
            // an intermediate class counts too.
            v = m != null && m.DeclaringType != typeof(StateHook);
            movers[hookType] = v;
            return v;
        }
    }

    /// <summary>
    /// Null means the caller gets no hook; the location text only prefixes the warnings.
    /// </summary>
    public static StateHook? Create(StateHookEntry entry, string where, Logger logger)
    {
        var type = Find(entry.TypeName);
        if (type == null)
        {
            logger.Warning($"{where}: no state hook type named '{entry.TypeName}'; the hook is skipped.");
            return null;
        }
        StateHook hook;
        try { hook = (StateHook)Activator.CreateInstance(type)!; }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            // An exception thrown inside the constructor arrives wrapped, so the inner message is
            // the useful one; a missing constructor has no inner exception and uses its own.
            logger.Warning($"{where}: state hook '{entry.TypeName}' cannot be created ({e.InnerException?.Message ?? e.Message}); the hook is skipped.");
            return null;
        }
        foreach (var (name, value) in entry.Fields)
        {
            var problem = SetField(hook, name, value);
            if (problem != null) logger.Warning($"{where}: hook '{entry.TypeName}' field '{name}': {problem}");
        }
        return hook;
    }

    private static Type? Find(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out var cached)) return cached;
            Type? found = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
                foreach (var t in types)
                {
                    // Abstract types cannot be instantiated, which also rules out StateHook
                    // itself.
                    if (t.IsAbstract || !typeof(StateHook).IsAssignableFrom(t)) continue;
                    // The first match in assembly order wins, so hooks sharing a short name need
                    // the full name, namespace included, to be told apart.
                    if (t.Name == name || t.FullName == name) { found = t; break; }
                }
                if (found != null) break;
            }
            // A miss is not cached: the assembly holding the type may load later.
            if (found != null) byName[name] = found;
            return found;
        }
    }

    private const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    private static string? SetField(StateHook hook, string name, JsonElement value)
    {
        // Walks from the hook's own class up to, but not including, StateHook. Reflection on a
        // derived type does not return a base class's private fields, so each level is searched by
        // itself, and a derived member hides a base one of the same name.
        for (var t = hook.GetType(); t != null && t != typeof(StateHook); t = t.BaseType)
        {
            var f = t.GetField(name, Members | BindingFlags.DeclaredOnly);
            // A field that is neither public nor marked, or is readonly, is passed over and the
            // search goes on.
            if (f != null && (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))) && !f.IsInitOnly)
                return Convert(value, f.FieldType, out var v) is { } err ? err : Assign(() => f.SetValue(hook, v));
            var p = t.GetProperty(name, Members | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite && (p.SetMethod!.IsPublic || p.IsDefined(typeof(AuthoredAttribute))))
                return Convert(value, p.PropertyType, out var v) is { } err ? err : Assign(() => p.SetValue(hook, v));
        }
        return "no such public or [Authored] field";
    }

    private static string? Assign(Action set)
    {
        set();
        return null;
    }

    /// <summary>
    /// Returns null on success, otherwise the problem as text for the warning.
    /// </summary>
    private static string? Convert(JsonElement v, Type type, out object? result)
    {
        result = null;
        try
        {
            if (type == typeof(string)) { if (v.ValueKind != JsonValueKind.String) return "expected a string"; result = v.GetString(); return null; }
            if (type == typeof(bool)) { if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "expected true or false"; result = v.GetBoolean(); return null; }
            if (type == typeof(float)) { if (v.ValueKind != JsonValueKind.Number) return "expected a number"; result = v.GetSingle(); return null; }
            if (type == typeof(double)) { if (v.ValueKind != JsonValueKind.Number) return "expected a number"; result = v.GetDouble(); return null; }
            // Both 2.5 and 3000000000 are refused here: neither fits an int.
            if (type == typeof(int)) { if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) return "expected a whole number"; result = i; return null; }
            if (type.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out var e)) { result = e; return null; }
                return $"expected one of {string.Join(", ", Enum.GetNames(type))}";
            }
            if (type == typeof(Vector3))
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return "expected [x, y, z]";
                // An element that is not a number, as in [1, "a", 3], throws here and the catch
                // below turns it into the returned message.
                result = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
                return null;
            }
            if (type == typeof(Vector2))
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return "expected [x, y]";
                result = new Vector2(v[0].GetSingle(), v[1].GetSingle());
                return null;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return e.Message;
        }
        return $"a {type.Name} cannot be set from a controller file";
    }
}
