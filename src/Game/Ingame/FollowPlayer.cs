using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>
/// Points the virtual camera on its object at the player, which the stage layout brings along at
/// run time (a scene file cannot reference it). Bound when the camera becomes active, or at its
/// start when the player did not exist yet at that moment.
/// </summary>
public sealed class FollowPlayer : Component
{
    /// <summary>Child of the player the camera looks at; empty keeps the camera's own rotation.</summary>
    public string LookAtChild { get; set; } = "";

    protected override void OnEnabled() => Bind();

    protected override void OnStart() => Bind();

    private void Bind()
    {
        var vcam = GetComponent<VirtualCamera>();
        if (vcam == null || (vcam.Follow != null && !vcam.Follow.SceneObject.IsDestroyed)) return;
        var player = World.FindWithTag("Player");
        if (player == null) return;
        vcam.Follow = player.Transform;
        if (LookAtChild.Length > 0) vcam.LookAt = player.Transform.Find(LookAtChild) ?? player.Transform;
    }
}
