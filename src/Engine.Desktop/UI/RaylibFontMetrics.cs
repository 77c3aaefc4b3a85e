using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Glyph advances of the UI font, read once per character from the measuring bake and scaled to the
/// size asked (an em size: see <see cref="FontCache.EmScale"/>). A line is the font's ascent plus descent.
/// </summary>
public sealed class RaylibFontMetrics : IFontMetrics
{
    private readonly FontCache fonts;
    private readonly Dictionary<int, float> advancePerPixel = new();

    public RaylibFontMetrics(FontCache fonts) => this.fonts = fonts;

    public float Advance(int codepoint, float fontSize)
    {
        int shown = fonts.Displayed(codepoint);
        if (!advancePerPixel.TryGetValue(shown, out var perPixel))
        {
            var font = fonts.MetricsFont;
            var glyph = Raylib.GetGlyphInfo(font, shown);
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, shown).Width;
            perPixel = font.BaseSize > 0 ? advance / font.BaseSize : 0.6f;
            advancePerPixel[shown] = perPixel;
        }
        return perPixel * fontSize * fonts.EmScale;
    }

    public float LineHeight(float fontSize) => fontSize * fonts.EmScale;
}
