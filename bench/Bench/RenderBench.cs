using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using Raylib_cs;
using EngineColor = Parade.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Parade.Bench;

/// <summary>
/// Frame time of lit cubes drawn through the engine (world, mesh renderers, the desktop renderer)
/// against the best bare raylib loops we know, in one window and one run, for 500 and 10,000
/// objects. Both bare loops use the engine's own shader source, whose instance data carries the
/// colour, so every cube goes into one instanced call; they draw into a same-sized portrait target
/// copied to the window without blending (as the engine presents): one draws every cube, the other
/// first drops those outside the view and sorts the rest near to far (as the engine does). Each side
/// prints how many cubes it drew.
/// A throw-away window is opened and closed first, so the software rasterizer's allocator has settled
/// before anything is timed. Target: the engine within 1.0 × the culled instanced loop.
/// Needs a display (run under xvfb-run at 540 × 960).
/// </summary>
public static class RenderBench
{
    private const int WarmupFrames = 60;
    private const int BlockFrames = 60;
    private const int Blocks = 5;

    /// <summary>The bare loops' clear colour (159, 211, 245), for the engine's world.</summary>
    private static readonly EngineColor BareSky = new(159 / 255f, 211 / 255f, 245 / 255f);

    internal static readonly EngineColor[] Palette =
    {
        EngineColor.FromHex("#E53935"), EngineColor.FromHex("#43A047"), EngineColor.FromHex("#1E88E5"),
        EngineColor.FromHex("#FDD835"), EngineColor.FromHex("#8E24AA"),
    };

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Report.Note("render", "skipped: no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        ThrowAwayWindow();
        using var window = DesktopWindow.Open(new DesktopOptions { Title = "Parade render bench", VSync = false, DefaultFrameRate = 0, FollowFocus = false });
        foreach (int objects in new[] { 500, 10_000 }) Measure(window, objects);
    }

    /// <summary>Opens a window, draws a few frames and closes it: the first window of a process pays for the rasterizer's first allocations.</summary>
    internal static void ThrowAwayWindow()
    {
        using var w = DesktopWindow.Open(new DesktopOptions { Title = "Parade bench warm-up", VSync = false, DefaultFrameRate = 0, FollowFocus = false });
        using var world = BuildWorld(500);
        for (int i = 0; i < 30; i++) w.Step(world);
    }

