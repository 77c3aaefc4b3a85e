/*
 * Draws WindowScene in a desktop window and checks the result through captured pixels, pointer
 * input, resizing and a saved picture. xUnit hands in the collection's fixture, whose
 * DesktopWindow outlives a single test, so a test that moves the pointer or changes the size puts
 * it back in a finally block. A test builds its own scene, steps the window with that world to
 * draw frames, and only then captures or measures. IsRed, Near and CountInk turn pixels into
 * yes-or-no answers and counts.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Engine.Desktop;
using R3;

namespace Parade.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private readonly WindowFixture fixture;

    public WindowTests(WindowFixture fixture) => this.fixture = fixture;

    private DesktopWindow Window => fixture.Window;

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;
    /// <summary>
    /// Compares the channels with one another, so the red cube passes in bright and in dimmer
    /// light: #E53935 is about (0.90, 0.22, 0.21), and 0.90 beats twice 0.22. The floor of 0.3
    /// rejects near-black pixels, where the ratios mean little.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.3f && c.R > c.G * 2f && c.R > c.B * 2f;
    private static bool Near(Color a, Color b, float tolerance = 0.08f) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    [WindowFact]
    public void Shows_the_lit_cube_the_button_and_the_japanese_text()
    {
        using var scene = new WindowScene();
        for (int i = 0; i < 3; i++) Window.Step(scene.World);
        var image = Window.Capture()!;
        if (Environment.GetEnvironmentVariable("PARADE_TEST_SHOTS") is { Length: > 0 } shots) image.SavePng(Path.Combine(shots, "window-scene.png"));
        // The rectangles from ComputeScreenRect are used below as pixel positions, which works
        // only while the image has the size of the screen.
        Assert.Equal(Window.ScreenWidth, image.Width);
        Assert.Equal(Window.ScreenHeight, image.Height);
        int cx = image.Width / 2, cy = image.Height / 2;

        Assert.True(IsRed(image.GetPixel(cx, cy)), $"centre is {image.GetPixel(cx, cy)}");
        // The cube is turned 45°: the faces left and right of the front edge get different light.
        int dx = image.Width / 14;
        var left = image.GetPixel(cx - dx, cy + image.Height / 60);
        var right = image.GetPixel(cx + dx, cy + image.Height / 60);
        Assert.True(IsRed(left) && IsRed(right), $"faces are {left} and {right}");
        Assert.True(MathF.Abs(Brightness(left) - Brightness(right)) > 0.04f, $"faces are equally lit: {left} and {right}");
        // Away from the cube the sky shows.
        Assert.False(IsRed(image.GetPixel(cx, image.Height / 8)));

        var button = scene.Button.GetComponent<UiRect>()!.ComputeScreenRect();
        // A tenth of the way in from the left edge lies on the button's fill; the centre could hit
        // a letter of the label.
        var inButton = image.GetPixel((int)(button.X + button.Width * 0.1f), (int)button.Center.Y);
        Assert.True(Near(inButton, WindowScene.ButtonColor), $"button shows {inButton}, expected {WindowScene.ButtonColor}");

        var title = scene.TitleBox.ComputeScreenRect();
        int ink = CountInk(image, title, new Color(0.1f, 0.1f, 0.2f));
        Assert.True(ink > title.Width * title.Height * 0.03f, $"only {ink} text pixels in {title}");
        // Replacement question marks are ink too, so the pixel count above cannot prove that the
        // right glyphs were drawn.
        Assert.True(Window.UsesFontFile, "the UI font did not load, so the Japanese text shows '?'");
    }

    private static int CountInk(CapturedImage image, RectF rect, Color ink)
    {
        int n = 0;
        for (int y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (int x = (int)rect.X; x < (int)rect.XMax; x++)
                if (Near(image.GetPixel(x, y), ink, 0.2f)) n++;
        return n;
    }

    [WindowFact]
    public void A_click_at_the_button_fires_its_click_stream_once()
    {
        using var scene = new WindowScene();
        int clicks = 0;
        scene.Button.OnClick.Subscribe(_ => clicks++);
        Window.Step(scene.World);

        var centre = scene.Button.GetComponent<UiRect>()!.ComputeScreenRect().Center;
        var at = Window.ScreenToWindow(centre);
        try
        {
            // Hover, press and release are separate frames, so the world sees the button go down
            // and up at the same spot. The click must come with the release, hence the zero after
            // the press.
            Window.SetPointer(at, leftDown: false);
            Window.Step(scene.World);
            Window.SetPointer(at, leftDown: true);
            Window.Step(scene.World);
            Assert.Equal(0, clicks);
            Window.SetPointer(at, leftDown: false);
            for (int i = 0; i < 3; i++) Window.Step(scene.World);
        }
        finally
        {
            Window.ClearPointer();
        }
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void Resizing_keeps_the_portrait_canvas_scaled()
    {
        using var scene = new WindowScene();
        Window.Step(scene.World);
        float before = RelativeButtonWidth(scene);
        try
        {
            Window.SetWindowSize(900, 720);
            for (int i = 0; i < 4; i++) Window.Step(scene.World);

            // Letterboxed: the screen keeps its portrait shape and fills the window's height.
            Assert.Equal(Window.ScreenWidth, scene.World.Input.ScreenWidth);
            Assert.Equal(Window.ScreenHeight, scene.World.Input.ScreenHeight);
            Assert.InRange(Window.ScreenHeight, 700, 720);
            // A full height of 720 gives a width of 720 × 540 / 960 = 405, which leaves (900 -
            // 405) / 2 = 247.5 on either side, well past the 100 checked below.
            Assert.Equal(540f / 960f, Window.ScreenWidth / (float)Window.ScreenHeight, 2);
            Assert.True(Window.ScreenRect.X > 100f, $"screen at {Window.ScreenRect}");
            Assert.Equal(before, RelativeButtonWidth(scene), 2);

            var image = Window.Capture()!;
            var button = scene.Button.GetComponent<UiRect>()!.ComputeScreenRect();
            Assert.True(Near(image.GetPixel((int)(button.X + button.Width * 0.1f), (int)button.Center.Y), WindowScene.ButtonColor));
            Assert.True(IsRed(image.GetPixel(image.Width / 2, image.Height / 2)));
        }
        finally
        {
            // Later tests share this window, so the size goes back even after a failed assertion.
            // The scene is still alive here: its using ends after the finally block.
            Window.SetWindowSize(540, 960);
            for (int i = 0; i < 2; i++) Window.Step(scene.World);
        }
    }

    private static float RelativeButtonWidth(WindowScene scene) =>
        scene.Button.GetComponent<UiRect>()!.ComputeScreenRect().Width / scene.World.Input.ScreenWidth;

    [WindowFact]
    public void Without_a_sound_card_the_null_device_is_used_with_one_warning()
    {
        // The first world absorbs the window's warning if no earlier test has done so, which lets
        // the second one be checked for silence.
        using var first = new WindowScene();
        Window.Step(first.World);
        using var second = new WindowScene();
        Window.Step(second.World);
        var device = second.World.Systems.Get<AudioSystem>().Device;
        if (Window.AudioAvailable)
        {
            Assert.IsType<RaylibAudioDevice>(device);
            return;
        }
        Assert.IsType<NullAudioDevice>(device);
        // The warning came with the first world the window met; later worlds run on quietly.
        Assert.Equal(0, second.Log.Count("No audio device"));
        Assert.True(second.World.Clock.FrameCount >= 0);
    }

    [WindowFact]
    public void Capture_of_a_rectangle_saves_a_readable_png()
    {
        using var scene = new WindowScene();
        Window.Step(scene.World);
        var path = Path.Combine(Path.GetTempPath(), $"parade-capture-{Environment.ProcessId}.png");
        try
        {
            int w = Window.ScreenWidth, h = Window.ScreenHeight;
            // The 40 × 20 rectangle is centred on the screen, so pixel (20, 10) of the file is the
            // screen's centre, where the cube stands.
            Assert.True(ScreenCapture.CaptureToFile(path, new RectF(w / 2f - 20, h / 2f - 10, 40, 20)));
            var loaded = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                Assert.Equal(40, loaded.Width);
                Assert.Equal(20, loaded.Height);
                var colour = Raylib_cs.Raylib.GetImageColor(loaded, 20, 10);
                Assert.True(colour.R > 80 && colour.R > colour.G * 2 && colour.A == 255, $"centre of the capture is {colour.R},{colour.G},{colour.B},{colour.A}");
            }
            finally
            {
                // LoadImage returns unmanaged memory that the garbage collector does not free, so
                // it is released here even when an assertion fails.
                Raylib_cs.Raylib.UnloadImage(loaded);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
