/*
 * Builds the small world that the window tests draw and click. The constructor creates the world
 * first, because the canvas takes it as an argument, then places the camera, the light, the cube
 * and the UI. Tests read the parts they check through the get-only properties, and disposing the
 * scene disposes its world.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Desktop.Tests.Window;

/// <summary>The scene the window tests look at: a lit red cube in the middle, a button and a Japanese title.</summary>
internal sealed class WindowScene : IDisposable
{
    public static readonly Color ButtonColor = Color.FromHex("#2F80ED");
    public const string JapaneseTitle = "プレイヤーデータ";

    public WindowScene()
    {
        Log = new MemoryLogSink();
        World = new World(new WorldOptions
        {
            LogSink = Log,
            Seed = 3,
            ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
        });

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().FieldOfView = 40f;
        camera.Transform.Position = new Vector3(0f, 2.2f, -4.2f);
        camera.Transform.LookAt(Vector3.Zero);

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(45f, 60f, 0f);

        Cube = new SceneObject("Cube");
        var r = Cube.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Cube;
        r.Color = Color.FromHex("#E53935");
        // The 45° turn points a vertical edge at the camera, which stands at x = 0. With the sun
        // at a yaw of 60° the two visible side faces catch different light, which the brightness
        // check needs.
        Cube.Transform.EulerAngles = new Vector3(0f, 45f, 0f);

        var canvas = Ui.CreateCanvas(world: World);
        Button = Ui.CreateButton(canvas, "OK", new Vector2(480f, 160f), new Vector2(0f, -700f), color: ButtonColor);
        TitleBox = Ui.CreateRect(canvas, "TitleBox", new Vector2(1000f, 160f), new Vector2(0f, 720f));
        Title = Ui.CreateText(TitleBox, JapaneseTitle, 96f, Color.FromHex("#1B1B2F"));
    }

    public World World { get; }
    public MemoryLogSink Log { get; }
    public SceneObject Cube { get; }
    public Button Button { get; }
    public Text Title { get; }
    public UiRect TitleBox { get; }

    public void Dispose() => World.Dispose();
}
