namespace Parade.Engine;

/// <summary>Which point of a text block sits at the text mesh's position.</summary>
public enum TextMeshAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text drawn in the 3D scene (floating hit numbers, signs) with the UI font. It lies in its
/// transform's XY plane and is always drawn readable, never mirrored, from whichever side the
/// camera sees it; with <see cref="Billboard"/> it faces the camera whatever its rotation.
/// </summary>
public sealed class TextMesh : Component, IRenderSlot, IReusableComponent
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of one line in world units at scale 1.</summary>
    public float CharacterSize { get; set; } = 0.25f;
    public TextMeshAnchor Anchor { get; set; } = TextMeshAnchor.MiddleCenter;
    public bool Billboard { get; set; }
    /// <summary>A dark rim around the glyphs, in line heights (0 for none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);
    /// <summary>Extra order among overlapping texts: higher draws later (in front).</summary>
    public int SortingOrder { get; set; }

    int IRenderSlot.RenderSlot { get; set; } = -1;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Text = "";
        Color = Color.White;
        CharacterSize = 0.25f;
        Anchor = TextMeshAnchor.MiddleCenter;
        Billboard = false;
        OutlineWidth = 0f;
        OutlineColor = new(0f, 0f, 0f, 0.85f);
        SortingOrder = 0;
        ((IRenderSlot)this).RenderSlot = -1;
    }

    protected override void OnEnabled() => World.Systems.Render?.Texts.Add(this);
    protected override void OnDisabled() => World.Systems.Render?.Texts.Remove(this);
}
