using System.Numerics;

namespace Parade.Engine;

/// <summary>One pointer event as UI handlers see it.</summary>
public readonly struct UiPointerEvent
{
    public UiPointerEvent(Vector2 position, Vector2 pressPosition, Vector2 delta, Vector2 canvasDelta, float wheel, SceneObject? target)
    {
        Position = position;
        PressPosition = pressPosition;
        Delta = delta;
        CanvasDelta = canvasDelta;
        Wheel = wheel;
        Target = target;
    }

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 Position { get; }
    public Vector2 PressPosition { get; }
    /// <summary>Movement this frame in screen pixels (y down).</summary>
    public Vector2 Delta { get; }
    /// <summary>Movement this frame in canvas units (y up).</summary>
    public Vector2 CanvasDelta { get; }
    /// <summary>Wheel movement this frame (positive when rolled away from the user).</summary>
    public float Wheel { get; }
    /// <summary>The topmost object hit by the pointer.</summary>
    public SceneObject? Target { get; }
}

/// <summary>Receives presses that land on this object or a descendant.</summary>
public interface IUiPointerDownHandler { void OnUiPointerDown(in UiPointerEvent e); }

/// <summary>Receives the release of a press it received, wherever the pointer is then.</summary>
public interface IUiPointerUpHandler { void OnUiPointerUp(in UiPointerEvent e); }

/// <summary>Receives a click: a press and a release over the same handler, without a drag in between.</summary>
public interface IUiClickHandler { void OnUiClick(in UiPointerEvent e); }

/// <summary>Receives drags that start on this object or a descendant (a move beyond the drag threshold while pressed).</summary>
public interface IUiDragHandler
{
    void OnUiBeginDrag(in UiPointerEvent e);
    void OnUiDrag(in UiPointerEvent e);
    void OnUiEndDrag(in UiPointerEvent e);
}

/// <summary>Receives wheel movement over this object or a descendant.</summary>
public interface IUiScrollHandler { void OnUiScroll(in UiPointerEvent e); }
