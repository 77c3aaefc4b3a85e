using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>A point that follows an authored target smoothly and turns to the camera's heading.</summary>
public sealed class CamGoal : Component
{
    public Transform? target;
    public float camSpeed = 5f;
    /// <summary>The last step taken.</summary>
    public Vector3 lerpPos;

    protected override void OnLateUpdate()
    {
        if (SandboxMath.Alive(target)) lerpPos = FollowRig.Step(Transform, target!, camSpeed, World.Clock.UnscaledDeltaTime);
    }
}
