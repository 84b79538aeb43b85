using System.Numerics;
using Client.Bundles;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// An image cut to a round shape by its shader. The quad carries the rectangle's centre and half-size in texture
/// units and the shape settings in spare vertex channels, so every circle image shares one material.
/// </summary>
public class CircleImage : Image
{
    public const string SHADER_NAME = "Zoa/UI_CIRCLE_IMAGE";

    public float WidthRatio = 1f;
    public float HeightRatio = 1f;
    public float AntialiasThreshold = 0.9f;

    private static readonly Vector3[] s_worldCorners = new Vector3[4];

    /// <summary>Where shared materials come from; tests give one without an asset bundle loader.</summary>
    internal static Func<string, Material?> MaterialSource = SharedMaterials.GetMaterial;

    // Masks are not applied: the round cut is the shape.
    public override Material? MaterialForRendering => MaterialSource(SHADER_NAME) ?? Material;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = OverrideSprite;
        if (sprite == null || ImageType != Type.Simple || UseSpriteMesh)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var rect = ImageGeometry.SimpleSpriteRect(GetPixelAdjustedRect(), RectTransform.Pivot, sprite, PreserveAspect);
        float left = rect.X, bottom = rect.Y, right = rect.Z, top = rect.W;
        // A rectangle of no size would put infinities into the shader's data; there is nothing to draw anyway.
        if (right <= left || top <= bottom) return;
        var uv = sprite.OuterUV;
        float du = (uv.Z - uv.X) / (right - left), dv = (uv.W - uv.Y) / (top - bottom);

        RectTransform.GetLocalCorners(s_worldCorners);
        var c0 = s_worldCorners[0];
        var c2 = s_worldCorners[2];
        float cx = (c0.X + c2.X) * 0.5f, cy = (c0.Y + c2.Y) * 0.5f;
        var uv1 = new Vector4(uv.X + MathF.Abs(du * (cx - left)), uv.Y + MathF.Abs(dv) * (cy - bottom),
            MathF.Abs(du * (cx - c0.X)), MathF.Abs(dv * (cy - c0.Y)));
        var uv2 = new Vector4(WidthRatio, HeightRatio, AntialiasThreshold, 0f);

        Color32 color = Color;
        AddCorner(vh, new Vector3(left, bottom, 0f), color, new Vector4(uv.X, uv.Y, 0f, 0f), uv1, uv2);
        AddCorner(vh, new Vector3(left, top, 0f), color, new Vector4(uv.X, uv.W, 0f, 0f), uv1, uv2);
        AddCorner(vh, new Vector3(right, top, 0f), color, new Vector4(uv.Z, uv.W, 0f, 0f), uv1, uv2);
        AddCorner(vh, new Vector3(right, bottom, 0f), color, new Vector4(uv.Z, uv.Y, 0f, 0f), uv1, uv2);
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    private static void AddCorner(VertexHelper vh, Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2) =>
        vh.AddVert(position, color, uv0, uv1, uv2, Vector4.Zero, Vector3.Zero, Vector4.Zero);
}
