namespace Parade.Engine;

/// <summary>Where a canvas is drawn: over the screen, or in the 3D scene at its object.</summary>
public enum CanvasRenderMode { ScreenSpace, WorldSpace }

/// <summary>How a screen-space canvas maps its reference size to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>scale = min(w / refW, h / refH): the whole reference area is always visible.</summary>
    Fit,
    /// <summary>scale = w / refW.</summary>
    MatchWidth,
    /// <summary>scale = h / refH.</summary>
    MatchHeight,
    /// <summary>One canvas unit is one screen pixel.</summary>
    ConstantPixelSize,
}

/// <summary>Where a text block sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Which characters an input field accepts.</summary>
public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>How a button shows that it is pressed or disabled.</summary>
public enum ButtonTransition { ColorTint, Scale, ColorTintAndScale, None }
