using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;
using SandboxGame = Parade.Game.Sandbox.Game;

namespace Parade.Game.Tests.Sandbox;

/// <summary>
/// A running sandbox built in code for the fighters' tests: a main camera high above the origin
/// looking down at 45°, the world with a world zone and a ground zone (floor top at 0, 40 × 40),
/// and on demand a player and enemies with animators, stats and the markers the player needs.
/// Unlike the zone tests' scene the world is not paused: the controllers run.
/// </summary>
internal sealed class ArenaRig : IDisposable
{
    /// <summary>Parameters of both fighters; "Run" moves 4 units per second and holds the player on its floor.</summary>
    public const string PlayerController = """
    {
      "parameters": [
        { "name": "WeaponState", "type": "int" }, { "name": "Ability", "type": "int" },
        { "name": "AimX", "type": "float" }, { "name": "AimY", "type": "float" },
        { "name": "Idling", "type": "bool", "default": true }, { "name": "MoveType", "type": "float" },
        { "name": "Use", "type": "trigger" }, { "name": "Falling", "type": "bool" }, { "name": "Jumping", "type": "bool" },
        { "name": "Jump", "type": "trigger" }, { "name": "JumpTime", "type": "float" },
        { "name": "Pain", "type": "trigger" }, { "name": "Death", "type": "int" }
      ],
      "clips": { "Run": { "length": 1, "rootMotion": { "position": [0, 0, 4] } } },
      "layers": [ { "name": "Base", "defaultState": "Idle",
        "states": [ { "name": "Idle" }, { "name": "Run", "clip": "Run", "loop": true, "hooks": [ "TestingRoot" ] } ],
        "transitions": [
          { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Idling", "mode": "false" } ] },
          { "from": "Run", "to": "Idle", "conditions": [ { "parameter": "Idling", "mode": "true" } ] } ] } ]
    }
    """;

    /// <summary>An enemy that never moves by itself, so its decisions can be read where it stands.</summary>
    public const string EnemyController = """
    {
      "parameters": [
        { "name": "WeaponState", "type": "int" }, { "name": "Idling", "type": "bool", "default": true },
        { "name": "Use", "type": "trigger" }, { "name": "NonCombat", "type": "bool" }, { "name": "BackUp", "type": "bool" },
        { "name": "Pain", "type": "trigger" }, { "name": "Death", "type": "int" }
      ],
      "layers": [ { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle" } ] } ]
    }
    """;

    public ArenaRig()
    {
        W = new SandboxTestWorld(withResources: true);
        var cam = W.Object("Main Camera", new Vector3(0, 14, -14));
        cam.Tag = Parade.Engine.Camera.MainCameraTag;
        cam.Transform.Rotation = MathUtil.FromEuler(45, 0, 0);
        Camera = cam.AddComponent<Camera>();
        Game = W.Object("Game").AddComponent<SandboxGame>();

        WorldZone = AddZone("WorldZone", Vector3.Zero, new Vector3(400, 100, 400), world: true);
        Ground = AddZone("GroundZone", Vector3.Zero, new Vector3(40, 20, 40));
        Ground.zones.Add(WorldZone);
        GroundFloor = Floor(Ground, "Ground", 0f, Vector3.Zero, new Vector3(40, 1, 40));
        Game.currentZone = Ground;
        Game.worldIndex = 0;

        HitNumber = W.Template("Fx/HitNumber", """{ "name": "HitNumber", "components": [ { "type": "Hit", "lifespan": 1, "fadeTime": 0.5, "fadeSpeed": 1, "maxSize": 1 } ] }""");
        Marker = W.Template("Fx/Marker", """{ "name": "Marker", "position": [0, 2, 0], "rotation": [0, 90, 0] }""");
    }

    public SandboxTestWorld W { get; }
    public World World => W.World;
    public HeadlessHost Host => W.Host;
    public MemoryLogSink Log => W.Log;
    public Camera Camera { get; }
    public SandboxGame Game { get; }
    public Zone WorldZone { get; }
    public Zone Ground { get; }
    public BoxCollider GroundFloor { get; }
    public ObjectTemplate HitNumber { get; }
    /// <summary>A spawn template with a stored pose (2 up, turned 90°), to see where spawns end up.</summary>
    public ObjectTemplate Marker { get; }
    public ASCLBasicController? Player { get; private set; }

