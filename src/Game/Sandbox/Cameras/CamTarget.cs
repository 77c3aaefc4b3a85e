using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>A point that follows the player smoothly and turns to the camera's heading; the orbit camera's usual target.</summary>
public sealed class CamTarget : Component
{
    /// <summary>The player controller's transform, found at start.</summary>
    public Transform? target;
    public float camSpeed = 5f;
    /// <summary>The last step taken.</summary>
    public Vector3 lerpPos;

    protected override void OnStart()
    {
        var abc = World.FindFirst<ASCLBasicController>();
        if (abc != null) target = abc.Transform;
        else World.Logger.Error($"CamTarget on '{Name}': there is no ASCLBasicController in the scene; the rig stays put.");
    }

    protected override void OnLateUpdate()
    {
        if (SandboxMath.Alive(target)) lerpPos = FollowRig.Step(Transform, target!, camSpeed, World.Clock.UnscaledDeltaTime);
    }
}
