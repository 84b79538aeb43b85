using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A baked navigation mesh: convex polygons over shared vertices, walkable on their upper side (y up in the mesh's own
/// space), with the pose the mesh takes in the world when it is added to <see cref="NavMesh"/>. Polygons that share an
/// edge (the same two vertex indices) are linked across it. The mesh is checked when made or read: a bad one is an
/// exception naming it, never a mesh that a query could trip over.
/// </summary>
public sealed class NavMeshData : EngineObject
{
    private const uint Magic = 0x4D4E564F; // "OVNM"
    private const int FormatVersion = 1;
    public const int MaxPolygonVertices = 32;
    public const int MaxVertices = 1 << 22;
    public const int MaxPolygons = 1 << 21;

    private readonly Vector3[] _vertices;
    private readonly int[] _polyStart;
    private readonly int[] _polyIndices;
    private readonly int[] _neighbours;

    /// <param name="polygons">Each polygon's vertex indices, in order around it (either winding), convex seen from above.</param>
    public NavMeshData(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<IReadOnlyList<int>> polygons)
    {
        Name = name;
        if (vertices.Count > MaxVertices) throw Bad(name, $"{vertices.Count} vertices is more than {MaxVertices}");
        if (polygons.Count > MaxPolygons) throw Bad(name, $"{polygons.Count} polygons is more than {MaxPolygons}");
        _vertices = new Vector3[vertices.Count];
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            if (!Mathf.IsFinite(v)) throw Bad(name, $"vertex {i} is not finite");
            _vertices[i] = v;
        }
        _polyStart = new int[polygons.Count + 1];
        var indices = new List<int>();
        for (int p = 0; p < polygons.Count; p++)
        {
            var poly = polygons[p];
            if (poly.Count < 3 || poly.Count > MaxPolygonVertices) throw Bad(name, $"polygon {p} has {poly.Count} vertices (3 to {MaxPolygonVertices} are allowed)");
            _polyStart[p] = indices.Count;
            foreach (int i in poly)
            {
                if ((uint)i >= (uint)_vertices.Length) throw Bad(name, $"polygon {p} names vertex {i}, beyond the {_vertices.Length} vertices");
                indices.Add(i);
            }
            CheckConvex(name, p, poly);
        }
        _polyStart[polygons.Count] = indices.Count;
        _polyIndices = indices.ToArray();
        _neighbours = LinkEdges(name);
    }

    /// <summary>Where the mesh sits in the world once added; its own space has y up.</summary>
    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public int VertexCount => _vertices.Length;
    public int PolygonCount => _polyStart.Length - 1;
    public Vector3 GetVertex(int i) => _vertices[i];
    public int GetPolygonVertexCount(int p) => _polyStart[p + 1] - _polyStart[p];
    public int GetPolygonVertex(int p, int k) => _polyIndices[_polyStart[p] + k];

    /// <summary>The polygon across edge k (vertex k to vertex k + 1) of polygon p, or -1 at the mesh's border.</summary>
    public int GetNeighbour(int p, int k) => _neighbours[_polyStart[p] + k];

    internal ReadOnlySpan<Vector3> Vertices => _vertices;
    internal ReadOnlySpan<int> PolyStart => _polyStart;
    internal ReadOnlySpan<int> PolyIndices => _polyIndices;
    internal ReadOnlySpan<int> Neighbours => _neighbours;

    private void CheckConvex(string name, int p, IReadOnlyList<int> poly)
    {
        int n = poly.Count;
        float sign = 0f;
        for (int k = 0; k < n; k++)
        {
            var a = _vertices[poly[k]];
            var b = _vertices[poly[(k + 1) % n]];
            var c = _vertices[poly[(k + 2) % n]];
            float cross = (b.X - a.X) * (c.Z - b.Z) - (b.Z - a.Z) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-9f) continue;
            if (sign == 0f) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) throw Bad(name, $"polygon {p} is not convex seen from above");
        }
        if (sign == 0f) throw Bad(name, $"polygon {p} has no area seen from above");
    }

    private int[] LinkEdges(string name)
    {
        var links = new int[_polyIndices.Length];
        Array.Fill(links, -1);
        // Edge (low, high vertex) -> the first slot that used it; a second use links the pair, a third is an error.
        var first = new Dictionary<(int, int), int>();
        var linked = new HashSet<(int, int)>();
        for (int p = 0; p < PolygonCount; p++)
        {
            int start = _polyStart[p], n = _polyStart[p + 1] - start;
            for (int k = 0; k < n; k++)
            {
                int a = _polyIndices[start + k], b = _polyIndices[start + (k + 1) % n];
                if (a == b) throw Bad(name, $"polygon {p} repeats vertex {a}");
                var key = a < b ? (a, b) : (b, a);
                if (linked.Contains(key)) throw Bad(name, $"edge {a}-{b} is shared by more than two polygons");
                if (first.Remove(key, out int other))
                {
                    int op = PolygonOfSlot(other);
                    if (op == p) throw Bad(name, $"polygon {p} uses the edge {a}-{b} twice");
                    links[other] = p;
                    links[start + k] = op;
                    linked.Add(key);
                }
                else first[key] = start + k;
            }
        }
        return links;
    }

    private int PolygonOfSlot(int slot)
    {
        int p = Array.BinarySearch(_polyStart, slot);
        if (p < 0) p = ~p - 1;
        while (p + 1 < _polyStart.Length && _polyStart[p + 1] <= slot) p++;
        return p;
    }

    private static InvalidDataException Bad(string name, string why) => new($"nav-mesh \"{name}\": {why}");

    /// <summary>The mesh as bytes: magic, version, pose, vertices, then each polygon as its count and indices (little-endian).</summary>
    public byte[] Write()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(Position.X); w.Write(Position.Y); w.Write(Position.Z);
        w.Write(Rotation.X); w.Write(Rotation.Y); w.Write(Rotation.Z); w.Write(Rotation.W);
        w.Write(_vertices.Length);
        foreach (var v in _vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        w.Write(PolygonCount);
        for (int p = 0; p < PolygonCount; p++)
        {
            int n = GetPolygonVertexCount(p);
            w.Write(n);
            for (int k = 0; k < n; k++) w.Write(GetPolygonVertex(p, k));
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads <see cref="Write"/>'s bytes; anything else is an <see cref="InvalidDataException"/> naming the mesh.</summary>
    public static NavMeshData Read(string name, ReadOnlySpan<byte> bytes)
    {
        int pos = 0;
        int I32(ReadOnlySpan<byte> b)
        {
            if (pos + 4 > b.Length) throw Bad(name, "the data ends early");
            int v = BinaryPrimitives.ReadInt32LittleEndian(b[pos..]);
            pos += 4;
            return v;
        }
        float F32(ReadOnlySpan<byte> b) => BitConverter.Int32BitsToSingle(I32(b));

        if ((uint)I32(bytes) != Magic) throw Bad(name, "not nav-mesh data");
        int version = I32(bytes);
        if (version != FormatVersion) throw Bad(name, $"format version {version} is not {FormatVersion}");
        var position = new Vector3(F32(bytes), F32(bytes), F32(bytes));
        var rotation = new Quaternion(F32(bytes), F32(bytes), F32(bytes), F32(bytes));
        int vertexCount = I32(bytes);
        if (vertexCount < 0 || vertexCount > MaxVertices || (long)vertexCount * 12 > bytes.Length - pos) throw Bad(name, $"vertex count {vertexCount} does not fit the data");
        var vertices = new Vector3[vertexCount];
        for (int i = 0; i < vertexCount; i++) vertices[i] = new Vector3(F32(bytes), F32(bytes), F32(bytes));
        int polyCount = I32(bytes);
        if (polyCount < 0 || polyCount > MaxPolygons || (long)polyCount * 16 > bytes.Length - pos) throw Bad(name, $"polygon count {polyCount} does not fit the data");
        var polys = new List<IReadOnlyList<int>>(polyCount);
        for (int p = 0; p < polyCount; p++)
        {
            int n = I32(bytes);
            if (n < 3 || n > MaxPolygonVertices) throw Bad(name, $"polygon {p} has {n} vertices (3 to {MaxPolygonVertices} are allowed)");
            var poly = new int[n];
            for (int k = 0; k < n; k++) poly[k] = I32(bytes);
            polys.Add(poly);
        }
        if (pos != bytes.Length) throw Bad(name, "bytes follow the last polygon");
        if (!float.IsFinite(rotation.LengthSquared()) || rotation.LengthSquared() < 1e-6f) throw Bad(name, "the rotation is not a rotation");
        return new NavMeshData(name, vertices, polys) { Position = position, Rotation = Quaternion.Normalize(rotation) };
    }
}
