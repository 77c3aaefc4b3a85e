using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>The models that make up one weapon.</summary>
public sealed class WeaponSlot
{
    public List<MeshRenderer> models;

    public WeaponSlot() => models = new List<MeshRenderer>();
}
