/*
 * Measures single ray casts in a tight loop, then whole frames of three differently filled worlds.
 * RayCasts calls the collider directly through NsPerCall, without running a frame. Frames takes a
 * Populate method, lets it fill a new world, warms that world up and samples 1,200 frames for time
 * and managed bytes. The small components here (Wander, Toggler, Shuttle) keep each scene
 * changing, so the frames have real work to do.
 */
using System.Diagnostics;
using System.Numerics;
using Parade.Engine;

namespace Parade.Bench;

/// <summary>
/// Ray casts against one collider and the per-frame cost and allocation of contacts, animators,
/// tweens and the camera brain.
/// </summary>
public static class PhysicsBench
{
    public static void Run()
    {
        RayCasts();
        Frames("500 moving colliders (125 triggers) + hover", Populate500Colliders);
        Frames("100 animators, 2 layers, root motion", Populate100Animators);
        Frames("200 tweens + orbital camera", Populate200Tweens);
    }

    private static void RayCasts()
    {
        using var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        var o = new SceneObject("box", world);
        // The box sits on the z axis, turned and stretched, so a cast has to deal with position,
        // rotation and scale. One ray runs along that axis into it; the other runs parallel, 3
        // units higher.
        o.Transform.Position = new Vector3(0, 0, 5);
        o.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = o.AddComponent<BoxCollider>();
        var hitRay = new Ray(Vector3.Zero, Vector3.UnitZ);
        var missRay = new Ray(new Vector3(0, 3, 0), Vector3.UnitZ);

        Report.Line("physics", "ray cast, one rotated scaled box, hit (median)", NsPerCall(box, hitRay), "ns", 100);
        Report.Line("physics", "ray cast, one rotated scaled box, miss (median)", NsPerCall(box, missRay), "ns", 100);
        // NsPerCall has already run this same cast millions of times, so the count covers
        // warmed-up code.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sink = 0;
        for (int i = 0; i < 100_000; i++) if (box.Raycast(hitRay, out var h, 100f)) sink += h.Distance;
        Report.Line("physics", "managed bytes per ray cast", (GC.GetAllocatedBytesForCurrentThread() - before) / 100_000.0, "B", 0);
        GC.KeepAlive(sink);
    }

