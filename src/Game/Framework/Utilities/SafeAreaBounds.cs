using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// Pulls a UI element inside the screen's safe area once, when created. The top may reach 50
/// pixels beyond the safe area (into the status bar), so headers need not leave a gap.
/// </summary>
public sealed class SafeAreaBounds : Component
{
    private const float TopAllowance = 50f;

    public UiRect? target;

    protected override void OnCreate()
    {
        target = GetComponent<UiRect>();
        ApplySafeArea();
    }

    public void ApplySafeArea()
    {
        if (target == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        var area = Screen.SafeArea;
        float height = area.Height + TopAllowance;
        float width = Screen.Width, screenHeight = Screen.Height;
        float minX = area.X / width;
        float maxX = (area.X + area.Width) / width;
        float minY = area.Y / screenHeight;
        float maxY = (area.Y + height) / screenHeight;
        target.AnchorMin = Clamp(target.AnchorMin, minX, maxX, minY, maxY);
        target.AnchorMax = Clamp(target.AnchorMax, minX, maxX, minY, maxY);
    }

    private static Vector2 Clamp(Vector2 v, float minX, float maxX, float minY, float maxY) =>
        new(Math.Clamp(v.X, minX, maxX), Math.Clamp(v.Y, minY, maxY));
}
