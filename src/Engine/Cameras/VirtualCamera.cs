using System.Numerics;

namespace Parade.Engine;

/// <summary>How a virtual camera turns: towards its look-at target, or as its transform is turned.</summary>
public enum CameraAim { LookAt, KeepRotation }

/// <summary>
/// A candidate view. The brain makes the active one with the highest priority live (a later
/// activation wins a tie, so activating one makes it live among equals) and places the main camera
/// at it. A body component on the same object (<see cref="OrbitalFollow"/>, <see cref="TransformFollow"/>)
/// moves it; without one it stays where its transform is.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    /// <summary>Vertical field of view in degrees given to the main camera while live.</summary>
    public float FieldOfView { get; set; } = 60f;
    public CameraAim Aim { get; set; } = CameraAim.LookAt;
    /// <summary>Seconds of the blend into this camera; negative uses the brain's default.</summary>
    public float BlendTime { get; set; } = -1f;

    internal long ActivationOrder;
    internal bool SnapNext = true;

    public CameraBody? Body => GetComponent<CameraBody>();

    /// <summary>Whether the brain of its world shows this camera now.</summary>
    public bool IsLive => SceneObject?.World?.Systems.TryGet<CameraSystem>()?.Live == this;

    /// <summary>Moves this camera for the frame: the body places it, then the aim turns it.</summary>
    internal void UpdateState(float deltaTime)
    {
        bool snap = SnapNext;
        SnapNext = false;
        var body = Body;
        if (body != null && body.IsActiveAndEnabled) body.Place(this, deltaTime, snap);
        if (Aim == CameraAim.LookAt && LookAt != null && !LookAt.SceneObject.IsDestroyed)
        {
            var dir = LookAt.Position - Transform.Position;
            if (dir.LengthSquared() > 1e-10f) Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
    }
}
