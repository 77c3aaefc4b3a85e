using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>One hit check of an ability.</summary>
public sealed class ASCollCheck
{
    public CollCheckType checkType;
    public Collider? collider;
    public Vector3 position;
    public Vector3 direction;
    /// <summary>Full opening angle in degrees; a target counts when its bearing is within half of it.</summary>
    public float conicAngle;
    /// <summary>Reach in world units; for enemies also the distance at which they stop and attack.</summary>
    public float range;
    /// <summary>What the check creates; the first one also holds the damage roll.</summary>
    public ASSpawn[] spawns = Array.Empty<ASSpawn>();
}
