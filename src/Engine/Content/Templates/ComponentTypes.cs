using System.Reflection;

namespace Parade.Engine;

/// <summary>
/// Component types by the names content files use: the simple name ("PlayerPresenter"), or the full
/// name when two assemblies or namespaces share a simple name. Scans the loaded assemblies that
/// reference the engine, again when a name is not found (an assembly may have loaded since).
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    /// <summary>The type, or null with the reason (unknown, or ambiguous with the candidates).</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        lock (Gate)
        {
            var found = Find(name, out problem);
            if (found != null || problem != null) return found;
            ScanNewAssemblies();
            found = Find(name, out problem);
            problem ??= found == null ? $"unknown component type '{name}'" : null;
            return found;
        }
    }

    private static Type? Find(string name, out string? problem)
    {
        problem = null;
        if (Scanned.Count == 0) ScanNewAssemblies();
        if (ByFullName.TryGetValue(name, out var full)) return full;
        if (!BySimpleName.TryGetValue(name, out var list)) return null;
        if (list.Count == 1) return list[0];
        var names = new List<string>();
        foreach (var t in list) names.Add(t.FullName!.Replace('+', '.'));
        names.Sort(StringComparer.Ordinal);
        problem = $"component type '{name}' is ambiguous; use the full name ({string.Join(", ", names)})";
        return null;
    }

    private static void ScanNewAssemblies()
    {
        var engine = typeof(Component).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(asm)) continue;
            if (asm != engine && !ReferencesEngine(asm, engine)) continue;
            foreach (var t in TypesOf(asm))
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                var fullName = t.FullName!.Replace('+', '.');
                ByFullName[fullName] = t;
                if (!BySimpleName.TryGetValue(t.Name, out var list)) BySimpleName[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
    }

    private static bool ReferencesEngine(Assembly asm, Assembly engine)
    {
        var engineName = engine.GetName().Name;
        try
        {
            foreach (var r in asm.GetReferencedAssemblies())
                if (r.Name == engineName) return true;
        }
        catch (NotSupportedException) { }
        return false;
    }

    private static Type?[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }
}
