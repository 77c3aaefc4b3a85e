using System.Text;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The UI font baked at a few pixel sizes (32, 64, 128), each loaded on first use with exactly the
/// codepoints the font file covers, and the drawn size picks the nearest larger bake. Characters
/// outside the covered set are drawn as '?'. A font that raylib could not read (it silently returns
/// its default font then) is reported once and the default font is used. Needs an open window.
/// </summary>
public sealed class FontCache : IDisposable
{
    public static readonly int[] BakeSizes = { 32, 64, 128 };
    public const int MetricsBakeSize = 64;
    private const int Fallback = '?';

    private readonly string fontPath;
    private readonly int[] codepoints;
    private readonly HashSet<int> covered;
    private readonly Font?[] fonts = new Font?[BakeSizes.Length];
    private readonly Logger logger;
    private bool usingDefaultFont;

    /// <param name="fontPath">The .otf or .ttf file.</param>
    /// <param name="codepointsPath">UTF-8 file listing every character the font covers.</param>
    public FontCache(string fontPath, string codepointsPath, Logger? logger = null)
    {
        this.fontPath = fontPath;
        this.logger = logger ?? Log.Current;
        codepoints = ReadCodepoints(codepointsPath, this.logger);
        covered = new HashSet<int>(codepoints);
        if (!File.Exists(fontPath))
        {
            this.logger.Warning($"UI font '{fontPath}' is missing; texts use raylib's default font and show '?' for characters it lacks.");
            UseDefaultFont();
        }
        else if (FontFileCheck.Problem(fontPath) is string damage)
        {
            // raylib's font reader would crash on it, so it never sees the file.
            this.logger.Warning($"UI font '{fontPath}' cannot be used: {damage}; texts use raylib's default font and show '?' for characters it lacks.");
            UseDefaultFont();
        }
        Metrics = new RaylibFontMetrics(this);
    }

    /// <summary>The font of a resource folder: Fonts/ParadeFont.otf with Fonts/ParadeFont.codepoints.txt.</summary>
    public static FontCache FromResources(string resourceRoot, Logger? logger = null) =>
        new(Path.Combine(resourceRoot, "Fonts", "ParadeFont.otf"), Path.Combine(resourceRoot, "Fonts", "ParadeFont.codepoints.txt"), logger);

    /// <summary>Real text measures over this font, for the UI layout.</summary>
    public IFontMetrics Metrics { get; }

    /// <summary>False after the font file failed to load and raylib's default font stands in.</summary>
    public bool IsUsingFontFile => !usingDefaultFont;

    public IReadOnlyCollection<int> CoveredCodepoints => covered;

    public bool Covers(int codepoint) => covered.Contains(codepoint);

    /// <summary>The codepoint to draw: itself when covered, else the visible fallback '?'.</summary>
    public int Displayed(int codepoint) => covered.Contains(codepoint) ? codepoint : Fallback;

    /// <summary>The bake for a drawn size: the smallest at least as large, else the largest.</summary>
    public Font FontFor(float drawnSize)
    {
        int index = BakeSizes.Length - 1;
        for (int i = 0; i < BakeSizes.Length; i++)
            if (BakeSizes[i] >= drawnSize) { index = i; break; }
        return Get(index);
    }

    private float emScale;

    /// <summary>
    /// raylib sizes a font by its line height (ascent plus descent), which for CJK fonts is about
    /// 1.45 em. UI font sizes are em sizes, so drawn sizes are multiplied by this; it is measured
    /// from a full-width character, whose advance is one em.
    /// </summary>
    public float EmScale
    {
        get
        {
            if (emScale > 0f) return emScale;
            emScale = 1f;
            var font = MetricsFont;
            foreach (int probe in EmProbes)
            {
                if (!covered.Contains(probe) || font.BaseSize <= 0) continue;
                float advance = Raylib.GetGlyphInfo(font, probe).AdvanceX;
                if (advance > 0f) emScale = font.BaseSize / advance;
                break;
            }
            return emScale;
        }
    }

    private static readonly int[] EmProbes = { 0x3042, 0x4E00, 0x30A2, 0xFF21 };

    /// <summary>The bake used for measuring, so layout does not depend on the drawn size.</summary>
    public Font MetricsFont => Get(Array.IndexOf(BakeSizes, MetricsBakeSize));

    private Font Get(int index)
    {
        if (fonts[index] is Font f) return f;
        var font = usingDefaultFont ? Raylib.GetFontDefault() : Load(BakeSizes[index]);
        fonts[index] = font;
        return font;
    }

    private Font Load(int size)
    {
        var font = Raylib.LoadFontEx(fontPath, size, codepoints, codepoints.Length);
        // raylib answers a file it cannot read with its default font, which still counts as valid: only the size tells.
        if (font.BaseSize != size || font.GlyphCount != codepoints.Length)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            logger.Warning($"UI font '{fontPath}' did not load at {size} px (got base size {font.BaseSize}, {font.GlyphCount} glyphs of {codepoints.Length}); raylib fell back to its default font, so Japanese texts show '?'.");
            UseDefaultFont();
            return Raylib.GetFontDefault();
        }
        // Text is often drawn well below the baked size: mipmaps keep neighbouring glyphs of the atlas from bleeding in.
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private void UseDefaultFont()
    {
        usingDefaultFont = true;
        covered.Clear();
        for (int c = 32; c < 127; c++) covered.Add(c);
        for (int i = 0; i < fonts.Length; i++)
            if (fonts[i] is Font f && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        Array.Clear(fonts);
        emScale = 0f;
    }

    private static int[] ReadCodepoints(string path, Logger logger)
    {
        var list = new List<int>();
        if (File.Exists(path))
        {
            foreach (var rune in File.ReadAllText(path, Encoding.UTF8).EnumerateRunes())
                if (rune.Value >= 32 && !list.Contains(rune.Value)) list.Add(rune.Value);
        }
        else logger.Warning($"Font codepoint list '{path}' is missing; only printable ASCII is baked.");
        if (list.Count == 0) for (int c = 32; c < 127; c++) list.Add(c);
        // The fallback glyph must exist in every bake.
        if (!list.Contains(Fallback)) list.Add(Fallback);
        return list.ToArray();
    }

    public void Dispose()
    {
        for (int i = 0; i < fonts.Length; i++)
            if (fonts[i] is Font f && !usingDefaultFont) Raylib.UnloadFont(f);
        Array.Clear(fonts);
    }
}
