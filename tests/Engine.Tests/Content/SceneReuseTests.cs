using System.Reflection;
using System.Text;

namespace Parade.Engine.Tests.Content;

/// <summary>Logs its hooks and what it sees of its renderer when created, for comparing loads.</summary>
public sealed class FxHookLog : Component
{
    [ThreadStatic] public static List<string>? Log;
    protected override void OnCreate()
    {
        var r = GetComponent<MeshRenderer>();
        Log?.Add($"create {Name} {Transform.Position} {r?.Mesh} {r?.Visible} {r?.Color} {SceneObject.ActiveInHierarchy}");
    }
    protected override void OnEnabled() => Log?.Add($"enabled {Name}");
    protected override void OnStart() => Log?.Add($"start {Name}");
    protected override void OnDestroyed() => Log?.Add($"destroyed {Name}");
}

/// <summary>Instantiates Items/Plain in its creation hook, as the runner's stage creator builds its stage.</summary>
public sealed class FxSpawnOnCreate : Component
{
    protected override void OnCreate() => World.Instantiate(World.Resources.Load<ObjectTemplate>("Items/Plain")!);
}

public sealed class FxPointerLog : Component
{
    public int Enters, Exits;
    protected override void OnPointerEnter() => Enters++;
    protected override void OnPointerExit() => Exits++;
}

/// <summary>
/// A scene unload leaves its objects, transforms and renderers to the loads after it: what a load
/// takes must be what it would have made new, and a reference kept to one it did not take still
/// reads it as destroyed.
/// </summary>
public class SceneReuseTests
{
    // "Worn" gives every reusable part a life: authored fields (none at a new one's value), children,
    // tags, a shared material; Plain takes some of them, whichever they are.
    private const string Worn = """
        { "objects": [ { "name": "Worn", "tag": "Player", "layer": 3, "position": [1, 2, 3], "children": [
            { "name": "W1", "rotation": [0, 90, 0], "scale": [2, 2, 2], "components": [
                { "type": "MeshRenderer", "Mesh": "Sphere", "Visible": false, "Color": "#FF0000", "TexturePath": "Sprites/1", "Transparent": true, "DoubleSided": true },
                { "type": "FxHookLog" },
                { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0, 1], "AnchoredPosition": [4, 5], "SizeDelta": [6, 7] },
                { "type": "BoxCollider", "Center": [1, 2, 3], "Size": [4, 5, 6], "IsTrigger": true },
                { "type": "Text", "Value": "Worn", "FontSize": 20, "Color": "#00FF00", "Bold": true, "WordWrap": false, "RaycastTarget": true } ] },
            { "name": "W2", "active": false, "components": [ { "type": "MeshRenderer", "Unlit": true, "Emission": "#00FF00", "Visible": false, "Mesh": "Plane" }, { "type": "MeshRenderer", "Visible": false, "Mesh": "Cylinder" } ] },
            { "name": "W3", "components": [ { "type": "UiRect", "SizeDelta": [1, 2] }, { "type": "Image", "CornerRadius": 3, "OutlineWidth": 2, "Color": "#FF00FF" },
                { "type": "TextMesh", "Text": "+1", "CharacterSize": 2, "Billboard": true }, { "type": "BlobShadow", "Radius": 2, "Opacity": 1 } ], "children": [ { "name": "W3a", "components": [ { "type": "MeshRenderer", "TextureScale": [2, 3], "Visible": false, "Mesh": "Sphere" } ] } ] } ] } ] }
        """;

