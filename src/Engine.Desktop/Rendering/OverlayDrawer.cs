using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>Draws the world's overlay commands (labels, rectangles, icons) in screen pixels over everything else.</summary>
internal sealed class OverlayDrawer : IDisposable
{
    private readonly IconPainter icons = new();

    /// <summary>The UI font; raylib's default font stands in without one.</summary>
    public FontCache? Fonts { get; set; }

    public void Draw(Overlay overlay)
    {
        var commands = overlay.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case OverlayCommandKind.Rect:
                    Raylib.DrawRectangleRec(ToRect(c.Rect), GlSpace.ToRl(c.Color));
                    break;
                case OverlayCommandKind.Label:
                    // A soft shadow keeps help lines readable over a bright sky.
                    DrawText(c.Text, new Vector2(c.Rect.X + 1.5f, c.Rect.Y + 1.5f), c.FontSize, new RlColor((byte)0, (byte)0, (byte)0, (byte)(c.Color.A * 110f)));
                    DrawText(c.Text, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, GlSpace.ToRl(c.Color));
                    break;
                case OverlayCommandKind.Icon:
                    icons.Draw(c.Icon, c.Rect, c.Color);
                    break;
            }
        }
    }

    /// <summary>Text in screen pixels through the UI font, one codepoint at a time (no per-frame strings).</summary>
    public void DrawText(string text, Vector2 position, float size, RlColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = Fonts?.FontFor(size) ?? Raylib.GetFontDefault();
        float scale = size / MathF.Max(font.BaseSize, 1);
        float x = position.X, y = position.Y;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') { x = position.X; y += size * 1.2f; continue; }
            int cp = TextMeshDrawer.CodepointAt(text, ref i);
            if (Fonts != null) cp = Fonts.Displayed(cp);
            int gi = Raylib.GetGlyphIndex(font, cp);
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), size, color);
            unsafe
            {
                var g = font.Glyphs[gi];
                x += (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width) * scale;
            }
        }
    }

    private static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose() => icons.Dispose();
}
