using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.Tests.Framework;

public sealed class SafeAreaBoundsTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    // A full-screen element: the bottom follows the safe area, the top may reach 50 pixels past it.
    [InlineData(0f, 0f, 1f, 1f, 0f, 0.0520833f, 1f, 0.9739583f)]
    // An element already inside the allowed region keeps its anchors.
    [InlineData(0.1f, 0.2f, 0.9f, 0.8f, 0.1f, 0.2f, 0.9f, 0.8f)]
    public void Anchors_are_pulled_inside_the_safe_area_when_created(
        float minX, float minY, float maxX, float maxY, float wantMinX, float wantMinY, float wantMaxX, float wantMaxY)
    {
        Screen.SafeArea = new RectF(0, 100, 1080, 1720);
        var obj = new SceneObject("Panel");
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);

        var bounds = obj.AddComponent<SafeAreaBounds>();

        Assert.Same(rect, bounds.target);
        Assert.Equal(wantMinX, rect.AnchorMin.X, 5);
        Assert.Equal(wantMinY, rect.AnchorMin.Y, 5);
        Assert.Equal(wantMaxX, rect.AnchorMax.X, 5);
        Assert.Equal(wantMaxY, rect.AnchorMax.Y, 5);
    }

    [Fact]
    public void A_later_change_of_the_safe_area_or_the_screen_refits_from_the_authored_anchors()
    {
        var obj = new SceneObject("Header");
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0f, 0.9f);
        rect.AnchorMax = new Vector2(1f, 1f);
        obj.AddComponent<SafeAreaBounds>();
        Assert.Equal(1f, rect.AnchorMax.Y, 5);   // no safe area yet: nothing to fit

        Screen.SafeAreaInsets = new SafeAreaInsets(0f, 250f, 0f, 0f);
        t.Host.Step();
        Assert.Equal((1920f - 250f + 50f) / 1920f, rect.AnchorMax.Y, 5);

        // Hidden while the window grows: shown again, it fits the new screen, not the old fit.
        obj.SetActive(false);
        t.World.Input.ScreenHeight = 2400;
        obj.SetActive(true);
        Assert.Equal((2400f - 250f + 50f) / 2400f, rect.AnchorMax.Y, 5);
        Assert.Equal(0.9f, rect.AnchorMin.Y, 5);

        Screen.SafeAreaInsets = SafeAreaInsets.None;
        t.Host.Step();
        Assert.Equal(1f, rect.AnchorMax.Y, 5);
    }
}