    // "Plain" takes them back: objects and renderers with nothing authored but what a new one has.
    private const string Plain = """
        { "objects": [ { "name": "P", "children": [
            { "name": "P1", "components": [ { "type": "MeshRenderer" }, { "type": "FxHookLog" }, { "type": "UiRect" }, { "type": "BoxCollider" }, { "type": "Text" } ] },
            { "name": "P2", "components": [ { "type": "MeshRenderer", "Mesh": "Capsule" }, { "type": "FxHookLog" } ] },
            { "name": "P3", "active": false, "components": [ { "type": "MeshRenderer" }, { "type": "FxHookLog" } ] },
            { "name": "P4", "components": [ { "type": "FxHookLog" }, { "type": "UiRect" }, { "type": "Image" }, { "type": "TextMesh" }, { "type": "BlobShadow" } ] } ] } ] }
        """;

    private sealed record Run(string State, List<string> Hooks, int Reused, bool StaleStillDestroyed);

    private static Run LoadWornThenPlain(bool reuse)
    {
        using var dir = new TempDir();
        dir.Write("Scenes/Worn.json", Worn);
        dir.Write("Scenes/Plain.json", Plain);
        var (world, host, sink) = ContentWorlds.Create(dir.Path);
        world.ReuseUnloadedObjects = reuse;
        FxHookLog.Log = new List<string>();
        Assert.True(world.LoadSceneNow("Worn"));
        host.Step(2);
        // Changed at run time as well: a material's extra colour, a pose, a material shared.
        var worn = world.Roots[0];
        var w1 = worn.FindChild("W1")!;
        w1.GetComponent<MeshRenderer>()!.Material.SetColor("_Glow", Color.White);
        worn.FindChild("W3/W3a")!.Transform.Position = new System.Numerics.Vector3(5, 5, 5);
        var w2 = worn.FindChild("W2")!;
        w2.GetComponents<MeshRenderer>()[1].SharedMaterial = w1.GetComponent<MeshRenderer>()!.Material;
        var before = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Collect(worn, before);

        world.LoadScene("Plain");
        host.Step(2);
        // A scene is built before the old one goes (a failed build leaves it standing), so the objects
        // Worn's unload left are taken by the load after: Plain again.
        FxHookLog.Log.Clear();
        world.LoadScene("Plain");
        host.Step(2);

        var after = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Collect(world.Roots[0], after);
        int reused = after.Count(before.Contains);
        // Plain took fewer objects than Worn left: those not taken stay as they were.
        bool stale = before.OfType<SceneObject>().Where(o => !after.Contains(o)).All(o => o.IsDestroyed);
        Assert.Empty(sink.Errors());
        var state = Dump(world.Roots[0]);
        host.Dispose();
        world.Dispose();
        return new Run(state, FxHookLog.Log, reused, stale);
    }

    [Fact]
    public void A_load_that_takes_what_the_unload_left_builds_exactly_what_a_load_of_new_objects_builds()
    {
        var fresh = LoadWornThenPlain(reuse: false);
        var reusing = LoadWornThenPlain(reuse: true);
        Assert.Equal(0, fresh.Reused);
        // 5 objects, 3 renderers, 2 rectangles, a collider, a text, an image, a label and a shadow of Plain came from Worn.
        Assert.Equal(15, reusing.Reused);
        Assert.True(reusing.StaleStillDestroyed);
        Assert.Equal(fresh.Hooks, reusing.Hooks);
        Assert.Equal(fresh.State, reusing.State);
    }

    [Fact]
    public void A_tween_of_an_unloaded_object_does_not_move_the_object_a_later_load_makes_of_it()
    {
        using var dir = new TempDir();
        dir.Write("Scenes/A.json", """{ "objects": [ { "name": "A" } ] }""");
        dir.Write("Scenes/Spawns.json", """{ "objects": [ { "name": "Spawner", "components": [ { "type": "FxSpawnOnCreate" } ] } ] }""");
        dir.Write("Items/Plain.json", """{ "name": "Plain" }""");
        var (world, host, _) = ContentWorlds.Create(dir.Path);
        Assert.True(world.LoadSceneNow("A"));
        host.Step();
        var old = world.Roots[0];
        var tween = Tween.Move(old.Transform, new System.Numerics.Vector3(100, 0, 0), 10f);
        host.Step();
        world.LoadScene("Spawns");
        host.Step();
        // The spawner's creation hook built "Plain" after the unload, from what it left.
        var plain = world.FindObject("Plain")!;
        Assert.Same(old, plain);
        Assert.True(tween.IsKilled);
        host.Step(30);
        Assert.Equal(System.Numerics.Vector3.Zero, plain.Transform.Position);
        host.Dispose();
        world.Dispose();
    }

