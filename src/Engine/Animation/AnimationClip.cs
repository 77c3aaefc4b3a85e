using System.Numerics;

namespace Parade.Engine;

/// <summary>What a curve animates on the transform at its path.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale, Active }

/// <summary>
/// Keys of one property of one child (path relative to the animator's object; "" is the object itself).
/// Values interpolate linearly between keys; "active" holds each key's value until the next key.
/// </summary>
public sealed class AnimationCurve
{
    // Fields rather than property reads in Sample: it runs for every curve of every animator each frame.
    private readonly float[] times;
    private readonly Vector3[] values;
    private readonly bool holdsKeys;

    public AnimationCurve(string path, AnimatedProperty property, float[] times, Vector3[] values)
    {
        if (times.Length != values.Length) throw new ArgumentException("A curve needs one value per key time.");
        Path = path;
        Property = property;
        this.times = times;
        this.values = values;
        holdsKeys = property == AnimatedProperty.Active;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    /// <summary>Key times in seconds, increasing.</summary>
    public float[] Times => times;
    /// <summary>Key values; "active" uses X (at least 0.5 is active).</summary>
    public Vector3[] Values => values;

    public Vector3 Sample(float time)
    {
        var t = times;
        int n = t.Length;
        if (n == 0) return Vector3.Zero;
        if (time <= t[0]) return values[0];
        if (time >= t[n - 1]) return values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        if (holdsKeys) return values[lo];
        float span = t[hi] - t[lo];
        float f = span > 0f ? (time - t[lo]) / span : 1f;
        return Vector3.Lerp(values[lo], values[hi], f);
    }
}

/// <summary>
/// Keyframed curves over child paths, and optional root motion: a steady movement per second in the
/// animator object's local space (position) and a turn about its up axis (yaw, degrees per second).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, IReadOnlyList<AnimationCurve> curves)
    {
        Name = name;
        Length = length > 0f ? length : 1f;
        Curves = curves;
    }

    public string Name { get; }
    /// <summary>Seconds of one cycle at speed 1.</summary>
    public float Length { get; }
    public IReadOnlyList<AnimationCurve> Curves { get; }
    private AnimationCurve[]? curveArray;
    /// <summary>The curves as one array, made once and shared by every state that plays the clip (they only read it).</summary>
    internal AnimationCurve[] CurveArray => curveArray ??= Curves.ToArray();
    public bool HasRootMotion { get; init; }
    public Vector3 RootMotionVelocity { get; init; }
    public float RootMotionYawSpeed { get; init; }
}
