using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// A ribbon behind a moving object: while <see cref="Emitting"/> it records the object's world position late in
/// each frame (a new point once it moved <see cref="MinVertexDistance"/>), drops points older than
/// <see cref="Time"/> seconds and draws the rest as one strip turned to the camera, its width and colour going
/// from the start values at the head to the end values at the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, float Born)> _points = new();
    private readonly QuadStrip _strip = new("trail");
    private int _version;
    private int _builtVersion = -1;
    private Matrix4x4 _builtFor;
    private float _clock;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    /// <summary>Multiplies both widths.</summary>
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>Whether new points are recorded; the points already there age out either way.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        _points.Clear();
        _version++;
    }

    protected internal override void OnEnable() => _clock = 0f;

    protected internal override void LateUpdate() => Step(Engine.Time.DeltaTime);

    /// <summary>Ages the points by <paramref name="dt"/> seconds and records the object's position when emitting.</summary>
    internal void Step(float dt)
    {
        _clock += Math.Max(0f, dt);
        int old = 0;
        while (old < _points.Count && _clock - _points[old].Born >= Time) old++;
        if (old > 0) { _points.RemoveRange(0, old); _version++; }
        if (!Emitting) return;
        var here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= MinVertexDistance)
        {
            _points.Add((here, _clock));
            _version++;
        }
    }

    public override Bounds LocalBounds => Build() is { } mesh ? mesh.Bounds : default;

    internal override Mesh? DrawMesh => Build();

    private Mesh? Build()
    {
        if (_points.Count < 2) return null;
        var toLocal = Transform.WorldToLocalMatrix;
        if (_builtVersion == _version && _builtFor == toLocal) return _strip.Mesh;
        _builtVersion = _version;
        _builtFor = toLocal;
        _strip.Begin(_points.Count * 2);
        int n = _points.Count;
        for (int i = 0; i < n; i++)
        {
            // Head (newest point) is 0, tail is 1.
            float t = n > 1 ? (float)(n - 1 - i) / (n - 1) : 0f;
            var p = Vector3.Transform(_points[i].Position, toLocal);
            var prev = Vector3.Transform(_points[Math.Max(0, i - 1)].Position, toLocal);
            var next = Vector3.Transform(_points[Math.Min(n - 1, i + 1)].Position, toLocal);
            var axis = next - prev;
            axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
            float width = (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;
            _strip.Ribbon(p, axis, width * 0.5f, Color.Lerp(StartColor, EndColor, t), 1f - t);
        }
        _strip.CloseQuad();
        _strip.End(Math.Max(StartWidth, EndWidth) * WidthMultiplier * 0.5f);
        return _strip.Mesh;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _strip.Dispose();
    }
}
