using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>A companion pops in when it joins and cheers out of step with the others.</summary>
public sealed class CompanionCheer : Component
{
    public const string CheerStateName = "Cheer";
    public float PopSeconds { get; set; } = 0.3f;

    // At creation, so the companion never shows a frame at full size before the pop.
    protected override void OnCreate()
    {
        var animator = GetComponent<Animator>();
        animator?.Play(CheerStateName, 0, (float)World.EffectsRandom.NextDouble());
        var scale = Transform.LocalScale;
        Transform.LocalScale = scale * 0.2f;
        Tween.Scale(Transform, scale, PopSeconds, Ease.OutBack);
    }
}
