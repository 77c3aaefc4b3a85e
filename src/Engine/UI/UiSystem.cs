using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// The UI event system and layout pass of one world. In the early step of each frame it lays out
/// every active canvas, hit-tests the pointer against the raycast targets front to back (canvas
/// sort order, then hierarchy order: later siblings on top), and delivers press, release, click,
/// drag, wheel and input-field focus and typing. The renderer reads <see cref="DrawList"/>.
/// </summary>
public sealed partial class UiSystem : WorldSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<HitEntry> hits = new(64);
    private long canvasCounter;
    private SafeAreaInsets safeInsets = SafeAreaInsets.None;

    public UiSystem(World world) : base(world) { }

    /// <summary>The UI system of a world (added on first use if the world has none).</summary>
    public static UiSystem Of(World world)
    {
        var system = world.Systems.TryGet<UiSystem>();
        if (system != null) return system;
        system = new UiSystem(world);
        world.Systems.Add(system);
        return system;
    }

    /// <summary>Text measures used for layout and wrapping; the desktop sets the real font's.</summary>
    public IFontMetrics FontMetrics { get; set; } = ApproximateFontMetrics.Instance;

    /// <summary>The live camera the renderer last drew with, for world-space canvases; null before any.</summary>
    public UiCamera? Camera { get; private set; }

    public void SetCamera(in Matrix4x4 viewProjection) => Camera = new UiCamera(viewProjection);
    public void ClearCamera() => Camera = null;

    /// <summary>A pointer that moves this many screen pixels while pressed starts a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The last layout: what the renderer draws.</summary>
    public UiDrawList DrawList { get; } = new();

    public IReadOnlyList<Canvas> Canvases => canvases;

    // ---------------- safe area ----------------

    public SafeAreaInsets SafeAreaInsets
    {
        get => safeInsets;
        set => safeInsets = new SafeAreaInsets(MathF.Max(0f, value.Left), MathF.Max(0f, value.Top), MathF.Max(0f, value.Right), MathF.Max(0f, value.Bottom));
    }

    /// <summary>The safe area in pixels, origin at the lower-left corner; always inside the screen.</summary>
    public RectF SafeArea
    {
        get
        {
            float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
            float left = MathF.Min(safeInsets.Left, w), right = MathF.Min(safeInsets.Right, w - left);
            float bottom = MathF.Min(safeInsets.Bottom, h), top = MathF.Min(safeInsets.Top, h - bottom);
            return new RectF(left, bottom, w - left - right, h - bottom - top);
        }
        set
        {
            float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
            float x0 = Math.Clamp(value.X, 0f, w), y0 = Math.Clamp(value.Y, 0f, h);
            float x1 = Math.Clamp(value.XMax, x0, w), y1 = Math.Clamp(value.YMax, y0, h);
            safeInsets = new SafeAreaInsets(x0, h - y1, w - x1, y0);
        }
    }

    // ---------------- canvases ----------------

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Order = canvasCounter++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    // ---------------- frame step ----------------

    protected internal override void StepEarly()
    {
        RefreshLayout();
        // A cover over a suspended scene (a full-screen ad) takes its presses through the UI.
        var input = World.Input;
        input.UiReads = true;
        try
        {
            HandlePointer();
            HandleKeyboard();
        }
        finally { input.UiReads = false; }
    }

    protected internal override void OnSceneUnloaded()
    {
        ResetPointer();
        focused = null;
    }

    /// <summary>Lays out every active canvas for the current screen and rebuilds the draw list and the hit targets.</summary>
    public void RefreshLayout() => RefreshLayout(World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>Lays out for a screen of the given size (the renderer passes the size it draws at).</summary>
    public void RefreshLayout(int screenWidth, int screenHeight)
    {
        DrawList.Clear();
        DrawList.ScreenWidth = screenWidth;
        DrawList.ScreenHeight = screenHeight;
        hits.Clear();
        SortCanvases();
        for (int i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            bool worldSpace = canvas.RenderMode == CanvasRenderMode.WorldSpace;
            var batch = new UiCanvasBatch
            {
                Canvas = canvas,
                Start = DrawList.items.Count,
                WorldSpace = worldSpace,
                DrawToWorld = worldSpace ? canvas.DrawToWorld(Camera) : Matrix4x4.Identity,
            };
            var state = new VisitState { Alpha = 1f, Interactable = true, Blocks = true, WorldSpace = worldSpace, ScreenWidth = screenWidth, ScreenHeight = screenHeight };
            Visit(canvas.Transform, canvas.RootGeom(screenWidth, screenHeight), true, state);
            batch.Count = DrawList.items.Count - batch.Start;
            DrawList.batches.Add(batch);
        }
    }

    private void SortCanvases()
    {
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && !c.IsDestroyed && c.IsRoot) sorted.Add(c);
        }
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(sorted[j], c)) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        bool aScreen = a.RenderMode == CanvasRenderMode.ScreenSpace, bScreen = b.RenderMode == CanvasRenderMode.ScreenSpace;
        if (aScreen != bScreen) return aScreen;
        if (a.SortOrder != b.SortOrder) return a.SortOrder > b.SortOrder;
        return a.Order > b.Order;
    }

    private struct VisitState
    {
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool WorldSpace;
        public bool Clipped;
        public RectF Clip;
        public int ScreenWidth, ScreenHeight;
    }

    private struct HitEntry
    {
        public SceneObject Object;
        public RectF Screen;
        public bool Clipped;
        public RectF Clip;
        public float PixelsPerUnit;
    }

    private void Visit(Transform t, in UiGeom parentGeom, bool isRoot, VisitState state)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.PendingDestroy) return;
        // One pass finds what the layout needs (the first live component of each type), instead of a search per type.
        CanvasGroup? group = null;
        Button? button = null;
        VerticalLayout? layout = null;
        UiRect? rect = null;
        RectMask? mask = null;
        ScrollView? scroll = null;
        ref var list = ref obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UiRect r: rect ??= r; break;
                case Button b: button ??= b; break;
                case CanvasGroup g: group ??= g; break;
                case VerticalLayout v: layout ??= v; break;
                case RectMask m: mask ??= m; break;
                case ScrollView sv: scroll ??= sv; break;
            }
        }
        if (group != null && group.Enabled)
        {
            state.Alpha *= group.Alpha;
            state.Interactable &= group.Interactable;
            state.Blocks &= group.BlocksRaycasts;
        }
        if (button != null && button.Enabled) button.UpdateVisual(state.Interactable);

        // A layout group places the children (and may size itself to them) before anything is laid out below it.
        if (layout != null && layout.Enabled) layout.Arrange();

        UiGeom geom;
        if (isRoot) geom = parentGeom;
        else geom = rect != null ? rect.Resolve(parentGeom) : parentGeom;
        var canvasRect = geom.CanvasRect;
        var drawRect = geom.ToScreen(canvasRect);
        float scale = geom.PixelsPerUnit * geom.Scale.Y;
        RectF hitRect = drawRect;
        bool hittable = !state.WorldSpace;
        if (state.WorldSpace && Camera is UiCamera cam && geom.Canvas != null)
        {
            hitRect = UiLayout.ProjectWorldRect(geom.Canvas, cam, canvasRect, state.ScreenWidth, state.ScreenHeight);
            hittable = hitRect.Width > 0f;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image image:
                    AddItem(UiDrawKind.Image, image, drawRect, scale, state);
                    if (image.RaycastTarget && state.Blocks && hittable) AddHit(obj, hitRect, scale, state);
                    break;
                case Text text:
                    text.GetLayout(geom.Layout.Width, FontMetrics);
                    AddItem(UiDrawKind.Text, text, drawRect, scale, state);
                    if (focused != null && focused.TextComponent == text && focused.CaretVisible)
                        AddItem(UiDrawKind.Caret, text, drawRect, scale, state);
                    if (text.RaycastTarget && state.Blocks && hittable) AddHit(obj, hitRect, scale, state);
                    break;
                case ScrollView:
                    if (state.Blocks && hittable) AddHit(obj, hitRect, scale, state);
                    break;
            }
        }

        if (!state.WorldSpace && ClipsChildren(obj, mask, scroll))
        {
            state.Clip = state.Clipped ? Intersect(state.Clip, drawRect) : drawRect;
            state.Clipped = true;
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childObj = child.SceneObject;
            if (!childObj.ActiveInHierarchy || childObj.PendingDestroy) continue;
            var nested = childObj.GetComponent<Canvas>();
            if (nested != null && nested.Enabled && nested.RenderMode != (state.WorldSpace ? CanvasRenderMode.WorldSpace : CanvasRenderMode.ScreenSpace))
                continue;
            Visit(child, geom, false, state);
        }
    }

    private static bool ClipsChildren(SceneObject obj, RectMask? mask, ScrollView? scroll)
    {
        if (mask != null && mask.Enabled) return true;
        return scroll != null && scroll.Enabled && (scroll.Viewport == null || scroll.Viewport.SceneObject == obj);
    }

    private void AddItem(UiDrawKind kind, UiGraphic graphic, in RectF rect, float scale, in VisitState state)
    {
        DrawList.items.Add(new UiDrawItem { Kind = kind, Graphic = graphic, Rect = rect, Scale = scale, Alpha = state.Alpha, Clipped = state.Clipped, Clip = state.Clip });
    }

    private void AddHit(SceneObject obj, in RectF rect, float scale, in VisitState state)
    {
        hits.Add(new HitEntry { Object = obj, Screen = rect, Clipped = state.Clipped, Clip = state.Clip, PixelsPerUnit = scale });
    }

    internal static RectF Intersect(in RectF a, in RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The topmost raycast target under a screen point (pixels, origin top left), as of the last layout.</summary>
    public SceneObject? Raycast(Vector2 screenPoint) => RaycastEntry(screenPoint, out var entry) ? entry.Object : null;

    private bool RaycastEntry(Vector2 p, out HitEntry entry)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Screen.Contains(p)) continue;
            if (h.Clipped && !h.Clip.Contains(p)) continue;
            if (h.Object.IsDestroyed || h.Object.PendingDestroy || !h.Object.ActiveInHierarchy) continue;
            entry = h;
            return true;
        }
        entry = default;
        return false;
    }

    /// <summary>The nearest enabled component of the type on the object or its ancestors.</summary>
    public static T? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Length; i++)
                if (components[i] is T handler && components[i].IsActiveAndEnabled && !components[i].PendingDestroy) return handler;
        }
        return null;
    }
}
