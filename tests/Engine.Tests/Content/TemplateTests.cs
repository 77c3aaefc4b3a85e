/*
 * Checks how JSON object templates are parsed, instantiated and refused. A test creates a world,
 * host and log sink, loads a template by its path without the extension, usually instantiates it,
 * and compares the objects, components and log lines. Faults in a file show at load, which then
 * gives null and one error line; a template that loads can be instantiated again and again, each
 * time as a new tree with references into itself. Some tests write small files to a TempDir, and
 * the component classes at the end give those files fields to set.
 */
using System.Numerics;

namespace Parade.Engine.Tests.Content;

public class TemplateTests
{
    [Fact]
    public void Every_kind_of_value_is_set_and_references_point_into_the_same_instance()
    {
        var (world, host, sink) = ContentWorlds.Create();
        var template = world.Resources.Load<ObjectTemplate>("Prefabs/Player")!;
        var player = world.Instantiate(template);
        var p = player.GetComponent<FxPlayer>()!;

        Assert.Equal(3.5f, p.Speed);
        Assert.Equal(3, p.Lives);
        Assert.Equal("走れ", p.Title);
        Assert.Equal(FxMode.Fast, p.Mode);
        Assert.Equal(FxFlags.Red | FxFlags.Blue, p.Flags);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        // Compared by angle with a small tolerance, since rounding can make two quaternions for
        // one rotation differ in their last digits.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, 180, 0), p.Facing) < 0.01f);
        // The green channel is 128 of 255, about 0.502, so an expected 0.5 would fail here.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), p.Tint);
        Assert.Equal(new Color(0, 0, 0, 0.5f), p.Fade);
        Assert.Equal(new RectF(1, 2, 30, 40), p.Area);
        Assert.Equal(7, p.MaybeCount);
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        Assert.Equal(new[] { "a", "b" }, p.Names);
        Assert.Equal(42, p.HiddenValue);
        Assert.Equal(new FxTuning { Gain = 2, Curve = new Vector2(0.5f, 1) }, p.Tuning);

        // References are compared by identity: an object of the same name in another instance
        // would not do.
        Assert.Same(player.FindChild("Body"), p.Target);
        Assert.Same(player.FindChild("PlayerCanvas")!.Transform, p.Anchor);
        Assert.Same(player.FindChild("PlayerCanvas/LevelText")!.GetComponent<FxLabel>(), p.Label);
        Assert.Same(player, p.Self);
        Assert.Same(player.FindChild("Coin1")!.GetComponent<FxCoin>(), p.CoinOfChild);
        // This reference reaches through the nested instance Coin1 to an object within it.
        Assert.Same(player.FindChild("Coin1/Sparkle")!.Transform, p.CoinSparkle);
        // A reference inside a list element is resolved like one held directly by a field.
        Assert.Same(p.Target!.Transform, p.Waypoints[0].Point);
        Assert.Equal(new[] { 0.5f, 2f }, p.Waypoints.Select(w => w.Wait));
        // The second waypoint has only a wait, so its reference stays null and nothing is logged
        // for it.
        Assert.Null(p.Waypoints[1].Point);

        // Assets come from the resource cache, so loading the path again gives the very object the
        // field holds.
        Assert.Same(world.Resources.Load<AudioClip>("SE/beep"), p.Clip);
        Assert.Same(world.Resources.Load<Texture>("Shared/Foo"), p.Icon!.Texture);
        Assert.Equal("Player", player.Tag);
        Assert.Equal(3, player.FindChild("Body")!.Layer);
        Assert.Empty(sink.Errors());
        host.Dispose();
    }

