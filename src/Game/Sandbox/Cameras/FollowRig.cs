using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>The step both follow rigs take after every frame.</summary>
internal static class FollowRig
{
    /// <summary>
    /// Moves the rig a fraction camSpeed × real frame time of the way to the target (an exponential
    /// approach that game-time scaling does not slow) and turns it to the main camera's horizontal heading.
    /// </summary>
    public static Vector3 Step(Transform rig, Transform target, float camSpeed, float unscaledDeltaTime)
    {
        var lerpPos = camSpeed * unscaledDeltaTime * (target.Position - rig.Position);
        rig.Position += lerpPos;
        var cam = Camera.Main;
        if (cam != null)
        {
            var f = cam.Transform.Forward;
            var flat = SandboxMath.SafeNormalize(new Vector3(f.X, 0f, f.Z));
            // A camera looking straight down has no heading; the rig keeps its own.
            if (flat != Vector3.Zero) rig.Rotation = MathUtil.LookRotation(flat, Vector3.UnitY);
        }
        return lerpPos;
    }
}
