using System.Numerics;

namespace Parade.Engine;

/// <summary>Where a ray met a collider; the default value is the all-zero "no hit".</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Unit surface normal at the point, facing the ray's origin side.</summary>
    public Vector3 Normal;
    /// <summary>World distance from the ray's origin to the point.</summary>
    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;
}
