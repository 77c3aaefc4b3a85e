/*
 * Turns linear progress into eased progress with one stateless formula per curve. Evaluate clamps
 * its input, then picks the curve; the bounce has its own method because it is pieced together
 * from several arcs.
 */
namespace Parade.Engine;

/// <summary>Easing curves: progress in 0..1 to eased progress (0 at the start, 1 at the end).</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack,
    OutBounce,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            // Dips below 0 before rising: t = 0.5 gives about -0.088, so callers must accept
            // values outside 0..1.
            case Ease.InBack: { const float s = 1.70158f; return t * t * ((s + 1f) * t - s); }
            // InBack mirrored, so it overshoots 1: t = 0.5 gives about 1.088.
            case Ease.OutBack: { const float s = 1.70158f; float u = t - 1f; return 1f + u * u * ((s + 1f) * u + s); }
            case Ease.OutBounce: return OutBounce(t);
            // Linear and undefined values return the clamped progress.
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // Each later arc shifts t to its own lowest point. Neighbours meet at 1: at t = 1 / d the
        // second gives 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
