using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>Draws a named overlay icon ("hand", "pencil_green", "pencil_yellow") over its UI rectangle while active.</summary>
public sealed class TouchIndicatorIcon : Component
{
    public string Icon = "hand";
    public Color Tint = Color.White;

    protected override void OnOverlay(Overlay overlay)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        overlay.Icon(UiQuery.ScreenRectOf(rect), Icon, Tint);
    }
}
