namespace Parade.Engine;

/// <summary>The one place that lists the engine's systems, in the order the loop steps them within a phase.</summary>
internal static class EngineModules
{
    internal static List<Func<World, WorldSystem>> SystemFactories() => new()
    {
        w => new RenderSystem(w),
        w => new AnimationSystem(w),
        w => new TweenSystem(w),
        w => new ContactSystem(w),
        w => new CameraSystem(w),
        w => new UiSystem(w),
        w => new ContentSystem(w),
        w => new AudioSystem(w),
    };
}
