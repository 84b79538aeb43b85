using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

public enum ParticleSystemRenderMode { Billboard = 0, Stretch = 1 }

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as one mesh of quads in one draw: every corner carries the
/// particle's centre, colour and its offset, and the particle shader turns the quad to the camera there (or, when
/// stretched, lays it along the velocity). The mesh is rebuilt only when the particles changed; its bounds are
/// the particles', so cameras cull the system like any renderer.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly QuadStrip _quads = new("particles");
    private ParticleSystem? _system;
    private int _builtVersion = -1;
    private Matrix4x4 _builtFor;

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

    private Mesh? Build()
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return null;
        var toLocal = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.World ? Transform.WorldToLocalMatrix : Matrix4x4.Identity;
        if (_builtVersion == ps.Version && _builtFor == toLocal) return _quads.Mesh;
        _builtVersion = ps.Version;
        _builtFor = toLocal;

        var live = ps.Live;
        _quads.Begin(live.Length * 4);
        bool stretch = RenderMode == ParticleSystemRenderMode.Stretch;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var centre = Vector3.Transform(p.Position, toLocal);
            var color = ps.ColorOf(p);
            float size = ps.SizeOf(p);
            float h = size * 0.5f;
            var velocity = Vector3.TransformNormal(p.Velocity, toLocal);
            float speed = velocity.Length();
            if (stretch && speed > 1e-5f)
            {
                var axis = velocity / speed;
                float half = (size * LengthScale + speed * VelocityScale) * 0.5f;
                _quads.Ribbon(centre - axis * half, axis, h, color, 0f);
                _quads.Ribbon(centre + axis * half, axis, h, color, 1f);
                _quads.CloseQuad();
                continue;
            }
            float c = MathF.Cos(p.Rotation), s = MathF.Sin(p.Rotation);
            _quads.Corner(centre, Rotate(-h, -h, c, s), new Vector2(0, 0), color);
            _quads.Corner(centre, Rotate(h, -h, c, s), new Vector2(1, 0), color);
            _quads.Corner(centre, Rotate(h, h, c, s), new Vector2(1, 1), color);
            _quads.Corner(centre, Rotate(-h, h, c, s), new Vector2(0, 1), color);
            _quads.CloseQuad();
        }
        _quads.End(Math.Max(ps.Main.StartSize.Max, 0f) * (stretch ? LengthScale + 1f : 1f));
        return _quads.Mesh;
    }

    private static Vector2 Rotate(float x, float y, float c, float s) => new(x * c - y * s, x * s + y * c);

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _quads.Dispose();
    }
}
