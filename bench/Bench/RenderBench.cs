using System.Diagnostics;
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using Raylib_cs;
using EngineColor = Parade.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Parade.Bench;

/// <summary>
/// Frame time of 500 lit objects drawn through the engine (world, mesh renderers, the desktop
/// renderer) against a bare raylib loop drawing the same 500 meshes with the same shader into the
/// same portrait target, in one window and one run; plus managed bytes allocated per engine frame.
/// The engine draws instanced (one call per look) and skips what lies outside the view; the bare loop
/// makes one DrawMesh call per cube. Needs a display (run under xvfb-run at 540 × 960).
/// </summary>
public static class RenderBench
{
    private const int Objects = 500;
    private const int WarmupFrames = 60;
    private const int BlockFrames = 100;
    private const int Blocks = 3;

    private static readonly EngineColor[] Palette =
    {
        EngineColor.FromHex("#E53935"), EngineColor.FromHex("#43A047"), EngineColor.FromHex("#1E88E5"),
        EngineColor.FromHex("#FDD835"), EngineColor.FromHex("#8E24AA"),
    };

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped, no DISPLAY (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        using var window = DesktopWindow.Open(new DesktopOptions { Title = "Parade render bench", VSync = false, DefaultFrameRate = 0 });
        using var world = BuildWorld();
        using var bare = new BareLoop(world, window.ScreenWidth, window.ScreenHeight);

        for (int i = 0; i < WarmupFrames; i++) { window.Step(world); bare.Frame(); }

        var engineTimes = new List<double>(Blocks * BlockFrames);
        var bareTimes = new List<double>(Blocks * BlockFrames);
        long allocated = 0;
        var sw = new Stopwatch();
        for (int b = 0; b < Blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < BlockFrames; i++)
            {
                sw.Restart();
                window.Step(world);
                engineTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < BlockFrames; i++)
            {
                sw.Restart();
                bare.Frame();
                bareTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        double engine = Median(engineTimes), baseline = Median(bareTimes);
        Console.WriteLine($"render: {Objects} lit objects at {window.ScreenWidth} x {window.ScreenHeight}, {Blocks * BlockFrames} frames each, interleaved blocks");
        Console.WriteLine($"render: engine frame median {engine:0.00} ms ({window.DrawnMeshCount} meshes drawn)");
        Console.WriteLine($"render: bare raylib frame median {baseline:0.00} ms");
        Console.WriteLine($"render: ratio engine / bare {engine / baseline:0.00} (target <= 1.25)");
        Console.WriteLine($"render: managed bytes allocated per engine frame {allocated / (double)(Blocks * BlockFrames):0.#} (target 0)");
    }

    private static World BuildWorld()
    {
        var world = new World(new WorldOptions { Seed = 1, LogSink = new ConsoleLogSink() });
        var camera = new SceneObject("Main Camera", world) { Tag = "MainCamera" };
        camera.AddComponent<Camera>().FieldOfView = 50f;
        camera.Transform.Position = new Vector3(0f, 16f, -22f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 6f));
        var sun = new SceneObject("Sun", world);
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        for (int i = 0; i < Objects; i++)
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

    private static Vector3 GridPosition(int i) => new((i % 20 - 9.5f) * 1.3f, 0.4f, (i / 20) * 1.3f - 4f);

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>The same meshes, colours and shader, drawn with raylib calls alone into a same-sized target.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly LitShader shader = new();
        private readonly Mesh cube = Raylib.GenMeshCube(1f, 1f, 1f);
        private readonly Matrix4x4[] transforms = new Matrix4x4[Objects];
        private readonly RlColor[] colors = new RlColor[Objects];
        private readonly RenderTexture2D target;
        private readonly Camera3D camera;
        private readonly Texture2D white;
        private readonly World world;

        public BareLoop(World world, int width, int height)
        {
            this.world = world;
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
            white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            for (int i = 0; i < Objects; i++)
            {
                var m = Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateRotationY(-(i * 7f % 90f) * MathF.PI / 180f) * Matrix4x4.CreateTranslation(Flip(GridPosition(i)));
                transforms[i] = Matrix4x4.Transpose(m);
                var c = Palette[i % Palette.Length];
                colors[i] = new RlColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
            }
        }

        private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

        public void Frame()
        {
            var light = Vector3.Normalize(Flip(world.FindFirst<Light>()!.Transform.Forward));
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RlColor(159, 211, 245, 255));
            Raylib.BeginMode3D(camera);
            shader.SetFrame(light, Vector3.One, new Vector3(0.56f, 0.58f, 0.66f), new Vector3(0.39f, 0.4f, 0.46f), camera.Position, Vector4.Zero, Vector2.Zero);
            shader.ResetCache();
            for (int i = 0; i < Objects; i++)
            {
                shader.SetSurface(colors[i], white, new Vector4(0f, 0f, 1f, 1f), Vector3.Zero, Vector4.Zero);
                Raylib.DrawMesh(cube, shader.Material, transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.ClearBackground(RlColor.Black);
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, RlColor.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadMesh(cube);
            shader.Dispose();
        }
    }
}
