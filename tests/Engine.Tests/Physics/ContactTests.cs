/*
 * Tests which overlaps and pointer hovers are reported to components, when and how often. Scenes
 * are built in a PhysicsWorld, stepped through its headless host, and read back from ContactLog
 * components that collect the names of the colliders entered. Small scenes fix the rules for
 * entry, exit, disabling and solid pairs, and a table of shape pairs checks the geometry. Two
 * large random scenes compare the reported entries with a reference that tests every pair
 * directly, the second one frame by frame as colliders move, change and fall asleep.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.PhysicsTests;

public class ContactTests
{
    /// <summary>
    /// A trigger box at the origin and a solid sphere that starts apart from it at z = -5, each
    /// with its own log. The box reaches 0.5 along z and the sphere's radius is 0.5, so they
    /// overlap while the sphere's centre is less than 1 from the origin.
    /// </summary>
    private sealed class Pair : IDisposable
    {
        public readonly PhysicsWorld W = new();
        public readonly BoxCollider Trigger;
        public readonly SphereCollider Mover;
        public readonly ContactLog TriggerLog, MoverLog;

        public Pair()
        {
            Trigger = W.Add<BoxCollider>("gate", Vector3.Zero, c => c.IsTrigger = true);
            Mover = W.Add<SphereCollider>("player", new Vector3(0, 0, -5));
            TriggerLog = Trigger.SceneObject.AddComponent<ContactLog>();
            MoverLog = Mover.SceneObject.AddComponent<ContactLog>();
        }

        /// <summary>
        /// Sets the position once, before the first of the frames, so any further frames test a
        /// mover at rest.
        /// </summary>
        public void MoveTo(float z, int frames = 1)
        {
            Mover.Transform.Position = new Vector3(0, 0, z);
            W.Host.Step(frames);
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Entry_is_reported_once_to_both_objects_and_again_after_an_exit()
    {
        using var p = new Pair();
        p.MoveTo(-5, 2);
        Assert.Empty(p.MoverLog.Entries);

        // A distance of 0.8 is under the combined reach of 1, so this is the first overlap, and
        // each side logs the other's name.
        p.MoveTo(-0.8f);
        Assert.Equal(new[] { "gate" }, p.MoverLog.Entries);
        Assert.Equal(new[] { "player" }, p.TriggerLog.Entries);

        p.MoveTo(0, 5); // staying inside
        p.MoveTo(0.3f, 5);
        Assert.Single(p.MoverLog.Entries);
        Assert.Single(p.TriggerLog.Entries);

        // One stepped frame outside ends the contact, which makes the next overlap count as a new
        // entry.
        p.MoveTo(5);
        p.MoveTo(0.2f);
        Assert.Equal(2, p.MoverLog.Entries.Count);
        Assert.Equal(2, p.TriggerLog.Entries.Count);
    }

    [Fact]
    public void Disabled_collider_has_no_contact_and_reenabling_inside_is_a_new_entry()
    {
        using var p = new Pair();
        p.Trigger.Enabled = false;
        p.MoveTo(0, 3);
        Assert.Empty(p.MoverLog.Entries);

        // The mover has been inside all along; enabling the trigger is enough to report an entry
        // without any movement.
        p.Trigger.Enabled = true;
        p.W.Host.Step();
        Assert.Single(p.MoverLog.Entries);

        p.Trigger.Enabled = false;
        // This step gives the pair a frame without contact between switching off and on. The three
        // steps that follow must add one entry, not three.
        p.W.Host.Step();
        p.Trigger.Enabled = true;
        p.W.Host.Step(3);
        Assert.Equal(2, p.MoverLog.Entries.Count);
    }

    [Fact]
    public void Deactivating_an_object_ends_its_overlaps()
    {
        using var p = new Pair();
        p.MoveTo(0);
        // Switches off the whole object instead of its collider. Each log then holds two entries:
        // one from the move and one from the reactivation.
        p.Mover.SceneObject.SetActive(false);
        p.W.Host.Step(2);
        p.Mover.SceneObject.SetActive(true);
        p.W.Host.Step();
        Assert.Equal(2, p.TriggerLog.Entries.Count);
        Assert.Equal(2, p.MoverLog.Entries.Count);
    }

    [Fact]
    public void Two_solid_colliders_report_nothing()
    {
        using var p = new Pair();
        // With both colliders solid, even full overlap at z = 0 is silent: a pair needs at least
        // one trigger to be reported.
        p.Trigger.IsTrigger = false;
        p.MoveTo(0, 2);
        Assert.Empty(p.MoverLog.Entries);
        Assert.Empty(p.TriggerLog.Entries);
    }

    /// <summary>
    /// Switches off the other object from inside the entry hook, while the report of that same pair
    /// is still under way.
    /// </summary>
    private sealed class DeactivateOther : Component
    {
        protected override void OnTriggerEntered(Collider other) => other.SceneObject.SetActive(false);
    }

    [Fact]
    public void Hook_deactivating_the_other_object_stops_its_report()
    {
        using var w = new PhysicsWorld();
        // The player's collider is registered first, so the player hears of the entry first.
        var player = w.Add<SphereCollider>("player", new Vector3(0, 0, -5));
        player.SceneObject.AddComponent<DeactivateOther>();
        var item = w.Add<BoxCollider>("item", Vector3.Zero, c => c.IsTrigger = true);
        var itemLog = item.SceneObject.AddComponent<ContactLog>();
        // Moved only after both objects are complete, so the first step finds the overlap with
        // every component in place.
        player.Transform.Position = Vector3.Zero;
        w.Host.Step(2);
        Assert.False(item.SceneObject.ActiveSelf);
        // The item was switched off before its turn came, so its own hook must not run.
        Assert.Empty(itemLog.Entries);
        Assert.Empty(w.Sink.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// Distances lie just on either side of touching. A turned cube reaches 0.707 along x, so with
    /// a sphere it touches up to 1.207: 1.15 hits and 1.25 misses. On the diagonal two turned cubes
    /// meet face to face at distance 1: (0.65, 0.65) is 0.92 away and hits, (1, 1) is 1.41 away and
    /// misses. A sphere at (0.9, 0.9) is 0.57 from the cube's corner, more than its radius of 0.5.
    /// Two capsules at (0.7, 0.7) are 0.99 apart and hit, at (0.72, 0.72) 1.02 apart and miss.
    /// </summary>
    public static TheoryData<string, string, float, float, bool> ShapePairs => new()
    {
        // shape A at the origin, shape B at (x, 0, z); boxes are unit cubes, "box45" turned 45° about Y,
        // spheres radius 0.5, capsules along Y with height 2 and radius 0.5, "plane" a 2×2 mesh plane.
        { "box", "box", 0.99f, 0, true },
        { "box", "box", 1.01f, 0, false },
        { "box45", "box45", 1.2f, 0, true },
        { "box45", "box45", 0.65f, 0.65f, true },
        { "box45", "box45", 1.0f, 1.0f, false },  // the bounds overlap, the turned boxes do not
        { "box45", "sphere", 1.15f, 0, true },
        { "box45", "sphere", 1.25f, 0, false },
        { "box", "sphere", 0.9f, 0.9f, false }, // near the corner: bounds overlap, shapes do not
        { "box", "sphere", 0.8f, 0.6f, true },
        { "sphere", "sphere", 0.99f, 0, true },
        { "sphere", "sphere", 1.01f, 0, false },
        { "capsule", "sphere", 0.99f, 0, true },
        { "capsule", "capsule", 0.7f, 0.7f, true },
        { "capsule", "capsule", 0.72f, 0.72f, false },
        { "capsule", "box45", 1.2f, 0, true },
        { "capsule", "box45", 1.25f, 0, false },
        { "plane", "sphere", 0.5f, 0.5f, true },
        { "plane", "sphere", 1.6f, 0, false },
    };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void Overlap_tests_follow_the_shapes_not_just_their_bounds(string a, string b, float x, float z, bool overlap)
    {
        using var w = new PhysicsWorld();
        var ca = MakeShape(w, "A", a, Vector3.Zero);
        // One trigger is enough for the pair to count, so the other collider stays solid and
        // carries the log.
        ca.IsTrigger = true;
        var cb = MakeShape(w, "B", b, new Vector3(x, 0, z));
        var log = cb.SceneObject.AddComponent<ContactLog>();
        w.Host.Step();
        Assert.Equal(overlap ? 1 : 0, log.Entries.Count);
    }

    private static Collider MakeShape(PhysicsWorld w, string name, string kind, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        switch (kind)
        {
            case "box": return o.AddComponent<BoxCollider>();
            case "box45": o.Transform.LocalEulerAngles = new Vector3(0, 45, 0); return o.AddComponent<BoxCollider>();
            case "sphere": return o.AddComponent<SphereCollider>();
            case "capsule": return o.AddComponent<CapsuleCollider>();
            // Any kind not listed above, "plane" included, becomes the mesh plane, so a misspelt
            // name in the table would quietly test that.
            default:
                var m = o.AddComponent<MeshCollider>();
                m.SetMesh(TriangleMesh.Plane(2, 2));
                return m;
        }
    }

    [Theory]
    [InlineData(40, 4, 4)]
    [InlineData(4, 4, 40)] // a track: long in z, narrow in x
    [InlineData(4, 40, 4)]
    public void Sweep_finds_the_same_entries_as_testing_every_pair(float sx, float sy, float sz)
    {
        // The three cases stretch the same crowd along x, z and y in turn, so a sweep that favours
        // one axis is tried on each.
        using var w = new PhysicsWorld();
        // A fixed seed repeats the same scene on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var pos = new Vector3(rng.NextSingle() * sx, rng.NextSingle() * sy, rng.NextSingle() * sz);
            Collider c = (i % 3) switch
            {
                0 => w.Add<BoxCollider>("b" + i, pos, b => b.Size = new Vector3(1 + rng.NextSingle(), 1, 1)),
                1 => w.Add<SphereCollider>("s" + i, pos, s => s.Radius = 0.3f + rng.NextSingle() * 0.5f),
                _ => w.Add<CapsuleCollider>("c" + i, pos, c => c.Direction = rng.Next(3)),
            };
            c.Transform.LocalEulerAngles = new Vector3(0, rng.NextSingle() * 360, 0);
            // Every fourth collider is a trigger, 75 of 300. Since shapes repeat every three, each
            // shape occurs both as trigger and as solid.
            c.IsTrigger = i % 4 == 0;
            c.SceneObject.AddComponent<ContactLog>();
            all.Add(c);
        }
        // A single step from a fresh world makes each overlap a new entry, so the totals can be
        // compared directly.
        w.Host.Step();

        int expected = 0;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                // The reference follows the same rule as the reports: two solid colliders are
                // skipped. It relies on GetWorldShape and ShapeOverlap, so it checks how pairs are
                // found, not the geometry of a pair.
                if (!all[i].IsTrigger && !all[j].IsTrigger) continue;
                all[i].GetWorldShape(out var sa);
                all[j].GetWorldShape(out var sb);
                if (ShapeOverlap.Test(sa, sb)) expected++;
            }
        int reported = 0;
        foreach (var c in all) reported += c.SceneObject.GetComponent<ContactLog>()!.Entries.Count;
        // Without enough overlaps the comparison below could pass on an almost empty scene.
        Assert.True(expected > 20, $"the scene should produce overlaps, got {expected}");
        // Each overlapping pair is logged twice, once on either object.
        Assert.Equal(expected * 2, reported);
    }

    /// <summary>
    /// Dense, overlapping still triggers (they sleep in the broad phase's grid after two steps) with
    /// movers crossing them, colliders switched off and on, one growing, one made a trigger, a big
    /// still trigger and sleepers carried into the movers' way by their parent: every frame's entries
    /// match a reference that tests every pair every frame.
    /// </summary>
    [Fact]
    public void Sleeping_colliders_give_the_same_entries_frame_by_frame_as_testing_every_pair()
    {
        using var w = new PhysicsWorld();
        var rng = new Random(11);
        var all = new List<Collider>();
        for (int i = 0; i < 240; i++)
        {
            // Five lanes from x = -1.8 to 1.8, with items 0.35 apart in z. Each is 1 deep, so
            // items up to two places apart overlap in z, and those in the same or the next lane
            // touch.
            var pos = new Vector3(rng.Next(-2, 3) * 0.9f, 0, i * 0.35f);
            all.Add(w.Add<BoxCollider>("item" + i, pos, b => { b.IsTrigger = true; b.Size = new Vector3(1.4f, 2.4f, 1f); }));
        }
        // Covers z from 0 to 80 and x from -5 to 5, so it overlaps many items and much of the
        // movers' path at once.
        all.Add(w.Add<BoxCollider>("zone", new Vector3(0, 0, 40), b => { b.IsTrigger = true; b.Size = new Vector3(10, 4, 80); }));
        // Asleep under a parent off the track; only the parent moves (its children hear of it through it).
        var rack = new SceneObject("rack");
        rack.Transform.Position = new Vector3(30, 0, 0);
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(rack.Transform, false);
        for (int i = 0; i < 3; i++)
        {
            var racked = w.Add<BoxCollider>("racked" + i, Vector3.Zero, b => { b.IsTrigger = true; b.Size = new Vector3(3, 2.4f, 1f); });
            racked.Transform.SetParent(holder.Transform, false);
            // Local x is -1, 0 or 1, which the rack's offset shifts to 29 to 31. Once the rack is
            // at the origin these boxes lie across the track at z = 44, 46 and 48.
            racked.Transform.LocalPosition = new Vector3(i - 1, 0, 44 + i * 2);
            all.Add(racked);
        }
        var movers = new List<Collider>();
        for (int i = 0; i < 6; i++)
        {
            Collider m = i % 2 == 0
                ? w.Add<SphereCollider>("mover" + i, new Vector3(i - 3, 0, -2), s => s.Radius = 0.5f)
                : w.Add<CapsuleCollider>("mover" + i, new Vector3(i - 3, 0, -2));
            movers.Add(m);
            all.Add(m);
        }
        // Every collider gets a log, the sleepers and movers included, because the final
        // comparison reads one from each.
        foreach (var c in all) c.SceneObject.AddComponent<ContactLog>();

        // Pairs that overlapped in the previous frame. It starts empty, so items placed on top of
        // each other count as entries in the first frame, as they do in the reports.
        var touching = new HashSet<(Collider, Collider)>();
        for (int frame = 0; frame < 160; frame++)
        {
            for (int i = 0; i < movers.Count; i++)
            {
                var t = movers[i].Transform;
                // Some movers stop for a while (and sleep), then go on.
                if ((frame / 20 + i) % 3 == 0) continue;
                // Moves forward with a sideways sway whose phase differs per mover. The pauses
                // come in blocks of 20 frames: mover 0 rests in frames 0 to 19 and again in 60 to
                // 79, mover 1 in frames 40 to 59.
                t.Position += new Vector3(MathF.Sin(frame * 0.1f + i) * 0.3f, 0, 0.55f);
            }
            // Indices below 240 are the items in order of creation, so these lines change sleepers
            // in place. At frame 70 items 3 and 4 both turn solid, so that pair no longer counts,
            // though each still meets other triggers.
            if (frame == 30) all[10].SceneObject.SetActive(false);
            if (frame == 50) all[10].SceneObject.SetActive(true);
            if (frame == 60) ((BoxCollider)all[40]).Size = new Vector3(6, 2.4f, 6);
            if (frame == 70) { all[3].IsTrigger = false; all[4].IsTrigger = false; }
            if (frame == 90) all[20].Transform.Position += new Vector3(0, 0, 3);
            // By now the leading movers have reached only z = -2 + 80 × 0.55 = 42, so the racked
            // boxes arrive ahead of them and are met afterwards.
            if (frame == 100) rack.Transform.Position = Vector3.Zero;

            // Logs only grow, so the counts taken before the step are subtracted later to get this
            // frame's entries alone.
            var before = all.ToDictionary(c => c, c => c.SceneObject.GetComponent<ContactLog>()!.Entries.Count);
            w.Host.Step();

            var expected = new Dictionary<Collider, int>();
            var now = new HashSet<(Collider, Collider)>();
            // Read after the step, so objects switched off in this frame are left out and their
            // pairs drop from the reference.
            var active = all.Where(c => c.IsActiveAndEnabled).ToList();
            for (int i = 0; i < active.Count; i++)
                for (int j = i + 1; j < active.Count; j++)
                {
                    var (a, b) = (active[i], active[j]);
                    if (!a.IsTrigger && !b.IsTrigger) continue;
                    a.GetWorldShape(out var sa);
                    b.GetWorldShape(out var sb);
                    if (!ShapeOverlap.Test(sa, sb)) continue;
                    // Ordering by id gives a pair the same key whichever collider comes first in
                    // the list.
                    var key = a.ContactId < b.ContactId ? (a, b) : (b, a);
                    // Added before the check for an old contact, so a lasting overlap is carried
                    // into the next frame without counting as an entry again.
                    now.Add(key);
                    if (touching.Contains(key)) continue;
                    expected[a] = expected.GetValueOrDefault(a) + 1;
                    expected[b] = expected.GetValueOrDefault(b) + 1;
                }
            // Replaced, not merged: a pair that has parted is forgotten, and meeting again counts
            // as a new entry.
            touching = now;
            // Goes through inactive colliders too; they have no expected count, so any entry they
            // log is a failure.
            foreach (var c in all)
            {
                int got = c.SceneObject.GetComponent<ContactLog>()!.Entries.Count - before[c];
                Assert.True(expected.GetValueOrDefault(c) == got, $"frame {frame}, {c.SceneObject.Name}: {got} entries, expected {expected.GetValueOrDefault(c)}");
            }
        }
        // Of 250 colliders fewer than 20 may be awake at the end. If nothing slept, the matching
        // entries would say nothing about sleeping.
        Assert.True(w.World.Systems.Get<ContactSystem>().AwakeColliderCount < 20, "the still items should sleep");
    }

    [Fact]
    public void Pointer_hover_enters_and_exits_the_object_under_the_pointer()
    {
        using var w = new PhysicsWorld();
        // The tag marks this as the main camera. It stands at z = -10 with no rotation and so
        // looks along +Z at the target.
        var camObj = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var target = w.Add<BoxCollider>("target", Vector3.Zero);
        var log = target.SceneObject.AddComponent<ContactLog>();

        w.Host.MoveMouse(new Vector2(540, 960));
        w.Host.Step(3);
        // Three frames over the target give one enter, so hovering, like a contact, is reported on
        // change and not per frame.
        Assert.Equal((1, 0), (log.PointerEnters, log.PointerExits));
        Assert.Same(target.SceneObject, w.World.Systems.Get<ContactSystem>().Hovered);

        w.Host.MoveMouse(new Vector2(10, 10));
        w.Host.Step(2);
        Assert.Equal((1, 1), (log.PointerEnters, log.PointerExits));

        w.Host.MoveMouse(new Vector2(540, 960));
        w.Host.Step();
        // The pointer stays where it is; switching off the hovered object must by itself clear
        // Hovered in the next frame. The second enter came from the step before.
        target.SceneObject.SetActive(false);
        w.Host.Step();
        Assert.Equal(2, log.PointerEnters);
        Assert.Null(w.World.Systems.Get<ContactSystem>().Hovered);
    }
}