    [Fact]
    public void An_object_hovered_in_its_old_life_is_entered_anew_when_a_spawn_in_the_next_scene_takes_it()
    {
        using var dir = new TempDir();
        const string camera = """{ "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] }""";
        dir.Write("Scenes/One.json", $$"""{ "objects": [ {{camera}}, { "name": "Hovered", "components": [ { "type": "BoxCollider" } ] } ] }""");
        dir.Write("Scenes/Spawns.json", $$"""{ "objects": [ {{camera}}, { "name": "Spawner", "components": [ { "type": "FxSpawnOnCreate" } ] } ] }""");
        dir.Write("Items/Plain.json", """{ "name": "Plain", "components": [ { "type": "BoxCollider" }, { "type": "FxPointerLog" } ] }""");
        var (world, host, sink) = ContentWorlds.Create(dir.Path);
        Assert.True(world.LoadSceneNow("One"));
        host.MoveMouse(new System.Numerics.Vector2(world.Input.ScreenWidth / 2f, world.Input.ScreenHeight / 2f));
        host.Step(2);
        var hovered = world.Roots[1];
        Assert.Same(hovered, world.Systems.Get<ContactSystem>().Hovered);

        world.LoadScene("Spawns");
        host.Step(2);
        // The spawner's creation hook built "Plain" from the object under the pointer: it is entered as a new one.
        var plain = world.FindObject("Plain")!;
        Assert.Same(hovered, plain);
        Assert.Same(plain, world.Systems.Get<ContactSystem>().Hovered);
        var log = plain.GetComponent<FxPointerLog>()!;
        Assert.Equal((1, 0), (log.Enters, log.Exits));
        Assert.Empty(sink.Errors());
        host.Dispose();
        world.Dispose();
    }

    /// <summary>What the engine resets for reuse: every reusable component class, objects with their transforms, materials and poses.</summary>
    public static TheoryData<string> Reusables()
    {
        var data = new TheoryData<string> { nameof(SceneObject), nameof(Material), nameof(AnimatorPose) };
        foreach (var t in typeof(World).Assembly.GetTypes())
            if (t.IsClass && !t.IsAbstract && typeof(IReusableComponent).IsAssignableFrom(t)) data.Add(t.Name);
        return data;
    }

    /// <summary>
    /// Every field worn to a value a new one does not have (so a field added later and left out of the
    /// reset shows here without a scene that uses it), then reset: it must read as a new one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reusables))]
    public void A_reset_gives_every_field_the_value_of_a_new_instance(string typeName)
    {
        var type = typeof(World).Assembly.GetTypes().Single(t => t.Name == typeName);
        object New() => type == typeof(SceneObject) ? SceneObject.CreateDetached("SceneObject") : Activator.CreateInstance(type, nonPublic: true)!;
        var worn = New();
        Wear(worn, depth: 0);
        if (worn is SceneObject so) Wear(so.Transform, depth: 0);
        switch (worn)
        {
            case SceneObject o: o.ResetForReuse(); break;
            case Material m: m.ResetForReuse(); break;
            case AnimatorPose p: p.ResetForReuse(); break;
            case Component c: c.ResetForReuse(); break;
        }
        var fresh = New();
        var expected = new StringBuilder();
        var actual = new StringBuilder();
        Fields(fresh, expected);
        Fields(worn, actual);
        if (fresh is SceneObject f) { Fields(f.Transform, expected); Fields(((SceneObject)worn).Transform, actual); }
        Assert.Equal(expected.ToString(), actual.ToString());
    }

