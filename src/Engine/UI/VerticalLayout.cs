using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Stacks the active children from the top down: each keeps the height of its SizeDelta.y, gets
/// the full inner width when <see cref="ControlChildWidth"/> is set, and the rows are separated by
/// <see cref="Spacing"/>. With <see cref="FitHeightToContent"/> the element's own height follows the
/// rows (what a scrolling list's content needs).
/// </summary>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    public bool FitHeightToContent { get; set; }

    /// <summary>Height of the rows plus padding, as of the last arrangement.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Places the children now; layout passes call it before laying out the children.</summary>
    public void Arrange()
    {
        var children = Transform.Children;
        float cursor = PaddingTop;
        int placed = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<UiRect>();
            if (rect == null) continue;
            if (placed > 0) cursor += Spacing;
            float height = rect.SizeDelta.Y;
            var pivot = rect.Pivot;
            if (ControlChildWidth)
            {
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = new Vector2(1f, 1f);
                rect.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), height);
                rect.AnchoredPosition = new Vector2(PaddingLeft + rect.SizeDelta.X * pivot.X, -cursor - height * (1f - pivot.Y));
            }
            else
            {
                rect.AnchorMin = new Vector2(rect.AnchorMin.X, 1f);
                rect.AnchorMax = new Vector2(rect.AnchorMax.X, 1f);
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -cursor - height * (1f - pivot.Y));
            }
            cursor += height;
            placed++;
        }
        ContentHeight = cursor + PaddingBottom;
        if (FitHeightToContent)
        {
            var own = GetComponent<UiRect>();
            if (own != null && own.SizeDelta.Y != ContentHeight) own.SizeDelta = new Vector2(own.SizeDelta.X, ContentHeight);
        }
    }
}
