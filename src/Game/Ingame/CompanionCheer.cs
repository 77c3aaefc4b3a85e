using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>A companion pops in each time it joins and cheers out of step with the others.</summary>
public sealed class CompanionCheer : Component
{
    public const string CheerStateName = "Cheer";
    public float PopSeconds { get; set; } = 0.3f;

    private Vector3 fullScale;
    private float popTime = -1f;

    protected override void OnCreate() => fullScale = Transform.LocalScale;

    // On every join (companions are reused), before the first frame it is drawn: it never shows at full size before the pop.
    protected override void OnEnabled()
    {
        var animator = GetComponent<Animator>();
        animator?.Play(CheerStateName, 0, (float)World.EffectsRandom.NextDouble());
        popTime = 0f;
        Transform.LocalScale = fullScale * 0.2f;
    }

    // The pop is stepped here rather than by a tween, so a join allocates no tween.
    protected override void OnUpdate()
    {
        if (popTime < 0f) return;
        popTime += Clock.DeltaTime;
        float t = PopSeconds > 0f ? MathF.Min(popTime / PopSeconds, 1f) : 1f;
        float k = Easing.Evaluate(Ease.OutBack, t);
        Transform.LocalScale = fullScale * (0.2f + 0.8f * k);
        if (t >= 1f) popTime = -1f;
    }
}
