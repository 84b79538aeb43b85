using System.Numerics;
using Client.Scripting;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A scratch card: the raw image's picture is copied into a texture of the card's own and erased under the finger
/// along the drag, smoothed by a quadratic curve. When the transparent share reaches <see cref="rate"/> percent
/// the card hides and the script function is called.
/// </summary>
public class EraseOperationMgr : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public bool isEnable = true;
    public int brushSize = 100;
    public int rate = 70;
    public OvikEvent onEraseProgressUpdated = new();
    public RawImage? uiTex;

    private ScriptFunction? btnExtraFunc;
    private Texture2D? MyTex;
    private int mWidth;
    private int mHeight;
    private int maxColor;
    private bool twoPoints;
    private Vector2 startPos;
    private Vector2 endPos;
    public float radius = 12f;
    public float distance = 1f;
    private double fate;
    private bool _isInitialized;
    private bool _needsProgressCheck;
    private Transform? _panel;
    private Canvas? _parentCanvas;
    private Camera? _renderCamera;
    private Action? _progressCheck;

    /// <summary>The card's own texture, once made.</summary>
    internal Texture2D? CardTexture => MyTex;

    /// <summary>The latest transparent percentage.</summary>
    internal double Fate => fate;

    /// <summary>Counts every disc erased, for checking the drag path.</summary>
    internal int EraseCalls { get; private set; }

    public void RegisterExtraFunc(ScriptFunction? func) => btnExtraFunc = func;

    private void Initialize()
    {
        if (!isEnable || _isInitialized) return;
        _panel = Transform.Parent;
        _parentCanvas = _panel == null ? null : Canvas.FindNearest(_panel);
        if (!RendersThroughCamera(_parentCanvas)) return;
        _renderCamera = _parentCanvas!.RootCanvas.WorldCamera;
        if (_renderCamera == null) return;
        if (MyTex == null)
        {
            uiTex = GetComponentInChildren<RawImage>();
            if (uiTex?.Texture is not Texture2D { IsReadable: true } picture)
            {
                Log.Error("EraseOperationMgr: the card needs a raw image showing a readable picture");
                return;
            }
            MyTex = new Texture2D(picture.Width, picture.Height, TextureFormat.RGBA32, false) { Name = "scratch card" };
            MyTex.SetPixels(picture.GetPixels());
            MyTex.Apply(false);
            uiTex.Texture = MyTex;
            mWidth = MyTex.Width;
            mHeight = MyTex.Height;
            maxColor = mWidth * mHeight;
            _progressCheck = getTransparentPercent;
            onEraseProgressUpdated.AddListener(_progressCheck);
        }
        _isInitialized = true;
    }

    private static bool RendersThroughCamera(Canvas? canvas) =>
        canvas != null && canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.RootCanvas.WorldCamera != null;

    protected override void Update()
    {
        if (Time.FrameCount % 10 == 0 && !_isInitialized && RendersThroughCamera(_parentCanvas)) Initialize();
    }

    protected override void LateUpdate()
    {
        if (!_needsProgressCheck) return;
        _needsProgressCheck = false;
        onEraseProgressUpdated.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isEnable) return;
        Initialize();
        startPos = eventData.Position;
        CheckPoint(startPos);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isEnable) return;
        var p = eventData.Position;
        if (twoPoints && Vector2.Distance(endPos, p) > distance)
        {
            CheckPoint(p);
            int n = (int)(Vector2.Distance(endPos, p) / radius);
            n = Math.Clamp(n, 1, 10);
            var points = Beizier(startPos, endPos, p, n);
            foreach (var point in points) CheckPoint(point);
            endPos = p;
            if (points.Length >= 3) startPos = points[^2];
        }
        else
        {
            twoPoints = true;
            endPos = p;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isEnable) twoPoints = false;
    }

    /// <summary>Points of the curve from <paramref name="mid"/> to <paramref name="end"/> bending towards <paramref name="start"/>: segments + 1 in all.</summary>
    public Vector2[] Beizier(Vector2 start, Vector2 mid, Vector2 end, int segments)
    {
        segments = Math.Max(1, segments);
        float step = 1f / segments;
        var result = new Vector2[segments + 1];
        result[0] = mid;
        for (int i = 1; i < segments; i++)
        {
            float t = i * step, u = 1f - t;
            result[i] = end * (t * t) + mid * (u * u) + start * (2f * t * u);
        }
        result[segments] = end;
        return result;
    }

    /// <summary>Erases a disc under a screen point, if the point lies on the card's picture.</summary>
    private void CheckPoint(Vector2 screenPos)
    {
        if (!_isInitialized || MyTex == null || uiTex == null) return;
        // The point is taken into the card's own rectangle, so a card anywhere on the canvas erases under the finger.
        var rt = uiTex.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPos, _renderCamera, out var local)) return;
        var r = rt.Rect;
        if (r.width <= 0f || r.height <= 0f) return;
        int px = (int)MathF.Floor((local.X - r.xMin) / r.width * mWidth);
        if (px < 0) return;
        int py = (int)MathF.Floor((local.Y - r.yMin) / r.height * mHeight);
        if (py >= 0 && px < mWidth && py < mHeight) ErasePixels(px, py, brushSize);
    }

    private void ErasePixels(int cx, int cy, int r)
    {
        EraseCalls++;
        // In long: a brush the script set negative or huge leaves an empty block or the whole card, never a wrapped one.
        long bx0 = Math.Max(0L, (long)cx - r), bx1 = Math.Min((long)cx + r, mWidth - 1);
        long by0 = Math.Max(0L, (long)cy - r), by1 = Math.Min((long)cy + r, mHeight - 1);
        if (bx1 < bx0 || by1 < by0) return;
        int x0 = (int)bx0, y0 = (int)by0, w = (int)(bx1 - bx0 + 1), h = (int)(by1 - by0 + 1);
        var block = MyTex!.GetPixels(x0, y0, w, h);
        float r2 = (float)r * r;
        int changed = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = x0 + x - cx, dy = y0 + y - cy;
                ref var c = ref block[y * w + x];
                if (dx * dx + dy * dy > r2 || c.a <= 0f) continue;
                c.a = 0f;
                changed++;
            }
        }
        if (changed == 0) return;
        MyTex.SetPixels(x0, y0, w, h, block);
        MyTex.Apply(false);
        _needsProgressCheck = true;
    }

    /// <summary>The progress check: finishes the card once its transparent share reaches <see cref="rate"/> percent.</summary>
    public void getTransparentPercent()
    {
        if (!isEnable || MyTex == null || maxColor == 0) return;
        int transparent = 0;
        foreach (var c in MyTex.GetPixels()) if (c.a < 0.1f) transparent++;
        fate = (float)Math.Round((float)transparent / maxColor * 100f, 2, MidpointRounding.ToEven);
        if (fate < rate) return;
        isEnable = false;
        uiTex?.SceneObject.SetActive(false);
        btnExtraFunc?.Call();
    }

    protected override void OnDestroy()
    {
        if (_progressCheck != null) onEraseProgressUpdated.RemoveListener(_progressCheck);
        // The card's texture is the component's own; it goes with it.
        if (MyTex != null) Destroy(MyTex);
        MyTex = null;
    }
}
