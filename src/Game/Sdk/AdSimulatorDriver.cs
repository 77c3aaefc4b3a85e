using Parade.Engine;

namespace Parade.Game.Sdk;

/// <summary>Steps the desktop ad simulator inside the world's loop, so its events arrive on the main thread.</summary>
internal sealed class AdSimulatorDriver : Component
{
    internal DesktopAdSimulator? Simulator;

    protected override void OnUpdate()
    {
        var sim = Simulator;
        if (sim == null || !sim.HasWork) return;
        sim.Step(World.Clock);
    }
}
