using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// Turns the hero's head toward what it aims at, from the animator's "AimX" (the aim's horizontal
/// share) and "AimY" (its vertical share) that the controller eases every frame: the head pitches by
/// the aim's elevation, up to <see cref="maxPitch"/>. Runs after the animator has posed the body.
/// </summary>
public sealed class HeroAimPose : Component
{
    public Transform? head;
    public float maxPitch = 30f;

    private Animator? animator;
    private Stats? stats;

    protected override void OnStart()
    {
        animator = SceneObject.GetComponentInChildren<Animator>();
        stats = SceneObject.GetComponentInChildren<Stats>();
        if (head == null) World.Logger.Warning($"HeroAimPose on '{Name}': head is not set; the hero does not look where it aims.");
    }

    protected override void OnLateUpdate()
    {
        if (head == null || animator == null || stats is { health: <= 0f }) return;
        float ax = animator.GetFloat(ASCLBasicController.Params.AimX);
        float ay = animator.GetFloat(ASCLBasicController.Params.AimY);
        if (ax == 0f && ay == 0f) return;
        float elevation = MathF.Atan2(ay, MathF.Max(ax, 1e-4f)) * MathUtil.Rad2Deg;
        // A positive turn about X tips the head down; looking up is the other way.
        head.LocalRotation = MathUtil.FromEuler(-Math.Clamp(elevation, -maxPitch, maxPitch), 0f, 0f);
    }
}
