using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// Gives a fighter's energy back over time, up to its maximum, so abilities with an energy cost stay
/// part of the fight. Nothing comes back while the world is paused or once the fighter has fallen.
/// </summary>
public sealed class EnergyRegen : Component
{
    /// <summary>Energy regained per second of game time.</summary>
    public float perSecond = 6f;

    private Stats? stats;
    private Game? game;

    protected override void OnStart()
    {
        stats = SceneObject.GetComponentInChildren<Stats>();
        game = World.FindFirst<Game>();
        if (stats == null) World.Logger.Error($"EnergyRegen on '{Name}': no Stats on the object or its children; no energy comes back.");
    }

    protected override void OnUpdate()
    {
        if (stats == null || stats.health <= 0f || (game != null && game.paused)) return;
        if (stats.energy < stats.maxEnergy) stats.energy = MathF.Min(stats.maxEnergy, stats.energy + perSecond * World.Clock.DeltaTime);
    }
}
