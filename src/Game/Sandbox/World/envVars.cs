using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Surface flags and the camera angle of a floor or a zone.</summary>
public sealed class envVars : Component
{
    /// <summary>Whoever stands on this floor is attached to it and moves with it.</summary>
    public bool isPlatform;
    public bool isLadder;
    public bool isJumpTarget;
    public bool isUnderWater;
    public bool notWalkable;
    public bool notClickable;
    /// <summary>Camera angle used while the player is in the zone.</summary>
    public CamAngleObject? camObject;
}
