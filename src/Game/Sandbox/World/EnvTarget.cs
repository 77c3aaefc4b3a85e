using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>An object in the world (target dummy, lever, console) the player can target with the pointer.</summary>
public sealed class EnvTarget : Component
{
    public bool targeted;
    public Game? game;
    public envTargetType type;
    /// <summary>The zone containing the target, assigned by the world at start.</summary>
    public Zone? zone;
    public Collider? collider;

    protected override void OnStart()
    {
        game = World.FindFirst<Game>();
        collider = SceneObject.GetComponentInChildren<Collider>();
    }

    protected override void OnPointerEnter()
    {
        var abc = game?.abc;
        if (abc != null) abc.targetedEnemy = Transform;
        targeted = true;
    }

    protected override void OnPointerExit()
    {
        var abc = game?.abc;
        if (abc != null && abc.targetedEnemy == Transform) abc.targetedEnemy = null;
        targeted = false;
    }
}
