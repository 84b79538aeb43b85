using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// How a graphic reaches the render pipeline: a renderer holding the graphic's mesh, material and texture. Its
/// canvas gives it a draw order (<see cref="Renderer.CanvasOrder"/>, depth first through the hierarchy), a sorting
/// order (the canvas's), the layer it is culled on (the root canvas's) and the camera that alone draws it.
/// </summary>
public sealed class CanvasRenderer : Renderer
{
    public static readonly int RendererColorId = Shader.PropertyToID("_RendererColor");

    private Mesh? _mesh;
    private readonly MaterialPropertyBlock _block = new();
    private Color _color = Color.White;
    private float _inheritedAlpha = 1f;
    private Texture? _texture;

    public CanvasRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>A tint multiplied over the mesh's colours (selectable transitions use it).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            UpdateBlock();
        }
    }

    /// <summary>The alpha of the canvas groups above, multiplied in.</summary>
    public float InheritedAlpha
    {
        get => _inheritedAlpha;
        internal set
        {
            if (_inheritedAlpha == value) return;
            _inheritedAlpha = value;
            UpdateBlock();
        }
    }

    /// <summary>Nothing is drawn while set.</summary>
    public bool Cull { get; set; }

    /// <summary>The draw order within the canvas: lower draws first.</summary>
    public int AbsoluteDepth => CanvasOrder;

    /// <summary>The number of vertices in the mesh.</summary>
    public int VertexCount => _mesh?.VertexCount ?? 0;

    /// <summary>The mesh that is drawn (tests and tools read it).</summary>
    public Mesh? Mesh => _mesh;

    public Texture? Texture => _texture;

    internal Canvas? Canvas { get; set; }

    internal int Epoch { get; set; } = -1;

    public void SetMesh(VertexHelper vh)
    {
        _mesh ??= NewMesh();
        vh.FillMesh(_mesh);
    }

    public void SetMaterial(Material? material, Texture? texture)
    {
        SharedMaterial = material;
        _texture = texture;
        UpdateBlock();
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _mesh?.Clear();
    }

    public override Bounds LocalBounds => _mesh != null && IsAlive(_mesh) ? _mesh.Bounds : default;

    internal override int CullingLayer => Canvas is { } c && IsAlive(c) ? c.CullingLayer : SceneObject.Layer;

    internal override Mesh? DrawMesh => Cull || Epoch != UI.Canvas.Epoch || _mesh == null || !IsAlive(_mesh) || _color.a * _inheritedAlpha <= 0f ? null : _mesh;

    private Mesh NewMesh()
    {
        var m = new Mesh("UI mesh");
        m.MarkDynamic();
        return m;
    }

    private void UpdateBlock()
    {
        _block.SetTexture(Material.MainTexId, _texture ?? Texture2D.WhiteTexture);
        var c = _color;
        c.a *= _inheritedAlpha;
        _block.SetColor(RendererColorId, c);
        SetPropertyBlock(_block);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateBlock();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_mesh != null) DestroyImmediate(_mesh);
        _mesh = null;
    }
}
