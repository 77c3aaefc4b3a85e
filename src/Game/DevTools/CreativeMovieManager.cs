using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.DevTools;

/// <summary>
/// For recording promotional videos: shows a touch indicator (a hand or a pencil) under the finger
/// on an overlay canvas while the screen is touched, and reloads the active scene on R.
/// </summary>
public sealed class CreativeMovieManager : OrvSingletonComponent<CreativeMovieManager>
{
    public enum TouchUI { None = 0, Hand = 1, GreenPencil = 2, YellowPencil = 3 }

    public const string PrefabPath = "Prefabs/Debug/CreativeMovieManager";

    // Content files skip keys that start with "_", so these fields are authored without it.
    [Authored("canvas")] private Canvas? _canvas;
    private UiRect? _rectTransform;
    [Authored("hand")] private SceneObject? _hand;
    [Authored("greenPencil")] private SceneObject? _greenPencil;
    [Authored("yellowPencil")] private SceneObject? _yellowPencil;
    [Authored("touchUI")] private TouchUI _touchUI;
    [Authored("touchPoint")] private UiRect? _touchPoint;

    /// <summary>The indicator chosen; it takes effect when the component starts and is fixed from then on.</summary>
    public TouchUI Indicator => _touchUI;

    /// <summary>
    /// Places the overlay from its template with the given indicator. The overlay survives scene loads,
    /// so a reload by R keeps it. An overlay already present is kept and returned as it is. Null (with
    /// an error) when the template cannot be used.
    /// </summary>
    public static CreativeMovieManager? Place(World world, TouchUI touchUI)
    {
        var existing = world.FindFirst<CreativeMovieManager>();
        if (existing != null) return existing;
        var template = world.Resources.Load<ObjectTemplate>(PrefabPath);
        if (template == null)
        {
            world.Logger.Error($"CreativeMovieManager: the overlay template '{PrefabPath}' could not be loaded");
            return null;
        }
        var root = world.Instantiate(template);
        var manager = root.GetComponent<CreativeMovieManager>();
        if (manager == null)
        {
            world.Logger.Error($"CreativeMovieManager: the overlay template '{PrefabPath}' has no CreativeMovieManager on its root");
            SceneObject.Destroy(root);
            return null;
        }
        // Set before the start hook, which reads the choice once.
        manager._touchUI = touchUI;
        return manager;
    }

    protected override void OnStart()
    {
        base.OnStart();
        _rectTransform = _canvas?.GetComponent<UiRect>();
        if (_rectTransform == null) World.Logger.Error("CreativeMovieManager: _canvas or its UiRect is missing");
        if (_touchPoint == null) World.Logger.Error("CreativeMovieManager: _touchPoint is missing");

        var chosen = _touchUI switch
        {
            TouchUI.Hand => _hand,
            TouchUI.GreenPencil => _greenPencil,
            TouchUI.YellowPencil => _yellowPencil,
            _ => null,
        };
        chosen?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (_touchPoint != null && _rectTransform != null)
        {
            if (Input.GetMouseButton(0))
            {
                _touchPoint.AnchoredPosition = ScreenToLocalPoint(_rectTransform, Input.MousePosition);
                _touchPoint.SceneObject.SetActive(true);
            }
            if (Input.GetMouseButtonUp(0)) _touchPoint.SceneObject.SetActive(false);
        }

        if (Input.GetKeyDown(Key.R) && World.ActiveSceneName.Length > 0) World.LoadSceneAsync(World.ActiveSceneName);
    }

    /// <summary>
    /// A screen pixel (origin top left) as a point in the rectangle's own units relative to its
    /// pivot, y up: what an element directly under it, anchored at its pivot, takes as its position.
    /// </summary>
    internal static Vector2 ScreenToLocalPoint(UiRect rect, Vector2 screenPoint)
    {
        var bounds = rect.ComputeRect();
        var screen = bounds.Screen;
        var pivot = rect.Pivot;
        float pivotX = screen.X + pivot.X * screen.Width;
        float pivotY = screen.Y + (1f - pivot.Y) * screen.Height;
        float ppu = bounds.PixelsPerUnit > 0f ? bounds.PixelsPerUnit : 1f;
        var scale = rect.Transform.LossyScale;
        float sx = scale.X != 0f ? scale.X : 1f, sy = scale.Y != 0f ? scale.Y : 1f;
        return new Vector2((screenPoint.X - pivotX) / (ppu * sx), (pivotY - screenPoint.Y) / (ppu * sy));
    }
}
