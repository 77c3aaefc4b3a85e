using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Parade.Engine;

/// <summary>
/// A settable authored member with a setter compiled once per member, when it is first set: a type's
/// members are all looked up when its first key is read, but a content file sets only a few of them,
/// and each compiled setter costs its code generation at start-up.
/// </summary>
internal sealed class MemberSetter
{
    private readonly Func<Action<object, object?>> compile;
    private Action<object, object?>? set;

    public MemberSetter(string name, Type valueType, Type declaringType, Func<Action<object, object?>> compile)
    {
        Name = name;
        ValueType = valueType;
        DeclaringType = declaringType;
        this.compile = compile;
    }

    /// <summary>The key content files use.</summary>
    public string Name { get; }
    public Type ValueType { get; }
    public Type DeclaringType { get; }
    // Two threads may both compile it once; either setter does the same.
    public Action<object, object?> Set => set ??= compile();
}

/// <summary>
/// The authored members of a type: public fields and settable public properties, plus non-public
/// ones marked [Authored], minus those marked [NotAuthored]; inherited ones included.
/// </summary>
internal static class MemberBinder
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSetter>> Cache = new();

    /// <summary>The member by its exact key, else by a case-insensitive match; null when there is none.</summary>
    public static MemberSetter? Find(Type type, string key)
    {
        var members = Cache.GetOrAdd(type, Build);
        if (members.TryGetValue(key, out var m)) return m;
        foreach (var (name, setter) in members)
            if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase)) return setter;
        return null;
    }

    public static IEnumerable<string> Names(Type type) => Cache.GetOrAdd(type, Build).Keys;

    private static Dictionary<string, MemberSetter> Build(Type type)
    {
        var result = new Dictionary<string, MemberSetter>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so a member that hides an inherited one wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotAuthoredAttribute))) continue;
                var authored = f.GetCustomAttribute<AuthoredAttribute>();
                if (!f.IsPublic && authored == null) continue;
                var name = authored?.Name ?? f.Name;
                if (!result.ContainsKey(name)) result[name] = new MemberSetter(name, f.FieldType, type, () => CompileField(type, f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotAuthoredAttribute))) continue;
                var authored = p.GetCustomAttribute<AuthoredAttribute>();
                var setter = p.GetSetMethod(nonPublic: authored != null);
                if (setter == null || (authored == null && !setter.IsPublic)) continue;
                var name = authored?.Name ?? p.Name;
                if (!result.ContainsKey(name)) result[name] = new MemberSetter(name, p.PropertyType, type, () => CompileProperty(type, p));
            }
        }
        return result;
    }

    private static Action<object, object?> CompileField(Type owner, FieldInfo f)
    {
        // A boxed struct must be changed in place, which a compiled cast cannot do.
        if (owner.IsValueType) return f.SetValue;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var body = Expression.Assign(Expression.Field(Expression.Convert(target, owner), f), Expression.Convert(value, f.FieldType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }

    private static Action<object, object?> CompileProperty(Type owner, PropertyInfo p)
    {
        if (owner.IsValueType) return p.SetValue;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var body = Expression.Call(Expression.Convert(target, owner), p.GetSetMethod(true)!, Expression.Convert(value, p.PropertyType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }

    /// <summary>A compiled parameterless constructor, or null when the type has none.</summary>
    public static Func<T>? Constructor<T>(Type type) where T : class
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null || type.IsAbstract) return null;
        return Expression.Lambda<Func<T>>(Expression.Convert(Expression.New(ctor), typeof(T))).Compile();
    }
}
