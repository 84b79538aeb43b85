using System.Numerics;

namespace Engine.Rendering;

public enum MeshTopology
{
    Triangles = 0,
    Quads = 2,
    Lines = 3,
    LineStrip = 4,
    Points = 5,
}

public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}

/// <summary>Where one sub-mesh's indices sit in the mesh's index list.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, MeshTopology Topology);

/// <summary>
/// Vertex attributes and indices split into sub-meshes. The device uploads a mesh the first time it is drawn
/// after a change; <see cref="MarkDynamic"/> tells it the mesh changes often. Its GPU copy is freed when the
/// mesh is destroyed.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private readonly Vector4[][] _uvs4 = [[], [], [], []];
    private Vector4[] _boneIndices = [];
    private Vector4[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private readonly List<(int[] Indices, MeshTopology Topology)> _subMeshes = [([], MeshTopology.Triangles)];
    private Bounds _bounds;
    private IndexFormat _indexFormat = IndexFormat.UInt16;
    private Vector4[] _instanceData = [];

    public Mesh() { Name = "Mesh"; }

    public Mesh(string name) { Name = name; }

    /// <summary>Bumped on every change; the device re-uploads when its copy is older.</summary>
    internal int Version { get; private set; } = 1;
    internal object? Native;
    internal IGraphicsDevice? NativeDevice;
    internal int NativeVersion;

    public bool IsDynamic { get; private set; }

    /// <summary>False once <see cref="UploadMeshData"/> dropped the CPU copy.</summary>
    public bool IsReadable { get; private set; } = true;

    public int VertexCount => _vertices.Length;

    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > 65536)
                throw new ArgumentException($"IndexFormat: {_vertices.Length} vertices need 32-bit indices", nameof(value));
            _indexFormat = value;
            Changed();
        }
    }

    public Vector3[] Vertices
    {
        get => (Vector3[])Readable()._vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals { get => (Vector3[])Readable()._normals.Clone(); set => _normals = Attribute(value, nameof(Normals)); }
    public Vector4[] Tangents { get => (Vector4[])Readable()._tangents.Clone(); set => _tangents = Attribute(value, nameof(Tangents)); }
    public Color[] Colors { get => (Color[])Readable()._colors.Clone(); set => _colors = Attribute(value, nameof(Colors)); }
    public Vector2[] UV { get => (Vector2[])Readable()._uv.Clone(); set { _uv = Attribute(value, nameof(UV)); _uvs4[0] = []; } }
    public Vector2[] UV2 { get => (Vector2[])Readable()._uv2.Clone(); set { _uv2 = Attribute(value, nameof(UV2)); _uvs4[1] = []; } }

    /// <summary>Per vertex, the indices of up to four bones (into the skinned renderer's bone list) that move it.</summary>
    public Vector4[] BoneIndices { get => (Vector4[])Readable()._boneIndices.Clone(); set => _boneIndices = Attribute(value, nameof(BoneIndices)); }

    /// <summary>Per vertex, how much each of its four bones moves it (they add up to 1).</summary>
    public Vector4[] BoneWeights { get => (Vector4[])Readable()._boneWeights.Clone(); set => _boneWeights = Attribute(value, nameof(BoneWeights)); }

    /// <summary>Per bone, the inverse of its mesh-space matrix in the pose the mesh was modelled in.</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set { _bindPoses = (Matrix4x4[])(value ?? []).Clone(); Changed(); }
    }

    public Color32[] Colors32
    {
        get => Readable()._colors.Select(c => (Color32)c).ToArray();
        set => _colors = Attribute(value?.Select(c => (Color)c).ToArray(), nameof(Colors32));
    }

    /// <summary>The triangle indices of every triangle sub-mesh, one after another; setting makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => Readable()._subMeshes.Where(s => s.Topology == MeshTopology.Triangles).SelectMany(s => s.Indices).ToArray();
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "SubMeshCount: a mesh has at least one sub-mesh");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(([], MeshTopology.Triangles));
            Changed();
        }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    internal ReadOnlySpan<Vector3> RawVertices => _vertices;
    internal ReadOnlySpan<Vector3> RawNormals => _normals;
    internal ReadOnlySpan<Vector4> RawTangents => _tangents;
    internal ReadOnlySpan<Color> RawColors => _colors;
    internal ReadOnlySpan<Vector2> RawUV => _uv;
    internal ReadOnlySpan<Vector2> RawUV2 => _uv2;
    internal ReadOnlySpan<Vector4> RawBoneIndices => _boneIndices;
    internal ReadOnlySpan<Vector4> RawBoneWeights => _boneWeights;
    internal Matrix4x4[] RawBindPoses => _bindPoses;
    internal int[] RawIndices(int subMesh) => _subMeshes[subMesh].Indices;

    /// <summary>Four-component texture coordinates of a channel (0 to 3), or empty when the channel has none.</summary>
    internal ReadOnlySpan<Vector4> RawUVs4(int channel) => _uvs4[channel];

    /// <summary>
    /// Sets texture channel <paramref name="channel"/> (0 to 3) with four components per vertex; for channels 0 and 1
    /// these take the place of <see cref="UV"/> and <see cref="UV2"/> (whose x and y they carry). Empty clears it.
    /// </summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector4> uvs)
    {
        if (channel is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(channel), channel, "a mesh has texture channels 0 to 3");
        Writable();
        if (uvs.Length != 0 && uvs.Length != _vertices.Length)
            throw new ArgumentException($"SetUVs: {uvs.Length} values for {_vertices.Length} vertices", nameof(uvs));
        // The kept arrays are refilled: a mesh whose channels are set every frame makes no garbage.
        Fit(ref _uvs4[channel], uvs.Length);
        uvs.CopyTo(_uvs4[channel]);
        if (channel == 0) Flatten(uvs, ref _uv);
        else if (channel == 1) Flatten(uvs, ref _uv2);
        Changed();

        static void Flatten(ReadOnlySpan<Vector4> v, ref Vector2[] into)
        {
            Fit(ref into, v.Length);
            for (int i = 0; i < v.Length; i++) into[i] = new Vector2(v[i].X, v[i].Y);
        }
    }

    /// <summary>Sets the vertex colours (one per vertex, or none) into the mesh's kept array.</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        Writable();
        if (colors.Length != 0 && colors.Length != _vertices.Length)
            throw new ArgumentException($"SetColors: {colors.Length} values for {_vertices.Length} vertices", nameof(colors));
        Fit(ref _colors, colors.Length);
        colors.CopyTo(_colors);
        Changed();
    }

    /// <summary>
    /// Replaces the whole mesh with one triangle list of UI vertices (four texture channels), reusing its arrays when
    /// the vertex count stays: UI graphics rebuild their meshes often, so this path allocates only when sizes change.
    /// </summary>
    internal void SetUIVertices(List<Vector3> positions, List<Color32> colors, List<Vector4> uv0, List<Vector4> uv1, List<Vector4> uv2,
        List<Vector4> uv3, List<Vector3> normals, List<Vector4> tangents, List<int> indices)
    {
        Writable();
        int n = positions.Count;
        Fit(ref _vertices, n);
        positions.CopyTo(_vertices);
        Fit(ref _colors, n);
        for (int i = 0; i < n; i++) _colors[i] = colors[i];
        Fit(ref _normals, n);
        normals.CopyTo(_normals);
        Fit(ref _tangents, n);
        tangents.CopyTo(_tangents);
        ReadOnlySpan<List<Vector4>> channels = [uv0, uv1, uv2, uv3];
        for (int c = 0; c < 4; c++)
        {
            Fit(ref _uvs4[c], n);
            channels[c].CopyTo(_uvs4[c]);
        }
        Fit(ref _uv, n);
        Fit(ref _uv2, n);
        for (int i = 0; i < n; i++)
        {
            _uv[i] = new Vector2(uv0[i].X, uv0[i].Y);
            _uv2[i] = new Vector2(uv1[i].X, uv1[i].Y);
        }
        SetOneTriangleList(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), n);
    }

    /// <summary>
    /// Replaces the whole mesh with one triangle list of positions, normals, colours and four-component texture channel
    /// 0, reusing its arrays while the counts stay: particles and trails rebuild their meshes every frame.
    /// </summary>
    internal void SetDynamicTriangles(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors,
        ReadOnlySpan<Vector4> uv0, ReadOnlySpan<int> indices)
    {
        Writable();
        int n = positions.Length;
        if (normals.Length != n || colors.Length != n || uv0.Length != n)
            throw new ArgumentException($"SetDynamicTriangles: {n} positions need as many normals, colours and texture coordinates");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)n)
                throw new ArgumentException($"SetDynamicTriangles: index {indices[i]} is outside the {n} vertices", nameof(indices));
        Fit(ref _vertices, n);
        positions.CopyTo(_vertices);
        Fit(ref _normals, n);
        normals.CopyTo(_normals);
        Fit(ref _colors, n);
        colors.CopyTo(_colors);
        Fit(ref _uvs4[0], n);
        uv0.CopyTo(_uvs4[0]);
        Fit(ref _uv, n);
        for (int i = 0; i < n; i++) _uv[i] = new Vector2(uv0[i].X, uv0[i].Y);
        if (_tangents.Length != 0) _tangents = [];
        if (_uv2.Length != 0) _uv2 = [];
        for (int c = 1; c < 4; c++)
            if (_uvs4[c].Length != 0) _uvs4[c] = [];
        SetOneTriangleList(indices, n);
    }

    // The end of both whole-mesh rebuilds: no bones, one triangle list in the kept index array, bounds anew.
    private void SetOneTriangleList(ReadOnlySpan<int> indices, int vertexCount)
    {
        if (_boneIndices.Length != 0) _boneIndices = [];
        if (_boneWeights.Length != 0) _boneWeights = [];
        while (_subMeshes.Count > 1) _subMeshes.RemoveAt(_subMeshes.Count - 1);
        var tris = _subMeshes[0].Indices;
        Fit(ref tris, indices.Length);
        indices.CopyTo(tris);
        _subMeshes[0] = (tris, MeshTopology.Triangles);
        _indexFormat = vertexCount > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        RecalculateBounds();
        Changed();
    }

    // Only for the mesh's own arrays, never handed out: one given back to the pool may serve another mesh.
    private static void Fit<T>(ref T[] array, int count) => MeshArrayPool<T>.Fit(ref array, count);

    /// <summary>Copies texture channel <paramref name="channel"/> into <paramref name="into"/> (cleared first), four components each.</summary>
    public void GetUVs(int channel, List<Vector4> into)
    {
        if (channel is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(channel), channel, "a mesh has texture channels 0 to 3");
        into.Clear();
        if (_uvs4[channel].Length > 0) into.AddRange(_uvs4[channel]);
        else if (channel == 0) foreach (var v in _uv) into.Add(new Vector4(v, 0f, 0f));
        else if (channel == 1) foreach (var v in _uv2) into.Add(new Vector4(v, 0f, 0f));
    }

    public void SetVertices(Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        Writable();
        foreach (var (indices, _) in _subMeshes)
            foreach (int i in indices)
                if (i >= vertices.Length)
                    throw new ArgumentException($"Vertices: {vertices.Length} vertices leave index {i} of an existing sub-mesh out of range; clear the mesh first", nameof(vertices));
        bool sameCount = vertices.Length == _vertices.Length;
        _vertices = (Vector3[])vertices.Clone();
        if (!sameCount)
        {
            // Attributes sized for the old vertex count would no longer describe these vertices.
            if (_normals.Length != 0) _normals = [];
            if (_tangents.Length != 0) _tangents = [];
            if (_colors.Length != 0) _colors = [];
            if (_uv.Length != 0) _uv = [];
            if (_uv2.Length != 0) _uv2 = [];
            for (int c = 0; c < 4; c++) _uvs4[c] = [];
            if (_boneIndices.Length != 0) _boneIndices = [];
            if (_boneWeights.Length != 0) _boneWeights = [];
        }
        if (_vertices.Length > 65536) _indexFormat = IndexFormat.UInt32;
        RecalculateBounds();
        Changed();
    }

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true) =>
        SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);

    /// <summary>Sets one sub-mesh's indices. Every index must name an existing vertex.</summary>
    public void SetIndices(int[] indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        Writable();
        if (subMesh < 0 || subMesh >= _subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"the mesh has {_subMeshes.Count} sub-meshes");
        int per = topology switch
        {
            MeshTopology.Triangles => 3,
            MeshTopology.Quads => 4,
            MeshTopology.Lines => 2,
            _ => 1,
        };
        if (indices.Length % per != 0)
            throw new ArgumentException($"indices: {indices.Length} is not a multiple of {per} for {topology}", nameof(indices));
        foreach (int i in indices)
            if (i < 0 || i >= _vertices.Length)
                throw new ArgumentException($"indices: index {i} is outside the {_vertices.Length} vertices", nameof(indices));
        _subMeshes[subMesh] = ((int[])indices.Clone(), topology);
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    public int[] GetIndices(int subMesh) => (int[])Readable()._subMeshes[CheckSubMesh(subMesh)].Indices.Clone();

    public int[] GetTriangles(int subMesh) =>
        GetTopology(subMesh) == MeshTopology.Triangles ? GetIndices(subMesh) : [];

    public MeshTopology GetTopology(int subMesh) => _subMeshes[CheckSubMesh(subMesh)].Topology;

    public SubMeshDescriptor GetSubMesh(int subMesh)
    {
        CheckSubMesh(subMesh);
        int start = 0;
        for (int s = 0; s < subMesh; s++) start += _subMeshes[s].Indices.Length;
        return new SubMeshDescriptor(start, _subMeshes[subMesh].Indices.Length, _subMeshes[subMesh].Topology);
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = default;
        _bounds.SetMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        Writable();
        var normals = new Vector3[_vertices.Length];
        foreach (var (indices, topology) in _subMeshes)
        {
            if (topology != MeshTopology.Triangles) continue;
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                // Clockwise triangles face the viewer in this left-handed space, so (b - a) x (c - a) points outward.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        _normals = normals;
        Changed();
    }

    /// <summary>Tells the device the mesh will change often, so it keeps it in memory suited to updates.</summary>
    /// <summary>Vectors of four floats each instance carries (0: the mesh draws once, as usual).</summary>
    public int InstanceStride { get; private set; }

    /// <summary>How many times each draw of the mesh draws it, when it has instance streams.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Bumped whenever the instance streams are rewritten; the device uploads them again then.</summary>
    internal int InstanceVersion { get; private set; }

    internal ReadOnlySpan<Vector4> RawInstanceData => _instanceData.AsSpan(0, InstanceCount * InstanceStride);

    /// <summary>
    /// Makes every draw of this mesh draw it <paramref name="instanceCount"/> times, instance i reading its
    /// <paramref name="vectorsPerInstance"/> vectors (1 to 4) as <c>in_Instance0</c>, <c>in_Instance1</c>, ... and
    /// shaders seeing <c>engine_InstanceStreams</c> at that count. Returns the mesh's own storage of the streams,
    /// to be written in place before the next draw (its old contents are not kept). Instance i's vectors start at
    /// i × <paramref name="vectorsPerInstance"/>.
    /// </summary>
    public Span<Vector4> SetInstanceStreams(int instanceCount, int vectorsPerInstance)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(instanceCount);
        if (vectorsPerInstance is < 1 or > 4)
            throw new ArgumentOutOfRangeException(nameof(vectorsPerInstance), vectorsPerInstance, "SetInstanceStreams: an instance carries 1 to 4 vectors");
        if (vectorsPerInstance != InstanceStride)
        {
            // The vertex layout changes with the stride.
            InstanceStride = vectorsPerInstance;
            Changed();
        }
        int need = instanceCount * vectorsPerInstance;
        if (_instanceData.Length < need) _instanceData = new Vector4[Math.Max(need, _instanceData.Length * 2)];
        InstanceCount = instanceCount;
        InstanceVersion++;
        return _instanceData.AsSpan(0, need);
    }

    /// <summary>Back to one draw per draw call, without instance streams.</summary>
    public void ClearInstanceStreams()
    {
        if (InstanceStride == 0) return;
        InstanceStride = 0;
        InstanceCount = 0;
        _instanceData = [];
        Changed();
    }

    public void MarkDynamic()
    {
        IsDynamic = true;
        Changed();
    }

    /// <summary>Uploads now; with <paramref name="markNoLongerReadable"/> the CPU copy is dropped afterwards.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        Graphics.Device.UploadMesh(this);
        if (markNoLongerReadable)
        {
            IsReadable = false;
            _vertices = new Vector3[_vertices.Length];
            _normals = [];
            _tangents = [];
            _colors = [];
            _uv = [];
            _uv2 = [];
            _boneIndices = [];
            _boneWeights = [];
        }
    }

    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = [];
        _normals = [];
        _tangents = [];
        _colors = [];
        _uv = [];
        _uv2 = [];
        for (int c = 0; c < 4; c++) _uvs4[c] = [];
        _boneIndices = [];
        _boneWeights = [];
        _bindPoses = [];
        _subMeshes.Clear();
        _subMeshes.Add(([], MeshTopology.Triangles));
        _bounds = default;
        IsReadable = true;
        Changed();
    }

    protected override void OnDestroyed() => NativeDevice?.ReleaseMesh(this);

    private void Changed() => Version++;

    private int CheckSubMesh(int subMesh)
    {
        if (subMesh < 0 || subMesh >= _subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"the mesh has {_subMeshes.Count} sub-meshes");
        return subMesh;
    }

    private Mesh Readable()
    {
        if (!IsReadable) throw new InvalidOperationException($"mesh \"{Name}\" is not readable: its data was uploaded and dropped");
        return this;
    }

    private void Writable()
    {
        if (!IsReadable) throw new InvalidOperationException($"mesh \"{Name}\" is not readable: its data was uploaded and dropped");
    }

    private T[] Attribute<T>(T[]? values, string name)
    {
        Writable();
        values ??= [];
        if (values.Length != 0 && values.Length != _vertices.Length)
            throw new ArgumentException($"{name}: {values.Length} values for {_vertices.Length} vertices", name);
        Changed();
        return (T[])values.Clone();
    }
}
