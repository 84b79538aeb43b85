using System.Globalization;
using System.Numerics;
using Client.Scripting;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A tracing mini-game: strokes drawn by finger over the drawing area are painted into a texture of the component's
/// own; ending the drawing measures how much of the watermark's visible weight lies under the strokes and reports
/// the percentage and a grade from 1 to 3.
/// </summary>
public class DrawWatermarkMgr : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public bool isEnable = true;
    public int brushSize = 1;
    public Color brushColor = new(0f, 0f, 0f, 1f);
    public RawImage? scrollImage;
    public RawImage? watermarkImage;
    public Texture2D? watermarkTexture;
    public OvikEvent<float> onDrawComplete = new();

    private ScriptFunction? completeFunc;
    private Texture2D? drawTexture;
    private int mWidth;
    private int mHeight;
    private Vector2 lastPixelPos;
    private bool isDrawing;
    private bool _isInitialized;
    private Canvas? _parentCanvas;
    private Camera? _renderCamera;
    private RectTransform? scrollRect;

    internal Texture2D? DrawTexture => drawTexture;

    public void RegisterCompleteFunc(ScriptFunction? func) => completeFunc = func;

    protected override void Start() => Initialize();

    private void Initialize()
    {
        if (!isEnable || _isInitialized) return;
        if (scrollImage == null || IsAbsent(scrollImage))
        {
            Log.Error("DrawWatermarkMgr: 未找到RawImage组件");
            return;
        }
        scrollRect = scrollImage.RectTransform;
        _parentCanvas = Canvas.FindNearest(Transform);
        var root = _parentCanvas?.RootCanvas;
        _renderCamera = root is { RenderMode: RenderMode.ScreenSpaceCamera } ? root.WorldCamera : null;
        if (watermarkTexture == null || IsAbsent(watermarkTexture))
        {
            Log.Error("watermarkTexture 未赋值");
            return;
        }
        mWidth = watermarkTexture.Width;
        mHeight = watermarkTexture.Height;
        drawTexture = new Texture2D(mWidth, mHeight, TextureFormat.RGBA32, false) { Name = "watermark drawing" };
        drawTexture.SetPixels32(new Color32[mWidth * mHeight]);
        drawTexture.Apply(false);
        scrollImage.Texture = drawTexture;
        _isInitialized = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "初始化完成 - 纹理: {0}x{1}", mWidth, mHeight));
    }

    private bool IsInsideScroll(Vector2 screenPos) =>
        scrollRect != null && RectTransformUtility.RectangleContainsScreenPoint(scrollRect, screenPos, _renderCamera);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isEnable) return;
        Initialize();
        if (!IsInsideScroll(eventData.Position))
        {
            CloseAndCalculate();
            return;
        }
        isDrawing = true;
        DrawPoint(eventData.Position, true);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isEnable || !isDrawing || !IsInsideScroll(eventData.Position)) return;
        DrawPoint(eventData.Position, false);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isEnable) return;
        isDrawing = false;
        if (!IsInsideScroll(eventData.Position)) CloseAndCalculate();
    }

    private void DrawPoint(Vector2 screenPos, bool first)
    {
        if (!_isInitialized || scrollRect == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(scrollRect, screenPos, _renderCamera, out var local)) return;
        var r = scrollRect.Rect;
        float u = (local.X - r.xMin) / r.width, v = (local.Y - r.yMin) / r.height;
        int px = (int)MathF.Floor(u * mWidth), py = (int)MathF.Floor(v * mHeight);
        if (px < 0 || py < 0 || px >= mWidth || py >= mHeight)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "坐标越界: ({0}, {1}), UV: ({2:F2}, {3:F2})", px, py, u, v));
            return;
        }
        if (first) DrawPixels(px, py, brushSize);
        else DrawLine(lastPixelPos.X, lastPixelPos.Y, px, py);
        lastPixelPos = new Vector2(px, py);
    }

    private void DrawPixels(int cx, int cy, int r)
    {
        var tex = drawTexture!;
        tex.SetPixel(cx, cy, brushColor);
        float r2 = (float)r * r;
        // In long: a huge brush the script set covers the texture instead of wrapping round to nothing.
        int yFirst = (int)Math.Clamp((long)cy - r, 0L, mHeight), yLast = (int)Math.Clamp((long)cy + r, -1L, mHeight - 1);
        int xFirst = (int)Math.Clamp((long)cx - r, 0L, mWidth), xLast = (int)Math.Clamp((long)cx + r, -1L, mWidth - 1);
        for (int y = yFirst; y <= yLast; y++)
        {
            for (int x = xFirst; x <= xLast; x++)
            {
                float dy = y - cy, dx = x - cx;
                if (dy * dy + dx * dx <= r2) tex.SetPixel(x, y, brushColor);
            }
        }
        tex.Apply(false);
    }

    private void DrawLine(float fx0, float fy0, float fx1, float fy1)
    {
        int x0 = (int)MathF.Round(fx0), y0 = (int)MathF.Round(fy0), x1 = (int)MathF.Round(fx1), y1 = (int)MathF.Round(fy1);
        int dx = Math.Abs(x1 - x0), dy = Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        int e = dx - dy;
        while (true)
        {
            DrawPixels(x0, y0, brushSize);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * e;
            if (e2 > -dy) { e -= dy; x0 += sx; }
            if (e2 < dx) { e += dx; y0 += sy; }
        }
    }

    public void CloseAndCalculate()
    {
        isEnable = false;
        float rate = CalculateOverlapRate();
        int grade = rate <= 20f ? 1 : rate <= 60f ? 2 : 3;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "重合度: {0:F2}% - {1}", rate, grade));
        onDrawComplete.Invoke(rate);
        completeFunc?.Call(rate, grade);
    }

    internal float CalculateOverlapRate()
    {
        if (watermarkImage == null || IsAbsent(watermarkImage) || watermarkImage.Texture == null)
        {
            Log.Error("watermarkImage 或其纹理未设置");
            return 0f;
        }
        if (drawTexture == null || scrollRect == null) return 0f;
        var copy = ScaledCopy(watermarkImage.Texture, mWidth, mHeight);
        if (copy == null) return 0f;
        var pw = watermarkImage.RectTransform.AnchoredPosition;
        var pd = scrollRect.AnchoredPosition;
        var sw = watermarkImage.RectTransform.Rect;
        var sd = scrollRect.Rect;
        int x0 = (int)MathF.Round((pw.X - pd.X + sd.width / 2f - sw.width / 2f) / sd.width * mWidth);
        int y0 = (int)MathF.Round((pw.Y - pd.Y + sd.height / 2f - sw.height / 2f) / sd.height * mHeight);
        int W = (int)MathF.Round(sw.width / sd.width * mWidth), H = (int)MathF.Round(sw.height / sd.height * mHeight);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "水印位置: ({0}, {1}), 大小: {2}x{3}", x0, y0, W, H));

        var drawn = drawTexture.GetPixels();
        var mark = copy.GetPixels();
        float total = 0f, covered = 0f;
        // Only the part of the watermark over the drawing is visited: a watermark far larger than the drawing (or a
        // drawing area without size, which makes it endless) would otherwise be walked pixel by pixel.
        var (yFirst, yEnd) = OverDrawing(y0, H, mHeight);
        var (xFirst, xEnd) = OverDrawing(x0, W, mWidth);
        for (int y = yFirst; y < yEnd; y++)
        {
            for (int x = xFirst; x < xEnd; x++)
            {
                // Rounded up to the copy's size at a watermark's last columns or rows: kept on the edge, not wrapped into the next row.
                int sx = Math.Min((int)MathF.Round((float)x / W * copy.Width), copy.Width - 1);
                int sy = Math.Min((int)MathF.Round((float)y / H * copy.Height), copy.Height - 1);
                int si = sx + sy * copy.Width;
                int dxp = x0 + x, dyp = y0 + y;
                int di = dxp + mWidth * dyp;
                if (dxp < 0 || dyp < 0 || dxp >= mWidth || dyp >= mHeight || si < 0 || si >= mark.Length || di >= drawn.Length) continue;
                float a = mark[si].a;
                if (a <= 0.1f) continue;
                total += a;
                if (drawn[di].a > 0.1f) covered += a;
            }
        }
        DestroyImmediate(copy);
        // Scaled before dividing, so a share of exactly 20 or 60 percent lands on its grade boundary.
        float rate = total > 0f ? covered * 100f / total : 0f;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "总水印Alpha: {0:F2}, 重合Alpha: {1:F2}, 重合度: {2:F2}%", total, covered, rate));
        return rate;
    }

    /// <summary>The range of the watermark's <paramref name="length"/> pixels from <paramref name="start"/> that lies on the drawing's <paramref name="size"/>.</summary>
    private static (int First, int End) OverDrawing(int start, int length, int size)
    {
        long first = Math.Max(0L, -(long)start), end = Math.Min(length, (long)size - start);
        return end > first ? ((int)first, (int)end) : (0, 0);
    }

    /// <summary>
    /// A readable copy of the watermark at the drawing's size, sampled bilinearly on the CPU from its pixels; a
    /// picture without a CPU copy cannot be measured (logged, no copy).
    /// </summary>
    private static Texture2D? ScaledCopy(Texture source, int width, int height)
    {
        if (source is not Texture2D { IsReadable: true } src)
        {
            Log.Error("DrawWatermarkMgr: the watermark picture is not readable");
            return null;
        }
        var pixels = src.GetPixels();
        var result = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width * src.Width - 0.5f, v = (y + 0.5f) / height * src.Height - 0.5f;
                int ix = (int)MathF.Floor(u), iy = (int)MathF.Floor(v);
                float fx = u - ix, fy = v - iy;
                Color At(int px, int py) => pixels[Math.Clamp(py, 0, src.Height - 1) * src.Width + Math.Clamp(px, 0, src.Width - 1)];
                var bottom = At(ix, iy) * (1f - fx) + At(ix + 1, iy) * fx;
                var top = At(ix, iy + 1) * (1f - fx) + At(ix + 1, iy + 1) * fx;
                result[y * width + x] = bottom * (1f - fy) + top * fy;
            }
        }
        var copy = new Texture2D(width, height, TextureFormat.RGBA32, false);
        copy.SetPixels(result);
        return copy;
    }

    protected override void OnDestroy()
    {
        // The drawing texture is the component's own; it goes with it.
        if (drawTexture != null) Destroy(drawTexture);
        drawTexture = null;
    }
}
