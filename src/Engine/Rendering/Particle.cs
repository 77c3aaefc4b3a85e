using System.Numerics;

namespace Parade.Engine;

public enum ParticleShape
{
    /// <summary>From the system's position, in a cone of <see cref="ParticleSystem.SpreadAngle"/> around the direction.</summary>
    Point,
    /// <summary>From the surface of a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> across the direction, in the spread cone.</summary>
    Cone,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the system moves.</summary>
    World,
}

public enum ParticleRenderMode
{
    /// <summary>Soft round dots that face the camera.</summary>
    Billboard,
    /// <summary>Small lit cubes that tumble (confetti).</summary>
    Cube,
    /// <summary>Small lit spheres.</summary>
    Sphere,
}

/// <summary>One live particle; positions are in world or local space after the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    /// <summary>Picked from the palette (white without one), multiplied into the gradient colour.</summary>
    public Color BaseColor;
    /// <summary>Spin in degrees, about <see cref="Axis"/>.</summary>
    public float Rotation;
    public float AngularVelocity;
    public Vector3 Axis;
}

/// <summary>Particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public sealed class ParticleBurst
{
    public float Time { get; set; }
    public int Count { get; set; } = 10;
}

/// <summary>A colour of the colour-over-life gradient at a life fraction 0..1.</summary>
public sealed class GradientKey
{
    public float Time { get; set; }
    public Color Color { get; set; } = Color.White;
}
