using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The overlay's named icons, painted once into textures from simple shapes with smooth edges:
/// "hand" (a pointing hand) and "pencil_green" / "pencil_yellow" (a pencil). The point that marks
/// the touch (the fingertip, the pencil's lead) is at the centre of the icon, so an icon centred on
/// the touch point shows where the finger is. Other names draw a soft ring.
/// </summary>
internal sealed unsafe class IconPainter : IDisposable
{
    private const int Size = 256;
    private readonly Dictionary<string, Texture2D> cache = new();

    public void Draw(string name, RectF rect, Color tint)
    {
        if (!cache.TryGetValue(name, out var tex))
        {
            tex = Paint(name);
            cache[name] = tex;
        }
        float side = MathF.Min(rect.Width, rect.Height);
        var dest = new Rectangle(rect.X + (rect.Width - side) / 2f, rect.Y + (rect.Height - side) / 2f, side, side);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, Size, Size), dest, Vector2.Zero, 0f, GlSpace.ToRl(tint));
    }

    private static Texture2D Paint(string name)
    {
        var image = Raylib.GenImageColor(Size, Size, new RlColor(0, 0, 0, 0));
        var px = (RlColor*)image.Data;
        Func<Vector2, Vector4> shade = name switch
        {
            "hand" => Hand,
            "pencil_green" => p => Pencil(p, new Vector3(0.36f, 0.78f, 0.38f)),
            "pencil_yellow" or "pencil" => p => Pencil(p, new Vector3(1f, 0.8f, 0.2f)),
            _ => Ring,
        };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = shade(new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size));
                // Shapes paint premultiplied colour; the texture stores it straight.
                float a = Math.Clamp(c.W, 0f, 1f);
                var rgb = a > 0f ? new Vector3(c.X, c.Y, c.Z) / a : Vector3.Zero;
                px[y * Size + x] = new RlColor(B(rgb.X), B(rgb.Y), B(rgb.Z), B(a));
            }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- painting: each part is stroked, then filled, over what is below it ----

    private const float Pixel = 1f / Size;
    private const float Stroke = 3.2f / Size;
    private static readonly Vector3 Ink = new(0.32f, 0.2f, 0.14f);

    private static Vector4 Over(Vector4 below, Vector3 color, float coverage)
    {
        coverage = Math.Clamp(coverage, 0f, 1f);
        return new Vector4(color * coverage, coverage) + below * (1f - coverage);
    }

    private static float Cover(float d) => Math.Clamp(0.5f - d / Pixel, 0f, 1f);

    /// <summary>A part with an outline of the ink colour around its fill.</summary>
    private static Vector4 Part(Vector4 below, float d, Vector3 fill, Vector3? ink = null)
    {
        below = Over(below, ink ?? Ink, Cover(d));
        return Over(below, fill, Cover(d + Stroke));
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    private static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    // ---- the pointing hand: fingertip at the centre, the hand below it, tilted a little ----

    private static Vector4 Hand(Vector2 uv)
    {
        var p = Rotate(uv - new Vector2(0.5f, 0.5f), -18f) * 1.05f;
        var skin = new Vector3(1f, 0.81f, 0.62f);
        var skinShade = new Vector3(0.96f, 0.7f, 0.52f);
        var sleeve = new Vector3(0.35f, 0.7f, 0.98f);
        var c = Vector4.Zero;

        // Soft drop shadow so the hand reads over any background.
        float shadow = Capsule(p - new Vector2(0.018f, 0.022f), new Vector2(0f, 0.05f), new Vector2(0.07f, 0.33f), 0.12f);
        c = Over(c, Vector3.Zero, 0.22f * Math.Clamp(0.5f - shadow / 0.05f, 0f, 1f));

        c = Part(c, RoundBox(p, new Vector2(0.08f, 0.47f), new Vector2(0.125f, 0.06f), 0.03f), sleeve);
        c = Part(c, RoundBox(p, new Vector2(0.08f, 0.405f), new Vector2(0.13f, 0.02f), 0.012f), new Vector3(0.9f, 0.96f, 1f));
        // Index finger, pointing up, with a lighter stripe along it.
        float finger = Capsule(p, new Vector2(0f, 0.052f), new Vector2(0f, 0.24f), 0.052f);
        c = Part(c, finger, Vector3.Lerp(skin, new Vector3(1f, 0.9f, 0.78f), Math.Clamp(0.5f - p.X / 0.05f, 0f, 1f) * 0.6f));
        c = Over(c, new Vector3(1f, 0.93f, 0.85f), 0.55f * Cover(RoundBox(p, new Vector2(0f, 0.045f), new Vector2(0.022f, 0.014f), 0.012f)));
        // Palm and the three folded fingers across it.
        c = Part(c, RoundBox(p, new Vector2(0.075f, 0.3f), new Vector2(0.115f, 0.1f), 0.07f), skin);
        c = Part(c, Capsule(p, new Vector2(0.055f, 0.225f), new Vector2(0.15f, 0.225f), 0.045f), skin);
        c = Part(c, Capsule(p, new Vector2(0.06f, 0.292f), new Vector2(0.155f, 0.292f), 0.043f), skinShade);
        c = Part(c, Capsule(p, new Vector2(0.065f, 0.355f), new Vector2(0.145f, 0.355f), 0.038f), skinShade);
        // Thumb folded over them from the left.
        c = Part(c, Capsule(p, new Vector2(-0.045f, 0.35f), new Vector2(0.05f, 0.262f), 0.046f), skin);
        return c;
    }

    // ---- the pencil: lead at the centre, the body up and to the right ----

    private static Vector4 Pencil(Vector2 uv, Vector3 paint)
    {
        var rel = uv - new Vector2(0.5f, 0.5f);
        var axis = Vector2.Normalize(new Vector2(1f, -1f));
        float u = Vector2.Dot(rel, axis);
        float v = Vector2.Dot(rel, new Vector2(-axis.Y, axis.X));
        const float length = 0.6f, half = 0.058f, tip = 0.15f, ferrule = 0.47f, eraser = 0.53f;
        var c = Vector4.Zero;

        // Drop shadow.
        float sd = Capsule(rel - new Vector2(0.02f, 0.025f), Vector2.Zero, axis * length, 0.045f);
        c = Over(c, Vector3.Zero, 0.2f * Math.Clamp(0.5f - sd / 0.04f, 0f, 1f));

        // Silhouette: a cone to the lead, then a straight body with a round end.
        float width = u < tip ? half * MathF.Max(u, 0f) / tip : half;
        float slope = MathF.Sqrt(1f + (half / tip) * (half / tip));
        float dSide = u < tip ? (MathF.Abs(v) - width) / slope : MathF.Abs(v) - half;
        float dBack = u - length;
        float d = MathF.Max(MathF.Max(dSide, -u), dBack);
        if (u > length - half) d = MathF.Max(MathF.Min(d, new Vector2(u - (length - half), v).Length() - half), -u);

        Vector3 fill;
        if (u < tip * 0.38f) fill = new Vector3(0.25f, 0.25f, 0.3f);
        else if (u < tip + 0.012f * MathF.Sin(v * 90f))
            fill = new Vector3(0.98f, 0.84f, 0.62f) * (1f - 0.12f * (v / half + 1f) * 0.5f);
        else if (u < ferrule)
        {
            // Three facets of the painted hexagonal body.
            float f = v / half;
            fill = paint * (f < -0.33f ? 1.12f : f < 0.33f ? 1f : 0.8f);
        }
        else if (u < eraser)
        {
            fill = new Vector3(0.78f, 0.8f, 0.84f) * (1.05f - 0.2f * MathF.Abs(v / half));
            if (MathF.Abs(u - (ferrule + eraser) * 0.5f) < 0.006f) fill *= 0.75f;
        }
        else fill = new Vector3(0.98f, 0.55f, 0.6f);
        fill = Vector3.Min(fill, Vector3.One);
        c = Part(c, d, fill, new Vector3(0.2f, 0.17f, 0.16f));
        // A glint along the lit facet.
        float glint = MathF.Abs(v + half * 0.62f) - half * 0.1f;
        if (u > tip + 0.03f && u < ferrule - 0.03f) c = Over(c, Vector3.One, 0.35f * Cover(glint) * Cover(d + Stroke));
        return c;
    }

    private static Vector4 Ring(Vector2 uv)
    {
        float d = MathF.Abs((uv - new Vector2(0.5f)).Length() - 0.2f) - 0.035f;
        return Over(Vector4.Zero, Vector3.One, Cover(d) * 0.9f);
    }

    public void Dispose()
    {
        foreach (var t in cache.Values) Raylib.UnloadTexture(t);
        cache.Clear();
    }
}
