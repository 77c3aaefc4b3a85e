/*
 * Turns the frame's mouse and keyboard input into calls on UI components. StepEarly refreshes the
 * layout and then runs HandlePointer, so the raycast sees current rectangles, and HandleKeyboard
 * after it. Press looks up the handlers for the whole press, Hold turns enough movement into a
 * drag, and Release ends the press through ResetPointer. Keyboard focus is separate state that
 * outlives the press. Pointer events go out through Guard, so a throwing handler is logged and the
 * rest still run.
 */
using System.Numerics;

namespace Parade.Engine;

public sealed partial class UiSystem
{
    private bool pressing;
    private bool dragging;
    private bool clickEligible;
    private Vector2 pressPosition;
    /// <summary>
    /// Scale of the element hit at the press, kept until the next press so that drag deltas convert
    /// evenly even when the pointer leaves that element.
    /// </summary>
    private float pressPixelsPerUnit = 1f;
    private SceneObject? pressTarget;
    private IUiPointerUpHandler? upHandler;
    private IUiClickHandler? clickHandler;
    private IUiDragHandler? dragHandler;
    private InputField? focused;

    /// <summary>Whether the pointer is over a UI raycast target this frame.</summary>
    public bool IsPointerOverUi { get; private set; }
    /// <summary>Whether the press now held began over a UI raycast target (game drags may ignore such presses).</summary>
    public bool IsPressOnUi => pressing && pressTarget != null;
    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public SceneObject? PointerTarget { get; private set; }
    public InputField? FocusedField => focused != null && !focused.IsDestroyed ? focused : null;

    /// <summary>
    /// Drops the press without telling its handlers; a scene unload relies on that, while Release
    /// copies them first. Focus stays as it is.
    /// </summary>
    private void ResetPointer()
    {
        pressing = dragging = clickEligible = false;
        pressTarget = null;
        upHandler = null;
        clickHandler = null;
        dragHandler = null;
    }

    private void HandlePointer()
    {
        var input = World.Input;
        var position = input.MousePosition;
        var hit = RaycastEntry(position, out var entry) ? entry.Object : null;
        PointerTarget = hit;
        IsPointerOverUi = hit != null;

        if (input.GetMouseButtonDown(0)) Press(position, hit, entry.PixelsPerUnit);
        else if (pressing && input.GetMouseButton(0)) Hold(position, input.MouseDelta, hit);

        // Tested apart from the branch above, so a button pressed and let go within one frame
        // still gets its release and click in that frame.
        if (pressing && !input.GetMouseButton(0)) Release(position, input.MouseDelta, hit);

        float wheel = input.MouseWheel;
        if (wheel != 0f && hit != null)
        {
            var scroll = FindHandler<IUiScrollHandler>(hit);
            if (scroll != null)
            {
                var e = new UiPointerEvent(position, position, Vector2.Zero, Vector2.Zero, wheel, hit);
                Guard(scroll, e, scrollCall);
            }
        }
    }

    private void Press(Vector2 position, SceneObject? hit, float pixelsPerUnit)
    {
        // A new press while one is held means its release was not seen; ending it first gives the
        // old handlers their up and end-drag calls.
        if (pressing) Release(position, Vector2.Zero, hit);
        pressing = true;
        dragging = false;
        clickEligible = true;
        pressPosition = position;
        pressPixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
        pressTarget = hit;
        upHandler = null;
        clickHandler = null;
        dragHandler = null;

        // Runs for a null hit too: pressing outside the UI takes the focus from the current field.
        UpdateFocus(hit);
        if (hit == null) return;
        var e = new UiPointerEvent(position, position, Vector2.Zero, Vector2.Zero, 0f, hit);
        var down = FindHandler<IUiPointerDownHandler>(hit);
        if (down != null) Guard(down, e, pointerDownCall);
        // Looked up after the down call, so a component that call disabled or destroyed is not
        // picked.
        upHandler = FindHandler<IUiPointerUpHandler>(hit);
        clickHandler = FindHandler<IUiClickHandler>(hit);
        dragHandler = FindHandler<IUiDragHandler>(hit);
    }

