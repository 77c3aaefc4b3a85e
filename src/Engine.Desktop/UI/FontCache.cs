using System.Text;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The UI font baked at a few pixel sizes (32, 64, 128), each loaded on first use with exactly the
/// codepoints the font file covers (or baked ahead on worker threads: <see cref="BakeAhead"/>), and
/// the drawn size picks the nearest larger bake. Characters outside the covered set are drawn as '?'.
/// A font that raylib could not read is reported once and the default font is used. Fonts are
/// uploaded on first use, which needs an open window.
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
    private readonly Task<FontBake?>?[] ahead = new Task<FontBake?>?[BakeSizes.Length];
    /// <summary>The font file's bytes, read once and shared by every bake (read only).</summary>
    private byte[]? fontData;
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
        else
        {
            try { fontData = File.ReadAllBytes(fontPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                this.logger.Warning($"UI font '{fontPath}' cannot be read: {e.Message}; texts use raylib's default font and show '?' for characters it lacks.");
                UseDefaultFont();
            }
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
        var font = usingDefaultFont ? Raylib.GetFontDefault() : Load(index);
        fonts[index] = font;
        return font;
    }

    /// <summary>
    /// Starts baking every size on one worker thread, one after the other: first those a first screen
    /// needs (the measuring size, then the largest: titles, text in the scene), the small one last.
    /// Glyphs are rasterised, the atlas packed and its mipmaps made, all CPU work, so the window can
    /// open meanwhile; the first use of a size then only uploads its atlas. Without this each size is
    /// baked when first used, by the same code on the calling thread. One thread, not one per size:
    /// on a busy machine more would take time from the thread opening the window.
    /// </summary>
    public void BakeAhead()
    {
        if (usingDefaultFont || fontData == null) return;
        Task<FontBake?>? previous = null;
        foreach (int size in new[] { MetricsBakeSize, BakeSizes[^1], BakeSizes[0] })
        {
            int i = Array.IndexOf(BakeSizes, size);
            if (fonts[i] != null || ahead[i] != null) continue;
            var data = fontData;
            ahead[i] = previous = previous == null
                ? Task.Run(() => FontBake.Make(data, size, codepoints))
                : previous.ContinueWith(_ => FontBake.Make(data, size, codepoints), TaskScheduler.Default);
        }
    }

    private Font Load(int index)
    {
        int size = BakeSizes[index];
        FontBake? bake;
        if (ahead[index] is Task<FontBake?> pending)
        {
            bake = pending.Result;
            ahead[index] = null;
        }
        else bake = fontData != null ? FontBake.Make(fontData, size, codepoints) : null;
        var font = bake?.Upload();
        if (font is not Font loaded)
        {
            logger.Warning($"UI font '{fontPath}' did not load at {size} px; raylib's default font stands in, so Japanese texts show '?'.");
            UseDefaultFont();
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        return loaded;
    }

    private void UseDefaultFont()
    {
        usingDefaultFont = true;
        DropBakesAhead();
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

    /// <summary>Waits for bakes still running and frees those never uploaded.</summary>
    private void DropBakesAhead()
    {
        for (int i = 0; i < ahead.Length; i++)
        {
            if (ahead[i] is not Task<FontBake?> pending) continue;
            ahead[i] = null;
            pending.Result?.Dispose();
        }
    }

    public void Dispose()
    {
        DropBakesAhead();
        for (int i = 0; i < fonts.Length; i++)
            if (fonts[i] is Font f && !usingDefaultFont) Raylib.UnloadFont(f);
        Array.Clear(fonts);
    }
}
