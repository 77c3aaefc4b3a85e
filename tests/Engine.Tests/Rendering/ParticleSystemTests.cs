/*
 * Runs whole particle effects frame by frame: bursts and loops, steady emission, the end of a
 * one-shot, motion and colour over life, spread angle, repeatability and allocation. Make
 * configures a system and spawns it, and the host then steps its world by 0.05 s. The first step
 * emits a burst due at time 0, and the steps after it supply the elapsed time, which is why
 * several tests take one step first and count from there.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly World world = new(new WorldOptions { LogSink = new MemoryLogSink(), Seed = 7 });
    private readonly HeadlessHost host;

    public ParticleSystemTests() => host = new HeadlessHost(world, 0.05f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Takes the world as a parameter because the seed test brings its own. The setup runs before
    /// Spawn, so the first step already sees the final settings.
    /// </summary>
    private static ParticleSystem Make(World w, Action<ParticleSystem> setup)
    {
        var obj = SceneObject.CreateDetached("Fx");
        var ps = obj.AddComponent<ParticleSystem>();
        setup(ps);
        w.Spawn(obj);
        return ps;
    }

    [Fact]
    public void Burst_emits_at_once_and_a_loop_repeats_it()
    {
        var ps = Make(world, p =>
        {
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst { Time = 0f, Count = 12 });
            p.Duration = 0.5f;
            p.LifetimeMin = p.LifetimeMax = 0.3f;
            p.MaxParticles = 50;
        });
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        host.Step(7);    // 0.35 s: the first burst has died, the cycle has not ended
        Assert.Equal(0, ps.ParticleCount);
        // Eleven steps after the first make 0.55 s, past the 0.5 s cycle. The new particles are
        // far younger than 0.3 s, so exactly one burst is alive.
        host.Step(4);    // past 0.5 s: the next cycle's burst
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Continuous_rate_emits_per_second_within_the_pool()
    {
        // 20 per second over one second gives 20, with one either way allowed for rounding in the
        // summed time. A life of 10 s means none die, so the count equals what was emitted.
        var ps = Make(world, p => { p.EmissionRate = 20f; p.LifetimeMin = p.LifetimeMax = 10f; p.Duration = 5f; p.MaxParticles = 100; });
        host.Step(21);   // 20 frames of 0.05 s after frame 0
        Assert.InRange(ps.ParticleCount, 19, 21);

        // 1000 per second asks for 50 in a single 0.05 s step, more than the pool of 30, so the
        // count must stop at the limit.
        var capped = Make(world, p => { p.EmissionRate = 1000f; p.LifetimeMin = p.LifetimeMax = 10f; p.MaxParticles = 30; });
        host.Step(5);
        Assert.Equal(30, capped.ParticleCount);
    }

    [Fact]
    public void One_shot_system_ends_and_can_destroy_its_object()
    {
        var ps = Make(world, p =>
        {
            p.Loop = false;
            p.Duration = 0.2f;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst { Count = 5 });
            p.LifetimeMin = p.LifetimeMax = 0.4f;
            p.DestroyWhenDone = true;
        });
        host.Step();
        Assert.True(ps.IsPlaying);
        // 0.25 s in, the 0.2 s duration is over and the system no longer plays, but its particles
        // live for 0.4 s and keep it alive. Four more steps reach 0.45 s: the last particles are
        // gone, and only then is the object destroyed.
        host.Step(5);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        host.Step(4);
        Assert.False(ps.IsAlive);
        Assert.True(ps.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_change_size_and_colour_over_life()
    {
        var ps = Make(world, p =>
        {
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst { Count = 1 });
            p.SpeedMin = p.SpeedMax = 0f;
            p.Gravity = 10f;
            p.LifetimeMin = p.LifetimeMax = 1f;
            p.StartSize = 1f;
            p.EndSize = 0f;
            p.ColorKeys.Add(new GradientKey { Time = 0f, Color = Color.White });
            p.ColorKeys.Add(new GradientKey { Time = 0.5f, Color = Color.Red });
            p.ColorKeys.Add(new GradientKey { Time = 1f, Color = Color.Red.WithAlpha(0f) });
        });
        host.Step();
        host.Step(10);  // half a second of life
        var particle = ps.Particles[0];
        // Half a second at gravity 10 gives a speed of 5. The ideal fall is 1.25, and the looser
        // bound of 1 below leaves room for the error of stepping.
        Assert.True(particle.Velocity.Y < -4.9f && particle.Velocity.Y > -5.1f, $"velocity {particle.Velocity}");
        Assert.True(particle.Position.Y < -1f);
        Assert.Equal(0.5f, particle.Size, 2);
        // At half of its life the particle sits on the middle key: full red, no green.
        Assert.Equal(1f, particle.Color.R, 2);
        Assert.Equal(0f, particle.Color.G, 2);
    }

    [Fact]
    public void Cone_emission_stays_inside_the_spread_angle()
    {
        var ps = Make(world, p =>
        {
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst { Count = 200 });
            p.MaxParticles = 200;
            p.Shape = ParticleShape.Point;
            p.SpreadAngle = 20f;
            p.Direction = Vector3.UnitX;
            p.LifetimeMin = p.LifetimeMax = 5f;
        });
        // Turned after spawning but before the first step, so the burst goes out along the turned
        // direction.
        ps.Transform.EulerAngles = new Vector3(0f, 90f, 0f);   // local +X turns to world −Z
        host.Step();
        // Half a degree of slack over the 20° spread absorbs rounding. A smaller angle has a
        // larger cosine, so staying inside the cone means a dot product at or above this limit.
        float cosLimit = MathF.Cos(20.5f * MathF.PI / 180f);
        foreach (var p in ps.Particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), -Vector3.UnitZ) >= cosLimit, $"velocity {p.Velocity}");
    }

    [Fact]
    public void Same_seed_repeats_the_effect()
    {
        // Builds a separate world with the same seed on each call and returns the positions after
        // ten steps. The sphere shape and the full 180° spread make them depend on random numbers,
        // and the two arrays are compared element by element, in order.
        Vector3[] Run()
        {
            using var w = new World(new WorldOptions { LogSink = new MemoryLogSink(), Seed = 99 });
            var h = new HeadlessHost(w, 0.05f);
            var ps = Make(w, p => { p.Shape = ParticleShape.Sphere; p.EmissionRate = 30f; p.SpreadAngle = 180f; });
            h.Step(10);
            var result = new Vector3[ps.ParticleCount];
            for (int i = 0; i < result.Length; i++) result[i] = ps.Particles[i].Position;
            return result;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Steady_simulation_allocates_nothing()
    {
        Make(world, p =>
        {
            p.EmissionRate = 200f;
            p.Bursts.Add(new ParticleBurst { Time = 0.1f, Count = 20 });
            p.Duration = 0.4f;
            p.ColorKeys.Add(new GradientKey { Time = 0f, Color = Color.White });
            p.ColorKeys.Add(new GradientKey { Time = 1f, Color = Color.Clear });
            p.Palette.Add(Color.Red);
            p.MaxParticles = 64;
            p.Gravity = 9.81f;
        });
        var system = world.Systems.Get<RenderSystem>();
        // A warm-up, so that storage which grows on first use is not counted in the measurement.
        host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls Simulate directly, which keeps the rest of a world frame out of the count. 200
        // calls of 0.016 s cover 3.2 s, eight cycles of 0.4 s, so repeated bursts, the gradient
        // and the palette are all measured.
        for (int i = 0; i < 200; i++) system.Particles[0].Simulate(0.016f, world.Random);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
