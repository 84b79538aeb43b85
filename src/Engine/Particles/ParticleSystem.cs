using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Particles;

/// <summary>
/// Emits and moves particles on the CPU: emission by rate and bursts over a cycle of <see cref="MainModule.Duration"/>
/// seconds (repeated when it loops), start values from <see cref="Main"/>, start points and directions from
/// <see cref="Shape"/>, colour and size over the lifetime, gravity. It advances with the frame's time times the
/// simulation speed while it plays; a <see cref="ParticleSystemRenderer"/> on the same object draws it.
/// Play, Pause, Stop, Clear and Simulate act on the child systems too unless told otherwise.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public static readonly Vector3 WorldGravity = new(0f, -9.81f, 0f);

    private Particle[] _particles = new Particle[16];
    private int _count;
    private double _emitCarry;
    private int _burstFired;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private Random _random = new();
    private uint _seed;

    public MainModule Main { get; } = new();
    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();

    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float Time { get; set; }

    /// <summary>Seconds since the last play, start delay included, scaled by the simulation speed.</summary>
    internal float TotalTime { get; private set; }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _emitting && !_paused;
    public bool IsStopped => !_playing && !_paused && _count == 0;
    /// <summary>Whether it still emits or has live particles.</summary>
    public bool StillAlive => _emitting || _count > 0;

    public ParticleSystemCullingMode CullingMode { get; set; } = ParticleSystemCullingMode.Automatic;

    /// <summary>When set, every play starts from <see cref="RandomSeed"/>, so the same play gives the same particles.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;
    public uint RandomSeed
    {
        get => _seed;
        set { _seed = value; UseAutoRandomSeed = false; }
    }

    protected internal override void Start()
    {
        if (Main.PlayOnAwake && !_playing && !_paused) Play(false);
    }

    protected internal override void Update()
    {
        if (_paused || (!_playing && _count == 0)) return;
        if (CullingMode == ParticleSystemCullingMode.Pause && GetComponent<ParticleSystemRenderer>() is { IsVisible: false } r && r.DrawMesh != null) return;
        Advance(Engine.Time.DeltaTime * Main.SimulationSpeed);
    }

    public void Play(bool withChildren = true)
    {
        var systems = RentSystems(withChildren);
        try
        {
            foreach (var ps in systems)
            {
                if (ps._paused) { ps._paused = false; ps._playing = true; continue; }
                if (ps._playing && ps._emitting) continue;
                ps._playing = true;
                ps._emitting = true;
                ps.Time = 0f;
                ps.TotalTime = 0f;
                ps._emitCarry = 0f;
                ps._burstFired = 0;
                if (!ps.UseAutoRandomSeed) ps._random = new Random((int)ps._seed);
            }
        }
        finally { ReturnSystems(systems); }
    }

    public void Pause(bool withChildren = true)
    {
        var systems = RentSystems(withChildren);
        try
        {
            foreach (var ps in systems)
                if (ps._playing || ps._count > 0) ps._paused = true;
        }
        finally { ReturnSystems(systems); }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        var systems = RentSystems(withChildren);
        try
        {
            foreach (var ps in systems)
            {
                ps._playing = false;
                ps._paused = false;
                ps._emitting = false;
                if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps.Clear(false);
            }
        }
        finally { ReturnSystems(systems); }
    }

    public void Clear(bool withChildren = true)
    {
        var systems = RentSystems(withChildren);
        try
        {
            foreach (var ps in systems)
            {
                ps._count = 0;
                ps.Version++;
            }
        }
        finally { ReturnSystems(systems); }
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds at once (in small steps), then leaves the system paused; with
    /// <paramref name="restart"/> it first clears and starts again from the beginning. The simulation speed applies.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        var systems = RentSystems(withChildren);
        try
        {
            foreach (var ps in systems)
            {
                if (restart)
                {
                    ps.Clear(false);
                    ps._playing = false;
                    ps._paused = false;
                }
                if (!ps._playing) ps.Play(false);
                ps._paused = false;
                float left = Math.Max(0f, t) * ps.Main.SimulationSpeed;
                // Past a delay, a cycle and a lifetime nothing of the start is left: a longer time runs at once up to
                // that last stretch, which alone is stepped finely (a huge time would take billions of steps).
                float tail = ps.Main.StartDelay + ps.Main.Duration + ps.LongestLifetime;
                if (tail >= 0f && tail < left)
                {
                    ps.Advance(left - tail);
                    left = tail;
                }
                int steps = (int)MathF.Ceiling(left * 60f - 1e-3f);
                for (int i = 0; i < steps; i++) ps.Advance(left / steps);
                ps._paused = true;
            }
        }
        finally { ReturnSystems(systems); }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        Version++;
        var toWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++) Spawn(toWorld);
    }

    /// <summary>Copies the live particles into <paramref name="into"/> and returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="size"/> of <paramref name="particles"/>; those with no lifetime left are dropped.</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        size = Math.Clamp(size, 0, Math.Min(particles.Length, Main.MaxParticles));
        Ensure(size);
        Version++;
        _count = 0;
        for (int i = 0; i < size; i++)
            if (particles[i].RemainingLifetime > 0f) _particles[_count++] = particles[i];
    }

    /// <summary>Grows whenever the particles may have changed, so the renderer rebuilds only then.</summary>
    internal int Version { get; private set; }

    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>One simulation step of <paramref name="dt"/> seconds of system time.</summary>
    internal void Advance(float dt)
    {
        // A step of no number (a NaN speed) is no time at all; an endless one is the longest there is.
        if (!(dt > 0f)) return;
        dt = Math.Min(dt, float.MaxValue);
        Version++;
        var toWorld = Transform.LocalToWorldMatrix;
        AgeAndMove(dt);
        if (!_emitting)
        {
            if (_count == 0) _playing = false;
            return;
        }

        TotalTime += dt;
        if (TotalTime < Main.StartDelay) return;
        float before = Time;
        float after = before + dt;
        float duration = Main.Duration > 0f ? Main.Duration : float.Epsilon;
        EmitBetween(before, Math.Min(after, duration), toWorld);
        if (after >= duration)
        {
            if (Main.Loop && Main.Duration > 0f)
            {
                // Whole cycles that fit in one step each start afresh: their bursts fire again. Of a step of more
                // cycles than a particle outlives (a huge speed) only the last such are walked: the ones before
                // would leave nothing alive, and walking them all would not end.
                double walk = Math.Ceiling(LongestLifetime / duration) + 1;
                if (!(walk <= Math.Max(0, Main.MaxParticles) + 1.0)) walk = Math.Max(0, Main.MaxParticles) + 1.0;
                if (after / (double)duration > walk + 1) after = (float)(after % duration + walk * duration);
                while (after >= duration)
                {
                    after -= duration;
                    _burstFired = 0;
                    EmitBetween(0f, Math.Min(after, duration), toWorld);
                }
                Time = after;
            }
            else
            {
                Time = duration;
                _emitting = false;
                if (_count == 0) _playing = false;
            }
        }
        else Time = after;
    }

    private float LongestLifetime => MathF.Max(Main.StartLifetime.Min, Main.StartLifetime.Max);

    private void EmitBetween(float from, float to, in Matrix4x4 toWorld)
    {
        if (!Emission.Enabled) return;
        _emitCarry += Emission.RateOverTime * (to - from);
        // More than the system holds is never owed: a huge or endless rate fills it, a NaN one emits nothing, and
        // neither turns a frame into billions of spawns that find no room.
        int room = Math.Max(0, Main.MaxParticles);
        if (!(_emitCarry <= room)) _emitCarry = double.IsNaN(_emitCarry) ? 0 : room;
        // A hair of slack so that rate × time landing on a whole number after many small float steps emits it.
        int n = (int)Math.Floor(_emitCarry + 1e-4);
        _emitCarry -= n;
        for (int i = 0; i < n; i++) Spawn(toWorld);

        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                float at = burst.Time + c * Math.Max(0f, burst.Interval);
                int bit = b * 8 + Math.Min(c, 7);
                if (bit < 32 && (_burstFired & (1 << bit)) != 0) continue;
                bool due = at >= from && at < to;
                if (!due) continue;
                if (bit < 32) _burstFired |= 1 << bit;
                for (int i = 0, count = Math.Min(burst.Count, room); i < count; i++) Spawn(toWorld);
            }
        }
    }

    private void AgeAndMove(float dt)
    {
        var gravity = WorldGravity * Main.GravityModifier.Constant;
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformVector(gravity);
        var fall = gravity * dt;
        bool falls = fall != Vector3.Zero;
        int n = _count;
        ref var first = ref MemoryMarshal.GetArrayDataReference(_particles);
        // Until the first death every particle stays where it is; from there on the living move down over the dead.
        int i = 0;
        for (; i < n; i++)
        {
            ref var p = ref Unsafe.Add(ref first, i);
            float left = p.RemainingLifetime - dt;
            p.RemainingLifetime = left;
            if (left <= 0f) break;
            if (falls) p.Velocity += fall;
            p.Position += p.Velocity * dt;
        }
        int w = i;
        for (i++; i < n; i++)
        {
            ref var p = ref Unsafe.Add(ref first, i);
            float left = p.RemainingLifetime - dt;
            if (left <= 0f) continue;
            ref var to = ref Unsafe.Add(ref first, w++);
            to = p;
            to.RemainingLifetime = left;
            if (falls) to.Velocity += fall;
            to.Position += to.Velocity * dt;
        }
        _count = w;
    }

    private void Spawn(in Matrix4x4 toWorld)
    {
        if (_count >= Main.MaxParticles) return;
        Ensure(_count + 1);
        var (pos, dir) = ShapePoint();
        var p = new Particle
        {
            StartLifetime = Main.StartLifetime.Pick(_random),
            StartSize = Main.StartSize.Pick(_random),
            Rotation = Main.StartRotation.Pick(_random) + Main.StartRotation3D.Z,
            StartColor = Main.StartColorMax is { } max ? Color.Lerp(Main.StartColor, max, (float)_random.NextDouble()) : Main.StartColor,
            RandomSeed = (uint)_random.Next(),
        };
        p.RemainingLifetime = p.StartLifetime;
        var velocity = dir * Main.StartSpeed.Pick(_random);
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Vector3.Transform(pos, toWorld);
            velocity = Vector3.TransformNormal(velocity, toWorld);
        }
        p.Position = pos;
        p.Velocity = velocity;
        if (p.StartLifetime > 0f) _particles[_count++] = p;
    }

    /// <summary>A start point and direction in the system's own space.</summary>
    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        if (!Shape.Enabled) return (Vector3.Zero, Vector3.UnitZ);
        float r = Shape.Radius;
        switch (Shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                var d = RandomUnit();
                if (Shape.ShapeType == ParticleSystemShapeType.Hemisphere && d.Z < 0f) d.Z = -d.Z;
                float k = MathF.Cbrt((float)_random.NextDouble());
                return (d * r * k * Shape.Scale, d);
            }
            case ParticleSystemShapeType.Box:
            {
                var half = Shape.Scale * 0.5f;
                var p = new Vector3(Signed() * half.X, Signed() * half.Y, Signed() * half.Z);
                return (p, Vector3.UnitZ);
            }
            default:
            {
                // A point on the base disc; the direction leans out from the axis by up to the angle at the rim.
                float a = (float)(_random.NextDouble() * Math.PI * 2);
                float k = MathF.Sqrt((float)_random.NextDouble());
                float lean = Math.Clamp(Shape.Angle, 0f, 90f) * MathF.PI / 180f * k;
                var dir = new Vector3(MathF.Cos(a) * MathF.Sin(lean), MathF.Sin(a) * MathF.Sin(lean), MathF.Cos(lean));
                return (new Vector3(MathF.Cos(a) * k * r, MathF.Sin(a) * k * r, 0f) * Shape.Scale, dir);
            }
        }
    }

    private float Signed() => (float)(_random.NextDouble() * 2 - 1);

    private Vector3 RandomUnit()
    {
        float z = Signed();
        float a = (float)(_random.NextDouble() * Math.PI * 2);
        float s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private void Ensure(int size)
    {
        if (_particles.Length < size) Array.Resize(ref _particles, Math.Max(size, _particles.Length * 2));
    }

    /// <summary>The colour a live particle shows now.</summary>
    internal Color ColorOf(in Particle p) =>
        ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(p.NormalizedAge) : p.StartColor;

    /// <summary>The size a live particle shows now.</summary>
    internal float SizeOf(in Particle p) =>
        SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Size.Evaluate(p.NormalizedAge) : p.StartSize;

    // Lists rented rather than made: effects from a pool are played and stopped all the time. Rented rather than
    // shared, since a simulation plays and clears systems while its own list is in use.
    private static readonly Stack<List<ParticleSystem>> s_lists = new();

    private List<ParticleSystem> RentSystems(bool withChildren)
    {
        var list = s_lists.Count > 0 ? s_lists.Pop() : new List<ParticleSystem>();
        if (withChildren) SceneObject.CollectComponentsInChildren(list, includeInactive: true);
        else list.Add(this);
        return list;
    }

    private static void ReturnSystems(List<ParticleSystem> list)
    {
        list.Clear();
        s_lists.Push(list);
    }
}
