using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// The hub of the sandbox scene. At start it collects the zones, enemies and environment targets,
/// finds the player controller and the orbit camera, puts each fighter on the floor below it and
/// assigns each target to its zone. After every frame it tracks the player's zone and reframes the
/// orbit camera when the player moves into another one. It also answers two floor queries.
/// </summary>
public sealed class Game : Component
{
    public const float StartFloorSearchLength = 500f;
    public const float CheckFloorsLength = 100f;
    public const float GetDirLength = 500f;

    /// <summary>When true the player and enemy controllers skip their per-frame work.</summary>
    public bool paused;
    /// <summary>True while the P key is held.</summary>
    public bool keyHeld;
    public bool keyReleased;
    public Zone[] allZones = Array.Empty<Zone>();
    /// <summary>Index in <see cref="allZones"/> of the world zone.</summary>
    public int worldIndex;
    /// <summary>The zone the player is in; authored starting value.</summary>
    public Zone? currentZone;
    /// <summary>Last floor found by <see cref="CheckFloors"/>.</summary>
    public Collider? currentFloor;
    public Transform? player;
    public ASCLBasicController? abc;
    public EnemyController[] enemies = Array.Empty<EnemyController>();
    public Vector3 formationDir;
    public Vector3 formationCross;
    /// <summary>Centre of the enemies that have the player in sight (zero when none do).</summary>
    public Vector3 eBary;
    public EnvTarget[] envTargets = Array.Empty<EnvTarget>();
    public MouseOrbit? mouseCam;
    /// <summary>True during a frame in which the camera angle was changed.</summary>
    public bool settingAngle;

    private readonly HashSet<Zone> reportedWithoutEnv = new();
    private bool reportedWorldIndex;

    protected override void OnStart()
    {
        allZones = World.FindAll<Zone>().ToArray();
        enemies = World.FindAll<EnemyController>().ToArray();
        envTargets = World.FindAll<EnvTarget>().ToArray();

        abc = World.FindFirst<ASCLBasicController>();
        player = abc?.Transform;
        mouseCam = Camera.Main?.SceneObject.GetComponentInChildren<MouseOrbit>();
        if (abc == null) World.Logger.Error($"Game on '{Name}': ASCLBasicController is missing; zones are not tracked.");
        if (mouseCam == null) World.Logger.Error($"Game on '{Name}': MouseOrbit is missing on the main camera; zone angles are not applied.");
        if (currentZone == null) World.Logger.Error($"Game on '{Name}': currentZone is not set.");

        if (abc != null && FloorBelow(abc.Transform, out var floor, out var zone))
        {
            abc.floorPlane = floor;
            abc.currentZone = zone;
        }
        foreach (var enemy in enemies)
        {
            if (FloorBelow(enemy.Transform, out var f, out var z))
            {
                enemy.floorPlane = f;
                enemy.currentZone = z;
            }
        }

        SetAllVolumes(true);
        foreach (var zoneItem in allZones)
            foreach (var target in envTargets)
                if (zoneItem.Contains(target.Transform.Position)) target.zone = zoneItem;
        SetAllVolumes(false);
    }

    /// <summary>The floor straight below the object (along its own down) among every zone's floors.</summary>
    private bool FloorBelow(Transform t, out Collider? floor, out Zone? zone)
    {
        var ray = new Ray(t.Position, -t.Up);
        bool found = FloorSearch.Nearest(ray, allZones, StartFloorSearchLength, out var hit, out zone);
        floor = found ? hit.Collider : null;
        return found;
    }

    protected override void OnLateUpdate()
    {
        settingAngle = false;
        if (abc != null && !abc.useThird && !abc.mounted) TrackZone(abc.Transform.Position);
        RefreshSightedCentre();
    }

    private void TrackZone(Vector3 position)
    {
        var current = currentZone;
        if (current != null)
        {
            current.SetVolumeEnabled(true);
            bool inside = current.Contains(position);
            if (inside && !current.world)
            {
                current.SetVolumeEnabled(false);
                return;
            }
            current.SetVolumeEnabled(false);
        }

        SetAllVolumes(true);
        bool useAngles = mouseCam != null && mouseCam.useCamAngle;
        bool taken = false;
        for (int i = 0; i < allZones.Length; i++)
        {
            var zone = allZones[i];
            if (zone == null || zone.world || !useAngles || !zone.Contains(position)) continue;
            TakeZone(zone);
            taken = true;
        }
        if (!taken && useAngles)
        {
            if ((uint)worldIndex < (uint)allZones.Length && allZones[worldIndex] != null) TakeZone(allZones[worldIndex]);
            else if (!reportedWorldIndex)
            {
                reportedWorldIndex = true;
                World.Logger.Error($"Game on '{Name}': worldIndex {worldIndex} names no zone (there are {allZones.Length}); the player is outside every zone.");
            }
        }
        SetAllVolumes(false);
        currentZone?.SetVolumeEnabled(false);
    }

    /// <summary>Makes the zone current and reframes the orbit camera with the zone's angle.</summary>
    private void TakeZone(Zone zone)
    {
        var cam = mouseCam!;
        var env = zone.SceneObject.GetComponentInChildren<envVars>();
        if (env != null) cam.camObject = env.camObject;
        else if (reportedWithoutEnv.Add(zone))
            World.Logger.Error($"Game on '{Name}': zone '{zone.Name}' has no envVars on it or its children; the camera keeps its angle.");
        cam.Start();
        currentZone = zone;
        settingAngle = true;
    }

    private void SetAllVolumes(bool enabled)
    {
        for (int i = 0; i < allZones.Length; i++) allZones[i]?.SetVolumeEnabled(enabled);
    }

    private void RefreshSightedCentre()
    {
        var sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (e == null || e.IsDestroyed || !e.playerSighted) continue;
            sum += e.Transform.Position;
            count++;
        }
        eBary = count > 0 ? sum / count : Vector3.Zero;
    }

    protected override void OnOverlay(Overlay overlay) => keyHeld = World.Input.GetKey(Key.P);

    /// <summary>
    /// The floor straight below the point (from 1 unit above it) among the floors visible from the
    /// current zone. A floor other than the last one found makes its zone current. Without a hit the
    /// result is false, <paramref name="hit"/> is all zeros and nothing changes.
    /// </summary>
    public bool CheckFloors(Vector3 position, out RaycastHit hit)
    {
        var ray = new Ray(position + Vector3.UnitY, -Vector3.UnitY);
        if (!FloorSearch.Nearest(ray, currentZone?.zones, CheckFloorsLength, out hit, out var zone)) return false;
        if (hit.Collider != currentFloor)
        {
            currentZone = zone;
            currentFloor = hit.Collider;
        }
        return true;
    }

    /// <summary>
    /// The first floor along the ray among the floors visible from the current zone, the one nearest
    /// to the main camera winning. The position is not used. Nothing changes.
    /// </summary>
    public bool GetDir(Ray ray, Vector3 position, out RaycastHit hit)
    {
        var from = Camera.Main?.Transform.Position ?? ray.Origin;
        return FloorSearch.Nearest(ray, currentZone?.zones, GetDirLength, from, out hit, out _);
    }

    public bool FindPoint() => false;
}
