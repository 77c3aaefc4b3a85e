namespace Parade.Game.Sdk;

/// <summary>The nine screen anchors of a banner.</summary>
public enum BannerPosition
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
