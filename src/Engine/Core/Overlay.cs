/*
 * Collects the draw requests of a frame as plain values, together with the rectangle and colour
 * types they are built from. Label, Rect and Icon each append one command to a shared list, which
 * is read back through Commands in the order of the calls. Nothing is drawn here, and the list
 * grows until Clear empties it, so reading has to come before clearing.
 */
using System.Numerics;

namespace Parade.Engine;

public enum OverlayCommandKind { Label, Rect, Icon }

/// <summary>One immediate-mode draw of the overlay, in window pixels.</summary>
public struct OverlayCommand
{
    /// <summary>
    /// Tells which fields carry meaning: FontSize is set for labels only, and the Overlay methods
    /// fill an unused Text or Icon with "" so that it isn't null.
    /// </summary>
    public OverlayCommandKind Kind;
    public RectF Rect;
    public string Text;
    public Color Color;
    public float FontSize;
    public string Icon;
}

/// <summary>
/// Immediate-mode drawing over the frame (help lines, touch indicators). Components add commands
/// in their overlay hook; the host draws and clears them every frame.
/// </summary>
public sealed class Overlay
{
    private readonly List<OverlayCommand> commands = new(16);
    /// <summary>
    /// This is the live list, not a copy: a reference kept past Clear reads as empty.
    /// </summary>
    public IReadOnlyList<OverlayCommand> Commands => commands;

    public void Label(RectF rect, string text, Color color, float fontSize = 20f) =>
        commands.Add(new OverlayCommand { Kind = OverlayCommandKind.Label, Rect = rect, Text = text, Color = color, FontSize = fontSize, Icon = "" });

    public void Label(RectF rect, string text) => Label(rect, text, Color.White);

    public void Rect(RectF rect, Color color) =>
        commands.Add(new OverlayCommand { Kind = OverlayCommandKind.Rect, Rect = rect, Text = "", Color = color, Icon = "" });

    /// <summary>A named icon drawn by the host (for example "hand", "pencil") centred in the rectangle.</summary>
    public void Icon(RectF rect, string icon, Color color) =>
        commands.Add(new OverlayCommand { Kind = OverlayCommandKind.Icon, Rect = rect, Text = "", Color = color, Icon = icon });

    internal void Clear() => commands.Clear();
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two adjacent rectangles
    /// is in both. A negative width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8 || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        // Six digits carry no alpha, so they move up a byte and get full opacity: "#FF8000"
        // becomes 0xFF8000FF, read below as R 1, G 128/255, B 0, A 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    /// <summary>
    /// Alpha is multiplied too, so two half-transparent colours give 0.25; White leaves the other
    /// colour unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
