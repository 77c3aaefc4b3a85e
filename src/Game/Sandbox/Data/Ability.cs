using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>A simpler ability description, carried as authored data.</summary>
public sealed class Ability
{
    public int weaponstate;
    public List<AbilityCollision> collChecks = new();
}

/// <summary>One hit check of an <see cref="Ability"/>, carried as authored data.</summary>
public sealed class AbilityCollision
{
    public int type;
    public Vector3 position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;
    public float range;
    public float angle;
    public float speed;
    public float damage;
    public ObjectTemplate? missile;
}
