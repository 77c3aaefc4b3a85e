/*
 * Checks ViewFrustum.Intersects against the camera's own matrices, in perspective and orthographic
 * views. MakeCamera sets up one tilted camera, FrustumOf derives the frustum from it, and Visible
 * judges single points by projecting them, independently of the frustum. One test throws random
 * spheres at the pair, the other places spheres by hand around the view's limits. xUnit makes a
 * new instance per case, so each case has its own World, released by Dispose.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;

namespace Parade.Desktop.Tests.Rendering;

/// <summary>Culling against the camera's own projection: nothing that shows may be skipped.</summary>
public sealed class ViewFrustumTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly World world = new(new WorldOptions { LogSink = new MemoryLogSink() });

    public void Dispose() => world.Dispose();

    private Camera MakeCamera(bool orthographic)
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

    private static ViewFrustum FrustumOf(Camera camera)
    {
        var view = new FrameView(camera.Transform.Position, camera.Transform.Rotation);
        return new ViewFrustum(view, camera, camera.Near, camera.Far, Width, Height);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skipped_sphere_has_no_point_inside_the_view(bool orthographic)
    {
        var camera = MakeCamera(orthographic);
        var frustum = FrustumOf(camera);
        // Row vectors are used, so view comes before projection. The cast keeps 540 / 960 at
        // 0.5625 instead of an integer 0.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(Width / (float)Height);
        // A fixed seed gives the same spheres on each run, so a failure can be repeated.
        var rng = new Random(11);
        int skipped = 0, kept = 0;
        for (int i = 0; i < 4000; i++)
        {
            var c = new Vector3(Next(rng, -20f, 20f), Next(rng, -20f, 20f), Next(rng, -16f, 24f));
            float r = Next(rng, 0.05f, 6f);
            // Kept spheres are only counted: keeping one that does not show costs drawing time but
            // loses nothing from the picture.
            if (frustum.Intersects(c, r)) { kept++; continue; }
            skipped++;
            for (int k = 0; k < 64; k++)
            {
                // The small offset keeps an all-zero draw from being normalized into NaN.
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
        var frustum = FrustumOf(camera);
        var t = camera.Transform;
        Assert.True(frustum.Intersects(new Vector3(0f, 0f, 4f), 0.1f));
        Assert.False(frustum.Intersects(t.Position - t.Forward * 5f, 1f));
        Assert.False(frustum.Intersects(t.Position + t.Forward * 200f, 1f));
        // Just outside the right edge, a big enough sphere still reaches in.
        var edge = t.Position + t.Forward * 10f + t.Right * (orthographic ? 6f * Width / Height : 10f * MathF.Tan(25f * MathF.PI / 180f) * Width / Height);
        // The edge is 3.375 to the right in orthographic view and about 2.62 in perspective. A
        // centre 1.5 beyond it is out of reach for radius 0.5, while 0.4 beyond still touches,
        // even with the slanted perspective plane.
        Assert.False(frustum.Intersects(edge + t.Right * 1.5f, 0.5f));
        Assert.True(frustum.Intersects(edge + t.Right * 0.4f, 0.5f));
    }

    private static bool Visible(in Matrix4x4 viewProjection, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        // Zero or negative W means the point is level with or behind the eye, where the
        // comparisons below have no meaning.
        if (clip.W <= 0f) return false;
        // Depth runs from 0 to W, as System.Numerics projections produce it, not from -W to W.
        return MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && clip.Z >= 0f && clip.Z <= clip.W;
    }

    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
