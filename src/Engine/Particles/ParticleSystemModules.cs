using System.Numerics;

namespace Engine.Particles;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 1, Cone = 4, Box = 5 }

/// <summary>What a system does while no camera sees it: <c>Pause</c> stops simulating, the others keep going.</summary>
public enum ParticleSystemCullingMode { Automatic = 0, PauseAndCatchup = 1, Pause = 2, AlwaysSimulate = 3 }

/// <summary>Which way particle quads face: the view plane, the world's or the object's x-y plane, across their velocity; <c>Facing</c> is drawn as <c>View</c>.</summary>
public enum ParticleSystemRenderSpace { View = 0, World = 1, Local = 2, Facing = 3, Velocity = 4 }

public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

/// <summary>What every particle starts with, and how the whole system runs.</summary>
public sealed class MainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public MinMaxFloat StartLifetime { get; set; } = 5f;
    public MinMaxFloat StartSpeed { get; set; } = 5f;
    public MinMaxFloat StartSize { get; set; } = 1f;
    /// <summary>Radians about the view axis.</summary>
    public MinMaxFloat StartRotation { get; set; } = 0f;
    /// <summary>Start rotation about x, y and z in radians; billboards use z.</summary>
    public Vector3 StartRotation3D { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>A second colour: when set, each particle's start colour is drawn between the two.</summary>
    public Color? StartColorMax { get; set; }
    /// <summary>Times the world's gravity (0, -9.81, 0).</summary>
    public MinMaxFloat GravityModifier { get; set; } = 0f;
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    /// <summary>Multiplies the time the system advances by; 0 freezes it.</summary>
    public float SimulationSpeed { get; set; } = 1f;
    public int MaxParticles { get; set; } = 1000;
}

/// <summary>One emission of <see cref="Count"/> particles at <see cref="Time"/> seconds of the cycle, repeated <see cref="Cycles"/> times.</summary>
public readonly record struct Burst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

public sealed class EmissionModule
{
    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;
    public Burst[] Bursts { get; set; } = [];
}

/// <summary>Where particles start and which way they go: along +z of the system for a cone, outwards for spheres and boxes.</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;
    public float Radius { get; set; } = 1f;
    public Vector3 Scale { get; set; } = Vector3.One;
}

public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public Gradient Color { get; set; } = Gradient.Between(Engine.Color.White, Engine.Color.White);
}

public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    /// <summary>Multiplies the start size, over the normalised age 0..1.</summary>
    public AnimationCurve Size { get; set; } = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
}
