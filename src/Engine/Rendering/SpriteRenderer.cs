/*
 * Builds a four-vertex mesh for a sprite and passes its texture and tint through a property block.
 * Changes to geometry only mark the mesh dirty, and the next read of DrawMesh rebuilds it,
 * including reads made through Mesh or LocalBounds. Texture and tint changes refresh the block at
 * once and leave the mesh alone. Awake supplies a shared default material when none is set, and
 * OnDestroy destroys the mesh this renderer owns.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in the object's plane: one world unit per <see cref="Sprite.PixelsPerUnit"/> pixels,
/// the sprite's pivot at the object's origin. Flipping mirrors the quad about that origin, as a scale of -1 would,
/// without touching the transform.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public const string DefaultShaderName = "Sprites/Default";

    private static readonly int s_colorId = Shader.PropertyToID("_RendererColor");
    /// <summary>
    /// Shared by the renderers that had no material of their own, so OnDestroy leaves it alone.
    /// </summary>
    private static Material? s_defaultMaterial;

    private Sprite? _sprite;
    private bool _flipX, _flipY;
    private Color _color = Color.White;
    private Mesh? _mesh;
    private bool _meshDirty = true;
    private readonly MaterialPropertyBlock _block = new();

    public SpriteRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    public Sprite? Sprite
    {
        // A destroyed sprite reads as null, so drawing stops without the field being cleared.
        get => IsAlive(_sprite) ? _sprite : null;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            _meshDirty = true;
            UpdateBlock();
        }
    }

    public bool FlipX
    {
        get => _flipX;
        set { if (_flipX != value) { _flipX = value; _meshDirty = true; } }
    }

    public bool FlipY
    {
        get => _flipY;
        set { if (_flipY != value) { _flipY = value; _meshDirty = true; } }
    }

    /// <summary>A tint multiplied over the sprite.</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; UpdateBlock(); }
    }

    /// <summary>The quad as drawn (tests and tools read it); null without a sprite.</summary>
    public Mesh? Mesh => DrawMesh;

    public override Bounds LocalBounds => DrawMesh?.Bounds ?? default;

    internal override Mesh? DrawMesh
    {
        get
        {
            // Without a live sprite and texture there is nothing to draw, and the dirty flag stays
            // set until a rebuild can happen.
            var sprite = Sprite;
            if (sprite == null || IsAbsent(sprite.Texture)) return null;
            if (_meshDirty || _mesh == null || IsAbsent(_mesh)) Rebuild(sprite);
            return _mesh;
        }
    }

    private void Rebuild(Sprite sprite)
    {
        _mesh ??= new Mesh("Sprite quad");
        // A size of zero or less would divide badly, so 100 pixels per unit is used instead.
        float ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
        float w = sprite.Rect.width / ppu, h = sprite.Rect.height / ppu;
        // The pivot is a fraction of the size. A 64 by 32 pixel sprite at 100 per unit with pivot
        // (0.25, 0) spans x from -0.16 to 0.48 and y from 0 to 0.32.
        float x0 = -sprite.Pivot.X * w, y0 = -sprite.Pivot.Y * h;
        float x1 = x0 + w, y1 = y0 + h;
        // Negating both edges mirrors about the pivot: -0.16 to 0.48 becomes 0.16 to -0.48. The
        // UVs stay with their vertices, so the picture turns over too.
        if (_flipX) (x0, x1) = (-x0, -x1);
        if (_flipY) (y0, y1) = (-y0, -y1);
        var uv = sprite.OuterUV;
        _mesh.Clear();
        _mesh.Vertices = [new(x0, y0, 0f), new(x0, y1, 0f), new(x1, y1, 0f), new(x1, y0, 0f)];
        _mesh.UV = [new(uv.X, uv.Y), new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y)];
        _mesh.Colors = [Color.White, Color.White, Color.White, Color.White];
        _mesh.Triangles = [0, 1, 2, 2, 3, 0];
        _mesh.RecalculateBounds();
        _meshDirty = false;
    }

    private void UpdateBlock()
    {
        // White stands in for a missing texture, so the block does not keep pointing at the
        // previous sprite's.
        _block.SetTexture(Material.MainTexId, Sprite?.Texture is { } t && IsAlive(t) ? t : Texture2D.WhiteTexture);
        _block.SetColor(s_colorId, _color);
        SetPropertyBlock(_block);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (SharedMaterial == null)
        {
            // Created on first need, and again if the shared material has since been destroyed. If
            // the shader is not found, SharedMaterial stays unset.
            if (IsAbsent(s_defaultMaterial) && Shader.Find(DefaultShaderName) is { } shader)
                s_defaultMaterial = new Material(shader) { Name = DefaultShaderName };
            if (IsAlive(s_defaultMaterial)) SharedMaterial = s_defaultMaterial;
        }
        UpdateBlock();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_mesh != null) DestroyImmediate(_mesh);
        _mesh = null;
    }
}
