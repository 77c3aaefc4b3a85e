using System.Numerics;
using R3;

namespace Parade.Engine;

/// <summary>
/// A clickable element: a press and a release over it is one click (a release elsewhere, or a
/// drag of the scroll view it sits in, is none). Clicks arrive as the <see cref="OnClick"/> stream
/// and the <see cref="Clicked"/> event. Pressed and disabled states tint the target graphic and/or
/// scale the button.
/// </summary>
public sealed class Button : Component, IUiPointerDownHandler, IUiPointerUpHandler, IUiClickHandler
{
    private readonly Subject<Unit> clicks = new();
    private bool scaled;
    private Vector3 restScale = Vector3.One;

    public bool Interactable { get; set; } = true;
    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;
    /// <summary>The graphic tinted by the states; the button's own image when unset.</summary>
    public UiGraphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Scale while pressed when the transition scales.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Held down by a press that began on it.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>One value per click.</summary>
    public Observable<Unit> OnClick => clicks;
    public Observable<Unit> OnClickAsObservable() => clicks;
    public event Action? Clicked;

    /// <summary>Interactable itself, active, and no canvas group above it switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled && !group.Interactable) return false;
        }
        return true;
    }

    /// <summary>Clicks the button from code, as a pointer would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        clicks.OnNext(Unit.Default);
        Clicked?.Invoke();
    }

    void IUiPointerDownHandler.OnUiPointerDown(in UiPointerEvent e)
    {
        if (IsInteractable()) IsPressed = true;
    }

    void IUiPointerUpHandler.OnUiPointerUp(in UiPointerEvent e) => IsPressed = false;

    void IUiClickHandler.OnUiClick(in UiPointerEvent e) => Click();

    private UiGraphic? Target => TargetGraphic ?? GetComponent<Image>();

    /// <summary>Applies the tint and scale of the current state (the layout pass calls it each frame).</summary>
    internal void UpdateVisual(bool groupInteractable)
    {
        bool disabled = !Interactable || !groupInteractable;
        if (disabled) IsPressed = false;
        var target = Target;
        bool tint = Transition is ButtonTransition.ColorTint or ButtonTransition.ColorTintAndScale;
        if (target != null) target.StateTint = !tint ? Color.White : disabled ? DisabledColor : IsPressed ? PressedColor : NormalColor;

        bool wantScaled = IsPressed && Transition is ButtonTransition.Scale or ButtonTransition.ColorTintAndScale;
        if (wantScaled == scaled) return;
        if (wantScaled)
        {
            restScale = Transform.LocalScale;
            Transform.LocalScale = new Vector3(restScale.X * PressedScale, restScale.Y * PressedScale, restScale.Z);
        }
        else Transform.LocalScale = restScale;
        scaled = wantScaled;
    }

    protected override void OnDisabled()
    {
        IsPressed = false;
        if (scaled) { Transform.LocalScale = restScale; scaled = false; }
    }

    protected override void OnDestroyed()
    {
        clicks.OnCompleted();
    }
}
