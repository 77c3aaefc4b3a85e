/*
 * Checks particle values as they stand between steps. Make builds a system that emits only through
 * bursts or Emit, the host advances it by 0.05 s a step, and the particles are then read back.
 * AssertLook recomputes size and colour from each particle's age, which shows whose settings were
 * used: those at the last step or those changed since. The gravity test measures the change in
 * velocity over single steps.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Rendering;

/// <summary>
/// What a reader of the particles sees: each particle's size and colour follow from its age and the
/// look (sizes, colours) of the step that aged it, and a local-space system's gravity turns with it.
/// </summary>
public sealed class ParticleStepTests : IDisposable
{
    private readonly World world = new(new WorldOptions { LogSink = new MemoryLogSink(), Seed = 11 });
    private readonly HeadlessHost host;

    public ParticleStepTests() => host = new HeadlessHost(world, 0.05f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The object is made detached and spawned last, so the settings are complete before the system
    /// enters the world. The defaults here (no rate, one second of life, no speed) come before
    /// setup, which can override them.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var obj = SceneObject.CreateDetached("Fx");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0f;
        ps.LifetimeMin = ps.LifetimeMax = 1f;
        ps.SpeedMin = ps.SpeedMax = 0f;
        setup(ps);
        world.Spawn(obj);
        return ps;
    }

    private static void AssertLook(ReadOnlySpan<Particle> particles, float startSize, float endSize, Color start, Color end)
    {
        // An empty span would pass the loop without checking anything.
        Assert.False(particles.IsEmpty);
        foreach (var p in particles)
        {
            float t = p.Age / p.Lifetime;
            // Exact equality, so the engine's arithmetic must give the same float as this formula.
            Assert.Equal(startSize + (endSize - startSize) * t, p.Size);
            Assert.Equal(Color.Lerp(start, end, t) * p.BaseColor, p.Color);
        }
    }

    [Fact]
    public void Size_and_colour_follow_the_look_of_the_step_that_aged_the_particles()
    {
        var ps = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst { Count = 6 });
            p.Duration = 10f;
            p.StartSize = 1f;
            p.EndSize = 0f;
            p.StartColor = Color.Red;
            p.EndColor = Color.Blue;
        });
        // Five steps are at most 0.25 s, so no particle reaches the end of its one second, and the
        // ten second cycle does not repeat the burst.
        host.Step(5);
        // Changed after the step: the particles keep the look they were aged with until the next step.
        ps.EndSize = 4f;
        ps.EndColor = Color.Green;
        AssertLook(ps.Particles, 1f, 0f, Color.Red, Color.Blue);

        // The new particles follow the six old ones in the span and take the look set at this
        // moment, so two looks exist side by side.
        ps.Emit(2);
        var all = ps.Particles;
        Assert.Equal(8, all.Length);
        AssertLook(all[..6], 1f, 0f, Color.Red, Color.Blue);
        AssertLook(all[6..], 1f, 4f, Color.Red, Color.Green);

        // One step ages all eight with the present look, so the first six change to the new end
        // size and colour as well.
        host.Step();
        AssertLook(ps.Particles, 1f, 4f, Color.Red, Color.Green);
    }

    [Fact]
    public void Local_space_gravity_turns_and_grows_with_the_system()
    {
        var ps = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst { Count = 1 });
            p.Duration = 10f;
            p.LifetimeMin = p.LifetimeMax = 10f;
            p.SimulationSpace = ParticleSimulationSpace.Local;
            p.Gravity = 10f;
        });
        host.Step(2);

        Vector3 StepVelocityChange()
        {
            var before = ps.Particles[0].Velocity;
            host.Step();
            return ps.Particles[0].Velocity - before;
        }

        // Gravity 10 over 0.05 s adds 0.5 downwards per step.
        VectorNear(new Vector3(0, -0.5f, 0), StepVelocityChange());
        ps.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Velocity is kept in the system's own axes. After a quarter turn about Z, the same fall
        // in the world lies along the local X axis.
        VectorNear(ps.Transform.InverseTransformDirection(new Vector3(0, -0.5f, 0)), StepVelocityChange());
        ps.Gravity = 20f;
        VectorNear(ps.Transform.InverseTransformDirection(new Vector3(0, -1f, 0)), StepVelocityChange());
    }

    private static void VectorNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
