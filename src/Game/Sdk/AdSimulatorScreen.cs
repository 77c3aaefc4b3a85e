/*
 * Draws what the ad simulator decides and holds no ad logic itself. The simulator gets a screen
 * from the factory when it binds to a world, then pushes banner and card changes into it. Views
 * are built on first use and kept by ad unit and shape. Each change to a banner or the card's
 * visibility ends in one check that switches the shared canvas on or off. Once cleared, the screen
 * is finished, and the simulator makes another at its next bind.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sdk;

/// <summary>
/// The simulator's views, built with the engine UI on a top canvas under the driver object (kept
/// across scene loads): banners and rectangle banners at their anchors, and the house-ad card.
/// The canvas is inactive while nothing shows, so an idle simulator costs the UI pass nothing.
/// </summary>
internal sealed class AdSimulatorScreen : IAdSimulatorScreen
{
    /// <summary>Above every game canvas.</summary>
    public const int CanvasSortOrder = 10000;

    private static readonly Vector2 BannerSize = new(864f, 135f);
    private static readonly Vector2 RectangleSize = new(810f, 675f);
    private static readonly Color Pink = Color.FromHex("#FF5C8A");
    private static readonly Color Cream = Color.FromHex("#FFF6E9");

    private readonly DesktopAdSimulator simulator;
    private readonly SceneObject canvasObject;
    private readonly Canvas canvas;
    private readonly UiRect bannerLayer;
    /// <summary>
    /// The flag is true for a rectangle, so one ad unit id can own a banner and a rectangle at
    /// once.
    /// </summary>
    private readonly Dictionary<(string, bool), SceneObject> views = new();
    private readonly HouseAdCard card;
    /// <summary>
    /// Counts the views whose own active flag is set; every change to that flag must be matched
    /// here, or the canvas stays on or off wrongly.
    /// </summary>
    private int visibleViews;

    private AdSimulatorScreen(DesktopAdSimulator simulator, SceneObject root)
    {
        this.simulator = simulator;
        var world = root.World ?? World.Current;
        canvasObject = new SceneObject("AdCanvas", world);
        canvasObject.Transform.SetParent(root.Transform, false);
        canvasObject.AddComponent<UiRect>().Stretch();
        canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        bannerLayer = Ui.CreateStretched(canvas, "Banners");
        // Banners keep wholly to the safe area, as the SDK places them on a phone with a notch.
        bannerLayer.SceneObject.AddComponent<Parade.Game.Framework.SafeAreaBounds>().TopAllowance = 0f;
        card = new HouseAdCard(canvas, simulator);
        canvasObject.SetActive(false);
    }

    public static IAdSimulatorScreen Create(DesktopAdSimulator simulator, SceneObject root) => new AdSimulatorScreen(simulator, root);

    public void SetBannerView(string adUnitId, bool rectangle, int position, bool visible)
    {
        if (!views.TryGetValue((adUnitId, rectangle), out var view))
        {
            // A new view is switched off before the comparison below, so a first call with visible
            // true counts as a change and raises the count from 0 to 1.
            view = BuildBanner(rectangle);
            views[(adUnitId, rectangle)] = view;
            view.SetActive(false);
        }
        // One point serves as both anchors and the pivot, so the view stays inside its layer:
        // position 7 gives (0.5, 0), putting the view's bottom centre on the layer's bottom
        // centre.
        var anchor = AnchorOf(position);
        view.GetComponent<UiRect>()!.Set(anchor, anchor, anchor, Vector2.Zero, rectangle ? RectangleSize : BannerSize);
        if (view.ActiveSelf != visible)
        {
            view.SetActive(visible);
            // Reached only on a real change, so showing a visible banner twice still counts once.
            visibleViews += visible ? 1 : -1;
        }
        RefreshCanvas();
    }

    public void RemoveBannerView(string adUnitId, bool rectangle)
    {
        if (!views.Remove((adUnitId, rectangle), out var view)) return;
        // A hidden view has already left the count, so only an active one is subtracted.
        if (view.ActiveSelf) visibleViews--;
        SceneObject.Destroy(view);
        RefreshCanvas();
    }

    public void ShowCard(FullScreenAdKind kind, float seconds)
    {
        // The card changes first because the canvas check reads its shown state.
        card.Show(kind);
        RefreshCanvas();
    }

    public void UpdateCard(int secondsLeft, bool countdownDone) => card.Update(secondsLeft, countdownDone);

    public void HideCard()
    {
        card.Hide();
        RefreshCanvas();
    }

    public void Clear()
    {
        // The views sit under the canvas and go with it; the canvas may already be gone if its
        // world or driver was destroyed first.
        views.Clear();
        visibleViews = 0;
        if (!canvasObject.IsDestroyed) SceneObject.Destroy(canvasObject);
    }

    private void RefreshCanvas()
    {
        bool want = visibleViews > 0 || card.IsShown;
        if (canvasObject.ActiveSelf != want) canvasObject.SetActive(want);
    }

    /// <summary>The nine anchors, in the order of <see cref="BannerPosition"/> and <see cref="AdViewPosition"/>.</summary>
    internal static Vector2 AnchorOf(int position) => position switch
    {
        0 => new Vector2(0f, 1f),
        1 => new Vector2(0.5f, 1f),
        2 => new Vector2(1f, 1f),
        3 => new Vector2(0.5f, 0.5f),
        4 => new Vector2(0f, 0.5f),
        5 => new Vector2(1f, 0.5f),
        6 => new Vector2(0f, 0f),
        7 => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    private SceneObject BuildBanner(bool rectangle)
    {
        var size = rectangle ? RectangleSize : BannerSize;
        var panel = Ui.CreateImage(bannerLayer, Pink, size, default, rectangle ? "RectangleBanner" : "Banner", cornerRadius: 12f);
        panel.OutlineColor = Color.White;
        panel.OutlineWidth = 4f;
        var tag = Ui.CreateImage(panel, Color.White, new Vector2(90f, 44f), default, "AdTag", cornerRadius: 8f);
        tag.Rect.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(10f, -10f), new Vector2(90f, 44f));
        Ui.CreateText(tag, "広告", 28f, Pink, "Text");
        if (rectangle)
        {
            var title = Ui.CreateText(panel, "PARADE", 120f, Color.White, "Title");
            title.Bold = true;
            title.Rect.Set(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), Vector2.Zero);
            var line = Ui.CreateText(panel, "Lead the parade!\nCollect friends on the way.", 44f, Cream, "Promo");
            line.Rect.Set(new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(-60f, 0f));
        }
        else
        {
            var line = Ui.CreateText(panel, "PARADE ★ Lead the parade!", 48f, Color.White, "Promo");
            line.Bold = true;
            line.Rect.Stretch();
            // The tag covers 10 to 100 from the left edge, so text starting at 110 clears it by
            // 10.
            line.Rect.OffsetMin = new Vector2(110f, 0f);
        }
        return panel.SceneObject;
    }
}
