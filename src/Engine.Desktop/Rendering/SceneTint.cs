using System.Numerics;

namespace Parade.Engine.Desktop;

/// <summary>
/// A translucent colour laid over the whole 3D picture (a screen's dim behind a panel), folded into
/// the colours of the scene as it is drawn instead of blended over it afterwards: blending is linear,
/// so mixing every drawn colour towards the tint gives the same picture, and the software rasterizer
/// saves a full-screen pass. One per scene renderer, shared with its drawers; set for the length of one scene draw.
/// </summary>
internal sealed class SceneTint
{
    /// <summary>The tint's colour and how much of it (0 = none).</summary>
    public Vector3 Rgb { get; private set; }
    public float Amount { get; private set; }

    public bool Active => Amount > 0f;

    public void Set(Color? tint)
    {
        if (tint is Color c && c.A > 0f) { Rgb = new Vector3(c.R, c.G, c.B); Amount = Math.Clamp(c.A, 0f, 1f); }
        else { Rgb = Vector3.Zero; Amount = 0f; }
    }

    /// <summary>The colour mixed towards the tint (alpha kept).</summary>
    public Color Apply(Color c) => Amount <= 0f ? c
        : new Color(c.R + (Rgb.X - c.R) * Amount, c.G + (Rgb.Y - c.G) * Amount, c.B + (Rgb.Z - c.B) * Amount, c.A);

    public RlColor Apply(RlColor c)
    {
        if (Amount <= 0f) return c;
        return new RlColor(Mix(c.R, Rgb.X), Mix(c.G, Rgb.Y), Mix(c.B, Rgb.Z), c.A);
    }

    /// <summary>An added colour (additive blending, a multiplying image tint): the tint only darkens what it adds.</summary>
    public RlColor Scale(RlColor c)
    {
        if (Amount <= 0f) return c;
        float k = 1f - Amount;
        return new RlColor((byte)(c.R * k + 0.5f), (byte)(c.G * k + 0.5f), (byte)(c.B * k + 0.5f), c.A);
    }

    private byte Mix(byte v, float target) => (byte)Math.Clamp((int)((v / 255f + (target - v / 255f) * Amount) * 255f + 0.5f), 0, 255);
}
