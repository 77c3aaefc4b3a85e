namespace Parade.Engine;

/// <summary>
/// A text in the UI font: size and line layout in canvas units, one of nine alignments inside its
/// rectangle, an optional outline, and wrapping at the rectangle's width.
/// </summary>
public sealed class Text : UiGraphic, IContentCheck, IReusableComponent
{
    /// <summary>Largest font size and outline a content file may give (canvas units): text images are made that large.</summary>
    public const float FontSizeLimit = 1000f;

    private string value = "";
    private readonly TextLayout layout = new();

    public Text()
    {
        Color = Color.Black;
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Color = Color.Black;
        RaycastTarget = false;
        value = "";
        layout.Reset();
        FontSize = 36f;
        Alignment = TextAnchor.MiddleCenter;
        LineSpacing = 1f;
        OutlineColor = Color.Black;
        OutlineWidth = 0f;
        Bold = false;
        WordWrap = true;
    }

    /// <summary>The text shown.</summary>
    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>The text shown (the name game code and content files use).</summary>
    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Line distance as a multiple of the font's own.</summary>
    public float LineSpacing { get; set; } = 1f;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in canvas units (0 for none).</summary>
    public float OutlineWidth { get; set; }
    /// <summary>Draws the glyphs a little heavier (the font is bold already; this thickens it further).</summary>
    public bool Bold { get; set; }
    /// <summary>Breaks lines at the rectangle's width; off, every line stays whole.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Texts let the pointer through unless asked otherwise, so a label does not block the game.</summary>
    public override bool RaycastTarget { get; set; }

    /// <summary>The text laid out for a width in canvas units with the given metrics (cached while nothing changes).</summary>
    public TextLayout GetLayout(float width, IFontMetrics metrics)
    {
        layout.Update(value, FontSize, width, WordWrap, metrics, LineSpacing);
        return layout;
    }

    /// <summary>The text laid out in its rectangle now, with the world's font metrics.</summary>
    public TextLayout ComputeLayout() => GetLayout(Rect.Size.X, UiSystem.Of(World).FontMetrics);

    void IContentCheck.CheckContent(List<ContentProblem> problems)
    {
        FontSize = ContentRange.Check(problems, nameof(FontSize), FontSize, 0f, FontSizeLimit);
        OutlineWidth = ContentRange.Check(problems, nameof(OutlineWidth), OutlineWidth, 0f, FontSizeLimit / 4f);
        LineSpacing = ContentRange.Check(problems, nameof(LineSpacing), LineSpacing, 0f, 10f);
    }

    public override string ToString() => $"Text '{value}' on {SceneObject?.Name}";
}
