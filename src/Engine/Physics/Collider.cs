namespace Parade.Engine;

/// <summary>Base of the colliders. A trigger reports entries instead of blocking.</summary>
public abstract partial class Collider : Component
{
    public bool IsTrigger { get; set; }
}
