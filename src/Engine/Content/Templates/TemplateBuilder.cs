using System.Runtime.CompilerServices;

namespace Parade.Engine;

/// <summary>Builds the detached objects of a model: objects and components first, then every field, so references resolve.</summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// The objects in model order. With a recycler, objects and engine components a scene unload left
    /// are taken before new ones are made, and the array is the recycler's (give it back once read).
    /// </summary>
    // Optimised from its first call: a stage runs these loops hundreds of times in one call, long
    // before tiering has seen the method, and early code would have the runtime compile an optimised
    // copy in the middle of a later load (on-stack replacement, a few reloads into a process). The
    // loops only call, so that compile stays small; a host compiles it ahead (PrepareStartupCode).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SceneObject[] Build(TemplateModel model, ObjectRecycler? recycler = null)
    {
        var nodes = model.Nodes;
        var objects = recycler?.RentBuildArray(nodes.Length) ?? new SceneObject[nodes.Length];
        var childCounts = model.ChildCounts;
        var need = model.FieldsNeed;
        // A scene's fields are set root by root, as soon as its tree and every object its fields refer
        // to are built: a field then finds every object it can reach (its own tree, what it refers to and
        // their trees) built, as if all were, while the tree is still in the cache. A big scene's objects
        // read again in a pass over the whole scene afterwards would come from memory.
        int pending = 0, pendingNeed = -1;
        for (int i = 0; i < nodes.Length; i++)
        {
            objects[i] = CreateObject(in nodes[i], childCounts[i], objects, recycler);
            if (need[i] > pendingNeed) pendingNeed = need[i];
            bool treeEnds = i + 1 == nodes.Length || nodes[i + 1].Parent < 0;
            if (!treeEnds || pendingNeed > i) continue;
            for (int j = pending; j <= i; j++) ApplyOwn(model, j, objects[j], objects);
            pending = i + 1;
            pendingNeed = -1;
        }
        for (int j = pending; j < nodes.Length; j++) ApplyOwn(model, j, objects[j], objects);
        // Overrides of nested instances after every component's own fields.
        if (model.HasOverrides)
            for (int i = 0; i < nodes.Length; i++) ApplyOverrides(model, i, objects[i], objects);
        // Every instance is checked, so each one gets the nearest allowed values; only the first
        // build of a model reports its problems (a spawned template would repeat them every time).
        if (model.HasContentChecks)
        {
            CheckContent(model, objects, report: !model.ContentChecked);
            model.ContentChecked = true;
        }
        return objects;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SceneObject CreateObject(in NodeSpec n, int children, SceneObject[] objects, ObjectRecycler? recycler)
    {
        var o = recycler?.TakeObject(n.Name, n.Components.Count) ?? SceneObject.CreateDetached(n.Name, n.Components.Count);
        o.Tag = n.Tag;
        o.Layer = n.Layer;
        if (!n.Active) o.SetActiveSilently(false);
        var t = o.Transform;
        t.LocalPosition = n.Position;
        t.LocalRotation = n.Rotation;
        t.LocalScale = n.Scale;
        if (children > 0) t.ReserveChildren(children);
        if (n.Parent >= 0) t.SetParent(objects[n.Parent].Transform, false);
        var comps = n.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            var definition = comps[k].Definition;
            o.AddComponent((definition.Reusable ? recycler?.TakeComponent(definition.Type) : null) ?? definition.Create());
        }
        return o;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ApplyOwn(TemplateModel model, int node, SceneObject obj, SceneObject[] objects)
    {
        var comps = model.Nodes[node].Components;
        ref var live = ref obj.components;
        for (int k = 0; k < comps.Count; k++) Apply(model, node, comps[k].Definition.Assignments, live[k], objects, comps[k].RefBase);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ApplyOverrides(TemplateModel model, int node, SceneObject obj, SceneObject[] objects)
    {
        var overrides = model.Nodes[node].Overrides;
        ref var live = ref obj.components;
        for (int k = 0; k < overrides.Length; k++)
            Apply(model, node, overrides[k].Assignments, live[overrides[k].ComponentIndex], objects, overrides[k].RefBase);
    }

    private static void CheckContent(TemplateModel model, SceneObject[] objects, bool report)
    {
        // One call per node, as the build's own loops: early code replaces this loop while it runs
        // (on-stack), and that copy compiles in the frame, so it stays small.
        List<ContentProblem>? problems = null;
        for (int i = 0; i < model.Nodes.Length; i++) CheckNode(model, i, objects[i], report, ref problems);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CheckNode(TemplateModel model, int i, SceneObject obj, bool report, ref List<ContentProblem>? problems)
    {
        ref var live = ref obj.components;
        for (int k = 0; k < live.Count; k++)
        {
            if (live[k] is not IContentCheck check) continue;
            problems ??= new List<ContentProblem>();
            problems.Clear();
            try { check.CheckContent(problems); }
            catch (Exception e) { problems.Add(new ContentProblem("", $"its content check threw {e.GetType().Name}: {e.Message}")); }
            if (!report) continue;
            foreach (var p in problems)
                Log.Error(TemplateParser.Describe(model.File, new TemplateParser.Site(NodeSpec.PathOf(model.Nodes, i), live[k].GetType().Name, p.Field.Length > 0 ? p.Field : null), p.Problem));
        }
    }

    private static void Apply(TemplateModel model, int node, ReadOnlySpan<Assignment> assignments, Component target, SceneObject[] objects, int refBase)
    {
        for (int a = 0; a < assignments.Length; a++)
        {
            var member = assignments[a].Member;
            try { member.Set(target, assignments[a].Value.Produce(objects, refBase)); }
            catch (Exception e)
            {
                // A throwing setter is the component's fault; the rest of the instance still builds.
                Log.Error(TemplateParser.Describe(model.File, new TemplateParser.Site(NodeSpec.PathOf(model.Nodes, node), target.GetType().Name, member.Name),
                    $"setting it threw {e.GetType().Name}: {e.Message}"));
            }
        }
    }
}
