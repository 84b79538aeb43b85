using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Particles;

public enum ParticleSystemRenderMode { Billboard = 0, Stretch = 1, Mesh = 4 }

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object in one draw: a unit quad (or, in <c>Mesh</c> mode, the
/// renderer's <see cref="Mesh"/>) drawn once per live particle, each instance carrying the particle's centre and
/// half size (a mesh's whole size), colour, and either its rotation (turned to the view), its half-length axis
/// (stretched, turned about it to the camera) or its two edge axes (aligned to the world, the object, or across
/// its velocity); a mesh's third axis follows from the other two. The streams are rewritten in place only when
/// the particles changed; the mesh's bounds are the particles', so cameras cull the system like any renderer.
/// A big system of unturned view-facing quads is drawn as one point per particle instead (a mesh of one point
/// whose two vectors per particle are the centre and half size, and the colour) when its shader draws points:
/// a quad in the view plane shows as a square, so the point covers the same pixels for a quarter of the
/// vertices and half the primitives.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>
    /// Vectors per particle: (centre, half size); colour; then (cos, sin, 0, 0) and 0 for a view-facing quad,
    /// (half-length axis, 1) and 0 stretched, or (half right edge, 1) and (half up edge, 1) for fixed axes.
    /// </summary>
    internal const int Stride = 4;

    /// <summary>
    /// Live view-facing particles from which a system is drawn as points. Fewer cost little either way, and small
    /// systems are the ones whose few particles may be bigger on screen than the largest point the device draws.
    /// </summary>
    internal const int PointsFrom = 1024;

    /// <summary>Vectors per particle drawn as a point: (centre, half size) and colour.</summary>
    internal const int PointStride = 2;

    private readonly Mesh _quad = UnitQuad();
    private readonly Mesh _point = OnePoint();
    private ParticleSystem? _system;
    private int _builtVersion = -1;
    private Matrix4x4 _builtFor;
    private ParticleSystemRenderMode _builtMode;
    private bool _builtPoints;
    private ParticleSystemRenderSpace _builtAlignment;
    private Mesh? _builtTarget;
    private Matrix4x4 _builtWorld;
    // Mesh mode draws a copy of the mesh: the streams belong to the mesh drawn, and the mesh itself may be shared
    // by other renderers that draw it once.
    private Mesh? _meshCopy;
    private Mesh? _copiedFrom;
    private int _copiedVersion;
    private float _meshRadius;

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;
    /// <summary>Which way billboards face: the view plane (<c>View</c>, and <c>Facing</c> drawn the same), the world's or the object's x-y plane, or across their velocity.</summary>
    public ParticleSystemRenderSpace Alignment { get; set; } = ParticleSystemRenderSpace.View;
    /// <summary>Length of a stretched particle in sizes.</summary>
    public float LengthScale { get; set; } = 2f;
    /// <summary>Extra length of a stretched particle per unit of speed.</summary>
    public float VelocityScale { get; set; }
    /// <summary>
    /// What each particle is drawn as in <c>Mesh</c> mode, scaled by its size (a unit cube of size 0.5 is half a
    /// unit across) and turned about its z axis by its rotation. Its sub-meshes are drawn together with the one
    /// material. Without a mesh nothing is drawn in that mode.
    /// </summary>
    public Mesh? Mesh { get; set; }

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

    private static Mesh OnePoint()
    {
        var mesh = new Mesh("particle point") { Vertices = [Vector3.Zero] };
        mesh.SetIndices([0], MeshTopology.Points, 0);
        return mesh;
    }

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

    /// <summary>The mesh mode's own copy of <see cref="Mesh"/>, made again when the mesh or its contents change; null without a drawable mesh.</summary>
    private Mesh? MeshCopy()
    {
        var source = Mesh;
        if (IsAbsent(source) || source.VertexCount == 0)
        {
            _copiedFrom = null;
            return null;
        }
        if (ReferenceEquals(source, _copiedFrom) && source.Version == _copiedVersion) return _meshCopy;
        if (!source.IsReadable)
        {
            if (!ReferenceEquals(source, _copiedFrom)) Log.Warning($"ParticleSystemRenderer: mesh \"{source.Name}\" is not readable and cannot be drawn per particle");
            _copiedFrom = source;
            _copiedVersion = source.Version;
            _meshCopy?.Clear();
            return null;
        }
        _meshCopy ??= new Mesh("particle mesh");
        _meshCopy.Clear();
        _meshCopy.Name = source.Name + " (particles)";
        _meshCopy.SetVertices(source.RawVertices.ToArray());
        _meshCopy.Normals = source.RawNormals.ToArray();
        _meshCopy.UV = source.RawUV.ToArray();
        var triangles = new List<int>();
        for (int sub = 0; sub < source.SubMeshCount; sub++)
            if (source.GetTopology(sub) == MeshTopology.Triangles) triangles.AddRange(source.RawIndices(sub));
        _meshCopy.SetIndices(triangles.ToArray(), MeshTopology.Triangles, 0);
        float radius = 0f;
        foreach (var v in source.RawVertices) radius = Math.Max(radius, v.Length());
        _meshRadius = radius;
        _copiedFrom = source;
        _copiedVersion = source.Version;
        // Streams of an older build were for the quad or the old copy.
        _builtVersion = -1;
        return _meshCopy;
    }

    private Mesh? Build()
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return null;
        bool meshes = RenderMode == ParticleSystemRenderMode.Mesh;
        var alignment = Alignment;
        // Points only when none is turned, which the fill finds out as it goes.
        bool points = RenderMode == ParticleSystemRenderMode.Billboard && alignment is ParticleSystemRenderSpace.View or ParticleSystemRenderSpace.Facing
            && ps.ParticleCount >= PointsFrom && ShadersDrawPoints();
        var target = meshes ? MeshCopy() : null;
        if (meshes && (target == null || target.VertexCount == 0)) return null;
        var worldToLocal = Transform.WorldToLocalMatrix;
        var toLocal = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.World ? worldToLocal : Matrix4x4.Identity;
        if (_builtVersion == ps.Version && _builtFor == toLocal && _builtMode == RenderMode && _builtAlignment == alignment
            && (alignment != ParticleSystemRenderSpace.World || _builtWorld == worldToLocal) && _builtPoints == points
            && (!meshes || ReferenceEquals(_builtTarget, target)))
            return _builtTarget;
        _builtVersion = ps.Version;
        _builtFor = toLocal;
        _builtMode = RenderMode;
        _builtAlignment = alignment;
        _builtWorld = worldToLocal;
        _builtPoints = points;
        if (points && FillPoints(ps, toLocal))
        {
            _builtTarget = _point;
            return _point;
        }
        target ??= _quad;
        _builtTarget = target;
        // Fixed edge axes in the object's space: the world's x and y seen from the object, or the object's own.
        bool fixedAxes = alignment is ParticleSystemRenderSpace.World or ParticleSystemRenderSpace.Local;
        var axisX = alignment == ParticleSystemRenderSpace.World ? Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, worldToLocal)) : Vector3.UnitX;
        var axisY = alignment == ParticleSystemRenderSpace.World ? Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, worldToLocal)) : Vector3.UnitY;
        bool acrossVelocity = alignment == ParticleSystemRenderSpace.Velocity;

        var live = ps.Live;
        const int stride = Stride;
        var streams = target.SetInstanceStreams(live.Length, stride);
        bool stretch = RenderMode == ParticleSystemRenderMode.Stretch;
        // The quad spans -1..1, so it takes half the size and reaches out to its corners at the square root of
        // two; a mesh takes the whole size and reaches as far as its farthest vertex.
        float sizeScale = meshes ? 1f : 0.5f;
        float radius = meshes ? _meshRadius : 1.4143f;
        bool moved = !toLocal.IsIdentity;
        bool colours = ps.ColorOverLifetime.Enabled, sizes = ps.SizeOverLifetime.Enabled;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float reach = 0f;
        for (int i = 0, o = 0; i < live.Length; i++, o += stride)
        {
            ref readonly var p = ref live[i];
            var centre = moved ? Vector3.Transform(p.Position, toLocal) : p.Position;
            float h = (sizes ? ps.SizeOf(p) : p.StartSize) * sizeScale;
            var color = colours ? ps.ColorOf(p) : p.StartColor;
            streams[o] = new Vector4(centre, h);
            streams[o + 1] = new Vector4(color.r, color.g, color.b, color.a);
            min = Vector3.Min(min, centre);
            max = Vector3.Max(max, centre);
            reach = Math.Max(reach, h * radius);
            streams[o + 3] = Vector4.Zero;
            if (stretch || acrossVelocity)
            {
                var velocity = moved ? Vector3.TransformNormal(p.Velocity, toLocal) : p.Velocity;
                float speed = velocity.Length();
                if (speed > 1e-5f && stretch)
                {
                    float half = (h * 2f * LengthScale + speed * VelocityScale) * 0.5f;
                    streams[o + 2] = new Vector4(velocity * (half / speed), 1f);
                    reach = Math.Max(reach, half);
                    continue;
                }
                if (speed > 1e-5f)
                {
                    var facing = velocity / speed;
                    var x = Vector3.Cross(MathF.Abs(facing.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, facing);
                    x = Vector3.Normalize(x);
                    Edges(streams, o, x, Vector3.Cross(facing, x), p.Rotation, h);
                    continue;
                }
            }
            if (fixedAxes)
            {
                Edges(streams, o, axisX, axisY, p.Rotation, h);
                continue;
            }
            streams[o + 2] = p.Rotation == 0f ? new Vector4(1f, 0f, 0f, 0f) : new Vector4(MathF.Cos(p.Rotation), MathF.Sin(p.Rotation), 0f, 0f);
        }
        target.Bounds = new Bounds((min + max) * 0.5f, max - min + new Vector3(reach * 2f));
        return target;
    }

    /// <summary>
    /// Writes the point mesh's streams and bounds; false, leaving the quads to draw them, at the first turned
    /// particle (a point cannot show a turn). A loop of its own: only big systems come here, every frame.
    /// </summary>
    private bool FillPoints(ParticleSystem ps, in Matrix4x4 toLocal)
    {
        var live = ps.Live;
        var streams = _point.SetInstanceStreams(live.Length, PointStride);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float largest = 0f;
        bool filled = toLocal.IsIdentity && !ps.ColorOverLifetime.Enabled && !ps.SizeOverLifetime.Enabled
            ? FillAsStarted(live, streams, ref min, ref max, ref largest)
            : FillAsShown(ps, toLocal, streams, ref min, ref max, ref largest);
        if (!filled) return false;
        // A point's square reaches out to its corners, at the square root of two half sizes.
        _point.Bounds = new Bounds((min + max) * 0.5f, max - min + new Vector3(largest * 1.4143f * 2f));
        return true;
    }

    /// <summary>The points of particles shown as they started, where they are: the loop of a big plain system.</summary>
    private static bool FillAsStarted(ReadOnlySpan<Particle> live, Span<Vector4> streams, ref Vector3 min, ref Vector3 max, ref float largest)
    {
        ref var into = ref MemoryMarshal.GetReference(streams);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (p.Rotation != 0f) return false;
            float h = p.StartSize * 0.5f;
            ref var at = ref Unsafe.Add(ref into, i * PointStride);
            at = new Vector4(p.Position, h);
            Unsafe.Add(ref at, 1) = Unsafe.As<Color, Vector4>(ref Unsafe.AsRef(in p.StartColor));
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            largest = Math.Max(largest, h);
        }
        return true;
    }

    /// <summary>The points of particles moved into the object's space, or coloured or sized by their age.</summary>
    private static bool FillAsShown(ParticleSystem ps, in Matrix4x4 toLocal, Span<Vector4> streams, ref Vector3 min, ref Vector3 max, ref float largest)
    {
        var live = ps.Live;
        bool moved = !toLocal.IsIdentity;
        for (int i = 0, o = 0; i < live.Length; i++, o += PointStride)
        {
            ref readonly var p = ref live[i];
            if (p.Rotation != 0f) return false;
            var centre = moved ? Vector3.Transform(p.Position, toLocal) : p.Position;
            float h = ps.SizeOf(p) * 0.5f;
            var color = ps.ColorOf(p);
            streams[o] = new Vector4(centre, h);
            streams[o + 1] = new Vector4(color.r, color.g, color.b, color.a);
            min = Vector3.Min(min, centre);
            max = Vector3.Max(max, centre);
            largest = Math.Max(largest, h);
        }
        return true;
    }

    /// <summary>Whether every material's shader has a form for particles drawn as points.</summary>
    private bool ShadersDrawPoints()
    {
        var materials = DrawMaterials;
        if (materials.Length == 0) return false;
        foreach (var m in materials)
        {
            if (IsAbsent(m)) return false;
            var passes = m!.Shader.Passes;
            for (int i = 0; i < passes.Count; i++)
                if (!passes[i].DrawsInstancePoints) return false;
        }
        return true;
    }

    /// <summary>Half edges of a quad on the plane of <paramref name="x"/> and <paramref name="y"/>, turned by <paramref name="rotation"/>.</summary>
    private static void Edges(Span<Vector4> streams, int o, Vector3 x, Vector3 y, float rotation, float h)
    {
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        streams[o + 2] = new Vector4((x * c + y * s) * h, 1f);
        streams[o + 3] = new Vector4((y * c - x * s) * h, 1f);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(_quad);
        DestroyImmediate(_point);
        if (_meshCopy != null) DestroyImmediate(_meshCopy);
    }
}
