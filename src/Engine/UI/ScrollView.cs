using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// A scrolling viewport over a content rectangle. Dragging moves the content with the pointer,
/// the wheel scrolls it, and it is kept inside the viewport: content shorter than the viewport
/// sticks to the top. With inertia a released drag glides on and slows down.
/// </summary>
public sealed class ScrollView : Component, IUiDragHandler, IUiScrollHandler
{
    private Vector2 velocity;
    private bool dragging;

    /// <summary>The moving rectangle whose children are the rows.</summary>
    public UiRect? Content { get; set; }
    /// <summary>The visible window; this element's own rectangle when unset. Drawing is clipped to it.</summary>
    public UiRect? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    public Vector2 Velocity => velocity;

    /// <summary>How far the content may move: content size minus viewport size (0 when it fits).</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (!TryRects(out var view, out var content)) return Vector2.Zero;
            return new Vector2(MathF.Max(0f, content.Width - view.Width), MathF.Max(0f, content.Height - view.Height));
        }
    }

    /// <summary>1 at the top, 0 at the bottom (1 when everything fits).</summary>
    [NotAuthored]
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryRects(out var view, out var content)) return 1f;
            float range = content.Height - view.Height;
            if (range <= 0f) return 1f;
            return Math.Clamp(1f - (content.YMax - view.YMax) / range, 0f, 1f);
        }
        set
        {
            if (Content == null || !TryRects(out var view, out var content)) return;
            float range = content.Height - view.Height;
            if (range <= 0f) { Clamp(); return; }
            float wantTopOverflow = (1f - Math.Clamp(value, 0f, 1f)) * range;
            float dy = view.YMax + wantTopOverflow - content.YMax;
            Content.AnchoredPosition += new Vector2(0f, dy);
            velocity = Vector2.Zero;
        }
    }

    /// <summary>Moves the content by a distance in canvas units (y up), then clamps.</summary>
    public void ScrollBy(Vector2 canvasDelta)
    {
        if (Content == null) return;
        var d = new Vector2(Horizontal ? canvasDelta.X : 0f, Vertical ? canvasDelta.Y : 0f);
        Content.AnchoredPosition += d;
        Clamp();
    }

    /// <summary>Keeps the content inside the viewport; returns the correction applied.</summary>
    public Vector2 Clamp()
    {
        if (Content == null || !TryRects(out var view, out var content)) return Vector2.Zero;
        var fix = Vector2.Zero;
        if (Vertical)
        {
            if (content.Height <= view.Height || content.YMax < view.YMax) fix.Y = view.YMax - content.YMax;
            else if (content.Y > view.Y) fix.Y = view.Y - content.Y;
        }
        if (Horizontal)
        {
            if (content.Width <= view.Width || content.X > view.X) fix.X = view.X - content.X;
            else if (content.XMax < view.XMax) fix.X = view.XMax - content.XMax;
        }
        if (MathF.Abs(fix.X) < 1e-4f) fix.X = 0f;
        if (MathF.Abs(fix.Y) < 1e-4f) fix.Y = 0f;
        if (fix != Vector2.Zero) Content.AnchoredPosition += fix;
        return fix;
    }

    private bool TryRects(out RectF view, out RectF content)
    {
        view = content = default;
        if (Content == null || Content.IsDestroyed) return false;
        var viewTransform = Viewport != null && !Viewport.IsDestroyed ? Viewport.Transform : Transform;
        view = UiLayout.Resolve(viewTransform).CanvasRect;
        content = UiLayout.Resolve(Content.Transform).CanvasRect;
        return true;
    }

    void IUiDragHandler.OnUiBeginDrag(in UiPointerEvent e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    void IUiDragHandler.OnUiDrag(in UiPointerEvent e)
    {
        ScrollBy(e.CanvasDelta);
        float dt = World.Clock.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var frameVelocity = new Vector2(Horizontal ? e.CanvasDelta.X : 0f, Vertical ? e.CanvasDelta.Y : 0f) / dt;
            velocity = Vector2.Lerp(velocity, frameVelocity, MathF.Min(1f, dt * 10f));
        }
    }

    void IUiDragHandler.OnUiEndDrag(in UiPointerEvent e)
    {
        dragging = false;
        if (!Inertia) velocity = Vector2.Zero;
    }

    void IUiScrollHandler.OnUiScroll(in UiPointerEvent e)
    {
        velocity = Vector2.Zero;
        // Rolling the wheel away from the user shows what lies above: the content moves down.
        ScrollBy(new Vector2(0f, -e.Wheel * ScrollSensitivity));
    }

    protected override void OnLateUpdate()
    {
        if (Content == null) return;
        float dt = World.Clock.UnscaledDeltaTime;
        if (!dragging && Inertia && velocity != Vector2.Zero && dt > 0f)
        {
            Content.AnchoredPosition += velocity * dt;
            velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
        }
        var fix = Clamp();
        if (fix.X != 0f) velocity.X = 0f;
        if (fix.Y != 0f) velocity.Y = 0f;
    }
}
