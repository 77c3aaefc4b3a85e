/*
 * Finds by reflection which per-frame hooks a component class overrides and caches the answer as
 * flags, so later lookups of the type skip the search.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Parade.Engine;

[Flags]
internal enum FrameHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Draw = 4,
}

/// <summary>Which per-frame hooks a component class overrides, found once per class.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> Cache = new();

    public static FrameHooks Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static FrameHooks Compute(Type type)
    {
        var hooks = FrameHooks.None;
        if (Overrides(type, "OnUpdate")) hooks |= FrameHooks.Update;
        if (Overrides(type, "OnLateUpdate")) hooks |= FrameHooks.LateUpdate;
        if (Overrides(type, "OnPostRender") || Overrides(type, "OnOverlay")) hooks |= FrameHooks.Draw;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        // Inherited overrides count too; the walk stops before Component, whose own empty hooks
        // would otherwise match for every class.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // A same-named method that doesn't override the hook (declared new, say) has another
            // base definition, so the search goes on in the base class.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
