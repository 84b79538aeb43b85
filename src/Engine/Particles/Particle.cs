using System.Numerics;

namespace Engine.Particles;

/// <summary>One live particle as the system holds it; read and written through GetParticles and SetParticles.</summary>
public struct Particle
{
    /// <summary>In world space when the system simulates in world space, else in the system object's space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    /// <summary>Seconds left; the particle dies when this reaches 0.</summary>
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Rotation about the view axis in radians.</summary>
    public float Rotation;
    public uint RandomSeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}