    /// <summary>
    /// Returns the median batch average in nanoseconds. Averaging 2,000,000 calls makes the timer's
    /// own cost negligible, and the median ignores a batch disturbed by other load. The summed
    /// distances are kept alive so the casts have a used result.
    /// </summary>
    private static double NsPerCall(Collider c, Ray ray)
    {
        const int calls = 2_000_000;
        var batches = new double[7];
        float sink = 0;
        for (int b = -2; b < batches.Length; b++) // two warm-up batches
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) if (c.Raycast(ray, out var h, 100f)) sink += h.Distance;
            // Batches -2 and -1 run but are not stored; 0 to 6 fill the array, whose median is
            // index 3.
            if (b >= 0) batches[b] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / calls;
        }
        GC.KeepAlive(sink);
        Array.Sort(batches);
        return batches[batches.Length / 2];
    }

    /// <summary>
    /// Sways the object along x by adding a sine step each frame. At 60 frames a second the speed
    /// peaks at 0.05 * 60 = 3 units a second, which gives a swing of about 6 units end to end and
    /// no lasting drift.
    /// </summary>
    private sealed class Wander : Component
    {
        public float Phase;
        protected override void OnUpdate()
        {
            Phase += Clock.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + MathF.Sin(Phase) * 0.05f, p.Y, p.Z);
        }
    }

    private static void Populate500Colliders(World world)
    {
        var cam = new SceneObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 20, -40);
        cam.Transform.LookAt(Vector3.Zero);
        world.Input.SetPointer(new Vector2(540, 960));
        // A fixed seed gives the same layout on each run, so figures stay comparable.
        var rng = new Random(1);
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("c" + i, world);
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 0, rng.NextSingle() * 100 - 50);
            o.Transform.LocalEulerAngles = new Vector3(0, rng.NextSingle() * 360, 0);
            // Shapes repeat every 3 objects and triggers every 4, so triggers fall on all three
            // shapes: object 0 is a box, 4 a sphere, 8 a capsule. 500 / 4 gives the 125 triggers
            // in the label.
            Collider c = (i % 3) switch { 0 => o.AddComponent<BoxCollider>(), 1 => o.AddComponent<SphereCollider>(), _ => o.AddComponent<CapsuleCollider>() };
            c.IsTrigger = i % 4 == 0;
            // Starting phases differ by object, so the colliders do not move in step.
            o.AddComponent(new Wander { Phase = i });
        }
    }

    /// <summary>
    /// The curve paths "Body" and "Body/Head" must match the object names built in
    /// Populate100Animators, and the parameter "Run" the name Toggler sets. The Run state reuses
    /// the Walk clip at speed 2.
    /// </summary>
    private const string Controller = """
    {
      "parameters": [ { "name": "Run", "type": "bool" } ],
      "clips": {
        "Walk": { "length": 1, "rootMotion": { "position": [0, 0, 1] }, "curves": [
          { "path": "Body", "property": "localEulerAngles", "keys": [[0, 0, 0, 0], [0.5, 10, 0, 0], [1, 0, 0, 0]] },
          { "path": "Body/Head", "property": "localPosition", "keys": [[0, 0, 1, 0], [0.5, 0, 1.1, 0], [1, 0, 1, 0]] } ] },
        "Wave": { "length": 0.5, "curves": [ { "path": "Body", "property": "localScale", "keys": [[0, 1, 1, 1], [0.5, 1.2, 1, 1]] } ] }
      },
      "layers": [
        { "name": "Base", "states": [ { "name": "Walk", "clip": "Walk", "loop": true }, { "name": "Run", "clip": "Walk", "speed": 2, "loop": true } ],
          "transitions": [ { "from": "Walk", "to": "Run", "conditions": [ { "parameter": "Run" } ], "duration": 0.3 },
                           { "from": "Run", "to": "Walk", "conditions": [ { "parameter": "Run", "mode": "false" } ], "duration": 0.3 } ] },
        { "name": "Upper", "weight": 0.5, "states": [ { "name": "Wave", "clip": "Wave", "loop": true } ] }
      ]
    }
    """;

    private sealed class Toggler : Component
    {
        public Animator Animator = null!;
        private int frames;
        protected override void OnUpdate()
        {
            // Flips every 30 frames, half a second at the 1/60 s step, so the walk and run
            // transitions keep being taken during the measurement.
            if (++frames % 30 == 0) Animator.SetBool("Run", !Animator.GetBool("Run"));
        }
    }

    private static void Populate100Animators(World world)
    {
        // Parsed once and shared by the 100 animators, so parsing stays out of the frames.
        var controller = AnimatorController.Parse(Controller, "bench.controller.json");
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("a" + i, world);
            var body = new SceneObject("Body", world);
            body.Transform.SetParent(o.Transform, false);
            new SceneObject("Head", world).Transform.SetParent(body.Transform, false);
            var animator = o.AddComponent<Animator>();
            animator.Controller = controller;
            o.AddComponent(new Toggler { Animator = animator });
        }
    }

    private sealed class Shuttle : Component
    {
        private bool back;
        protected override void OnUpdate()
        {
            // A new tween only every so often; the steady frames just step the running ones.
            if (Clock.FrameCount % 120 != 0) return;
            // The first move goes to x = -5, the next to 5. A move lasts 1.5 s, or 90 frames, so
            // it ends before the next begins at frame 120. The shared clock makes all 200 objects
            // start together.
            back = !back;
            Tween.Move(Transform, new Vector3(back ? -5 : 5, 0, 0), 1.5f, Ease.InOutSine);
        }
    }

    private static void Populate200Tweens(World world)
    {
        var cam = new SceneObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("t" + i, world);
            o.AddComponent<Shuttle>();
            // Only the first object gets a virtual camera, which follows and looks at it, so the
            // orbit has a moving target.
            if (i == 0)
            {
                var vcam = new SceneObject("vcam", world).AddComponent<VirtualCamera>();
                vcam.Follow = o.Transform;
                vcam.LookAt = o.Transform;
                vcam.SceneObject.AddComponent<OrbitalFollow>().Radius = 6;
            }
        }
    }

    private static void Frames(string label, Action<World> populate)
    {
        using var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        populate(world);
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) world.RunFrame(1 / 60f);

        const int frames = 1200;
        var samples = new double[frames];
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            // Read before RunFrame: a count of 119 here becomes the 120 on which Shuttle starts
            // its tweens. Keep both tests in step if the interval changes. The skip applies to the
            // byte count of all three scenes, while the frame's time is still sampled.
            bool tweenStart = world.Clock.FrameCount % 120 == 119; // those frames allocate the new tween handles
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.RunFrame(1 / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (!tweenStart) allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        // The median is index 600 after sorting. Time has no target here, but the byte figure has
        // a target of zero.
        Array.Sort(samples);
        Report.Line("physics", $"frame, {label} (median)", samples[frames / 2], "us", null);
        Report.Line("physics", $"bytes per frame, {label}", allocated / (double)frames, "B", 0);
    }
}
