using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

public enum ParticleSystemRenderMode { Billboard = 0, Stretch = 1 }

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object in one draw: a unit quad drawn once per live particle, each
/// instance carrying the particle's centre and half size, colour, and either its rotation or (stretched) its
/// half-length axis; the particle shader turns the quad to the camera there or lays it along the axis. The
/// streams are rewritten in place only when the particles changed; the mesh's bounds are the particles', so
/// cameras cull the system like any renderer.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>Vectors per particle: (centre, half size), colour, (cos, sin, 0, 0) or (half-length axis, 1).</summary>
    internal const int Stride = 3;

    private readonly Mesh _quad = UnitQuad();
    private ParticleSystem? _system;
    private int _builtVersion = -1;
    private Matrix4x4 _builtFor;
    private ParticleSystemRenderMode _builtMode;

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;
    public ParticleSystemRenderSpace Alignment { get; set; } = ParticleSystemRenderSpace.View;
    /// <summary>Length of a stretched particle in sizes.</summary>
    public float LengthScale { get; set; } = 2f;
    /// <summary>Extra length of a stretched particle per unit of speed.</summary>
    public float VelocityScale { get; set; }

    private ParticleSystem? System
    {
        get
        {
            if (IsAbsent(_system)) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public override Bounds LocalBounds => Build() is { } mesh ? mesh.Bounds : default;

    internal override Mesh? DrawMesh => Build();

    private static Mesh UnitQuad()
    {
        var mesh = new Mesh("particle quad")
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.SetIndices([0, 1, 2, 0, 2, 3], MeshTopology.Triangles, 0);
        return mesh;
    }

    private Mesh? Build()
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return null;
        var toLocal = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.World ? Transform.WorldToLocalMatrix : Matrix4x4.Identity;
        if (_builtVersion == ps.Version && _builtFor == toLocal && _builtMode == RenderMode) return _quad;
        _builtVersion = ps.Version;
        _builtFor = toLocal;
        _builtMode = RenderMode;

        var live = ps.Live;
        var streams = _quad.SetInstanceStreams(live.Length, Stride);
        bool stretch = RenderMode == ParticleSystemRenderMode.Stretch;
        bool moved = !toLocal.IsIdentity;
        bool colours = ps.ColorOverLifetime.Enabled, sizes = ps.SizeOverLifetime.Enabled;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float reach = 0f;
        for (int i = 0, o = 0; i < live.Length; i++, o += Stride)
        {
            ref readonly var p = ref live[i];
            var centre = moved ? Vector3.Transform(p.Position, toLocal) : p.Position;
            float h = (sizes ? ps.SizeOf(p) : p.StartSize) * 0.5f;
            var color = colours ? ps.ColorOf(p) : p.StartColor;
            streams[o] = new Vector4(centre, h);
            streams[o + 1] = new Vector4(color.r, color.g, color.b, color.a);
            min = Vector3.Min(min, centre);
            max = Vector3.Max(max, centre);
            float extent = h;
            if (stretch)
            {
                var velocity = moved ? Vector3.TransformNormal(p.Velocity, toLocal) : p.Velocity;
                float speed = velocity.Length();
                if (speed > 1e-5f)
                {
                    float half = (h * 2f * LengthScale + speed * VelocityScale) * 0.5f;
                    streams[o + 2] = new Vector4(velocity * (half / speed), 1f);
                    reach = Math.Max(reach, Math.Max(half, h));
                    continue;
                }
            }
            streams[o + 2] = p.Rotation == 0f ? new Vector4(1f, 0f, 0f, 0f) : new Vector4(MathF.Cos(p.Rotation), MathF.Sin(p.Rotation), 0f, 0f);
            // A turned quad reaches out to its corners.
            reach = Math.Max(reach, extent * 1.4143f);
        }
        _quad.Bounds = new Bounds((min + max) * 0.5f, max - min + new Vector3(reach * 2f));
        return _quad;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(_quad);
    }
}
