using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using Parade.Game.Ingame;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Parade.Bench;

/// <summary>
/// The window's heaviest screens, uncapped at 540 × 960: five companions at the goal (2.2 s after it,
/// goal effects flying) and the result screen a few seconds later (every companion cheering, the
/// confetti, the dimmed scene and the result card). Each is held against a floor measured in the
/// same process and the same window, in interleaved blocks: one instanced call drawing the very
/// triangles the engine drew that frame (rebuilt into one mesh, same shader, same camera), plus the
/// clear, the blit of the portrait target and the present. Target: the result screen ≤ 1.3 × its floor.
/// Needs a display (xvfb-run).
/// </summary>
public static class ScreenBench
{
    private const int BlockFrames = 40;
    private const int Blocks = 6;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Report.Note("screen", "skipped: no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "parade-screen-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            RenderBench.ThrowAwayWindow();
            using var window = DesktopWindow.Open(new DesktopOptions { Title = "Parade screen bench", VSync = false, DefaultFrameRate = 0, FollowFocus = false });
            var (world, host) = RunnerBench.NewRun(dataDir, 1, window: true);
            using (world)
            {
                // Five companions through the developer key, headless, before the window takes over.
                for (int i = 0; i < 5; i++)
                {
                    world.Input.SetKey(Key.A, true);
                    host.Step();
                    world.Input.SetKey(Key.A, false);
                    host.Step();
                }
                RunnerBench.PressStart(world);
                var player = world.FindFirst<PlayerPresenter>()!;
                var goalZ = world.FindWithTag("Goal")!.Transform.Position.Z;
                player.Transform.Position = new Vector3(0, 0, goalZ - 1f);
                window.Attach(world);
                var manager = InGameManager.I!;
                while (manager.State.Value == InGameState.Play) window.Step(world);
                world.Clock.TargetFrameRate = -1;   // the boot asked for 60; measure uncapped
                double goalAt = world.Clock.TimeAsDouble;
                StepUntil(window, world, goalAt + 2.2);
                Measure(window, world, "five companions at the goal, 2.2 s after it", target: null);
                // The panel comes up, then its entrance settles: the screen stays like this until the player taps.
                while (!RunnerBench.PanelShown(world) && world.Clock.TimeAsDouble < goalAt + 30) window.Step(world);
                // Without its panel the screen is lighter than the one the figure is about: no figure then.
                if (!RunnerBench.PanelShown(world)) { Report.Fail("screen", "the result panel did not come up within 30 s of the goal"); return; }
                StepUntil(window, world, world.Clock.TimeAsDouble + 2.5);
                if (Environment.GetEnvironmentVariable("BENCH_NO_PANEL") == "1")
                    foreach (var r in world.Roots) if (r.Name == "Canvas") r.FindChild("ClearPanel")!.SetActive(false);
                Measure(window, world, "result screen (panel over five cheering companions)", target: 1.3);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static void StepUntil(DesktopWindow window, World world, double time)
    {
        while (world.Clock.TimeAsDouble < time) window.Step(world);
    }

    private static void Measure(DesktopWindow window, World world, string what, double? target)
    {
        // The triangles of this moment, recorded from one engine frame.
        var batcher = window.Renderer.Scene.Batcher;
        var recorded = new List<(int Mesh, Matrix4x4 Instance)>();
        batcher.Recording = recorded;
        window.Step(world);
        batcher.Recording = null;
        int meshes = window.DrawnMeshCount;
        if (Environment.GetEnvironmentVariable("BENCH_SHOT") is { Length: > 0 } shot)
            window.Capture()?.SavePng(Path.Combine(shot, (target == null ? "goal" : "result") + ".png"));
        using var floor = new Floor(world, recorded, window.ScreenWidth, window.ScreenHeight);
        for (int i = 0; i < 20; i++) { window.Step(world); floor.Frame(); }

        var engine = new List<double>(Blocks * BlockFrames);
        var bare = new List<double>(Blocks * BlockFrames);
        var sw = new Stopwatch();
        var process = Process.GetCurrentProcess();
        TimeSpan engineCpu = TimeSpan.Zero, floorCpu = TimeSpan.Zero;
        for (int b = 0; b < Blocks; b++)
        {
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            for (int i = 0; i < BlockFrames; i++) { sw.Restart(); window.Step(world); engine.Add(sw.Elapsed.TotalMilliseconds); }
            process.Refresh();
            var c1 = process.TotalProcessorTime;
            for (int i = 0; i < BlockFrames; i++) { sw.Restart(); floor.Frame(); bare.Add(sw.Elapsed.TotalMilliseconds); }
            process.Refresh();
            engineCpu += c1 - c0;
            floorCpu += process.TotalProcessorTime - c1;
        }
        var e = Stats.Of(engine);
        var f = Stats.Of(bare);
        Report.Note("screen", $"{what}: {meshes} meshes drawn, {floor.Triangles:N0} triangles; {Blocks * BlockFrames} frames each side, interleaved");
        Report.Line("screen", $"{what}: frame (median; p90 {e.P90:0.00})", e.Median, "ms", null);
        Report.Line("screen", $"floor for it: one instanced call, clear, blit, present (median)", f.Median, "ms", null);
        Report.Line("screen", $"{what}: ratio to its floor", e.Median / f.Median, "x", target);
        // CPU time of every thread of the process (the rasterizer's too) per frame: what each side costs,
        // whatever else the machine runs at the time.
        Report.Line("screen", $"{what}: CPU time ratio to its floor (all threads)", engineCpu.TotalMilliseconds / Math.Max(floorCpu.TotalMilliseconds, 1e-3), "x", null);
        if (Environment.GetEnvironmentVariable("PARADE_BENCH_PARTS") == "1") MeasureParts(window, world, floor, what);
    }

    /// <summary>
    /// PARADE_BENCH_PARTS=1: where the frame's time above its floor goes. Each part is switched off in turn
    /// for a block of frames, in rounds with the whole frame and the floor, in this process (separate
    /// processes differ more than most parts cost). Switching renderers off takes them out of their lists,
    /// as for a hidden object; the moment itself goes on. Particles are left on: switched on again they restart.
    /// </summary>
    private static void MeasureParts(DesktopWindow window, World world, Floor floor, string what)
    {
        var parts = new (string Name, List<Component> Components)[]
        {
            ("whole frame", new List<Component>()),
            ("without the text meshes", new List<Component>(world.FindAll<TextMesh>())),
            ("without the blob shadows", new List<Component>(world.FindAll<BlobShadow>())),
            ("without the UI (panel, dim, their occluders)", new List<Component>(world.FindAll<Canvas>())),
        };
        var times = new List<double>[parts.Length + 1];
        for (int k = 0; k < times.Length; k++) times[k] = new List<double>();
        var sw = new Stopwatch();
        for (int round = 0; round < 8; round++)
        {
            for (int k = 0; k < parts.Length; k++)
            {
                foreach (var c in parts[k].Components) c.Enabled = false;
                for (int i = 0; i < 5; i++) window.Step(world);
                for (int i = 0; i < 30; i++) { sw.Restart(); window.Step(world); times[k].Add(sw.Elapsed.TotalMilliseconds); }
                foreach (var c in parts[k].Components) c.Enabled = true;
            }
            for (int i = 0; i < 30; i++) { sw.Restart(); floor.Frame(); times[parts.Length].Add(sw.Elapsed.TotalMilliseconds); }
        }
        for (int k = 0; k < parts.Length; k++)
            Report.Note("screen", $"{what}, {parts[k].Name} ({parts[k].Components.Count} switched off): {Stats.Of(times[k]).Median:0.000} ms median");
        Report.Note("screen", $"{what}, its floor in the same rounds: {Stats.Of(times[parts.Length]).Median:0.000} ms median");
    }

    /// <summary>The recorded instances baked into one mesh in GL space, drawn with the engine's shader in one instanced call.</summary>
    private sealed class Floor : IDisposable
    {
        private readonly Shader shader;
        private readonly Raylib_cs.Material material;
        private Mesh mesh;
        private readonly RenderTexture2D target;
        private readonly Camera3D camera;
        private readonly int locViewProjection, locTexTransform, locLightDirection, locLightColor;
        private readonly Matrix4x4[] one = { Matrix4x4.Identity };

        public Floor(World world, List<(int Mesh, Matrix4x4 Instance)> recorded, int width, int height)
        {
            shader = Raylib.LoadShaderFromMemory(LitShaderSource.InstancedVertex, LitShaderSource.Fragment);
            unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform"); }
            // Uniform locations looked up once, as anyone drawing every frame would.
            locViewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
            locTexTransform = Raylib.GetShaderLocation(shader, "texTransform");
            locLightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White; }
            target = Raylib.LoadRenderTexture(width, height);
            var cam = (Camera.Main ?? world.FindFirst<Camera>())!;
            var t = cam.Transform;
            camera = new Camera3D
            {
                Position = GlSpace.Point(t.Position),
                Target = GlSpace.Point(t.Position + t.Forward),
                Up = GlSpace.Direction(t.Up),
                FovY = cam.FieldOfView,
                Projection = CameraProjection.Perspective,
            };
            near = MathF.Max(cam.Near, 0.01f);
            far = MathF.Max(cam.Far, cam.Near + 0.1f);
            Bake(recorded);
            // White, untinted: the colour does not change what a pixel costs.
            one[0] = Matrix4x4.Transpose(new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1));
        }

        private readonly float near, far;
        public int Triangles { get; private set; }

        private unsafe void Bake(List<(int Mesh, Matrix4x4 Instance)> recorded)
        {
            var data = new Dictionary<int, MeshData>();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            foreach (var (index, inst) in recorded)
            {
                if (!data.TryGetValue(index, out var md))
                    data[index] = md = MeshCache.Build((PrimitiveMesh)(index / MeshCache.Lods), index % MeshCache.Lods);
                // The instance is column-major with the colour in its bottom row: column c is (Mc1, Mc2, Mc3).
                var c0 = new Vector3(inst.M11, inst.M12, inst.M13);
                var c1 = new Vector3(inst.M21, inst.M22, inst.M23);
                var c2 = new Vector3(inst.M31, inst.M32, inst.M33);
                var c3 = new Vector3(inst.M41, inst.M42, inst.M43);
                // Mirrored instances wind the other way; the floor draws every triangle facing the camera alike.
                bool mirrored = Vector3.Dot(c0, Vector3.Cross(c1, c2)) < 0f;
                var idx = md.Indices;
                for (int k = 0; k + 2 < idx.Length; k += 3)
                {
                    for (int v = 0; v < 3; v++)
                    {
                        int vi = idx[k + (mirrored ? 2 - v : v)];
                        var p = md.Positions[vi];
                        var n = md.Normals[vi];
                        positions.Add(c0 * p.X + c1 * p.Y + c2 * p.Z + c3);
                        normals.Add(Vector3.Normalize(c0 * n.X + c1 * n.Y + c2 * n.Z));
                    }
                }
            }
            Triangles = positions.Count / 3;
            mesh = new Mesh(positions.Count, Triangles);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            var pv = mesh.VerticesAs<Vector3>();
            var nv = mesh.NormalsAs<Vector3>();
            for (int i = 0; i < positions.Count; i++) { pv[i] = positions[i]; nv[i] = normals[i]; }
            Raylib.UploadMesh(ref mesh, false);
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RlColor(169, 219, 255, 255));
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(camera);
            var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            Rlgl.EnableShader(shader.Id);
            Raylib.SetShaderValueMatrix(shader, locViewProjection, viewProjection);
            Raylib.SetShaderValue(shader, locTexTransform, new Vector4(0f, 0f, 1f, 1f), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locLightDirection, Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.4f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locLightColor, Vector3.One, ShaderUniformDataType.Vec3);
            Rlgl.DisableShader();
            Raylib.DrawMeshInstanced(mesh, material, one, 1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadMesh(mesh);
            Raylib.UnloadShader(shader);
        }
    }
}
