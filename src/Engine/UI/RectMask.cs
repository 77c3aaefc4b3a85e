namespace Parade.Engine;

/// <summary>Clips the drawing and hit-testing of the descendants to this element's rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}
