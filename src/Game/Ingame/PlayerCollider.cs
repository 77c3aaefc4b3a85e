using Parade.Engine;

namespace Parade.Game.Ingame;

/// <summary>Forwards trigger entries of the player to one registered action.</summary>
public sealed class PlayerCollider : Component
{
    private Action<Collider>? onEnterAction;

    /// <summary>Stores the action, replacing any earlier one.</summary>
    public void SetColliderEvent(Action<Collider> onEnterAction) => this.onEnterAction = onEnterAction;

    protected override void OnTriggerEntered(Collider other) => onEnterAction?.Invoke(other);
}
