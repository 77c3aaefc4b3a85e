using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>Removes its scene object once it has lived <see cref="lifespan"/> seconds (spawned effects).</summary>
public sealed class killSceneObject : Component
{
    public float lifespan;
    public float startTime;

    protected override void OnStart() => startTime = World.Clock.Time;

    protected override void OnUpdate()
    {
        if (World.Clock.Time > startTime + lifespan) SceneObject.Destroy(SceneObject);
    }
}
