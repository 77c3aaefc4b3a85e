using System.Numerics;

namespace Parade.Engine;

public sealed partial class Animator
{
    // Made at the first binding, or taken from an animator of the same controller a scene unload left.
    private AnimatorPose? pose;

    /// <summary>
    /// Blends the root motion of the playing states like the pose (layers whose states have none leave it
    /// alone), then lets the states' root-motion hooks use it, or applies it when none takes it over.
    /// </summary>
    private void StepRootMotion(float dt)
    {
        var velocity = Vector3.Zero;
        float yawSpeed = 0f;
        bool any = false;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            float w = l.Weight;
            var a = l.Current;
            if (a == null || w <= 0f) continue;
            var b = l.Next;
            bool ha = MovesRoot(a), hb = b != null && MovesRoot(b);
            if (!ha && !hb) continue;
            var va = ha ? a.Clip!.RootMotionVelocity * a.Speed : Vector3.Zero;
            float ya = ha ? a.Clip!.RootMotionYawSpeed * a.Speed : 0f;
            if (b != null)
            {
                var vb = hb ? b.Clip!.RootMotionVelocity * b.Speed : Vector3.Zero;
                float yb = hb ? b.Clip!.RootMotionYawSpeed * b.Speed : 0f;
                va = Vector3.Lerp(va, vb, l.Fade);
                ya += (yb - ya) * l.Fade;
            }
            velocity = Vector3.Lerp(velocity, va, w);
            yawSpeed += (ya - yawSpeed) * w;
            any = true;
        }

        var t = Transform;
        DeltaPosition = any ? Vector3.Transform(velocity * dt, t.Rotation) : Vector3.Zero;
        DeltaRotation = any && yawSpeed != 0f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawSpeed * dt * MathUtil.Deg2Rad) : Quaternion.Identity;

        bool taken = false;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Current != null && l.Current.HasMoveHook) { taken = true; CallMove(l.Current, li); }
            if (l.Next != null && l.Next.HasMoveHook) { taken = true; CallMove(l.Next, li); }
        }
        if (taken || !ApplyRootMotion || !any) return;
        t.Position += DeltaPosition;
        if (!DeltaRotation.IsIdentity) t.Rotation = t.Rotation * DeltaRotation;
    }

    /// <summary>A clip's root motion runs while it loops, or until the end of its one cycle.</summary>
    private static bool MovesRoot(StatePlayback s) =>
        s.HasRootMotion && (s.Loop || s.NormalizedTime < 1f);

    private void CallMove(StatePlayback s, int li)
    {
        var hooks = s.Hooks;
        for (int i = 0; i < hooks.Length && s.Active; i++)
        {
            try { hooks[i].OnStateMove(this, s.Info(Speed * ParameterScale(s)), li); }
            catch (Exception e) { World.Logger.Exception(e); }
        }
    }
}
