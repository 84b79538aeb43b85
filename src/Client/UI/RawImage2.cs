using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A raw image with a rectangular window cut out of it: the picture is drawn around the window and pointers
/// inside it pass through to what lies behind. It also keeps one target camera for scripts, whose viewport and
/// projection it resets and records. The most recently enabled instance is published.
/// </summary>
public class RawImage2 : RawImage, ICanvasRaycastFilter
{
    public WindowAnchor Anchor = WindowAnchor.Center;
    public float AnchorX = 0.5f;
    public float AnchorY = 0.5f;
    public bool UseCustomAnchor;
    public float WindowWidth;
    public float WindowHeight;

    private static RawImage2? s_ActiveInstance;
    private static Camera? targetCamera;
    private static Matrix4x4 originalProjectionMatrix = Matrix4x4.Identity;

    public static RawImage2? ActiveInstance => IsAbsent(s_ActiveInstance) ? null : s_ActiveInstance;

    public static void SetTargetCamera(SceneObject? camera, bool needSetOriProjectionMatrix)
    {
        targetCamera = camera == null || IsAbsent(camera) ? null : camera.GetComponent<Camera>();
        if (needSetOriProjectionMatrix && targetCamera != null) originalProjectionMatrix = targetCamera.ProjectionMatrix;
        ResetCameraCrop();
    }

    public static void ResetCameraCrop()
    {
        // A camera destroyed with its scene reads as none.
        if (IsAbsent(targetCamera)) return;
        targetCamera!.Rect = new Rect(0f, 0f, 1f, 1f);
        targetCamera.ResetProjectionMatrix();
        originalProjectionMatrix = targetCamera.ProjectionMatrix;
    }

    public static Matrix4x4 GetOriginalProjectionMatrix() => originalProjectionMatrix;

    public static Camera? GetTargetCamera() => IsAbsent(targetCamera) ? null : targetCamera;

    protected override void OnEnable()
    {
        base.OnEnable();
        s_ActiveInstance = this;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (ReferenceEquals(s_ActiveInstance, this)) s_ActiveInstance = null;
    }

    /// <summary>The window as (left, bottom, right, top) from the rectangle's lower-left corner, and whether it is cut at all.</summary>
    internal (Vector4 Box, bool Active) Window(Rect r)
    {
        float W = r.width, H = r.height;
        float w = Math.Min(WindowWidth >= 0f ? WindowWidth : W, W);
        float h = Math.Min(WindowHeight >= 0f ? WindowHeight : H, H);
        int a = (int)Anchor is >= 0 and <= 8 ? (int)Anchor : (int)WindowAnchor.Center;
        int column = a % 3, row = a / 3;
        var anchor = UseCustomAnchor ? new Vector2(AnchorX, AnchorY)
            : (int)Anchor is >= 0 and <= 8 ? new Vector2(column * 0.5f, 1f - row * 0.5f) : new Vector2(0.5f, 0.5f);
        float px = W * anchor.X, py = H * anchor.Y;
        float left = column switch { 0 => px, 1 => px - w / 2f, _ => px - w };
        float bottom = row switch { 0 => py - h, 1 => py - h / 2f, _ => py };
        bool active = (WindowWidth > 0f && WindowWidth < W) || (WindowHeight > 0f && WindowHeight < H);
        return (new Vector4(left, bottom, left + w, bottom + h), active);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var tex = Texture;
        if (tex == null) return;
        var r = GetPixelAdjustedRect();
        float sx = tex.Width * tex.TexelSize.X, sy = tex.Height * tex.TexelSize.Y;
        var (box, active) = Window(r);
        if (!active)
        {
            AddQuad(vh, r, sx, sy, 0f, 1f, 0f, 1f);
            return;
        }
        float W = r.width, H = r.height;
        float hH = Math.Min(H, box.W) / H, hL = Math.Max(0f, box.Y) / H;
        float wH = Math.Max(0f, box.X) / W, wL = Math.Min(W, box.Z) / W;
        if (hH < 1f) AddQuad(vh, r, sx, sy, 0f, 1f, hH, 1f);
        if (hL > 0f) AddQuad(vh, r, sx, sy, 0f, 1f, 0f, hL);
        if (wH > 0f) AddQuad(vh, r, sx, sy, 0f, wH, hL, hH);
        if (wL < 1f) AddQuad(vh, r, sx, sy, wL, 1f, hL, hH);
    }

    private void AddQuad(VertexHelper vh, Rect r, float sx, float sy, float a, float b, float c, float d)
    {
        int start = vh.CurrentVertCount;
        Corner(vh, r, sx, sy, a, c);
        Corner(vh, r, sx, sy, a, d);
        Corner(vh, r, sx, sy, b, d);
        Corner(vh, r, sx, sy, b, c);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private void Corner(VertexHelper vh, Rect r, float sx, float sy, float fx, float fy)
    {
        var uv = UVRect;
        vh.AddVert(new Vector3(r.xMin + r.width * fx, r.yMin + r.height * fy, 0f), Color,
            new Vector4((uv.xMin + uv.width * fx) * sx, (uv.yMin + uv.height * fy) * sy, 0f, 0f));
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var r = GetPixelAdjustedRect();
        var (box, active) = Window(r);
        if (!active) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return true;
        // Measured from the drawn rectangle's lower-left corner, so the window is where it is drawn whatever the pivot.
        float x = local.X - r.xMin, y = local.Y - r.yMin;
        bool inWindow = x >= Math.Max(0f, box.X) && x <= Math.Min(r.width, box.Z) && y >= Math.Max(0f, box.Y) && y <= Math.Min(r.height, box.W);
        return !inWindow;
    }
}
