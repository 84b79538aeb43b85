using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// The mesh a trail draws: corner pairs across a ribbon, each with its point (position), the ribbon's direction
/// there (normal), colour and (u, v, offset across, 0) in texture channel 0. The arrays are kept between builds
/// and regrown only when the count outgrows them.
/// </summary>
internal sealed class QuadStrip : IDisposable
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector4[] _uvs = [];
    private int[] _indices = [];
    private int _n;
    private int _quadStart;
    private int _indexCount;

    public QuadStrip(string name)
    {
        Mesh = new Mesh(name);
        Mesh.MarkDynamic();
    }

    public Mesh Mesh { get; }

    public void Begin(int maxCorners)
    {
        if (_positions.Length < maxCorners)
        {
            int cap = Math.Max(maxCorners, _positions.Length * 2);
            Array.Resize(ref _positions, cap);
            Array.Resize(ref _normals, cap);
            Array.Resize(ref _colors, cap);
            Array.Resize(ref _uvs, cap);
            Array.Resize(ref _indices, cap / 4 * 6 + 6);
        }
        _n = 0;
        _quadStart = 0;
        _indexCount = 0;
    }

    /// <summary>Two corners across a ribbon at <paramref name="point"/>: half-width to either side, turned about <paramref name="axis"/> to the camera.</summary>
    public void Ribbon(Vector3 point, Vector3 axis, float halfWidth, Color color, float u)
    {
        Grow(_n + 2);
        _positions[_n] = point; _normals[_n] = axis; _colors[_n] = color; _uvs[_n] = new Vector4(u, 0f, -halfWidth, 0f);
        _n++;
        _positions[_n] = point; _normals[_n] = axis; _colors[_n] = color; _uvs[_n] = new Vector4(u, 1f, halfWidth, 0f);
        _n++;
    }

    /// <summary>Closes the corner pairs since the last close as one ribbon.</summary>
    public void CloseQuad()
    {
        for (int a = _quadStart; a + 3 < _n; a += 2)
            AddQuad(a, a + 2, a + 3, a + 1);
        _quadStart = _n;
    }

    private void AddQuad(int a, int b, int c, int d)
    {
        if (_indices.Length < _indexCount + 6) Array.Resize(ref _indices, Math.Max(_indexCount + 6, _indices.Length * 2));
        _indices[_indexCount++] = a; _indices[_indexCount++] = b; _indices[_indexCount++] = c;
        _indices[_indexCount++] = a; _indices[_indexCount++] = c; _indices[_indexCount++] = d;
    }

    private void Grow(int corners)
    {
        if (_positions.Length >= corners) return;
        int cap = Math.Max(corners, _positions.Length * 2);
        Array.Resize(ref _positions, cap);
        Array.Resize(ref _normals, cap);
        Array.Resize(ref _colors, cap);
        Array.Resize(ref _uvs, cap);
    }

    /// <summary>
    /// Hands the corners to the mesh; the bounds grow by <paramref name="pad"/> for the offsets the shader adds. The mesh
    /// gets the arrays' whole capacity, the unused corners on the first one and the unused indices as empty
    /// triangles, so a changing count rebuilds it without new arrays.
    /// </summary>
    public void End(float pad)
    {
        var first = _n > 0 ? _positions[0] : Vector3.Zero;
        for (int i = _n; i < _positions.Length; i++)
        {
            _positions[i] = first;
            _normals[i] = Vector3.Zero;
            _colors[i] = default;
            _uvs[i] = default;
        }
        Array.Clear(_indices, _indexCount, _indices.Length - _indexCount);
        Mesh.SetDynamicTriangles(_positions, _normals, _colors, _uvs, _indices);
        var b = Mesh.Bounds;
        Mesh.Bounds = new Bounds(b.Center, b.Size + new Vector3(pad * 2f));
    }

    public void Dispose() => EngineObject.DestroyImmediate(Mesh);
}
