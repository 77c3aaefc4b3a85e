namespace Parade.Engine;

/// <summary>Casts a ray through the pointer from the main camera each contact step and reports hover changes.</summary>
internal sealed class PointerHover
{
    private readonly ContactSystem contacts;

    public PointerHover(ContactSystem contacts) => this.contacts = contacts;

    public SceneObject? Current { get; private set; }

    /// <summary>
    /// After a scene unload: an object it destroyed is no longer under the pointer. A spawn later in the
    /// frame may take it for reuse, and the next step would then see no change and enter nothing.
    /// </summary>
    public void ForgetDestroyed()
    {
        if (Current != null && (Current.IsDestroyed || Current.PendingDestroy)) Current = null;
    }

    public void Step()
    {
        var world = contacts.World;
        SceneObject? now = null;
        var cam = world.Systems.TryGet<CameraSystem>()?.MainCamera;
        var input = world.Input;
        var p = input.MousePosition;
        if (cam != null && p.X >= 0 && p.Y >= 0 && p.X <= input.ScreenWidth && p.Y <= input.ScreenHeight
            && contacts.RaycastPlaced(cam.ScreenPointToRay(p), out var hit, cam.Far))
            now = hit.Collider!.SceneObject;

        if (now == Current) return;
        var previous = Current;
        Current = now;
        if (previous != null && !previous.IsDestroyed) contacts.NotifyPointer(previous, enter: false);
        if (now != null) contacts.NotifyPointer(now, enter: true);
    }
}
