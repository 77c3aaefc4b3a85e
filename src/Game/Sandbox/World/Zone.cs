using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// A trigger volume of the sandbox with the floors, platforms and jump targets inside it and the
/// zones whose floors count while someone stands in it. The volume stays disabled except for the
/// moment it is tested, so it never blocks rays or bodies.
/// </summary>
public sealed class Zone : Component
{
    public Game? game;
    /// <summary>The world zone: used for framing when the player is in no other zone; never current by containing the player.</summary>
    public bool world;
    public int index;
    /// <summary>Zones whose floors are searched while someone stands in this one (normally itself and its neighbours).</summary>
    public List<Zone> zones = new();
    public List<envVars> envs = new();
    public List<Collider> jumpTargets = new();
    public List<Collider> platforms = new();
    /// <summary>Walkable floor colliders; every floor search of the sandbox uses these lists.</summary>
    public List<Collider> floors = new();
    public Transform? player;
    public ASCLBasicController? abc;
    /// <summary>The zone's own volume (authored, and taken from the zone's object at start).</summary>
    public Collider? collider;

    protected override void OnStart()
    {
        collider = SceneObject.GetComponent<Collider>();
        if (collider == null)
        {
            World.Logger.Error($"Zone on '{Name}': no collider on the zone's object; it can never contain anyone.");
            return;
        }
        collider.Enabled = false;
    }

    /// <summary>Whether the volume's axis-aligned bounds contain the point (false without a volume).</summary>
    public bool Contains(System.Numerics.Vector3 point) => collider != null && collider.Bounds.Contains(point);

    internal void SetVolumeEnabled(bool enabled)
    {
        if (collider != null) collider.Enabled = enabled;
    }
}