    private static void Wear(object target, int depth)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = target.GetType(); type != null && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(flags))
            {
                var v = f.GetValue(target);
                if (v is System.Collections.IList list && !list.IsFixedSize)
                {
                    var element = list.GetType().GetGenericArguments()[0];
                    list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
                    continue;
                }
                if (v is System.Collections.IDictionary || f.IsInitOnly) continue;
                if (v is Material m) { Wear(m, depth + 1); continue; }
                var worn = WornValue(f.FieldType, v, depth);
                if (worn != null) f.SetValue(target, worn);
            }
    }

    private static object? WornValue(Type t, object? v, int depth)
    {
        if (t == typeof(bool)) return !(bool)v!;
        if (t == typeof(int)) return (int)v! + 7;
        if (t == typeof(long)) return (long)v! + 7;
        if (t == typeof(float)) return (float)v! + 1.5f;
        if (t == typeof(double)) return (double)v! + 1.5;
        if (t == typeof(byte)) return (byte)((byte)v! + 7);
        if (t == typeof(string)) return (v as string) + "worn";
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            return values.Length > 1 ? values.GetValue((Array.IndexOf(values, v) + 1) % values.Length) : null;
        }
        if (t == typeof(SceneObject)) return SceneObject.CreateDetached("other");
        if (t.IsValueType && depth < 3 && v != null)
        {
            Wear(v, depth + 1);   // a boxed copy, set back whole
            return v;
        }
        return null;
    }

    private static void Collect(SceneObject o, HashSet<object> into)
    {
        into.Add(o);
        foreach (var c in o.Components) if (c is IReusableComponent) into.Add(c);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, into);
    }

    /// <summary>Every field of every object, its transform and components (materials inside), depth first; references by name.</summary>
    private static string Dump(SceneObject root)
    {
        var sb = new StringBuilder();
        void Walk(SceneObject o)
        {
            Fields(o, sb);
            Fields(o.Transform, sb);
            foreach (var c in o.Components) Fields(c, sb);
            foreach (var child in o.Transform.Children) Walk(child.SceneObject);
        }
        Walk(root);
        return sb.ToString();
    }

    private static void Fields(object target, StringBuilder sb)
    {
        sb.Append(target.GetType().Name).Append(':');
        for (var type = target.GetType(); type != null && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The slot in the world's list of live components moves with its compactions.
                if (f.Name == "LiveSlot") continue;
                var v = f.GetValue(target);
                sb.Append(' ').Append(f.Name).Append('=');
                switch (v)
                {
                    // A new renderer makes its material when a look is first given; a reused one keeps its own, reset.
                    case null when f.FieldType == typeof(Material): sb.Append('{'); Fields(new Material(), sb); sb.Append('}'); break;
                    // A new transform makes its child list with its first child; a reused one keeps its own, emptied.
                    case null when f.FieldType == typeof(List<Transform>): sb.Append("#0"); break;
                    case null: sb.Append("null"); break;
                    case SceneObject so: sb.Append(so.Name); break;
                    case Transform t: sb.Append(t.SceneObject.Name); break;
                    case Material m: sb.Append('{'); Fields(m, sb); sb.Append('}'); break;
                    // The engine's own structs without a text of their own (a particle look), field by field.
                    case var s when s.GetType().IsValueType && s.GetType().Assembly == typeof(World).Assembly
                        && s.GetType().GetMethod("ToString", Type.EmptyTypes)!.DeclaringType == typeof(ValueType):
                        sb.Append('{'); Fields(s, sb); sb.Append('}'); break;
                    case System.Collections.ICollection list: sb.Append('#').Append(list.Count); break;
                    default: sb.Append(v.GetType().IsValueType || v is string ? v.ToString() : v.GetType().Name); break;
                }
            }
        sb.Append('\n');
    }
}
