using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Cameras;

/// <summary>Culling against a camera's own projection: nothing that shows may be skipped.</summary>
public sealed class ViewFrustumTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly World world = new(new WorldOptions { LogSink = new MemoryLogSink() });

    public void Dispose() => world.Dispose();

    private static Camera MakeCamera(bool orthographic)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Near = 0.3f;
        camera.Far = 80f;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 6f;
        camera.Transform.Position = new Vector3(1f, 6f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 4f));
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skipped_sphere_has_no_point_inside_the_view(bool orthographic)
    {
        var camera = MakeCamera(orthographic);
        var frustum = ViewFrustum.Of(camera, Width / (float)Height);
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(Width / (float)Height);
        var rng = new Random(11);
        int skipped = 0, kept = 0;
        for (int i = 0; i < 4000; i++)
        {
            var c = new Vector3(Next(rng, -20f, 20f), Next(rng, -20f, 20f), Next(rng, -16f, 24f));
            float r = Next(rng, 0.05f, 6f);
            if (frustum.Intersects(c, r)) { kept++; continue; }
            skipped++;
            for (int k = 0; k < 64; k++)
            {
                var d = Vector3.Normalize(new Vector3(Next(rng, -1f, 1f), Next(rng, -1f, 1f), Next(rng, -1f, 1f)) + new Vector3(1e-4f));
                var p = c + d * r * Next(rng, 0f, 1f);
                Assert.False(Visible(viewProjection, p), $"sphere at {c} radius {r} was skipped, yet {p} shows");
            }
        }
        // Both outcomes occur, so the test says something about each.
        Assert.True(skipped > 400 && kept > 400, $"{skipped} skipped, {kept} kept");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_camera_looks_at_is_kept_and_what_lies_behind_it_is_not(bool orthographic)
    {
        var camera = MakeCamera(orthographic);
        var frustum = ViewFrustum.Of(camera, Width / (float)Height);
        var t = camera.Transform;
        Assert.True(frustum.Intersects(new Vector3(0f, 0f, 4f), 0.1f));
        Assert.False(frustum.Intersects(t.Position - t.Forward * 5f, 1f));
        Assert.False(frustum.Intersects(t.Position + t.Forward * 200f, 1f));
        // Just outside the right edge, a big enough sphere still reaches in.
        var edge = t.Position + t.Forward * 10f + t.Right * (orthographic ? 6f * Width / Height : 10f * MathF.Tan(25f * MathF.PI / 180f) * Width / Height);
        Assert.False(frustum.Intersects(edge + t.Right * 1.5f, 0.5f));
        Assert.True(frustum.Intersects(edge + t.Right * 0.4f, 0.5f));
    }

    private static Camera NewCamera(Vector3 position, float yaw, bool orthographic = false)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.3f;
        cam.Far = 100f;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        return cam;
    }

    // A camera at the origin looking along +Z, 60° high: at z = 10 the view reaches 5.77 to each side
    // (aspect 1), and a sphere 1 across the side plane lies 1.06 outside it at x = -7, 0.63 inside it at x = -6.5.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 1f, 0f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, 1f, 1f, 0f, false)]      // behind
    [InlineData(0f, 0f, 0f, 0.5f, 1f, 0f, true)]      // around the eye, reaching past the near plane
    [InlineData(0f, 0f, 101f, 0.5f, 1f, 0f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 100.4f, 0.5f, 1f, 0f, true)]  // reaching back over the far plane
    [InlineData(-7f, 0f, 10f, 1f, 1f, 0f, false)]     // left, wholly outside
    [InlineData(-6.5f, 0f, 10f, 1f, 1f, 0f, true)]    // left, its edge over the side
    [InlineData(0f, 7f, 10f, 1f, 1f, 0f, false)]      // above
    [InlineData(-7f, 0f, 10f, 1f, 2f, 0f, true)]      // a wide screen sees further to the side
    [InlineData(0f, 7f, 10f, 1f, 2f, 0f, false)]      // but no higher
    [InlineData(10f, 0f, 0f, 0.5f, 1f, 90f, true)]    // turned to +X: what lies there
    [InlineData(0f, 0f, 10f, 0.5f, 1f, 90f, false)]   // and no longer what lay ahead
    public void A_perspective_view_keeps_the_spheres_that_reach_into_it(float x, float y, float z, float radius, float aspect, float yaw, bool inside)
    {
        var frustum = ViewFrustum.Of(NewCamera(Vector3.Zero, yaw), aspect);
        Assert.Equal(inside, frustum.Intersects(new Vector3(x, y, z), radius));
        Assert.Equal(inside, frustum.Intersects(new Vector4(x, y, z, radius)));
    }

    [Fact]
    public void The_corner_box_spans_the_view_from_the_near_to_the_far_plane()
    {
        var frustum = ViewFrustum.Of(NewCamera(new Vector3(1f, 2f, 3f), 0f), 2f);
        Assert.True(frustum.CornerBounds(out var min, out var max));
        float half = 100f * MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(3.3f, min.Z, 2);
        Assert.Equal(103f, max.Z, 2);
        Assert.Equal(1f - 2f * half, min.X, 1);
        Assert.Equal(2f + half, max.Y, 1);

        Assert.False(new ViewFrustum(default).CornerBounds(out min, out max));
        Assert.True(float.IsNegativeInfinity(min.Z) && float.IsPositiveInfinity(max.Z));
    }

    private static bool Visible(in Matrix4x4 viewProjection, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        if (clip.W <= 0f) return false;
        return MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && clip.Z >= 0f && clip.Z <= clip.W;
    }

    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
