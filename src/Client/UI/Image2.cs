using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// An image that always draws its sprite as one simple quad and tells the shader, in the second texture channel,
/// where each corner lies within the sprite's full rectangle (padding included), from 0 to 1.
/// </summary>
public class Image2 : Image
{
    private static UIVertex tmp_v;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = OverrideSprite;
        if (sprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var ratio = ImageGeometry.PaddingRatios(sprite);
        var a = ImageGeometry.AspectRect(GetPixelAdjustedRect(), RectTransform.Pivot, sprite, PreserveAspect);
        float w = a.Z - a.X, h = a.W - a.Y;
        float left = a.X + w * ratio.X, right = a.X + w * ratio.Z, bottom = a.Y + h * ratio.Y, top = a.Y + h * ratio.W;
        var uv = sprite.OuterUV;
        Color32 c = Color;
        vh.AddVert(new Vector3(left, bottom, 0f), c, new Vector4(uv.X, uv.Y, 0f, 0f));
        vh.AddVert(new Vector3(left, top, 0f), c, new Vector4(uv.X, uv.W, 0f, 0f));
        vh.AddVert(new Vector3(right, top, 0f), c, new Vector4(uv.Z, uv.W, 0f, 0f));
        vh.AddVert(new Vector3(right, bottom, 0f), c, new Vector4(uv.Z, uv.Y, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        if (vh.CurrentVertCount != 4) return;
        SetUV1(vh, 0, ratio.X, ratio.Y);
        SetUV1(vh, 1, ratio.X, ratio.W);
        SetUV1(vh, 2, ratio.Z, ratio.W);
        SetUV1(vh, 3, ratio.Z, ratio.Y);
    }

    private static void SetUV1(VertexHelper vh, int i, float u, float v)
    {
        vh.PopulateUIVertex(ref tmp_v, i);
        tmp_v.uv1 = new Vector4(u, v, 0f, 0f);
        vh.SetUIVertex(tmp_v, i);
    }
}
