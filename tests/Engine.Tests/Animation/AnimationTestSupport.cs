/*
 * Supplies what the animation tests share: state hooks that record or alter what an Animator does,
 * a ready world with one animated player, and a vector comparison. AnimatorFixture builds the
 * world, host, objects and controller in its constructor, but no frame runs until Start or
 * Host.Step, so hooks added in between also see the default states enter. Recording hooks write to
 * Log, while the world's own messages go to Sink.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Animation;

/// <summary>Writes "enter X", "update X", "exit X" into a shared log.</summary>
public sealed class RecordingHook : StateHook
{
    private readonly List<string> log;
    public RecordingHook(List<string> log) => this.log = log;
    public override void OnStateEnter(Animator animator, StateInfo info, int layer) => log.Add("enter " + info.Name);
    public override void OnStateUpdate(Animator animator, StateInfo info, int layer) => log.Add("update " + info.Name);
    public override void OnStateExit(Animator animator, StateInfo info, int layer) => log.Add("exit " + info.Name);
}

/// <summary>Named in the controller file: counts how often the state passed its threshold, once a visit.</summary>
public sealed class ThresholdHook : StateHook
{
    // Per thread: every test drives its world on its own thread, and classes run in parallel.
    [ThreadStatic] public static int Fired;
    public float Threshold;
    /// <summary>
    /// Set once the threshold is passed and cleared when the state exits, so loops within one visit
    /// do not count again.
    /// </summary>
    private bool done;
    /// <summary>
    /// The threshold itself does not count. At 1/16 s a frame and a threshold of 0.5 in a
    /// one-second clip, frame 8 is at exactly 0.5 and returns, and frame 9 at 0.5625 fires. Fired
    /// is not reset here, so a test sets it to 0 before it counts.
    /// </summary>
    public override void OnStateUpdate(Animator animator, StateInfo info, int layer)
    {
        if (done || info.NormalizedTime <= Threshold) return;
        done = true;
        Fired++;
    }
    public override void OnStateExit(Animator animator, StateInfo info, int layer) => done = false;
}

/// <summary>Takes over root motion and uses only half of it.</summary>
public sealed class HalfMoveHook : StateHook
{
    /// <summary>
    /// DeltaPosition is the frame's full root motion. Overriding this method replaces the
    /// animator's own move: Walk then travels 1 unit a second, not 2 or 3.
    /// </summary>
    public override void OnStateMove(Animator animator, StateInfo info, int layer) =>
        animator.Transform.Position += animator.DeltaPosition * 0.5f;
}

internal sealed class AnimatorFixture : IDisposable
{
    public const float Frame = 1f / 16f; // exact in binary, so fades end on a known frame

    /// <summary>
    /// The tests' expected numbers come from these values, so a change here can break them. Walk
    /// slides Arm from x = 0 to 1 and moves the root by 2 on z per one-second loop; Sprint plays
    /// the same clip at double speed. Wave holds Arm at y = 4 on a layer of weight 0. Transition
    /// durations and exit times are fractions of the source state's length, and keys may be arrays
    /// or objects.
    /// </summary>
    public const string ControllerJson = """
    {
      "parameters": [
        { "name": "Run", "type": "bool" },
        { "name": "Stop", "type": "bool" },
        { "name": "Attack", "type": "trigger" },
        { "name": "Mode", "type": "int", "default": 0 },
        { "name": "Speed", "type": "float" }
      ],
      "clips": {
        "Idle": { "length": 1, "curves": [ { "path": "Arm", "property": "localPosition", "keys": [[0, 0, 0, 0], [1, 0, 0, 0]] } ] },
        "Walk": {
          "length": 1,
          "curves": [ { "path": "Arm", "property": "localPosition", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [1, 0, 0] } ] } ],
          "rootMotion": { "position": [0, 0, 2] }
        },
        "Wave": { "length": 1, "curves": [ { "path": "Arm", "property": "localPosition", "keys": [[0, 0, 4, 0]] } ] },
        "Swing": {
          "length": 0.5,
          "curves": [
            { "path": "Arm/Hand", "property": "localEulerAngles", "keys": [[0, 0, 0, 0], [0.5, 0, 90, 0]] },
            { "path": "Sword", "property": "active", "keys": [[0, 1], [0.25, 0]] }
          ]
        }
      },
      "layers": [
        {
          "name": "Base", "defaultState": "Idle",
          "states": [
            { "name": "Idle", "clip": "Idle", "loop": true },
            { "name": "Walk", "clip": "Walk", "loop": true, "hooks": [ { "type": "ThresholdHook", "Threshold": 0.5 } ] },
            { "name": "Attack", "clip": "Swing" },
            { "name": "Sprint", "clip": "Walk", "speed": 2, "loop": true }
          ],
          "transitions": [
            { "from": "Any", "to": "Attack", "conditions": [ { "parameter": "Attack" } ] },
            { "from": "Attack", "to": "Idle", "exitTime": 1 },
            { "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "Run", "mode": "true" } ], "duration": 0.5 },
            { "from": "Walk", "to": "Idle", "conditions": [ { "parameter": "Stop", "mode": "true" } ] },
            { "from": "Idle", "to": "Sprint", "conditions": [ { "parameter": "Mode", "mode": "equals", "value": 2 }, { "parameter": "Speed", "mode": "greater", "value": 0.5 } ] }
          ]
        },
        {
          "name": "Upper", "weight": 0, "defaultState": "Wave",
          "states": [ { "name": "Wave", "clip": "Wave", "loop": true }, { "name": "Upper", "clip": "Wave", "loop": true } ]
        }
      ]
    }
    """;

    public readonly MemoryLogSink Sink = new();
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly SceneObject Player;
    public readonly Transform Arm, Hand, Sword;
    public readonly Animator Animator;
    public readonly List<string> Log = new();

    /// <summary>
    /// Arm, Hand and Sword carry the names the curve paths use: "Arm/Hand" needs Hand below Arm. A
    /// null json picks the shared controller.
    /// </summary>
    public AnimatorFixture(string? json = null)
    {
        World = new World(new WorldOptions { LogSink = Sink });
        Host = new HeadlessHost(World, Frame);
        Player = new SceneObject("Player");
        Arm = Child("Arm", Player.Transform);
        Hand = Child("Hand", Arm);
        Sword = Child("Sword", Player.Transform);
        Animator = Player.AddComponent<Animator>();
        Animator.Controller = AnimatorController.Parse(json ?? ControllerJson, "Test.controller.json");
    }

    /// <summary>Frame 0 (no time passes): the default states enter.</summary>
    public AnimatorFixture Start()
    {
        Host.Step();
        return this;
    }

    private static Transform Child(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.Transform;
    }

    /// <summary>
    /// Call it before Start to catch the first enter. A fresh hook is added per state, but they
    /// write to the same list, so the order across states is kept.
    /// </summary>
    public void Record(int layer, params string[] states)
    {
        foreach (var s in states) Animator.AddStateHook(layer, s, new RecordingHook(Log));
    }

    public void Dispose() => Host.Dispose();
}

internal static class Near
{
    public static void Vec(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
