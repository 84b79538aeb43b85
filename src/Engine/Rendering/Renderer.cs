namespace Engine.Rendering;

public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>
/// Base of components that draw: their materials (material i draws sub-mesh i; extra materials draw the last
/// sub-mesh again), shadow flags, sorting fields and world bounds.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_all = new();

    private Material?[] _shared = [];
    private Material?[]? _instances;
    private MaterialPropertyBlock? _block;
    private MaterialPropertyBlock? _ownBlock;

    /// <summary>Renderers made and not destroyed, enabled or not, in the order they were made.</summary>
    internal static List<Renderer> All => s_all;

    /// <summary>The same renderers, read only: a search of the scene by them allocates nothing.</summary>
    public static IReadOnlyList<Renderer> Registered => s_all;

    /// <summary>Shared material <paramref name="index"/> without the copy <see cref="SharedMaterials"/> makes.</summary>
    public Material? GetSharedMaterial(int index) => _shared[index];

    public int SharedMaterialCount => _shared.Length;

    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            _shared = (Material?[])(value ?? []).Clone();
            DropInstances();
        }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            _shared[0] = value;
            DropInstances();
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first access and destroyed with it.</summary>
    public Material?[] Materials
    {
        get
        {
            if (_instances == null)
            {
                _instances = new Material?[_shared.Length];
                for (int i = 0; i < _shared.Length; i++)
                    _instances[i] = IsAlive(_shared[i]) ? new Material(_shared[i]!) { Name = _shared[i]!.Name + " (Instance)" } : null;
                _shared = (Material?[])_instances.Clone();
            }
            return (Material?[])_instances.Clone();
        }
        set => SharedMaterials = value;
    }

    public Material? Material
    {
        get
        {
            var m = Materials;
            return m.Length > 0 ? m[0] : null;
        }
        set => SharedMaterial = value;
    }

    internal ReadOnlySpan<Material?> DrawMaterials => _shared;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Sorting layer id; transparent objects sort by it first (lower ids draw first), then by <see cref="SortingOrder"/>.</summary>
    public int SortingLayerID { get; set; }
    public int SortingOrder { get; set; }
    public int RendererPriority { get; set; }

    /// <summary>The draw order a UI canvas gives its graphics (lower first); 0 for renderers outside canvases.</summary>
    public int CanvasOrder { get; set; }
    public uint RenderingLayerMask { get; set; } = 1;

    /// <summary>When set, only this camera draws the renderer (a UI canvas's renderers belong to its camera).</summary>
    internal Camera? OnlyCamera { get; set; }

    /// <summary>The layer cameras and filters see this renderer on: its object's, or its canvas's for UI.</summary>
    internal virtual int CullingLayer => SceneObject.Layer;
    public int LightmapIndex { get; set; } = -1;
    /// <summary>Lightmap UV scale (x, y) and offset (z, w).</summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Whether some camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The box the renderer's mesh fills in world space.</summary>
    public Bounds Bounds => LocalBounds.Transform(Transform.LocalToWorldMatrix);

    public abstract Bounds LocalBounds { get; }

    /// <summary>The mesh that is drawn, or null when there is nothing to draw.</summary>
    internal abstract Mesh? DrawMesh { get; }

    private MaterialPropertyBlock?[]? _slotBlocks;

    /// <summary>
    /// Replaces the renderer's own values by a copy of <paramref name="properties"/> (none for null or an empty block),
    /// so one block can be filled and handed to many renderers with different values in turn.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        BlockVersion++;
        if (properties == null || properties.IsEmpty)
        {
            _block = null;
            return;
        }
        _block = _ownBlock ??= new MaterialPropertyBlock();
        _block.Sheet.CopyFrom(properties.Sheet);
    }

    /// <summary>Grows with every <c>SetPropertyBlock</c>, so a renderer that merges the blocks into its own can tell.</summary>
    internal int BlockVersion { get; private set; }

    public bool HasPropertyBlock() => _block != null;

    /// <summary>Copies the renderer's values into <paramref name="destination"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        destination.Clear();
        if (_block != null) destination.Sheet.CopyFrom(_block.Sheet);
    }

    /// <summary>Values for the one material slot <paramref name="materialIndex"/>; they win over the whole renderer's.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties, int materialIndex)
    {
        if (materialIndex < 0) throw new ArgumentOutOfRangeException(nameof(materialIndex), materialIndex, "a material slot is 0 or more");
        BlockVersion++;
        if (properties == null || properties.IsEmpty)
        {
            if (_slotBlocks != null && materialIndex < _slotBlocks.Length) _slotBlocks[materialIndex] = null;
            return;
        }
        if (_slotBlocks == null || _slotBlocks.Length <= materialIndex) Array.Resize(ref _slotBlocks, materialIndex + 1);
        // Keep a copy: the caller reuses its block for the next slot.
        var copy = _slotBlocks[materialIndex] ??= new MaterialPropertyBlock();
        copy.Clear();
        copy.Sheet.CopyFrom(properties.Sheet);
    }

    /// <summary>Copies the values of material slot <paramref name="materialIndex"/> into <paramref name="destination"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination, int materialIndex)
    {
        destination.Clear();
        if (_slotBlocks != null && materialIndex >= 0 && materialIndex < _slotBlocks.Length && _slotBlocks[materialIndex] is { } slot)
            destination.Sheet.CopyFrom(slot.Sheet);
    }

    /// <summary>The values drawn with; a skinned renderer adds its bone matrices to the block it was given.</summary>
    internal virtual MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>The values given for material slot <paramref name="slot"/>: the slot's own, else the renderer's.</summary>
    internal MaterialPropertyBlock? GivenBlockFor(int slot) =>
        _slotBlocks != null && slot >= 0 && slot < _slotBlocks.Length && _slotBlocks[slot] is { } own ? own : _block;

    /// <summary>The values a draw of material slot <paramref name="slot"/> uses.</summary>
    internal virtual MaterialPropertyBlock? PropertyBlockFor(int slot) =>
        _slotBlocks != null && slot >= 0 && slot < _slotBlocks.Length && _slotBlocks[slot] is { } own ? own : PropertyBlock;

    private void DropInstances()
    {
        if (_instances == null) return;
        foreach (var m in _instances)
            if (m != null && Array.IndexOf(_shared, m) < 0) DestroyImmediate(m);
        _instances = null;
    }

    protected internal override void Awake()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected internal override void OnDestroy()
    {
        s_all.Remove(this);
        if (_instances != null)
            foreach (var m in _instances) DestroyImmediate(m);
        _instances = null;
    }

    internal static void ResetRegistry() => s_all.Clear();
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private MeshFilter? Filter
    {
        get
        {
            if (IsAbsent(_filter)) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public override Bounds LocalBounds => Filter?.SharedMesh is { } mesh && IsAlive(mesh) ? mesh.Bounds : default;

    internal override Mesh? DrawMesh => Filter?.SharedMesh is { } mesh && IsAlive(mesh) ? mesh : null;
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The same mesh as <see cref="SharedMesh"/>; meshes are not copied per object.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}
