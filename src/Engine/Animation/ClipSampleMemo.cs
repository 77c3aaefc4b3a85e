using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// The last evaluation of one clip's curves in one world. Animators that play the same clip at the
/// same time (items that came into view together, stepped one after another) share it, so the curves
/// and their Euler-to-rotation conversions run once per distinct time instead of once per animator.
/// </summary>
internal sealed class ClipSampleMemo
{
    private readonly AnimationCurve[] curves;
    private readonly bool[] rotation;
    private int timeBits;
    private bool filled;

    public ClipSampleMemo(AnimationClip clip)
    {
        curves = new AnimationCurve[clip.Curves.Count];
        rotation = new bool[curves.Length];
        for (int i = 0; i < curves.Length; i++)
        {
            curves[i] = clip.Curves[i];
            rotation[i] = curves[i].Property == AnimatedProperty.LocalEulerAngles;
        }
        Values = new Vector3[curves.Length];
        Rotations = new Quaternion[curves.Length];
    }

    /// <summary>Each curve's value at the last time given to <see cref="At"/>.</summary>
    public readonly Vector3[] Values;
    /// <summary>For Euler-angle curves, the value as a rotation.</summary>
    public readonly Quaternion[] Rotations;

    /// <summary>Evaluates the curves at the time unless they were evaluated at exactly this time last.</summary>
    public void At(float time)
    {
        int bits = BitConverter.SingleToInt32Bits(time);
        if (filled && bits == timeBits) return;
        for (int i = 0; i < curves.Length; i++)
        {
            var v = curves[i].Sample(time);
            Values[i] = v;
            if (rotation[i]) Rotations[i] = MathUtil.FromEuler(v);
        }
        timeBits = bits;
        filled = true;
    }
}