    public Zone AddZone(string name, Vector3 center, Vector3 size, bool world = false)
    {
        var volume = W.Box(name, center, size);
        var zone = volume.SceneObject.AddComponent<Zone>();
        zone.world = world;
        zone.collider = volume;
        zone.zones.Add(zone);
        return zone;
    }

    /// <summary>A floor box whose top is at the given height.</summary>
    public BoxCollider Floor(Zone zone, string name, float top, Vector3 center, Vector3 size)
    {
        var floor = W.Box(name, new Vector3(center.X, top - size.Y / 2f, center.Z), size);
        zone.floors.Add(floor);
        return floor;
    }

    /// <summary>
    /// The player at the position facing +Z: animator, stats (health 100, energy 100), jump mover,
    /// the three markers, an attack plane 1 above its feet, an angler; ability keys [0..7] = 0..7.
    /// </summary>
    public ASCLBasicController AddPlayer(Vector3 position, params ASAbility[] abilities)
    {
        var o = W.Object("Player", position);
        o.AddComponent<CapsuleCollider>();
        W.Animator(o, PlayerController);
        var stats = o.AddComponent<Stats>();
        stats.health = 100f;
        stats.energy = 100f;
        stats.healthBar = W.Object("Bar", position + new Vector3(0, 2.2f, 0), o).AddComponent<MeshRenderer>();
        o.AddComponent<TrajectoryTarget>();
        var abc = o.AddComponent<ASCLBasicController>();
        abc.abilities = Array.ConvertAll(abilities.Length > 0 ? abilities : new[] { Ability() }, a => new AbilityObject(a));
        abc.abilityKeys = new[] { 0, 0, 1, 2, 3, 4, 5, 6 };
        abc.movementTarget = W.Object("MoveMarker").AddComponent<MeshRenderer>();
        abc.lookAtTarget = W.Object("LookMarker").AddComponent<MeshRenderer>();
        abc.attackTarget = W.Object("AttackMarker").AddComponent<MeshRenderer>();
        abc.aimPoint = W.Object("AimPoint", position + new Vector3(0, 1, 10)).AddComponent<MeshRenderer>();
        var plane = W.Box("AttackPlane", position + Vector3.UnitY, new Vector3(400, 0.02f, 400), o);
        plane.Enabled = false;
        abc.attackPlane = plane;
        abc.angler = W.Object("Angler", position, o).Transform;
        abc.hitReport = HitNumber;
        Player = abc;
        return abc;
    }

    /// <summary>An enemy at the position facing the given yaw; its first ability is a cone check.</summary>
    public EnemyController AddEnemy(string name, Vector3 position, float yaw = 0f, float range = 2f, float cone = 90f,
        float visualRange = 10f, float health = 50f, float damage = 10f)
    {
        var o = W.Object(name, position);
        o.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        o.AddComponent<CapsuleCollider>();
        W.Animator(o, EnemyController);
        var stats = o.AddComponent<Stats>();
        stats.health = health;
        stats.healthBar = W.Object(name + "Bar", position + new Vector3(0, 2.2f, 0), o).AddComponent<MeshRenderer>();
        var enemy = o.AddComponent<EnemyController>();
        enemy.abilities = new[] { new AbilityObject(Ability(CollCheckType.angleRange, range, cone, damage, damage, rateOfFire: 1f, weaponState: 3)) };
        enemy.visualRange = visualRange;
        enemy.hitReport = HitNumber;
        return enemy;
    }

    /// <summary>An ability with one check of the kind; the check's one spawn rolls between the bounds.</summary>
    public static ASAbility Ability(CollCheckType kind = CollCheckType.angleRange, float range = 3f, float cone = 90f,
        float low = 10f, float high = 10f, float costValue = 0f, float rateOfFire = 0.5f, int weaponState = 1, bool useMoving = false)
    {
        return new ASAbility
        {
            name = kind.ToString(),
            cost = costValue > 0f ? CostType.energy : CostType.None,
            costValue = costValue,
            rateOfFire = rateOfFire,
            weaponState = weaponState,
            useMoving = useMoving,
            collChecks = new[]
            {
                new ASCollCheck
                {
                    checkType = kind, conicAngle = cone, range = range,
                    spawns = new[] { new ASSpawn { lowValue = low, highValue = high } },
                },
            },
        };
    }

    /// <summary>The pixel of the main camera's view where the world point appears.</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Animator AnimatorOf(Component c) => c.SceneObject.GetComponent<Animator>()!;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => W.Dispose();
}
