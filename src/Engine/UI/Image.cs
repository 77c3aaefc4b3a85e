namespace Parade.Engine;

/// <summary>A filled rectangle: a colour, rounded corners, an outline and an optional texture.</summary>
public sealed class Image : UiGraphic, IReusableComponent
{
    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        CornerRadius = 0f;
        Sprite = null;
        Texture = null;
        TexturePath = null;
        PreserveAspect = false;
        OutlineColor = Color.Black;
        OutlineWidth = 0f;
    }

    /// <summary>Corner radius in canvas units (0 for sharp corners).</summary>
    public float CornerRadius { get; set; }
    /// <summary>A part of a texture stretched over the rectangle and multiplied by the colour.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>A whole texture stretched over the rectangle; used when <see cref="Sprite"/> is unset.</summary>
    public Texture? Texture { get; set; }
    /// <summary>Resource path of a texture ("UI/hand") loaded on first draw; used when neither of the above is set.</summary>
    public string? TexturePath { get; set; }
    /// <summary>Keep the texture's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in canvas units (0 for none), drawn inside the rectangle.</summary>
    public float OutlineWidth { get; set; }
}
