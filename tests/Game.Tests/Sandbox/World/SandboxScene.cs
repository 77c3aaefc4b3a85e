using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;
using SandboxGame = Parade.Game.Sandbox.Game;

namespace Parade.Game.Tests.Sandbox;

/// <summary>
/// A small sandbox scene built in code: a main camera with the orbit camera, the player, the world
/// and zones with floors. The world is paused so the controllers stay out of the way; the zone
/// tracking and floor queries do not depend on it.
/// </summary>
internal sealed class SandboxScene : IDisposable
{
    public SandboxScene(float frameTime = 1f / 60f)
    {
        W = new SandboxTestWorld(frameTime);
        Camera = W.Object("Main Camera", new Vector3(0, 10, -10));
        Camera.Tag = Parade.Engine.Camera.MainCameraTag;
        Camera.AddComponent<Camera>();
        Orbit = Camera.AddComponent<MouseOrbit>();
        Player = W.Object("Player", new Vector3(0, 0.5f, 0));
        Abc = Player.AddComponent<ASCLBasicController>();
        Game = W.Object("Game").AddComponent<SandboxGame>();
        Game.paused = true;
    }

    public SandboxTestWorld W { get; }
    public SceneObject Camera { get; }
    public MouseOrbit Orbit { get; }
    public SceneObject Player { get; }
    public ASCLBasicController Abc { get; }
    public SandboxGame Game { get; }
    public HeadlessHost Host => W.Host;
    public MemoryLogSink Log => W.Log;

    /// <summary>A zone whose volume is a box, with an envVars child carrying its own camera angle.</summary>
    public Zone Zone(string name, Vector3 center, Vector3 size, bool world = false)
    {
        var volume = W.Box(name, center, size);
        volume.IsTrigger = true;
        var zone = volume.SceneObject.AddComponent<Zone>();
        zone.world = world;
        zone.collider = volume;
        zone.zones.Add(zone);
        var env = W.Object(name + "Env", center, volume.SceneObject).AddComponent<envVars>();
        env.camObject = new CamAngleObject(new CamAngle { distance = 7f, rotation = MathUtil.FromEuler(30, 0, 0) });
        return zone;
    }

    public CamAngleObject AngleOf(Zone zone) => zone.SceneObject.GetComponentInChildren<envVars>()!.camObject!;

    /// <summary>A thin floor slab whose top is at the given height.</summary>
    public BoxCollider Floor(Zone zone, string name, float top, Vector3 center = default, float width = 10f)
    {
        var floor = W.Box(name, new Vector3(center.X, top - 0.05f, center.Z), new Vector3(width, 0.1f, width));
        zone.floors.Add(floor);
        return floor;
    }

    public EnemyController Enemy(string name, Vector3 position) => W.Object(name, position).AddComponent<EnemyController>();

    public void Dispose() => W.Dispose();
}
