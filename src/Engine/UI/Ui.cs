using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Builds UI from code: canvases, panels, texts, buttons, lists and input fields with sensible
/// defaults. Every element gets a <see cref="UiRect"/>; positions and sizes are in canvas units
/// (y up), positions relative to the parent's centre unless stated.
/// </summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A screen-space canvas on a new root object of the current world.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, CanvasScaleMode scaleMode = CanvasScaleMode.Fit, World? world = null)
    {
        var obj = new SceneObject(name, world ?? World.Current);
        obj.AddComponent<UiRect>().Stretch();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScaleMode = scaleMode;
        return canvas;
    }

    /// <summary>A world-space canvas under a scene object (the label over a character), facing the camera.</summary>
    public static Canvas CreateWorldCanvas(Transform parent, Vector2 worldSize, float pixelsPerUnit = 100f, Vector3 localPosition = default, string name = "Canvas")
    {
        var obj = new SceneObject(name, parent.SceneObject.World ?? World.Current);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<UiRect>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = worldSize;
        canvas.PixelsPerUnit = pixelsPerUnit;
        return canvas;
    }

    /// <summary>An empty element of the given size, centred in its parent (a container).</summary>
    public static UiRect CreateRect(Component parent, string name = "Rect", Vector2? size = null, Vector2 position = default) =>
        CreateRect(parent.Transform, name, size, position);

    public static UiRect CreateRect(Transform parent, string name = "Rect", Vector2? size = null, Vector2 position = default)
    {
        var obj = new SceneObject(name, parent.SceneObject.World ?? World.Current);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UiRect>();
        rect.SizeDelta = size ?? new Vector2(100f, 100f);
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static UiRect CreateStretched(Component parent, string name = "Rect", float inset = 0f) =>
        CreateRect(parent, name).Stretch(inset);

    /// <summary>A coloured panel stretched over its parent.</summary>
    public static Image CreatePanel(Component parent, Color color, string name = "Panel", float cornerRadius = 0f)
    {
        var rect = CreateStretched(parent, name);
        var image = rect.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A coloured rectangle of the given size and position.</summary>
    public static Image CreateImage(Component parent, Color color, Vector2 size, Vector2 position = default, string name = "Image", float cornerRadius = 0f)
    {
        var rect = CreateRect(parent, name, size, position);
        var image = rect.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A text stretched over its parent, centred.</summary>
    public static Text CreateText(Component parent, string value, float fontSize = 36f, Color? color = null, string name = "Text", TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = CreateStretched(parent, name);
        var text = rect.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color ?? Color.Black;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button: a rounded image with a centred label in a child named "Text".</summary>
    public static Button CreateButton(Component parent, string label, Vector2 size, Vector2 position = default, string name = "Button", Color? color = null, float fontSize = 48f)
    {
        var image = CreateImage(parent, color ?? Color.White, size, position, name, cornerRadius: MathF.Min(size.X, size.Y) * 0.2f);
        var button = image.AddComponent<Button>();
        CreateText(image, label, fontSize, Color.Black);
        return button;
    }

    /// <summary>
    /// A vertical list stretched over its parent: a "Viewport" child that clips, and a "Content"
    /// child anchored at the top whose rows a <see cref="VerticalLayout"/> stacks.
    /// </summary>
    public static ScrollView CreateScrollView(Component parent, string name = "ScrollView", float spacing = 8f, Color? background = null)
    {
        var root = CreateStretched(parent, name);
        if (background is Color bg) root.AddComponent<Image>().Color = bg;
        var viewport = CreateStretched(root, "Viewport");
        viewport.AddComponent<RectMask>();
        var content = CreateRect(viewport, "Content");
        content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 0f));
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = spacing;
        layout.FitHeightToContent = true;
        var scroll = root.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A row for a vertical list: an element of the given height (the layout sets its width).</summary>
    public static UiRect CreateRow(Component content, float height, string name = "Row") =>
        CreateRect(content, name, new Vector2(0f, height));

    /// <summary>An input field: a white box, a "Text" child for the value and a grey "Placeholder" child.</summary>
    public static InputField CreateInputField(Component parent, string placeholder, Vector2 size, Vector2 position = default, string name = "InputField", float fontSize = 40f)
    {
        var box = CreateImage(parent, Color.White, size, position, name, cornerRadius: 8f);
        box.OutlineColor = Color.Gray;
        box.OutlineWidth = 3f;
        var hint = CreateText(box, placeholder, fontSize, new Color(0.5f, 0.5f, 0.5f, 0.8f), "Placeholder", TextAnchor.MiddleLeft);
        hint.Rect.Stretch(12f);
        var value = CreateText(box, "", fontSize, Color.Black, "Text", TextAnchor.MiddleLeft);
        value.Rect.Stretch(12f);
        var field = box.AddComponent<InputField>();
        field.Placeholder = hint;
        field.TextComponent = value;
        return field;
    }
}
