namespace Parade.Engine;

/// <summary>Wires content into the loop: scene files as the world's scene builder, and asynchronous resource requests completed early in each frame.</summary>
public sealed class ContentSystem : WorldSystem
{
    public ContentSystem(World world) : base(world)
    {
        world.SceneBuilder ??= SceneFiles.Build;
    }

    protected internal override void StepEarly() => World.Resources.StepRequests(World.Clock.FrameCount);
}
