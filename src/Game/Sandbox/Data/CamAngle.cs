using System.Numerics;

namespace Parade.Game.Sandbox;

/// <summary>How the orbit camera frames a zone.</summary>
public sealed class CamAngle
{
    /// <summary>Keep the camera's current rotation instead of applying <see cref="rotation"/>.</summary>
    public bool usePlayerForward;
    public bool dragCamera;
    public bool useVerticalPlanes;
    public Vector3 localOffset;
    public Vector3 aimOffset;
    public float fov;
    /// <summary>Horizontal distance of the camera behind the player.</summary>
    public float xzDistance;
    /// <summary>Camera height above the player.</summary>
    public float positionHeight;
    public float cameraTargetHeight;
    /// <summary>Applied on entering the zone. Identity by default: an all-zero quaternion is no rotation at all.</summary>
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>Orbit distance set on entering the zone.</summary>
    public float distance;
}
