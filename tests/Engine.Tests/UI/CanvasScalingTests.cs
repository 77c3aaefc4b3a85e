using System.Numerics;
using static Parade.Engine.Tests.UI.RectAssert;

namespace Parade.Engine.Tests.UI;

public class CanvasScalingTests
{
    // The default fit keeps the whole 1080 × 1920 reference visible: scale = min(w / 1080, h / 1920).
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1080, 0.5625f)]   // square window: height limits
    [InlineData(1920, 1080, 0.5625f)]   // landscape window
    [InlineData(600, 1920, 0.5555556f)] // tall narrow window: width limits
    public void Fit_shows_the_whole_reference(int width, int height, float scale)
    {
        using var f = new UiFixture(width, height);
        var canvas = Ui.CreateCanvas();
        var reference = Ui.CreateRect(canvas, "Reference", V(1080f, 1920f));

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var size = canvas.CanvasSize;
        Assert.Equal(width / scale, size.X, 1);
        Assert.Equal(height / scale, size.Y, 1);

        // The reference rectangle, centred, fits inside the screen and touches it on the limiting sides.
        var screen = reference.ComputeScreenRect();
        Assert.True(screen.X >= -0.01f && screen.Y >= -0.01f && screen.XMax <= width + 0.01f && screen.YMax <= height + 0.01f, $"{screen} leaves {width} × {height}");
        Assert.True(MathF.Abs(screen.Width - width) < 0.5f || MathF.Abs(screen.Height - height) < 0.5f);
        Assert.Equal(new Vector2(width / 2f, height / 2f), screen.Center);
    }

    [Theory]
    [InlineData(CanvasScaleMode.MatchWidth, 540, 1200, 0.5f)]
    [InlineData(CanvasScaleMode.MatchHeight, 540, 1200, 0.625f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 540, 1200, 1f)]
    public void Other_scale_modes(CanvasScaleMode mode, int width, int height, float scale)
    {
        using var f = new UiFixture(width, height);
        var canvas = Ui.CreateCanvas(scaleMode: mode);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Anchored_elements_follow_a_resize()
    {
        using var f = new UiFixture(540, 960);
        var canvas = Ui.CreateCanvas();
        // A 200 × 100 button 50 units above the bottom centre.
        var button = Ui.CreateButton(canvas, "OK", V(200f, 100f));
        button.GetComponent<UiRect>()!.Set(V(0.5f, 0f), V(0.5f, 0f), V(0.5f, 0f), V(0f, 50f), V(200f, 100f));

        RectAssert.Equal(new RectF(220f, 885f, 100f, 50f), UiQuery.ScreenRectOf(button));

        f.Resize(1080, 1920);
        RectAssert.Equal(new RectF(440f, 1770f, 200f, 100f), UiQuery.ScreenRectOf(button));

        // Wider than the reference: the scale stays limited by the height, the button stays at the bottom centre.
        f.Resize(2000, 1920);
        RectAssert.Equal(new RectF(900f, 1770f, 200f, 100f), UiQuery.ScreenRectOf(button));
    }

    [Fact]
    public void World_space_canvas_follows_its_object_on_screen()
    {
        using var f = new UiFixture(1000, 1000);
        var player = new SceneObject("Player", f.World);
        player.Transform.Position = new Vector3(0f, 0f, 10f);
        var canvas = Ui.CreateWorldCanvas(player.Transform, new Vector2(2f, 1f), 100f, new Vector3(0f, 1f, 0f), "PlayerCanvas");
        var label = Ui.CreateText(canvas, "Level 0", 40f, name: "LevelText");

        Assert.False(label.Rect.ComputeRect().HasScreenRect);

        // A camera at the origin looking along +Z with a 90° field of view: a point at depth 10 maps 10 units to half the screen.
        var view = Matrix4x4.CreateLookToLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 2f, 1f, 0.3f, 1000f);
        f.Ui.SetCamera(view * projection);

        var screen = label.Rect.ComputeRect().Screen;
        // Centre at world (0, 1, 10) → (500, 450); 2 × 1 world units → 100 × 50 pixels.
        RectAssert.Equal(new RectF(450f, 425f, 100f, 50f), screen, 0.05f);

        player.Transform.Position = new Vector3(5f, 0f, 10f);
        Assert.Equal(750f, label.Rect.ComputeRect().Screen.Center.X, 1);
    }
}
