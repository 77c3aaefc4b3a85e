using System.Numerics;

namespace Parade.Engine;

/// <summary>Finding UI elements and where they are on screen, for tests and tools.</summary>
public static class UiQuery
{
    /// <summary>The element's rectangle in screen pixels (origin top left), laid out now.</summary>
    public static RectF ScreenRectOf(Component element) => UiLayout.Bounds(UiLayout.Resolve(element.Transform)).Screen;

    public static Vector2 ScreenCenterOf(Component element) => ScreenRectOf(element).Center;

    /// <summary>The first active button on an object of the given name, in scene order.</summary>
    public static Button? FindButton(World world, string objectName)
    {
        var all = world.FindAll<Button>();
        foreach (var b in all) if (b.Name == objectName && b.IsActiveAndEnabled) return b;
        return null;
    }

    /// <summary>The first active text whose value equals the given one.</summary>
    public static Text? FindText(World world, string value)
    {
        var all = world.FindAll<Text>();
        foreach (var t in all) if (t.Value == value && t.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Presses and releases the pointer at the centre of the element (one click when nothing covers it).</summary>
    public static void ClickOn(this HeadlessHost host, Component element) => host.Click(ScreenCenterOf(element));
}
