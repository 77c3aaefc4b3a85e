using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Heals (or hurts) the player by <see cref="amount"/> when the player comes within <see cref="radius"/>, then goes.</summary>
public sealed class PickUp : Component
{
    public Game? game;
    public bool forEnemy;
    /// <summary>The player can collect it.</summary>
    public bool forPlayer;
    /// <summary>Contact distance.</summary>
    public float radius;
    public StatMod[] statmod = Array.Empty<StatMod>();
    /// <summary>Health added on collection; negative hurts.</summary>
    public float amount;
    public SideAffects[] sideaffect = Array.Empty<SideAffects>();
    public Ray ray;
    public RaycastHit hit;

    protected override void OnStart()
    {
        game = World.FindFirst<Game>();
        if (game == null) World.Logger.Error($"PickUp on '{Name}': there is no Game in the scene; it cannot be collected.");
    }

    protected override void OnUpdate()
    {
        if (!forPlayer) return;
        var player = game?.player;
        var stats = game?.abc?.stats;
        if (player == null || stats == null || player.SceneObject.IsDestroyed) return;
        var body = player.SceneObject.GetComponent<Collider>();
        if (body == null) return;
        var own = Transform.Position;
        ray = new Ray(own + Vector3.UnitY, player.Position - own);
        if (!body.Raycast(ray, out hit, radius)) return;
        stats.health += amount;
        SceneObject.Destroy(SceneObject);
    }
}
