/*
 * Buffers mesh geometry as one list per vertex attribute plus a flat list of vertex indices, three
 * to a triangle. The add methods append to these lists, and the get and set methods copy single
 * vertices out and back as UIVertex values. A modifier can expand everything with
 * GetUIVertexStream, then Clear and feed the edited list back through AddUIVertexTriangleStream.
 * FillMesh comes last, checking the indices before it hands the lists to the mesh.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Collects the vertices and triangles a graphic builds before they go into its mesh. Vertices may be read and
/// written back by index, so mesh modifiers can change what the graphic built.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    /// <summary>
    /// The eight vertex lists run in parallel: entry i of each belongs to vertex i, so they must
    /// grow, shrink and clear together. CurrentVertCount reads only this one.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector4> _uv0 = new();
    private readonly List<Vector4> _uv1 = new();
    private readonly List<Vector4> _uv2 = new();
    private readonly List<Vector4> _uv3 = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();
    private readonly List<int> _indices = new();

    private static readonly Vector3 s_defaultNormal = new(0f, 0f, -1f);
    private static readonly Vector4 s_defaultTangent = new(1f, 0f, 0f, -1f);

    public int CurrentVertCount => _positions.Count;
    public int CurrentIndexCount => _indices.Count;

    /// <summary>
    /// List.Clear keeps the allocated capacity, so refilling to a similar size needs no new arrays.
    /// </summary>
    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        _uv0.Clear();
        _uv1.Clear();
        _uv2.Clear();
        _uv3.Clear();
        _normals.Clear();
        _tangents.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        _positions.Add(position);
        _colors.Add(color);
        _uv0.Add(uv0);
        _uv1.Add(uv1);
        _uv2.Add(uv2);
        _uv3.Add(uv3);
        _normals.Add(normal);
        _tangents.Add(tangent);
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.Zero, Vector4.Zero, Vector4.Zero, s_defaultNormal, s_defaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0, 0f, 0f));

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0, v.uv1, v.uv2, v.uv3, v.normal, v.tangent);

    /// <summary>
    /// Indices are stored unchecked, so a triangle may be added before its vertices; FillMesh
    /// rejects any still out of range.
    /// </summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds four vertices in order and the triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        if (verts == null || verts.Length < 4) throw new ArgumentException("AddUIVertexQuad needs 4 vertices", nameof(verts));
        // Taken before the vertices go in, because the indices are absolute. With 4 vertices
        // already held, the triangles become (4, 5, 6) and (6, 7, 4).
        int start = CurrentVertCount;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds a list of vertices that are already triangles, three by three.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        int start = CurrentVertCount;
        foreach (var v in verts) AddVert(v);
        // Leftover vertices get no triangle: 7 vertices give two triangles, and the seventh stays
        // in the vertex lists unreferenced.
        for (int i = 0; i + 2 < verts.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        vertex.position = _positions[i];
        vertex.color = _colors[i];
        vertex.uv0 = _uv0[i];
        vertex.uv1 = _uv1[i];
        vertex.uv2 = _uv2[i];
        vertex.uv3 = _uv3[i];
        vertex.normal = _normals[i];
        vertex.tangent = _tangents[i];
    }

    public UIVertex GetUIVertex(int i)
    {
        var v = new UIVertex();
        PopulateUIVertex(ref v, i);
        return v;
    }

    /// <summary>
    /// Overwrites an existing vertex, so every triangle that shares index i changes with it; an
    /// index outside the current vertices throws.
    /// </summary>
    public void SetUIVertex(UIVertex vertex, int i)
    {
        _positions[i] = vertex.position;
        _colors[i] = vertex.color;
        _uv0[i] = vertex.uv0;
        _uv1[i] = vertex.uv1;
        _uv2[i] = vertex.uv2;
        _uv3[i] = vertex.uv3;
        _normals[i] = vertex.normal;
        _tangents[i] = vertex.tangent;
    }

    /// <summary>The triangles as a flat list of vertices, three per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        // Shared vertices are repeated: a quad's 4 vertices and 6 indices give 6 entries, so
        // feeding the stream back stores 6 vertices.
        foreach (int i in _indices) stream.Add(GetUIVertex(i));
    }

    /// <summary>Entry <paramref name="i"/> of the triangle list: a vertex index.</summary>
    public int GetIndex(int i) => _indices[i];

    /// <summary>Replaces the mesh's contents with what was built.</summary>
    public void FillMesh(Mesh mesh)
    {
        // Checked before the mesh is touched, so a bad index throws with the mesh's contents
        // unchanged.
        foreach (int i in _indices)
            if (i < 0 || i >= _positions.Count)
                throw new InvalidOperationException($"FillMesh: index {i} is outside the {_positions.Count} vertices");
        mesh.SetUIVertices(_positions, _colors, _uv0, _uv1, _uv2, _uv3, _normals, _tangents, _indices);
    }

    /// <summary>
    /// Only empties the lists; the instance can be filled again afterwards.
    /// </summary>
    public void Dispose() => Clear();
}
