namespace Parade.Engine;

/// <summary>Text measures for layout and wrapping, in the units of the font size given.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character.</summary>
    float Advance(int codepoint, float fontSize);
    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Measures without a font: 0.6 × size for narrow characters, 1 × size for CJK and full-width
/// ones, lines 1.45 × size apart (the UI font's ascent plus descent). Headless runs lay out with
/// it; the desktop replaces it with the real font's metrics.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Advance(int codepoint, float fontSize) => (IsWide(codepoint) ? 1f : 0.6f) * fontSize;

    public float LineHeight(float fontSize) => 1.45f * fontSize;

    /// <summary>East Asian wide and full-width characters.</summary>
    public static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3)
        || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60)
        || (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x20000 && c <= 0x3FFFD);
}
