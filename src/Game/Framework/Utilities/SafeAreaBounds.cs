using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// Pulls a UI element inside the screen's safe area when created. The top may reach 50 pixels
/// beyond the safe area (into the status bar), so headers need not leave a gap. A desktop window
/// can be resized and its safe area set after the scene is built, so the element follows later
/// changes too, always starting again from the anchors it was authored with.
/// </summary>
public sealed class SafeAreaBounds : Component
{
    public const float DefaultTopAllowance = 50f;

    public UiRect? target;

    /// <summary>Pixels the element's top may reach past the safe area; 0 keeps it wholly inside (an ad banner).</summary>
    public float TopAllowance { get; set; } = DefaultTopAllowance;

    private UiRect? authoredFor;
    private Vector2 authoredMin, authoredMax;
    private RectF appliedArea;
    private int appliedWidth = -1, appliedHeight = -1;
    private float appliedAllowance;

    protected override void OnCreate()
    {
        target = GetComponent<UiRect>();
        ApplySafeArea();
    }

    // A panel that was hidden while the screen changed catches up before it is drawn again.
    protected override void OnEnabled() => FollowChanges();

    protected override void OnUpdate() => FollowChanges();

    private void FollowChanges()
    {
        if (target == null) return;
        if (Screen.Width == appliedWidth && Screen.Height == appliedHeight && Screen.SafeArea == appliedArea && ReferenceEquals(target, authoredFor) && TopAllowance == appliedAllowance) return;
        ApplySafeArea();
    }

    public void ApplySafeArea()
    {
        if (target == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        if (!ReferenceEquals(target, authoredFor))
        {
            authoredFor = target;
            authoredMin = target.AnchorMin;
            authoredMax = target.AnchorMax;
        }
        var area = Screen.SafeArea;
        appliedArea = area;
        appliedWidth = Screen.Width;
        appliedHeight = Screen.Height;
        appliedAllowance = TopAllowance;
        float height = area.Height + TopAllowance;
        float width = Screen.Width, screenHeight = Screen.Height;
        float minX = area.X / width;
        float maxX = (area.X + area.Width) / width;
        float minY = area.Y / screenHeight;
        float maxY = (area.Y + height) / screenHeight;
        target.AnchorMin = Clamp(authoredMin, minX, maxX, minY, maxY);
        target.AnchorMax = Clamp(authoredMax, minX, maxX, minY, maxY);
    }

    private static Vector2 Clamp(Vector2 v, float minX, float maxX, float minY, float maxY) =>
        new(Math.Clamp(v.X, minX, maxX), Math.Clamp(v.Y, minY, maxY));
}
