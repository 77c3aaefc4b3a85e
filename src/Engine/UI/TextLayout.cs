using System.Text;

namespace Parade.Engine;

/// <summary>One laid-out line: a run of <see cref="TextLayout.Codepoints"/>.</summary>
public readonly record struct TextLine(int Start, int Count, float Width);

/// <summary>
/// A text broken into lines for a width: at spaces, between wide (CJK) characters, at newlines,
/// and inside a word only when the word alone is too wide. Buffers are reused between layouts.
/// </summary>
public sealed class TextLayout
{
    private int[] codepoints = new int[32];
    private readonly List<TextLine> lines = new(4);

    public ReadOnlySpan<int> Codepoints => codepoints.AsSpan(0, CodepointCount);
    public int CodepointCount { get; private set; }
    public IReadOnlyList<TextLine> Lines => lines;
    public float LineHeight { get; private set; }
    public float Width { get; private set; }
    public float Height => lines.Count * LineHeight;

    // What the last layout was made from, so an unchanged text is not laid out again.
    private string? source;
    private float sourceSize, sourceWidth, sourceSpacing;
    private bool sourceWrap;
    private IFontMetrics? sourceMetrics;

    /// <summary>Back to a layout of nothing, as a new one (its buffers kept for the next text).</summary>
    internal void Reset()
    {
        CodepointCount = 0;
        lines.Clear();
        LineHeight = Width = 0f;
        source = null;
        sourceSize = sourceWidth = sourceSpacing = 0f;
        sourceWrap = false;
        sourceMetrics = null;
    }

    /// <summary>Lays the text out unless nothing changed since the last call.</summary>
    public void Update(string text, float fontSize, float maxWidth, bool wrap, IFontMetrics metrics, float lineSpacing = 1f)
    {
        if (ReferenceEquals(text, source) && fontSize == sourceSize && maxWidth == sourceWidth && wrap == sourceWrap && metrics == sourceMetrics && lineSpacing == sourceSpacing) return;
        sourceSpacing = lineSpacing;
        source = text;
        sourceSize = fontSize;
        sourceWidth = maxWidth;
        sourceWrap = wrap;
        sourceMetrics = metrics;
        Decode(text);
        Break(fontSize, wrap ? maxWidth : float.PositiveInfinity, metrics);
        LineHeight = metrics.LineHeight(fontSize) * lineSpacing;
    }

    private void Decode(string text)
    {
        int n = 0;
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(c)) cp = Rune.ReplacementChar.Value;
            if (cp == '\r') continue;
            codepoints[n++] = cp;
        }
        CodepointCount = n;
    }

    private void Break(float size, float maxWidth, IFontMetrics metrics)
    {
        lines.Clear();
        Width = 0f;
        int lineStart = 0;
        float lineWidth = 0f;
        int breakAt = -1;          // index where the next line would start after a break opportunity
        int n = CodepointCount;
        bool wrapped = false;      // the current line began at a wrap: its leading spaces are dropped
        for (int i = 0; i < n; i++)
        {
            int cp = codepoints[i];
            if (cp == '\n')
            {
                AddLine(lineStart, i - lineStart, lineWidth);
                lineStart = i + 1;
                lineWidth = 0f;
                breakAt = -1;
                wrapped = false;
                continue;
            }
            float advance = metrics.Advance(cp, size);
            bool space = cp == ' ';
            // Wide (CJK) characters may be broken before and after, like spaces.
            if (!space && i > lineStart && (ApproximateFontMetrics.IsWide(cp) || ApproximateFontMetrics.IsWide(codepoints[i - 1])))
                breakAt = i;
            if (!space && lineWidth + advance > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    int kept = TrimEnd(lineStart, breakAt);
                    AddLine(lineStart, kept, Measure(lineStart, lineStart + kept, size, metrics));
                    lineWidth = Measure(breakAt, i, size, metrics);
                    lineStart = breakAt;
                }
                else
                {
                    AddLine(lineStart, i - lineStart, lineWidth);
                    lineStart = i;
                    lineWidth = 0f;
                }
                breakAt = -1;
                wrapped = true;
            }
            if (space)
            {
                if (wrapped && i == lineStart) { lineStart = i + 1; continue; }
                breakAt = i + 1;
            }
            lineWidth += advance;
        }
        AddLine(lineStart, n - lineStart, lineWidth);
    }

    private int TrimEnd(int start, int end)
    {
        while (end > start && codepoints[end - 1] == ' ') end--;
        return end - start;
    }

    private float Measure(int from, int to, float size, IFontMetrics metrics)
    {
        float w = 0f;
        for (int i = from; i < to; i++) w += metrics.Advance(codepoints[i], size);
        return w;
    }

    private void AddLine(int start, int count, float width)
    {
        lines.Add(new TextLine(start, count, width));
        if (width > Width) Width = width;
    }
}