    [Fact]
    public void Nested_instances_take_overrides_and_keep_their_own_references()
    {
        var (world, host, _) = ContentWorlds.Create();
        var player = world.Instantiate(world.Resources.Load<ObjectTemplate>("Prefabs/Player")!);
        var coin1 = player.FindChild("Coin1")!;
        var plain = player.FindChild("Coin")!;

        // Coin1 overrides the value with 5 while its sibling Coin still reads 1, so an override
        // stays with its own nested instance and does not reach the template behind it.
        Assert.Equal(5, coin1.GetComponent<FxCoin>()!.Value);
        Assert.Equal(1, plain.GetComponent<FxCoin>()!.Value);
        Assert.Equal("added", coin1.GetComponent<FxLabel>()!.Text);
        Assert.Null(plain.GetComponent<FxLabel>());
        Assert.Equal(new Vector3(1, 0, 20), coin1.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 1, 0), plain.Transform.LocalPosition);
        // The position of Coin1 is its own, but this scale is the one a plain instance of
        // Items/Coin has too: what is not overridden stays.
        Assert.Equal(new Vector3(2, 2, 2), coin1.Transform.LocalScale);
        Assert.Equal("Item", coin1.Tag);
        // Children added by the including file come after those the nested template brings.
        Assert.Equal(new[] { "Sparkle", "Extra" }, coin1.Transform.Children.Select(c => c.Name));
        // Both coins hold a reference to Sparkle, and each must resolve it within its own subtree,
        // not to the first object of that name in the player.
        Assert.Same(coin1.FindChild("Sparkle"), coin1.GetComponent<FxCoin>()!.Glow);
        Assert.Same(plain.FindChild("Sparkle"), plain.GetComponent<FxCoin>()!.Glow);
        // FindChild finds inactive objects as well, which is why this one can be looked up at all.
        Assert.False(coin1.FindChild("Sparkle")!.ActiveSelf);
        host.Dispose();
    }

    [Fact]
    public void Instances_share_assets_but_not_mutable_values_and_the_template_is_parsed_once()
    {
        var (world, host, _) = ContentWorlds.Create();
        var t = world.Resources.Load<ObjectTemplate>("Prefabs/Player")!;
        Assert.Same(t, world.Resources.Load<ObjectTemplate>("Prefabs/Player"));
        var a = world.Instantiate(t).GetComponent<FxPlayer>()!;
        var b = world.Instantiate(t).GetComponent<FxPlayer>()!;

        // Arrays, lists and the class objects inside them are made anew for each instance; if
        // shared, a change in one object would show in the others.
        Assert.NotSame(a.Numbers, b.Numbers);
        Assert.NotSame(a.Waypoints, b.Waypoints);
        Assert.NotSame(a.Waypoints[0], b.Waypoints[0]);
        Assert.NotSame(a.Target, b.Target);
        Assert.Same(b.SceneObject.FindChild("Body"), b.Target);
        // Assets are the exception: both instances hold the same clip.
        Assert.Same(a.Clip, b.Clip);
        a.Numbers[0] = 99;
        // A third instance made after the write still reads 1, so the changed array did not belong
        // to the template either.
        Assert.Equal(1, world.Instantiate(t).GetComponent<FxPlayer>()!.Numbers[0]);
        host.Dispose();
    }

    [Fact]
    public void Creation_hooks_run_after_the_whole_tree_is_built_and_placed()
    {
        var (world, host, _) = ContentWorlds.Create();
        var t = world.Resources.Load<ObjectTemplate>("Prefabs/Player")!;
        var p = world.Instantiate(t, new Vector3(7, 8, 9), Quaternion.Identity).GetComponent<FxPlayer>()!;
        // FxPlayer notes these in its creation hook, so they show what a hook can count on: the
        // whole tree exists and the root already has the pose passed in.
        Assert.True(p.SawCompleteTreeOnCreate);
        Assert.True(p.WasSpawnedOnCreate);
        Assert.Equal(new Vector3(7, 8, 9), p.PositionOnCreate);
        host.Dispose();
    }

    [Fact]
    public void Instantiation_uses_the_template_pose_unless_a_pose_or_parent_is_given()
    {
        var (world, host, _) = ContentWorlds.Create();
        var t = world.Resources.Load<ObjectTemplate>("Items/Coin")!;
        // The parent is both moved and turned so that local and world poses differ; under a parent
        // at the origin the checks below could not tell them apart.
        var parent = new SceneObject("Parent", world);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);

        var atOwnPose = world.Instantiate(t);
        Assert.Equal(new Vector3(0, 1, 0), atOwnPose.Transform.Position);
        Assert.Null(atOwnPose.Transform.Parent);
        Assert.Contains(atOwnPose, world.Roots);

        var rot = MathUtil.FromEuler(0, 45, 0);
        var placed = Template.Instantiate(t, new Vector3(1, 2, 3), rot);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        Assert.True(MathUtil.Angle(rot, placed.Transform.Rotation) < 0.01f);
        // A given pose replaces position and rotation only; the scale still comes from the
        // template.
        Assert.Equal(new Vector3(2, 2, 2), placed.Transform.LocalScale);

        var local = Template.Instantiate(t, parent.Transform);
        Assert.Same(parent.Transform, local.Transform.Parent);
        // With only a parent given, the template's pose is read as local, which puts the object at
        // (10, 1, 0) in the world.
        Assert.Equal(new Vector3(0, 1, 0), local.Transform.LocalPosition);

        var world_ = Template.Instantiate(t, parent.Transform, worldPositionStays: true);
        // Here the template's pose is kept as the world pose, so the local one is worked out
        // through the turned parent; hence the tolerance for rounding.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), world_.Transform.Position) < 1e-4f);

        var placedUnder = Template.Instantiate(t, new Vector3(10, 0, 5), Quaternion.Identity, parent.Transform);
        // A position passed in is a world position even when a parent is given with it.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), placedUnder.Transform.Position) < 1e-4f);
        host.Dispose();
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_before_their_creation_hook()
    {
        var (world, host, _) = ContentWorlds.Create();
        var root = world.Instantiate(world.Resources.Load<ObjectTemplate>("Prefabs/Big")!);
        var off = root.FindChild("Off")!;
        Assert.False(off.ActiveInHierarchy);
        // The label exists, since its object was built with the tree, but FindFirst passes over it
        // until the object is activated.
        Assert.Null(world.FindFirst<FxLabel>());
        off.SetActive(true);
        Assert.Same(off.GetComponent<FxLabel>(), world.FindFirst<FxLabel>());
        host.Dispose();
    }

    [Fact]
    public void A_template_may_name_itself_as_an_asset_and_a_missing_asset_warns_and_stays_empty()
    {
        var (world, host, sink) = ContentWorlds.Create();
        var t = world.Resources.Load<ObjectTemplate>("Items/Spawner")!;
        var s = world.Instantiate(t).GetComponent<FxSpawner>()!;
        // An asset reference to the template being loaded gives that same template, so it does not
        // load without end. Including itself as a nested template is different: that is refused as
        // a cycle, as the CycleA case shows.
        Assert.Same(t, s.Next);
        Assert.Null(s.Missing);
        // A missing asset is a warning, not an error: the template still loads and only the field
        // stays null.
        var warning = Assert.Single(sink.Messages(LogLevel.Warning));
        Assert.Contains("'Items/Spawner.json'", warning);
        Assert.Contains("field 'Missing'", warning);
        Assert.Contains("Items/NoSuchTemplate", warning);
        Assert.Empty(sink.Errors());
        host.Dispose();
    }

    [Fact]
    public void Underscore_keys_are_comments_unless_they_name_an_authored_member()
    {
        using var dir = new TempDir();
        // Here _note and _remark match no member and are passed over, while _label is the name of
        // an authored field and is set.
        dir.Write("Under.json", "{ \"name\": \"U\", \"_note\": \"ignored\", \"components\": [ { \"type\": \"FxUnderscored\", \"_label\": \"kept\", \"_remark\": 3 } ] }");
        var (world, host, sink) = ContentWorlds.Create(dir.Path);
        var u = world.Instantiate(world.Resources.Load<ObjectTemplate>("Under")!).GetComponent<FxUnderscored>()!;
        Assert.Equal("kept", u.Label);
        Assert.Empty(sink.Errors());
        host.Dispose();
    }

    [Fact]
    public void Full_names_resolve_components_whose_simple_names_clash()
    {
        using var dir = new TempDir();
        // Two component classes are called FxDup, so the simple name alone is refused, as the
        // Ambiguous case shows; the namespace picks one.
        dir.Write("Dup.json", "{ \"name\": \"D\", \"components\": [ { \"type\": \"Parade.Engine.Tests.Content.B.FxDup\" } ] }");
        var (world, host, _) = ContentWorlds.Create(dir.Path);
        var d = world.Instantiate(world.Resources.Load<ObjectTemplate>("Dup")!);
        Assert.NotNull(d.GetComponent<B.FxDup>());
        host.Dispose();
    }

    /// <summary>
    /// Each row names a file under Broken, the object path and field its message must contain, and
    /// a part of the problem text. Null leaves out that check: for BadJson the text does not parse,
    /// so there is no object or field to name.
    /// </summary>
    [Theory]
    [InlineData("BadJson", null, null, "invalid JSON at line 1")]
    [InlineData("UnknownType", "Root/Child", "type", "unknown component type 'NoSuchThing'")]
    [InlineData("UnknownField", "Root/PlayerCanvas/LevelText", "Txet", "FxLabel has no authored field or property 'Txet'")]
    [InlineData("WrongType", "Root", "Speed", "expected a number (float), got the string \"fast\"")]
    [InlineData("BadNestedField", "Root", "Waypoints[0].Wait", "expected a number (float), got the boolean true")]
    [InlineData("BrokenRef", "Root", "Target", "reference 'Nope' matches no object")]
    [InlineData("RefMissingComponent", "Root", "Label", "object 'Root/Body' has no FxLabel component")]
    [InlineData("MissingNested", "Root/Ghost", "template", "nested template 'Items/Nothing' not found")]
    [InlineData("CycleA", "CycleB/Deep/CycleA", "template", "template cycle: Broken/CycleA -> Broken/CycleB -> Broken/CycleA")]
    [InlineData("BadEnum", "Root", "Mode", "'Sideways' is not a FxMode (one of Slow, Fast)")]
    [InlineData("Ambiguous", "Root", "type", "use the full name (Parade.Engine.Tests.Content.A.FxDup, Parade.Engine.Tests.Content.B.FxDup)")]
    [InlineData("BadVector", "Root/Pos", "position", "got 2 elements")]
    [InlineData("IntFraction", "Root", "Lives", "expected a whole number (int), got 2.5")]
    [InlineData("UnknownKey", "Root", "colour", "unknown key 'colour'")]
    [InlineData("NotAuthored", "Root", "Secret", "no authored field or property 'Secret'")]
    [InlineData("AssetAsString", "Root", "Clip", "expected {\"asset\": \"path\"}")]
    public void A_malformed_template_logs_one_line_naming_file_object_and_field_and_loads_as_null(
        string name, string? objectPath, string? field, string problem)
    {
        var (world, host, sink) = ContentWorlds.Create();
        var loaded = world.Resources.Load<ObjectTemplate>("Broken/" + name);
        Assert.Null(loaded);
        // Counts entries of every level, so a second line of any kind, even a warning that follows
        // from the first fault, fails the case.
        var line = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"'Broken/{name}.json'", line.Message);
        if (objectPath != null) Assert.Contains($"object '{objectPath}'", line.Message);
        if (field != null) Assert.Contains($"field '{field}'", line.Message);
        Assert.Contains(problem, line.Message);
        Assert.DoesNotContain('\n', line.Message);
        host.Dispose();
    }

    [Fact]
    public void A_broken_nested_template_names_its_own_file_and_where_it_is_included()
    {
        var (world, host, sink) = ContentWorlds.Create();
        Assert.Null(world.Resources.Load<ObjectTemplate>("Broken/NestedBroken"));
        var line = Assert.Single(sink.Entries).Message;
        // The message leads with the file that holds the fault, then tells which object of the
        // outer file includes it, so both places can be found from one line.
        Assert.Contains("'Broken/UnknownField.json', object 'Root/PlayerCanvas/LevelText', component FxLabel, field 'Txet'", line);
        Assert.Contains("included from 'Broken/NestedBroken.json', object 'Outer/Inner'", line);
        // The broken file is refused on its own too, and nothing half-parsed was cached.
        Assert.Null(world.Resources.Load<ObjectTemplate>("Broken/UnknownField"));
        host.Dispose();
    }

    [Fact]
    public void Keys_repeated_across_types_and_objects_set_each_types_own_member()
    {
        // The same keys name different members (of different value types) on two component types,
        // over many objects, in the exact and in another letter case; whole numbers written with a
        // fraction still set an int.
        using var dir = new TempDir();
        // Even numbers make FxKeysA objects and odd ones FxKeysB. With i = 0 the key is "Count",
        // with i = 2 it is "count" and the gain 2.5; with i = 3 the count is the text "n3" and the
        // gain 3.0.
        var children = string.Join(", ", Enumerable.Range(0, 40).Select(i => i % 2 == 0
            ? $"{{ \"name\": \"A{i}\", \"components\": [ {{ \"type\": \"FxKeysA\", \"{(i % 4 == 0 ? "Count" : "count")}\": {i}, \"Gain\": {i}.5 }} ] }}"
            : $"{{ \"name\": \"B{i}\", \"components\": [ {{ \"type\": \"FxKeysB\", \"Count\": \"n{i}\", \"Gain\": {i}.0 }} ] }}"));
        dir.Write("Keys.json", $"{{ \"name\": \"K\", \"children\": [ {children} ] }}");
        var (world, host, sink) = ContentWorlds.Create(dir.Path);
        var root = world.Instantiate(world.Resources.Load<ObjectTemplate>("Keys")!);
        Assert.Empty(sink.Errors());
        for (int i = 0; i < 40; i++)
        {
            if (i % 2 == 0)
            {
                var a = root.FindChild($"A{i}")!.GetComponent<FxKeysA>()!;
                Assert.Equal((i, i + 0.5f), (a.Count, a.Gain));
            }
            else
            {
                var b = root.FindChild($"B{i}")!.GetComponent<FxKeysB>()!;
                // FxKeysB.Gain is an int, so 3.0 must arrive as 3; a real fraction such as 2.5 is
                // refused, as the IntFraction case shows.
                Assert.Equal(($"n{i}", i), (b.Count, b.Gain));
            }
        }
        host.Dispose();
    }

    [Fact]
    public void Entries_written_alike_on_many_objects_give_each_object_its_own_values_and_warnings()
    {
        // The same component text on three objects (references, fresh lists, a missing asset), and
        // values equal as numbers but not alike (0 and -0, 1 as int, long and enum).
        using var dir = new TempDir();
        const string player = "{ \"type\": \"FxPlayer\", \"Names\": [\"a\"], \"Numbers\": [1, 2], \"Target\": { \"ref\": \"Hub\" } }";
        const string spawner = "{ \"type\": \"FxSpawner\", \"Missing\": { \"asset\": \"NoSuchTemplate\" } }";
        const string bits = "{ \"type\": \"FxBits\", \"Zero\": 0, \"NegativeZero\": -0.0, \"Whole\": 1, \"Long\": 1, \"Mode\": 1, \"Half\": 0.5, \"Twin\": 0.5 }";
        // The three component texts are repeated letter for letter on P0, P1 and P2, so anything
        // remembered by text alone would be shared between them.
        var children = string.Join(", ", Enumerable.Range(0, 3).Select(i => $"{{ \"name\": \"P{i}\", \"components\": [ {player}, {spawner}, {bits} ] }}"));
        dir.Write("Alike.json", $"{{ \"name\": \"Root\", \"children\": [ {{ \"name\": \"Hub\" }}, {children} ] }}");
        var (world, host, sink) = ContentWorlds.Create(dir.Path);
        var root = world.Instantiate(world.Resources.Load<ObjectTemplate>("Alike")!);

        Assert.Empty(sink.Errors());
        var warnings = sink.Messages(LogLevel.Warning).ToArray();
        // Cuts each warning from the word "object" to the quote that closes the path, as in object
        // 'Root/P0'. Each of the three objects must get its own warning, in file order, although
        // their texts are the same.
        Assert.Equal(new[] { "P0", "P1", "P2" }.Select(p => $"object 'Root/{p}'"), warnings.Select(w => w[w.IndexOf("object", StringComparison.Ordinal)..(w.IndexOf("', ", w.IndexOf("object", StringComparison.Ordinal), StringComparison.Ordinal) + 1)]));
        var players = Enumerable.Range(0, 3).Select(i => root.FindChild($"P{i}")!.GetComponent<FxPlayer>()!).ToArray();
        Assert.All(players, p => Assert.Same(root.FindChild("Hub"), p.Target));
        Assert.All(players, p => Assert.Equal(new[] { "a" }, p.Names));
        // Changes the list and the array of the first player only; the second must still read what
        // the file says.
        players[0].Names.Add("b");
        players[0].Numbers[0] = 9;
        Assert.Equal(new[] { "a" }, players[1].Names);
        Assert.Equal(new[] { 1, 2 }, players[1].Numbers);
        foreach (var b in Enumerable.Range(0, 3).Select(i => root.FindChild($"P{i}")!.GetComponent<FxBits>()!))
        {
            // Zero and negative zero compare as equal, so only the sign can show that one was
            // taken for the other.
            Assert.False(float.IsNegative(b.Zero));
            Assert.True(float.IsNegative(b.NegativeZero));
            // The same written 1 becomes an int, a long and the enum member Fast, and the same 0.5
            // a float and a double, each in the type of its own field.
            Assert.Equal((1, 1L, FxMode.Fast, 0.5f, 0.5), (b.Whole, b.Long, b.Mode, b.Half, b.Twin));
        }
        host.Dispose();
    }
}

public sealed class FxUnderscored : Component
{
    /// <summary>
    /// The field is private, so it is the attribute that opens it to files; the key must carry the
    /// underscore because it is matched against the field's name.
    /// </summary>
    [Authored] private string _label = "";
    public string Label => _label;
}

public sealed class FxKeysA : Component
{
    public int Count;
    public float Gain;
}

/// <summary>
/// Has the same member names as FxKeysA with other types: Count is text here and a number there,
/// Gain whole here and a float there. A setter looked up by key alone would hit the wrong type.
/// </summary>
public sealed class FxKeysB : Component
{
    public string Count = "";
    public int Gain;
}

public sealed class FxBits : Component
{
    /// <summary>
    /// NegativeZero starts at 1, so it can read as negative only if the file's value was really
    /// set.
    /// </summary>
    public float Zero = 1, NegativeZero = 1, Half;
    public int Whole;
    public long Long;
    public FxMode Mode;
    public double Twin;
}
