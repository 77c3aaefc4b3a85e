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
}
