namespace Parade.Engine;

/// <summary>
/// A soft dark disc on the ground plane under a character. It follows the object horizontally,
/// stays at <see cref="GroundHeight"/>, and fades and widens as the object rises above the ground.
/// </summary>
public sealed class BlobShadow : Component, IRenderSlot, IReusableComponent
{
    public float Radius { get; set; } = 0.6f;
    /// <summary>Darkness at the centre when the object stands on the ground, 0..1.</summary>
    public float Opacity { get; set; } = 0.35f;
    /// <summary>Height of the ground plane the shadow lies on (world y).</summary>
    public float GroundHeight { get; set; }
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float FadeHeight { get; set; } = 6f;

    /// <summary>Centre darkness for the current height above the ground.</summary>
    public float OpacityAt(float heightAboveGround)
    {
        if (heightAboveGround <= 0f) return Opacity;
        return Opacity * Math.Clamp(1f - heightAboveGround / MathF.Max(FadeHeight, 0.001f), 0f, 1f);
    }

    /// <summary>Radius for the current height above the ground.</summary>
    public float RadiusAt(float heightAboveGround) => Radius * (1f + 0.25f * Math.Clamp(heightAboveGround / MathF.Max(FadeHeight, 0.001f), 0f, 1f));

    int IRenderSlot.RenderSlot { get; set; } = -1;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Radius = 0.6f;
        Opacity = 0.35f;
        GroundHeight = 0f;
        FadeHeight = 6f;
        ((IRenderSlot)this).RenderSlot = -1;
    }

    protected override void OnEnabled() => World.Systems.Render?.Shadows.Add(this);
    protected override void OnDisabled() => World.Systems.Render?.Shadows.Remove(this);
}
