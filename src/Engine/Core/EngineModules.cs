namespace Parade.Engine;

/// <summary>The one place that lists the engine's systems, in the order the loop steps them within a phase.</summary>
internal static class EngineModules
{
    internal static List<Func<World, WorldSystem>> SystemFactories() => new()
    {
    };
}
