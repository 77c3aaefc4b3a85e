namespace Parade.Engine;

/// <summary>
/// A particle system's size and colour over life, copied once per simulation step: each particle then
/// reads plain fields instead of the system's properties and key objects. The key arrays only grow.
/// </summary>
internal struct ParticleLook
{
    public float StartSize, EndSize;
    private Color startColor, endColor;
    private float[] times;
    private Color[] colors;
    private int keyCount;

    /// <summary>Room for the usual two or three keys, made with the system rather than at its first step.</summary>
    public ParticleLook()
    {
        times = new float[4];
        colors = new Color[4];
    }

    /// <summary>As a new look, keeping the key arrays when they are a new one's size.</summary>
    public void ResetForReuse()
    {
        StartSize = EndSize = 0f;
        startColor = endColor = default;
        keyCount = 0;
        if (times.Length != 4) this = new ParticleLook();
        else
        {
            Array.Clear(times);
            Array.Clear(colors);
        }
    }

    public void Take(float startSize, float endSize, Color startColor, Color endColor, List<GradientKey> keys)
    {
        StartSize = startSize;
        EndSize = endSize;
        this.startColor = startColor;
        this.endColor = endColor;
        int n = keys.Count;
        keyCount = n;
        // Most systems fade from the start colour to the end colour: their key arrays are not read.
        if (n == 0) return;
        if (times.Length < n)
        {
            times = new float[n];
            colors = new Color[n];
        }
        var kt = times;
        var kc = colors;
        for (int i = 0; i < n; i++)
        {
            var k = keys[i];
            kt[i] = k.Time;
            kc[i] = k.Color;
        }
    }

    /// <summary>The same gradient as <see cref="ParticleSystem.ColorAt"/>, on the copied keys.</summary>
    public readonly Color ColorAt(float t)
    {
        int n = keyCount;
        if (n == 0) return Color.Lerp(startColor, endColor, t);
        var times = this.times;
        var colors = this.colors;
        if (n == 1 || t <= times[0]) return colors[0];
        for (int i = 1; i < n; i++)
        {
            float bt = times[i];
            if (t > bt) continue;
            float at = times[i - 1];
            float span = bt - at;
            return span <= 0f ? colors[i] : Color.Lerp(colors[i - 1], colors[i], (t - at) / span);
        }
        return colors[n - 1];
    }
}
