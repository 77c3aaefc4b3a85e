using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Emits and simulates particles: bursts and a continuous rate, speed and lifetime ranges, a spread
/// cone, gravity, size and colour over life. Simulated headless by the <see cref="RenderSystem"/>
/// in the animation phase with the world's random, so a seeded run repeats; the pool is sized by
/// <see cref="MaxParticles"/> and nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Component, IRenderSlot, IContentCheck, IReusableComponent
{
    /// <summary>Most particles one system may hold (its pool is made that large) or one burst may emit.</summary>
    public const int ParticleLimit = 10_000;
    /// <summary>Longest time (seconds) a content file may give for a cycle, a delay or a lifetime.</summary>
    public const float TimeLimit = 3600f;
    /// <summary>Largest distance, size or speed (world units, per second) a content file may give.</summary>
    public const float SizeLimit = 1000f;

    private Particle[] pool = Array.Empty<Particle>();
    private int count;
    private float cycleTime;
    private float delayLeft;
    private float emitCarry;
    private int burstCursor;
    private bool playing;
    private bool emitting;
    private ParticleLook look = new();
    private Vector3 localGravity, localGravityDown;
    private int localGravityPose;
    private bool localGravityKnown;
    /// <summary>Particles from this index on wait for their size and colour (see <see cref="RefreshLife"/>).</summary>
    private int staleFrom = int.MaxValue;
    private EmitFrame emitFrame;
    private bool emitFrameReady;

    // ---- timing ----
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    /// <summary>Destroys the object once the system has stopped and its last particle died.</summary>
    public bool DestroyWhenDone { get; set; }

    // ---- emission ----
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public int MaxParticles { get; set; } = 100;

    // ---- shape ----
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>Half-angle of the emission cone in degrees (180 emits in every direction).</summary>
    public float SpreadAngle { get; set; } = 25f;
    /// <summary>Emission axis in the system's own space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    // ---- motion ----
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 3f;
    /// <summary>Downward acceleration in units per second squared (9.81 for earth).</summary>
    public float Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second (air resistance).</summary>
    public float Drag { get; set; }
    /// <summary>Largest spin speed in degrees per second; each particle spins at a random speed up to it.</summary>
    public float SpinSpeed { get; set; }

    // ---- look ----
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Colour over life as 2–3 keys; when empty the colour goes from <see cref="StartColor"/> to <see cref="EndColor"/>.</summary>
    public List<GradientKey> ColorKeys { get; set; } = new();
    /// <summary>Each particle takes a random colour of the palette, multiplied into its colour over life.</summary>
    public List<Color> Palette { get; set; } = new();
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Colours add up (glow) instead of blending.</summary>
    public bool Additive { get; set; }

    /// <summary>
    /// Counts, rates, times and sizes of a content file are kept within what a frame can simulate
    /// and memory can hold: a value outside is reported (file, object, field) and its nearest bound used.
    /// </summary>
    void IContentCheck.CheckContent(List<ContentProblem> problems)
    {
        MaxParticles = ContentRange.Check(problems, nameof(MaxParticles), MaxParticles, 0, ParticleLimit);
        EmissionRate = ContentRange.Check(problems, nameof(EmissionRate), EmissionRate, 0f, ParticleLimit);
        Duration = ContentRange.Check(problems, nameof(Duration), Duration, 0.01f, TimeLimit);
        StartDelay = ContentRange.Check(problems, nameof(StartDelay), StartDelay, 0f, TimeLimit);
        for (int i = 0; i < Bursts.Count; i++)
        {
            var burst = Bursts[i];
            if (burst == null) continue;
            burst.Count = ContentRange.Check(problems, $"{nameof(Bursts)}[{i}].Count", burst.Count, 0, ParticleLimit);
            burst.Time = ContentRange.Check(problems, $"{nameof(Bursts)}[{i}].Time", burst.Time, 0f, TimeLimit);
        }
        LifetimeMin = ContentRange.Check(problems, nameof(LifetimeMin), LifetimeMin, 0f, TimeLimit);
        LifetimeMax = ContentRange.Check(problems, nameof(LifetimeMax), LifetimeMax, LifetimeMin, TimeLimit);
        SpeedMin = ContentRange.Check(problems, nameof(SpeedMin), SpeedMin, -SizeLimit, SizeLimit);
        SpeedMax = ContentRange.Check(problems, nameof(SpeedMax), SpeedMax, SpeedMin, SizeLimit);
        StartSize = ContentRange.Check(problems, nameof(StartSize), StartSize, 0f, SizeLimit);
        EndSize = ContentRange.Check(problems, nameof(EndSize), EndSize, 0f, SizeLimit);
        ShapeRadius = ContentRange.Check(problems, nameof(ShapeRadius), ShapeRadius, 0f, SizeLimit);
        SpreadAngle = ContentRange.Check(problems, nameof(SpreadAngle), SpreadAngle, 0f, 180f);
        Gravity = ContentRange.Check(problems, nameof(Gravity), Gravity, -SizeLimit, SizeLimit);
        Drag = ContentRange.Check(problems, nameof(Drag), Drag, 0f, SizeLimit);
        SpinSpeed = ContentRange.Check(problems, nameof(SpinSpeed), SpinSpeed, -100_000f, 100_000f);
    }

    /// <summary>The system is emitting or waiting for its start delay.</summary>
    public bool IsPlaying => playing;
    /// <summary>Playing, or particles are still alive.</summary>
    public bool IsAlive => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>The live particles, their size and colour up to date.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            RefreshLife();
            return new(pool, 0, count);
        }
    }
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    public void Play()
    {
        EnsurePool();
        SortBursts();
        playing = true;
        emitting = StartDelay <= 0f;
        delayLeft = StartDelay;
        cycleTime = 0f;
        emitCarry = 0f;
        burstCursor = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int particles)
    {
        EnsurePool();
        // The particles already alive take their size and colour from the look of their own step.
        RefreshLife();
        TakeLook();
        emitFrameReady = false;
        int first = count;
        var rng = World.EffectsRandom;
        for (int i = 0; i < particles; i++) Spawn(rng);
        staleFrom = first;
    }

    protected override void OnEnabled()
    {
        World.Systems.Render?.Particles.Add(this);
        if (PlayOnAwake) { Clear(); Play(); }
    }

    protected override void OnDisabled() => World.Systems.Render?.Particles.Remove(this);

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        // The buffer went to the recycler at the unload; a new system's is empty too.
        pool = Array.Empty<Particle>();
        count = 0;
        cycleTime = delayLeft = emitCarry = 0f;
        burstCursor = 0;
        playing = emitting = false;
        look.ResetForReuse();
        localGravity = localGravityDown = Vector3.Zero;
        localGravityPose = 0;
        localGravityKnown = false;
        staleFrom = int.MaxValue;
        emitFrame = default;
        emitFrameReady = false;
        Duration = 1f;
        Loop = true;
        PlayOnAwake = true;
        StartDelay = 0f;
        DestroyWhenDone = false;
        EmissionRate = 10f;
        // New lists: content gives each instance its own, but code may have handed this one a shared list.
        Bursts = new();
        MaxParticles = 100;
        Shape = ParticleShape.Cone;
        ShapeRadius = 0.1f;
        SpreadAngle = 25f;
        Direction = Vector3.UnitY;
        SimulationSpace = ParticleSimulationSpace.World;
        LifetimeMin = LifetimeMax = 1f;
        SpeedMin = 2f;
        SpeedMax = 3f;
        Gravity = Drag = SpinSpeed = 0f;
        StartSize = 0.2f;
        EndSize = 0.05f;
        StartColor = Color.White;
        EndColor = Color.White.WithAlpha(0f);
        ColorKeys = new();
        Palette = new();
        RenderMode = ParticleRenderMode.Billboard;
        Additive = false;
        ((IRenderSlot)this).RenderSlot = -1;
    }

    protected override void OnDestroyed()
    {
        var recycler = World.Recycler;
        if (!recycler.Collecting || pool.Length == 0) return;
        recycler.Collect(pool);
        pool = Array.Empty<Particle>();
        count = 0;
    }

    /// <summary>One simulation step: ages and moves the live particles, then emits what is due.</summary>
    internal void Simulate(float dt, Random rng)
    {
        // The pool is sized as before even when idle, so a later Play allocates nothing.
        EnsurePool();
        // A stopped system without particles has nothing to age or emit.
        if (count == 0 && !playing)
        {
            if (DestroyWhenDone) SceneObject.Destroy(SceneObject);
            return;
        }
        if (dt < 0f) dt = 0f;
        TakeLook();
        var gravityStep = GravityInSimulationSpace() * dt;
        float damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var particles = pool;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravityStep) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }

        if (playing) Advance(dt, rng);
        staleFrom = 0;
        if (DestroyWhenDone && !IsAlive) SceneObject.Destroy(SceneObject);
    }

    private void Advance(float dt, Random rng)
    {
        if (!emitting)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            emitting = true;
            dt = -delayLeft;
        }
        emitFrameReady = false;
        float duration = MathF.Max(Duration, 0.0001f);
        float end = cycleTime + dt;
        while (true)
        {
            float stepEnd = MathF.Min(end, duration);
            EmitContinuous(stepEnd - cycleTime, rng);
            cycleTime = stepEnd;
            while (burstCursor < Bursts.Count && Bursts[burstCursor].Time <= cycleTime)
            {
                for (int i = 0; i < Bursts[burstCursor].Count; i++) Spawn(rng);
                burstCursor++;
            }
            if (end < duration) return;
            if (!Loop)
            {
                playing = false;
                emitting = false;
                return;
            }
            end -= duration;
            cycleTime = 0f;
            burstCursor = 0;
            // Bursts at the very start of a cycle fire as the new cycle begins.
            if (end <= 0f)
            {
                while (burstCursor < Bursts.Count && Bursts[burstCursor].Time <= 0f)
                {
                    for (int i = 0; i < Bursts[burstCursor].Count; i++) Spawn(rng);
                    burstCursor++;
                }
                return;
            }
        }
    }

    private void EmitContinuous(float seconds, Random rng)
    {
        if (EmissionRate <= 0f || seconds <= 0f) return;
        emitCarry += EmissionRate * seconds;
        int n = (int)emitCarry;
        emitCarry -= n;
        for (int i = 0; i < n; i++) Spawn(rng);
    }

    /// <summary>The pose and cone of this step, worked out at its first particle (most steps of a slow emitter have none).</summary>
    private ref readonly EmitFrame CurrentEmitFrame()
    {
        if (!emitFrameReady)
        {
            emitFrame = new EmitFrame(this);
            emitFrameReady = true;
        }
        return ref emitFrame;
    }

    private void Spawn(Random rng)
    {
        if (count >= pool.Length) return;
        ref readonly var frame = ref CurrentEmitFrame();
        var dir = frame.Axis;
        var pos = Vector3.Zero;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit(rng);
                pos = dir * ShapeRadius;
                break;
            case ParticleShape.Cone:
                pos = RandomInDisc(rng, frame.Side, frame.Across) * ShapeRadius;
                dir = RandomInCone(rng, frame.Axis, frame.Side, frame.Across, frame.CosSpread);
                break;
            default:
                dir = RandomInCone(rng, frame.Axis, frame.Side, frame.Across, frame.CosSpread);
                break;
        }
        float speed = Range(rng, SpeedMin, SpeedMax);
        ref var p = ref pool[count++];
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Vector3.Transform(pos, frame.LocalToWorld);
            p.Velocity = Vector3.Transform(dir, frame.Rotation) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(Range(rng, LifetimeMin, LifetimeMax), 0.001f);
        p.BaseColor = Palette.Count > 0 ? Palette[rng.Next(Palette.Count)] : Color.White;
        p.Rotation = (float)rng.NextDouble() * 360f;
        p.AngularVelocity = SpinSpeed * (float)(rng.NextDouble() * 2.0 - 1.0);
        p.Axis = RandomUnit(rng);
    }

    /// <summary>
    /// Size and colour follow from a particle's age and the look of the step that aged it, so they are
    /// worked out when someone reads the particles (the renderer), not in every headless step.
    /// </summary>
    private void RefreshLife()
    {
        if (staleFrom >= count) return;
        var particles = pool;
        for (int i = staleFrom; i < count; i++) ApplyLife(ref particles[i]);
        staleFrom = int.MaxValue;
    }

    private void ApplyLife(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = look.StartSize + (look.EndSize - look.StartSize) * t;
        p.Color = look.ColorAt(t) * p.BaseColor;
    }

    /// <summary>Copies size and colour over life for this step, so each particle reads plain fields.</summary>
    private void TakeLook() => look.Take(StartSize, EndSize, StartColor, EndColor, ColorKeys);

    /// <summary>Colour over life at a life fraction 0..1.</summary>
    public Color ColorAt(float t)
    {
        var keys = ColorKeys;
        if (keys.Count == 0) return Color.Lerp(StartColor, EndColor, t);
        if (keys.Count == 1 || t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
        }
        return keys[keys.Count - 1].Color;
    }

    private Vector3 GravityInSimulationSpace()
    {
        if (Gravity == 0f) return Vector3.Zero;
        var down = new Vector3(0f, -Gravity, 0f);
        if (SimulationSpace == ParticleSimulationSpace.World) return down;
        // Local space: gravity turned into the system's frame, kept while the system does not turn.
        var t = Transform;
        if (!localGravityKnown || t.PoseVersion != localGravityPose || localGravityDown != down)
        {
            localGravity = t.InverseTransformDirection(down);
            localGravityDown = down;
            localGravityPose = t.PoseVersion;
            localGravityKnown = true;
        }
        return localGravity;
    }

    private void EnsurePool()
    {
        int size = Math.Max(MaxParticles, 0);
        if (pool.Length == size) return;
        // A system of the scene an unload left hands its buffer on, cleared, to one of the same size.
        var next = (pool.Length == 0 ? SceneObject?.World?.Recycler.TakeParticles(size) : null) ?? new Particle[size];
        count = Math.Min(count, size);
        Array.Copy(pool, next, count);
        pool = next;
    }

    private void SortBursts()
    {
        for (int i = 1; i < Bursts.Count; i++)
            if (Bursts[i].Time < Bursts[i - 1].Time)
            {
                Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
                return;
            }
    }

    private static float Range(Random rng, float min, float max) => min + (max - min) * (float)rng.NextDouble();

    private static Vector3 RandomUnit(Random rng)
    {
        float z = (float)(rng.NextDouble() * 2.0 - 1.0);
        float a = (float)(rng.NextDouble() * Math.PI * 2.0);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static Vector3 RandomInDisc(Random rng, Vector3 side, Vector3 across)
    {
        float r = MathF.Sqrt((float)rng.NextDouble());
        float a = (float)(rng.NextDouble() * Math.PI * 2.0);
        return side * (r * MathF.Cos(a)) + across * (r * MathF.Sin(a));
    }

    private static Vector3 RandomInCone(Random rng, Vector3 axis, Vector3 side, Vector3 across, float cosSpread)
    {
        // Uniform over the spherical cap: cos θ uniform between cos(spread) and 1.
        float cos = 1f - (float)rng.NextDouble() * (1f - cosSpread);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float a = (float)(rng.NextDouble() * Math.PI * 2.0);
        return axis * cos + side * (sin * MathF.Cos(a)) + across * (sin * MathF.Sin(a));
    }

    /// <summary>What every particle emitted in one step shares: the pose and the cone's axes.</summary>
    private readonly struct EmitFrame
    {
        public readonly Matrix4x4 LocalToWorld;
        public readonly Quaternion Rotation;
        public readonly Vector3 Axis, Side, Across;
        public readonly float CosSpread;

        public EmitFrame(ParticleSystem ps)
        {
            LocalToWorld = ps.Transform.LocalToWorld;
            Rotation = ps.Transform.Rotation;
            var d = ps.Direction;
            Axis = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitY;
            var helper = MathF.Abs(Axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
            Side = Vector3.Normalize(Vector3.Cross(helper, Axis));
            Across = Vector3.Cross(Axis, Side);
            CosSpread = MathF.Cos(Math.Clamp(ps.SpreadAngle, 0f, 180f) * MathF.PI / 180f);
        }
    }
}
