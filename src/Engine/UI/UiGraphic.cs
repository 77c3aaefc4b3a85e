namespace Parade.Engine;

/// <summary>What images and texts share: a colour, hit-testing and the tint a button gives them.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so the button or list it belongs to).</summary>
    public virtual bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }
    private bool raycastTarget = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawing: a button's pressed or disabled colour.</summary>
    [NotAuthored]
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour as drawn, before canvas-group alpha.</summary>
    public Color DrawColor => Color * StateTint;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Color = Color.White;
        // Its own field: a class that overrides the property keeps one of its own, which it resets.
        raycastTarget = true;
        StateTint = Color.White;
    }

    /// <summary>The element's rectangle (added when missing).</summary>
    public UiRect Rect => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
}
