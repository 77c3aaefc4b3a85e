/*
 * Activity callbacks keep two lists of active cameras and virtual cameras, and their order and
 * activation numbers settle which one is chosen. Each StepLate first lets the virtual cameras move
 * themselves, then picks Live and MainCamera by scanning the lists and writes the live pose and
 * field of view to the main camera. The shown field carries the previous choice between frames, so
 * a change is noticed and can start a blend.
 */
using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Keeps track of the cameras and virtual cameras, and after the after-frame updates places the main
/// camera at the live virtual camera, blending when the live one changes.
/// </summary>
public sealed class CameraSystem : WorldSystem
{
    private readonly List<Camera> cameras = new();
    private readonly List<VirtualCamera> virtualCameras = new();
    private long activationCounter;
    private VirtualCamera? shown;
    private bool blending;
    private float blendElapsed, blendDuration;
    private Vector3 blendFromPosition;
    private Quaternion blendFromRotation;
    private float blendFromFov;

    public CameraSystem(World world) : base(world) { }

    /// <summary>The current world's live virtual camera, or null.</summary>
    public static VirtualCamera? LiveCamera => World.CurrentOrNull?.Systems.TryGet<CameraSystem>()?.Live;

    /// <summary>Seconds of a blend between virtual cameras that do not set their own; 0 cuts.</summary>
    public float DefaultBlendTime { get; set; }

    public bool IsBlending => blending;

    /// <summary>The highest-priority active virtual camera; among equals, the one activated last.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < virtualCameras.Count; i++)
            {
                var v = virtualCameras[i];
                // With priorities 10, 10 and 5 and activation orders 3, 7 and 9, the second wins:
                // priority decides first, then the higher order.
                if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationOrder > best.ActivationOrder)) best = v;
            }
            return best;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].SceneObject.Tag == Camera.MainCameraTag) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    protected internal override bool Watches(Type componentType) =>
        typeof(Camera).IsAssignableFrom(componentType) || typeof(VirtualCamera).IsAssignableFrom(componentType);

    protected internal override void OnComponentActivityChanged(Component c, bool active)
    {
        if (c is Camera cam)
        {
            // Removing first prevents a duplicate entry and puts a re-enabled camera last, which
            // matters because MainCamera takes the first match.
            cameras.Remove(cam);
            if (active) cameras.Add(cam);
        }
        else if (c is VirtualCamera v)
        {
            virtualCameras.Remove(v);
            if (active)
            {
                v.ActivationOrder = ++activationCounter;
                // The next UpdateState then places the body at its desired position without
                // damping, instead of gliding from an old pose.
                v.SnapNext = true;
                virtualCameras.Add(v);
            }
        }
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is Camera cam) cameras.Remove(cam);
        else if (c is VirtualCamera v) virtualCameras.Remove(v);
    }

    protected internal override void StepLate()
    {
        float dt = World.Clock.DeltaTime;
        // Those not live are updated too, so their damped positions are current when one takes
        // over; an exception in one doesn't stop the rest.
        for (int i = 0; i < virtualCameras.Count; i++)
        {
            try { virtualCameras[i].UpdateState(dt); }
            catch (Exception e) { World.Logger.Exception(e); }
        }

        var live = Live;
        var cam = MainCamera;
        // Recording live even without a main camera means that a camera appearing later is placed
        // at once, with no blend.
        if (live == null || cam == null) { shown = live; blending = false; return; }

        var ct = cam.Transform;
        if (live != shown)
        {
            float duration = live.BlendTime >= 0f ? live.BlendTime : DefaultBlendTime;
            blending = shown != null && duration > 0f;
            if (blending)
            {
                blendElapsed = 0f;
                blendDuration = duration;
                // Starting from the main camera's own pose keeps a switch in mid-blend free of
                // jumps.
                blendFromPosition = ct.Position;
                blendFromRotation = ct.Rotation;
                blendFromFov = cam.FieldOfView;
            }
            shown = live;
        }

        var lt = live.Transform;
        if (blending)
        {
            blendElapsed += dt;
            float t = MathUtil.Clamp01(blendElapsed / blendDuration);
            // Smoothstep eases both ends: t = 0.25 gives 0.15625, and t = 1 gives exactly 1.
            float w = t * t * (3f - 2f * t);
            ct.Position = Vector3.Lerp(blendFromPosition, lt.Position, w);
            ct.Rotation = MathUtil.Slerp(blendFromRotation, lt.Rotation, w);
            cam.FieldOfView = blendFromFov + (live.FieldOfView - blendFromFov) * w;
            if (t >= 1f) blending = false;
            return;
        }
        ct.Position = lt.Position;
        ct.Rotation = lt.Rotation;
        cam.FieldOfView = live.FieldOfView;
    }
}
