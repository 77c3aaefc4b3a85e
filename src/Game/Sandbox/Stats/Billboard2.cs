/*
 * Copies the main camera's rotation in late update, through a transform cached at start.
 */
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Keeps its object turned like the main camera.</summary>
public sealed class Billboard2 : Component
{
    public Transform? camera;
    public bool flipFacing;

    /// <summary>
    /// Replaces any camera assigned earlier; with no main camera, the rotation is left alone.
    /// </summary>
    protected override void OnStart() => camera = Camera.Main?.Transform;

    protected override void OnLateUpdate()
    {
        if (camera != null && !camera.SceneObject.IsDestroyed) Transform.Rotation = camera.Rotation;
    }
}
