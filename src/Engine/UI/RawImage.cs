using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a texture (any: a render texture, a video frame) over its rectangle, through a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => IsAlive(_texture) ? _texture : null;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (may go beyond 0..1 to repeat).</summary>
    public Rect UVRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => Texture ?? Texture2D.WhiteTexture;

    /// <summary>Sizes the rectangle to the texture's shown part in pixels.</summary>
    public override void SetNativeSize()
    {
        var t = Texture;
        if (t == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * _uvRect.width, t.Height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var u = _uvRect;
        Color32 c = Color;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector4(u.xMin, u.yMin, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector4(u.xMin, u.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector4(u.xMax, u.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector4(u.xMax, u.yMin, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
