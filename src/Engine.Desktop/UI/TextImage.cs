
namespace Parade.Engine.Desktop;

/// <summary>What a UI text looks like on screen: while none of it changes, its cached image is still right.</summary>
internal readonly record struct TextImageKey(
    string Value, float FontSize, float Scale, float X, float Y, float Width, float Height,
    TextAnchor Alignment, float LineSpacing, bool WordWrap, bool Bold, float Outline, Color Fill, Color OutlineColor);

/// <summary>How to paint a UI text's image: its layers at full opacity, and the image's top-left corner on screen.</summary>
internal readonly record struct TextImageRequest(Text Text, UiDrawItem Item, float Size, float Outline, RlColor Fill, RlColor OutlineColor, int X, int Y);