    private void Hold(Vector2 position, Vector2 delta, SceneObject? hit)
    {
        if (pressTarget == null) return;
        // Screen y points down and canvas y up, hence the sign: at 2 pixels per unit a delta of
        // (10, 20) becomes (5, -10).
        var canvasDelta = new Vector2(delta.X, -delta.Y) / pressPixelsPerUnit;
        var e = new UiPointerEvent(position, pressPosition, delta, canvasDelta, 0f, hit);
        if (!dragging && dragHandler != null && Vector2.Distance(position, pressPosition) >= DragThreshold)
        {
            dragging = true;
            // A drag takes the press over: the pressed element is released and will not be clicked.
            clickEligible = false;
            // A component that handles both up and drag keeps its up call for Release.
            if (upHandler != null && upHandler != dragHandler) { Guard(upHandler, e, pointerUpCall); upHandler = null; }
            // Carries the whole travel since the press, so the distance used up by the threshold
            // is not lost: from (100, 100) to (106, 108) is 10 pixels, and the delta is (6, 8).
            // Returning below keeps this frame's delta from being counted twice.
            var begin = new UiPointerEvent(position, pressPosition, position - pressPosition, new Vector2(position.X - pressPosition.X, pressPosition.Y - position.Y) / pressPixelsPerUnit, 0f, hit);
            Guard(dragHandler, begin, beginDragCall);
            Guard(dragHandler, begin, dragCall);
            return;
        }
        if (dragging && dragHandler != null && delta != Vector2.Zero) Guard(dragHandler, e, dragCall);
    }

    private void Release(Vector2 position, Vector2 delta, SceneObject? hit)
    {
        var canvasDelta = new Vector2(delta.X, -delta.Y) / pressPixelsPerUnit;
        var e = new UiPointerEvent(position, pressPosition, delta, canvasDelta, 0f, hit);
        var up = upHandler;
        var click = clickHandler;
        var drag = dragging ? dragHandler : null;
        bool eligible = clickEligible;
        // Cleared before the calls, so handlers already see IsPressOnUi as false; the locals above
        // keep what is still to be delivered.
        ResetPointer();
        if (up != null) Guard(up, e, pointerUpCall);
        // Compares click handlers, not hit objects: pressing a button's label and releasing on its
        // background still clicks, as both lead up to the same handler.
        if (eligible && click != null && hit != null && ReferenceEquals(FindHandler<IUiClickHandler>(hit), click))
            Guard(click, e, clickCall);
        if (drag != null) Guard(drag, e, endDragCall);
    }

    private void UpdateFocus(SceneObject? hit)
    {
        var field = hit != null ? FindHandler<InputField>(hit) : null;
        // A field that is not interactable counts as none, so pressing it clears the focus.
        if (field != null && !field.IsInteractable()) field = null;
        if (field == FocusedField) return;
        Focus(field);
    }

    /// <summary>Moves the keyboard focus; the field losing it ends its edit.</summary>
    public void Focus(InputField? field)
    {
        var old = FocusedField;
        if (old == field) return;
        // Set before both callbacks, so FocusedField already gives the new field inside them. A
        // destroyed old field reads as null and gets no OnFocusLost.
        focused = field;
        if (old != null)
        {
            try { old.OnFocusLost(); } catch (Exception ex) { World.Logger.Exception(ex); }
        }
        if (field != null)
        {
            try { field.OnFocusGained(); } catch (Exception ex) { World.Logger.Exception(ex); }
        }
    }

    private void HandleKeyboard()
    {
        var field = FocusedField;
        if (field == null) return;
        // A focused field that was disabled or deactivated loses the focus here and gets no input
        // this frame.
        if (!field.IsActiveAndEnabled || !field.IsInteractable()) { Focus(null); return; }
        try { field.HandleKeyboard(World.Input, World.Clock.UnscaledDeltaTime); }
        catch (Exception ex) { World.Logger.Exception(ex); }
    }

    // The handlers' calls, made with the system (at set-up): a lambda written at its call is made at
    // its first use, which allocated in the frame of the process's first press and click.
    private readonly Action<IUiScrollHandler, UiPointerEvent> scrollCall = static (h, ev) => h.OnUiScroll(ev);
    private readonly Action<IUiPointerDownHandler, UiPointerEvent> pointerDownCall = static (h, ev) => h.OnUiPointerDown(ev);
    private readonly Action<IUiPointerUpHandler, UiPointerEvent> pointerUpCall = static (h, ev) => h.OnUiPointerUp(ev);
    private readonly Action<IUiDragHandler, UiPointerEvent> beginDragCall = static (h, ev) => h.OnUiBeginDrag(ev);
    private readonly Action<IUiDragHandler, UiPointerEvent> dragCall = static (h, ev) => h.OnUiDrag(ev);
    private readonly Action<IUiClickHandler, UiPointerEvent> clickCall = static (h, ev) => h.OnUiClick(ev);
    private readonly Action<IUiDragHandler, UiPointerEvent> endDragCall = static (h, ev) => h.OnUiEndDrag(ev);

    /// <summary>
    /// Handlers are held from press to release and may be destroyed in between, or by the call just
    /// before, such as an up call that removes its button; those are skipped.
    /// </summary>
    private void Guard<T>(T handler, in UiPointerEvent e, Action<T, UiPointerEvent> call) where T : class
    {
        if (handler is Component c && (c.IsDestroyed || c.PendingDestroy)) return;
        try { call(handler, e); }
        catch (Exception ex) { World.Logger.Exception(ex); }
    }
}
