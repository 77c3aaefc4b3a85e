using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>
/// Hides the stage's still scenery that lies outside the camera's view, so the window draws only what
/// can be seen (a run passes hundreds of trees, tiles and items), and pauses the animators and
/// particle effects of items out of view. The stage does not move, so each bounding sphere is taken
/// once; the player and its companions are left alone.
/// </summary>
public sealed class StageViewCulling : Component
{
    /// <summary>Extra world units around each sphere, for the camera's one-frame lag and bobbing items.</summary>
    public float Margin { get; set; } = 1.5f;

    /// <summary>Radius around an animator or particle effect of the stage (an item and its sparkles).</summary>
    public float EffectRadius { get; set; } = 2.5f;

    private MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    private Vector4[] spheres = Array.Empty<Vector4>();
    private Component[] effects = Array.Empty<Component>();
    private Vector4[] effectSpheres = Array.Empty<Vector4>();
    private readonly Vector4[] planes = new Vector4[6];
    private Camera? camera;

    protected override void OnStart()
    {
        camera = GetComponent<Camera>();
        var player = World.FindWithTag("Player")?.Transform;
        renderers = OfStage(World.FindAll<MeshRenderer>(includeInactive: true), player).ToArray();
        var moving = OfStage(World.FindAll<Animator>(includeInactive: true), player).Cast<Component>()
            .Concat(OfStage(World.FindAll<ParticleSystem>(includeInactive: true), player)).ToArray();
        effects = moving;
        effectSpheres = new Vector4[effects.Length];
        for (int i = 0; i < effects.Length; i++) effectSpheres[i] = new Vector4(effects[i].Transform.Position, EffectRadius + Margin);
        spheres = new Vector4[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var t = renderers[i].Transform;
            var s = t.LossyScale;
            float size = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            // Primitives are about one unit across, the plane ten, the cylinder and capsule two high.
            float radius = renderers[i].Mesh == PrimitiveMesh.Plane ? 7.1f * size : 1.0f * size;
            var c = t.Position;
            spheres[i] = new Vector4(c, radius + Margin);
        }
    }

    private static List<T> OfStage<T>(List<T> all, Transform? player) where T : Component
    {
        var kept = new List<T>(all.Count);
        foreach (var c in all)
        {
            if (player != null && c.Transform.IsChildOf(player)) continue;
            if (c.Transform.Root.SceneObject.Name.StartsWith("Stage", StringComparison.Ordinal)) kept.Add(c);
        }
        return kept;
    }

    protected override void OnLateUpdate()
    {
        if (camera == null) return;
        ComputePlanes(camera.ViewMatrix * camera.ProjectionMatrix());
        for (int i = 0; i < renderers.Length; i++) renderers[i].Visible = InView(spheres[i]);
        for (int i = 0; i < effects.Length; i++)
        {
            bool inside = InView(effectSpheres[i]);
            // Only on a change: switching a component registers it with its system again.
            if (effects[i].Enabled != inside) effects[i].Enabled = inside;
        }
    }

    private bool InView(Vector4 s)
    {
        for (int p = 0; p < 6; p++)
        {
            var pl = planes[p];
            if (pl.X * s.X + pl.Y * s.Y + pl.Z * s.Z + pl.W < -s.W) return false;
        }
        return true;
    }

    /// <summary>The view's six planes from a row-vector view-projection (depth 0 to 1), pointing inwards.</summary>
    private void ComputePlanes(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c3 + c0);
        planes[1] = Normalize(c3 - c0);
        planes[2] = Normalize(c3 + c1);
        planes[3] = Normalize(c3 - c1);
        planes[4] = Normalize(c2);
        planes[5] = Normalize(c3 - c2);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 1e-9f ? p / len : p;
    }
}
