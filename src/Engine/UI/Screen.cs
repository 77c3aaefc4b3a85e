namespace Parade.Engine;

/// <summary>Safe-area margins in pixels from each screen edge (what a notch or a rounded corner takes).</summary>
public readonly record struct SafeAreaInsets(float Left, float Top, float Right, float Bottom)
{
    public static readonly SafeAreaInsets None = new(0, 0, 0, 0);
}

/// <summary>
/// The screen of the current world: its size in pixels (the host sets it) and its safe area.
/// <see cref="SafeArea"/> uses the mobile convention, origin at the lower-left corner, y up.
/// </summary>
public static class Screen
{
    public static int Width => World.Current.Input.ScreenWidth;
    public static int Height => World.Current.Input.ScreenHeight;

    /// <summary>The part of the screen no notch covers; the whole screen unless the host sets one.</summary>
    public static RectF SafeArea
    {
        get => UiSystem.Of(World.Current).SafeArea;
        set => UiSystem.Of(World.Current).SafeArea = value;
    }

    /// <summary>The safe area as margins; these stay put when the screen is resized.</summary>
    public static SafeAreaInsets SafeAreaInsets
    {
        get => UiSystem.Of(World.Current).SafeAreaInsets;
        set => UiSystem.Of(World.Current).SafeAreaInsets = value;
    }
}
