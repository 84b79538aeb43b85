using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones: the bones are transforms (usually below the same model root, moved by an animator), and
/// each draw hands the shader one matrix per bone, from the mesh's bind pose through the bone's current placement back
/// into this renderer's space, as "_BoneMatrices" (the skinning itself runs on the GPU; shaders opt in with the keyword
/// ENGINE_SKINNED). Bones come from <see cref="Bones"/>, or from <see cref="BonePaths"/> (paths relative to this object,
/// ".." going up, as model documents give them) resolved the first time they are needed.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private static readonly int s_boneMatricesId = ShaderPropertyIds.Get("_BoneMatrices");
    private Transform?[] _bones = [];
    private string[]? _bonePaths;
    private Matrix4x4[] _skin = [];
    // What the matrices and each slot's merged block were made from: the bones' and this transform's change counters,
    // the mesh, and the block the slot was given. A renderer is drawn once per sub-mesh and pass: most draws reuse them.
    private long _skinKey = -1;
    private Mesh? _skinMesh;
    private int? _skinMeshVersion;
    private MaterialPropertyBlock?[] _drawBlocks = [];
    private (int Version, long Skin, MaterialPropertyBlock? Given)[] _drawKeys = [];

    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone transforms, by the bone indices the mesh's vertices use.</summary>
    public Transform?[] Bones
    {
        get
        {
            ResolvePaths();
            return (Transform?[])_bones.Clone();
        }
        set
        {
            _bones = (Transform?[])(value ?? []).Clone();
            _bonePaths = null;
        }
    }

    /// <summary>Bone paths relative to this object (document data); resolved into <see cref="Bones"/> on first use.</summary>
    public string[]? BonePaths
    {
        get => _bonePaths;
        set => _bonePaths = value;
    }

    public Transform? RootBone { get; set; }

    /// <summary>
    /// The mesh's box grown by half its size on every side, because the bones move the vertices away from where the
    /// mesh was modelled and the box is not recomputed per frame.
    /// </summary>
    public override Bounds LocalBounds
    {
        get
        {
            if (SharedMesh is not { } mesh || IsAbsent(mesh)) return default;
            var b = mesh.Bounds;
            b.Extents += new Vector3(b.Size.Length() * 0.5f);
            return b;
        }
    }

    internal override Mesh? DrawMesh => SharedMesh is { } mesh && IsAlive(mesh) ? mesh : null;

    internal override MaterialPropertyBlock? PropertyBlock => PropertyBlockFor(-1);

    internal override MaterialPropertyBlock? PropertyBlockFor(int slot)
    {
        ComputeSkinMatrices();
        int i = Math.Max(slot + 1, 0);
        if (i >= _drawBlocks.Length)
        {
            Array.Resize(ref _drawBlocks, i + 1);
            Array.Resize(ref _drawKeys, i + 1);
        }
        var given = GivenBlockFor(slot);
        var key = (BlockVersion, _skinKey, given);
        var block = _drawBlocks[i] ??= new MaterialPropertyBlock();
        if (_drawKeys[i] != key || block.IsEmpty)
        {
            block.Clear();
            if (given != null) block.Sheet.CopyFrom(given.Sheet);
            block.Sheet.Set(s_boneMatricesId, ShaderValue.MatrixArray(_skin));
            _drawKeys[i] = key;
        }
        return block;
    }

    /// <summary>The matrices the next draw hands the shader (a bone that is gone keeps its bind pose).</summary>
    public Matrix4x4[] GetSkinMatrices()
    {
        ComputeSkinMatrices();
        return (Matrix4x4[])_skin.Clone();
    }

    /// <summary>The same matrices without a copy, for an instanced draw that gathers them into the bone palette.</summary>
    internal ReadOnlySpan<Matrix4x4> SkinMatricesForDraw
    {
        get
        {
            ComputeSkinMatrices();
            return _skin;
        }
    }

    private void ComputeSkinMatrices()
    {
        ResolvePaths();
        var mesh = SharedMesh;
        long key = Transform.Version;
        foreach (var b in _bones)
            if (b != null) key += b.IsDestroyed ? 1 : b.Version;
        if (key == _skinKey && ReferenceEquals(mesh, _skinMesh) && mesh?.Version == _skinMeshVersion) return;
        _skinKey = key;
        _skinMesh = mesh;
        _skinMeshVersion = mesh?.Version;
        var bind = mesh != null && IsAlive(mesh) ? mesh.RawBindPoses : [];
        int n = Math.Min(Math.Min(_bones.Length, bind.Length), BuiltinShaderValues.MaxBones);
        // Only the bones the mesh has go to the shader.
        if (_skin.Length != Math.Max(n, 1)) _skin = new Matrix4x4[Math.Max(n, 1)];
        var toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < n; i++)
        {
            var bone = _bones[i];
            _skin[i] = bone != null && !bone.IsDestroyed ? bind[i] * bone.LocalToWorldMatrix * toLocal : Matrix4x4.Identity;
        }
        for (int i = n; i < _skin.Length; i++) _skin[i] = Matrix4x4.Identity;
    }

    /// <summary>Resolves <see cref="BonePaths"/> now, while the hierarchy they name is still in place.</summary>
    internal void ResolveBones() => ResolvePaths();

    private void ResolvePaths()
    {
        if (_bonePaths == null) return;
        var paths = _bonePaths;
        _bonePaths = null;
        _bones = new Transform?[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            _bones[i] = Transform.Find(paths[i]);
            if (_bones[i] == null) Log.Warning($"SkinnedMeshRenderer \"{Name}\": bone path \"{paths[i]}\" names no object");
        }
    }
}
