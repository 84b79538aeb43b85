/*
 * Pulls particles along a configurable gravity vector, for systems that need a pull varying over
 * life or at random. Start finds the system on the same object and sizes the buffer; LateUpdate
 * copies the particles out, changes their velocities and writes them back. Modifier picks the
 * strength according to mode.
 */
using System.Numerics;
using Engine;
using Engine.Particles;

namespace Client.World;

/// <summary>Adds a gravity, scaled by a modifier of each particle's remaining life, to every live particle's velocity late in each frame.</summary>
public class ParticleSystemGravityModifier : Behaviour
{
    /// <summary>
    /// The numbers matter: Modifier switches on them, and any other value gives a strength of 1.
    /// </summary>
    public enum Mode { Constant = 0, Curve = 1, RandomBetweenTwoConstants = 2, RandomBetweenTwoCurves = 3 }

    public Vector3 gravity = new(0f, 0f, -9.81f);
    public Mode mode = Mode.Constant;
    public float constantValue = 1f;
    public AnimationCurve curveValue = Flat(1f);
    public Vector2 randomBetweenTwoConstants = new(0.5f, 1.5f);
    public AnimationCurve curveMinValue = Flat(0.5f);
    public AnimationCurve curveMaxValue = Flat(1.5f);

    private ParticleSystem? _system;
    private Particle[] _buffer = [];
    private readonly Random _random = new();

    private static AnimationCurve Flat(float v) => new(new Keyframe(0f, v), new Keyframe(1f, v));

    protected override void Start()
    {
        _system = GetComponent<ParticleSystem>();
        if (_system != null) _buffer = new Particle[_system.Main.MaxParticles];
    }

    protected override void LateUpdate()
    {
        if (_system == null || IsAbsent(_system) || !_system.IsPlaying) return;
        // The limit may rise after Start, so the buffer grows with it and is never shrunk.
        if (_buffer.Length < _system.Main.MaxParticles) _buffer = new Particle[_system.Main.MaxParticles];
        int n = _system.GetParticles(_buffer);
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _buffer[i];
            // Runs from 1 at birth down to 0, so curves are read right to left: 4 of 5 seconds
            // left gives 0.8.
            float t = p.StartLifetime > 0f ? p.RemainingLifetime / p.StartLifetime : 0f;
            p.Velocity += Modifier(t) * gravity * dt;
        }
        _system.SetParticles(_buffer, n);
    }

    internal float Modifier(float t) => (int)mode switch
    {
        0 => constantValue,
        1 => curveValue.Evaluate(t),
        2 => Between(randomBetweenTwoConstants.X, randomBetweenTwoConstants.Y),
        3 => Between(curveMinValue.Evaluate(t), curveMaxValue.Evaluate(t)),
        _ => 1f,
    };

    /// <summary>
    /// Drawn anew for each particle and frame; 0.5 and 1.5 with a draw of 0.25 give 0.75.
    /// </summary>
    private float Between(float a, float b) => a + (float)_random.NextDouble() * (b - a);
}
