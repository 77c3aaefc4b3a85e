namespace Parade.Game.Sdk;

/// <summary>The nine screen anchors of an ad view (the rectangle banner).</summary>
public enum AdViewPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