    private static void Measure(DesktopWindow window, int objects)
    {
        using var world = BuildWorld(objects);
        using var all = new BareInstancedLoop(world, objects, window.ScreenWidth, window.ScreenHeight, cull: false);
        using var culled = new BareInstancedLoop(world, objects, window.ScreenWidth, window.ScreenHeight, cull: true);
        for (int i = 0; i < WarmupFrames; i++) { window.Step(world); all.Frame(); culled.Frame(); }

        // Sized up front: a list growing inside a block would count as the engine's allocation.
        var engineTimes = new List<double>(Blocks * BlockFrames);
        var allTimes = new List<double>(Blocks * BlockFrames);
        var culledTimes = new List<double>(Blocks * BlockFrames);
        long allocated = 0;
        // The window thread's own CPU time per side: what each side's code and the driver's work on this
        // thread cost, without the waits for the rasterizer's threads that make the frame times swing with load.
        double engineCpu = 0, culledCpu = 0, allCpu = 0;
        var sw = new Stopwatch();
        // Interleaved blocks, so a change of load on the machine falls on all three alike.
        for (int b = 0; b < Blocks; b++)
        {
            // The clock is read outside the allocation count: its first call sets up the native call.
            double cpu = RunnerBench.ThreadCpuMs();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < BlockFrames; i++) { sw.Restart(); window.Step(world); engineTimes.Add(sw.Elapsed.TotalMilliseconds); }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engineCpu += RunnerBench.ThreadCpuMs() - cpu;
            cpu = RunnerBench.ThreadCpuMs();
            for (int i = 0; i < BlockFrames; i++) { sw.Restart(); culled.Frame(); culledTimes.Add(sw.Elapsed.TotalMilliseconds); }
            culledCpu += RunnerBench.ThreadCpuMs() - cpu;
            cpu = RunnerBench.ThreadCpuMs();
            for (int i = 0; i < BlockFrames; i++) { sw.Restart(); all.Frame(); allTimes.Add(sw.Elapsed.TotalMilliseconds); }
            allCpu += RunnerBench.ThreadCpuMs() - cpu;
        }
        double engine = Stats.Of(engineTimes).Median, bareAll = Stats.Of(allTimes).Median, bareCulled = Stats.Of(culledTimes).Median;
        string n = objects.ToString("N0");
        Report.Note("render", $"{n} lit cubes at {window.ScreenWidth} x {window.ScreenHeight}, {Blocks * BlockFrames} frames each, interleaved blocks; drawn: engine {window.DrawnMeshCount}, bare instanced {all.Drawn}, bare culled instanced {culled.Drawn}");
        Report.Line("render", $"engine frame, {n} objects (median)", engine, "ms", null);
        Report.Line("render", $"bare instanced loop, every cube, {n} objects (median)", bareAll, "ms", null);
        Report.Line("render", $"bare culled instanced loop, {n} objects (median)", bareCulled, "ms", null);
        Report.Line("render", $"ratio engine / bare instanced, {n} objects", engine / bareAll, "x", 1.0);
        Report.Line("render", $"ratio engine / bare culled instanced, {n} objects", engine / bareCulled, "x", 1.0);
        int frames = Blocks * BlockFrames;
        Report.Line("render", $"window thread CPU per frame, engine, {n} objects", engineCpu / frames, "ms", null);
        Report.Line("render", $"window thread CPU per frame, bare instanced, {n} objects", allCpu / frames, "ms", null);
        Report.Line("render", $"window thread CPU per frame, bare culled instanced, {n} objects", culledCpu / frames, "ms", null);
        Report.Line("render", $"managed bytes per engine frame, {n} objects", allocated / (double)frames, "B", 0);
    }

    internal static World BuildWorld(int objects)
    {
        var world = new World(new WorldOptions { Seed = 1, LogSink = new MemoryLogSink() });
        // The bare loops clear to one sky colour: the engine's world does too (no gradient sky), so both
        // sides draw the same picture and the figure compares the cost of the objects.
        world.RenderSettings.UseSkyGradient = false;
        var camera = new SceneObject("Main Camera", world) { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.ClearColor = BareSky;
        cam.FieldOfView = 50f;
        cam.Far = 200f;
        camera.Transform.Position = new Vector3(0f, 16f, -22f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 6f));
        var sun = new SceneObject("Sun", world);
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("Box" + i, world);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Cube;
            r.Color = Palette[i % Palette.Length];
            o.Transform.Position = GridPosition(i);
            o.Transform.EulerAngles = new Vector3(0f, i * 7f % 90f, 0f);
            o.Transform.LocalScale = new Vector3(0.8f);
        }
        return world;
    }

    /// <summary>Rows of 20 along +z: 500 fill the view, 10,000 run far past it (most of those lie outside).</summary>
    internal static Vector3 GridPosition(int i) => new((i % 20 - 9.5f) * 1.3f, 0.4f, (i / 20) * 1.3f - 4f);

    /// <summary>
    /// What a skilled person writes with raylib alone: the same shader source with its uniform
    /// locations looked up once, the cubes' GL-space transforms worked out once (they do not move),
    /// one DrawMeshInstanced call for every cube (the colour rides in the instance data, so splitting
    /// by colour would only lose the depth order), drawn into a portrait target that is copied to the
    /// window without blending and without clearing a window it covers. With <c>cull</c>, cubes whose
    /// bounding sphere lies outside the view are left out first and the rest drawn near to far.
    /// </summary>
    private sealed class BareInstancedLoop : IDisposable
    {
        private readonly Shader shader;
        private readonly Raylib_cs.Material material;
        private readonly Mesh cube = Raylib.GenMeshCube(1f, 1f, 1f);
        private readonly Matrix4x4[] transforms;
        private readonly Vector3[] centers;
        private readonly Matrix4x4[] batch;
        private readonly float[] depths;
        private readonly RenderTexture2D target;
        private readonly Camera3D camera;
        private readonly bool cull;
        private readonly int locViewProjection, locLightDirection, locLightColor, locSkyAmbient, locGroundAmbient, locViewPosition, locTexTransform;
        private readonly Vector3 light;
        private readonly Vector4[] planes = new Vector4[6];

        public BareInstancedLoop(World world, int objects, int width, int height, bool cull)
        {
            this.cull = cull;
            shader = Raylib.LoadShaderFromMemory(LitShaderSource.InstancedVertex, LitShaderSource.Fragment);
            unsafe
            {
                // raylib 5.5 sends the instance transforms to the attribute at the model-matrix slot.
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            }
            locViewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
            locLightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
            locSkyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
            locGroundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
            locViewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
            locTexTransform = Raylib.GetShaderLocation(shader, "texTransform");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White; }
            target = Raylib.LoadRenderTexture(width, height);
            var cam = world.FindFirst<Camera>()!.Transform;
            camera = new Camera3D
            {
                Position = Flip(cam.Position),
                Target = Flip(cam.Position + cam.Forward),
                Up = Flip(cam.Up),
                FovY = 50f,
                Projection = CameraProjection.Perspective,
            };
            light = Vector3.Normalize(Flip(world.FindFirst<Light>()!.Transform.Forward));
            transforms = new Matrix4x4[objects];
            centers = new Vector3[objects];
            batch = new Matrix4x4[objects];
            depths = new float[objects];
            for (int i = 0; i < objects; i++)
            {
                var p = Flip(GridPosition(i));
                // Mirrored in z, a turn about y turns the other way.
                var m = Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateRotationY((i * 7f % 90f) * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p);
                var c = Palette[i % Palette.Length];
                // The shader's instance layout: a column-major transform whose bottom row carries the colour.
                m.M14 = c.R; m.M24 = c.G; m.M34 = c.B; m.M44 = 1f;
                transforms[i] = Matrix4x4.Transpose(m);
                centers[i] = p;
            }
        }

        public int Drawn { get; private set; }

        private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RlColor(159, 211, 245, 255));
            Raylib.BeginMode3D(camera);
            var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            Rlgl.EnableShader(shader.Id);
            Raylib.SetShaderValueMatrix(shader, locViewProjection, viewProjection);
            SetVec3(locLightDirection, light);
            SetVec3(locLightColor, new Vector3(1f, 0.97f, 0.92f) * 0.9f);
            SetVec3(locSkyAmbient, new Vector3(0.56f, 0.58f, 0.66f));
            SetVec3(locGroundAmbient, new Vector3(0.39f, 0.4f, 0.46f));
            SetVec3(locViewPosition, camera.Position);
            Raylib.SetShaderValue(shader, locTexTransform, new Vector4(0f, 0f, 1f, 1f), ShaderUniformDataType.Vec4);
            Rlgl.DisableShader();

            if (cull) ComputePlanes(Matrix4x4.Transpose(viewProjection));
            int count = 0;
            for (int i = 0; i < transforms.Length; i++)
            {
                if (cull && !InView(centers[i], 0.8f * 0.87f)) continue;
                if (cull) depths[count] = Vector3.DistanceSquared(centers[i], camera.Position);
                batch[count++] = transforms[i];
            }
            // Near cubes first, so the depth test rejects hidden pixels before they are shaded.
            if (cull) Array.Sort(depths, batch, 0, count);
            if (count > 0) Raylib.DrawMeshInstanced(cube, material, batch, count);
            Drawn = count;
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            // The target covers the window: copied without blending, no clear under it (as the engine presents).
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndDrawing();
        }

        private void SetVec3(int location, Vector3 v) => Raylib.SetShaderValue(shader, location, v, ShaderUniformDataType.Vec3);

        private bool InView(Vector3 c, float r)
        {
            for (int p = 0; p < 6; p++)
            {
                var pl = planes[p];
                if (pl.X * c.X + pl.Y * c.Y + pl.Z * c.Z + pl.W < -r) return false;
            }
            return true;
        }

        /// <summary>The six planes of a row-vector view-projection, pointing inwards (GL depth -1..1).</summary>
        private void ComputePlanes(Matrix4x4 m)
        {
            var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            planes[0] = Norm(c3 + c0); planes[1] = Norm(c3 - c0);
            planes[2] = Norm(c3 + c1); planes[3] = Norm(c3 - c1);
            planes[4] = Norm(c3 + c2); planes[5] = Norm(c3 - c2);
        }

        private static Vector4 Norm(Vector4 p) => p / MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadMesh(cube);
            Raylib.UnloadShader(shader);
        }
    }
}
