using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a UI: it sizes and places its rectangle for the screen (root canvases), gives its graphics their
/// draw order and holds the graphics that pointer rays can hit. A canvas under another canvas is nested: it takes
/// its root's placement and, with <see cref="OverrideSorting"/>, its own sorting order.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The depth of the overlay camera: overlay canvases draw after every other camera.</summary>
    public const float OverlayCameraDepth = 1_000_000f;

    private static readonly List<Canvas> s_all = new();
    private static Camera? s_overlayCamera;

    /// <summary>Grows with every sort; a renderer not reached by the last one lies outside every canvas and draws nothing.</summary>
    internal static int Epoch { get; private set; }

    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private float _scaleFactor = 1f;
    private readonly List<Graphic> _raycastGraphics = new();

    public RenderMode RenderMode
    {
        get => IsRootCanvas ? _renderMode : RootCanvas._renderMode;
        set => _renderMode = value;
    }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas; without one it acts as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>How far in front of its camera a camera canvas lies, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit (root canvases); nested canvases answer their root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set => _scaleFactor = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "ScaleFactor must be above 0");
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Snaps graphics' rectangles and points to whole screen pixels.</summary>
    public bool PixelPerfect
    {
        get => IsRootCanvas ? _pixelPerfect : RootCanvas.PixelPerfect;
        set => _pixelPerfect = value;
    }
    private bool _pixelPerfect;

    /// <summary>Canvases draw in increasing sorting order; a nested canvas has its own only with <see cref="OverrideSorting"/>.</summary>
    public int SortingOrder
    {
        get => IsRootCanvas || OverrideSorting ? _sortingOrder : ParentCanvas!.SortingOrder;
        set => _sortingOrder = value;
    }
    private int _sortingOrder;

    public int SortingLayerID { get; set; }

    public bool OverrideSorting { get; set; }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                foreach (var c in t.SceneObject.Components)
                    if (c is Canvas canvas && canvas.IsActiveAndEnabled) return canvas;
            return null;
        }
    }

    /// <summary>The camera pointer events on this canvas are measured with: null for overlays.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (root._renderMode == RenderMode.ScreenSpaceCamera) return IsAlive(root.WorldCamera) ? root.WorldCamera : null;
            return IsAlive(root.WorldCamera) ? root.WorldCamera : Camera.Main;
        }
    }

    /// <summary>The screen area of a screen-space canvas, in pixels from the lower left.</summary>
    public Rect PixelRect
    {
        get
        {
            var cam = EventCamera;
            return cam != null && RootCanvas._renderMode != RenderMode.WorldSpace ? cam.PixelRect : new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    public RectTransform RectTransform => (Engine.UI.RectTransform)Transform;

    /// <summary>Graphics on this canvas that take pointer rays, in the order they registered.</summary>
    public IReadOnlyList<Graphic> RaycastGraphics => _raycastGraphics;

    /// <summary>The layer this canvas's renderers are culled on: an overlay's is "UI" unless it is another UI layer.</summary>
    internal int CullingLayer
    {
        get
        {
            var root = RootCanvas;
            int layer = root.SceneObject.Layer;
            if (root.IsOverlay && layer == Layers.Default) return Layers.UI;
            return layer;
        }
    }

    private bool IsOverlay => _renderMode == RenderMode.ScreenSpaceOverlay || (_renderMode == RenderMode.ScreenSpaceCamera && !IsAlive(WorldCamera));

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public static Canvas? FindNearest(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
            foreach (var c in x.SceneObject.Components)
                if (c is Canvas canvas && canvas.IsActiveAndEnabled) return canvas;
        return null;
    }

    /// <summary>Runs the rebuild loop now instead of before the frame is drawn.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => s_all;

    protected internal override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        s_all.Add(this);
        NotifyHierarchy();
    }

    protected internal override void OnDisable()
    {
        s_all.Remove(this);
        NotifyHierarchy();
    }

    protected internal override void OnTransformParentChanged() => NotifyHierarchy();

    private void NotifyHierarchy()
    {
        foreach (var b in SceneObject.GetComponentsInChildren<UIBehaviour>(true))
            if (b.Awoken && !b.IsDestroyed) Lifecycle.Call(b, x => ((UIBehaviour)x).OnCanvasHierarchyChanged());
    }

    internal void AddRaycastGraphic(Graphic g)
    {
        if (!_raycastGraphics.Contains(g)) _raycastGraphics.Add(g);
    }

    internal void RemoveRaycastGraphic(Graphic g) => _raycastGraphics.Remove(g);

    /// <summary>Snaps a point of a graphic's local space to whole screen pixels when the canvas is pixel perfect.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point, Transform element)
    {
        if (!PixelPerfect || RenderMode == RenderMode.WorldSpace || ScaleFactor == 0f) return point;
        var cam = EventCamera;
        var world = element.TransformPoint(new Vector3(point, 0f));
        var screen = RectTransformUtility.WorldToScreenPoint(cam, world);
        screen = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        return RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)element, screen, cam, out var local) ? local : point;
    }

    /// <summary>A graphic's rectangle snapped to whole screen pixels when the canvas is pixel perfect.</summary>
    public Rect PixelAdjustRect(RectTransform rt)
    {
        var r = rt.Rect;
        if (!PixelPerfect || RenderMode == RenderMode.WorldSpace) return r;
        var min = PixelAdjustPoint(new Vector2(r.xMin, r.yMin), rt);
        var max = PixelAdjustPoint(new Vector2(r.xMax, r.yMax), rt);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Sizes and places every root canvas for the screen and its camera; the rebuild loop calls it first.</summary>
    internal static void UpdateRootCanvases()
    {
        bool overlayNeeded = false;
        foreach (var c in Snapshot(s_placing))
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.Place();
            overlayNeeded |= c.IsOverlay;
        }
        UpdateOverlayCamera(overlayNeeded);
    }

    private void Place()
    {
        if (_renderMode == RenderMode.WorldSpace) return;
        var rt = RectTransform;
        var pixels = PixelRect;
        if (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) scaler.Apply(this, pixels);
        float sf = _scaleFactor;
        var size = new Vector2(pixels.width / sf, pixels.height / sf);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        float worldScale;
        if (IsOverlay)
        {
            SetPlace(rt, new Vector3(pixels.x + pixels.width * 0.5f, pixels.y + pixels.height * 0.5f, 0f), Quaternion.Identity);
            worldScale = sf;
        }
        else
        {
            var cam = WorldCamera!;
            float d = PlaneDistance;
            if (cam.Orthographic) d = Math.Clamp(d, cam.NearClipPlane, cam.FarClipPlane);
            float worldHeight = cam.Orthographic ? cam.OrthographicSize * 2f : 2f * d * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
            var ct = cam.Transform;
            SetPlace(rt, ct.Position + ct.Forward * d, ct.Rotation);
            worldScale = pixels.height > 0f ? worldHeight / pixels.height * sf : 1f;
        }
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(worldScale / NonZero(parentScale.X), worldScale / NonZero(parentScale.Y), worldScale / NonZero(parentScale.Z));
        if (rt.LocalScale != local) rt.LocalScale = local;
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;

    // Written only when they change: every write marks the whole UI below as moved.
    private static void SetPlace(RectTransform rt, Vector3 position, Quaternion rotation)
    {
        if (rt.Rotation != rotation) rt.Rotation = rotation;
        if (Vector3.DistanceSquared(rt.Position, position) > 1e-10f) rt.Position = position;
    }

    private static void UpdateOverlayCamera(bool needed)
    {
        if (!needed)
        {
            if (IsAlive(s_overlayCamera)) s_overlayCamera.Enabled = false;
            return;
        }
        if (IsAbsent(s_overlayCamera))
        {
            var obj = new SceneObject("UI Overlay Camera");
            SceneManager.KeepAcrossLoads(obj);
            s_overlayCamera = obj.AddComponent<Camera>();
            s_overlayCamera.ClearFlags = CameraClearFlags.Depth;
            s_overlayCamera.Orthographic = true;
            s_overlayCamera.NearClipPlane = 0.3f;
            s_overlayCamera.FarClipPlane = 2000f;
        }
        var cam = s_overlayCamera!;
        cam.Enabled = true;
        cam.Depth = OverlayCameraDepth;
        cam.CullingMask = 1 << Layers.UI;
        int blur = Layers.NameToLayer("UIBlur");
        if (blur >= 0) cam.CullingMask |= 1 << blur;
        float w = Screen.Width, h = Screen.Height;
        cam.OrthographicSize = h * 0.5f;
        var position = new Vector3(w * 0.5f, h * 0.5f, -1000f);
        if (cam.Transform.Position != position) cam.Transform.Position = position;
        if (cam.Transform.Rotation != Quaternion.Identity) cam.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>The camera that draws overlay canvases, once one exists.</summary>
    public static Camera? OverlayCamera => IsAlive(s_overlayCamera) ? s_overlayCamera : null;

    /// <summary>Gives every canvas's renderers their draw order, sorting values, camera and inherited alpha.</summary>
    private static readonly List<Canvas> s_placing = new();
    private static readonly List<Canvas> s_sorting = new();

    /// <summary>The canvases now, copied into a list kept between frames (placing or sorting may add or remove canvases).</summary>
    private static List<Canvas> Snapshot(List<Canvas> into)
    {
        into.Clear();
        into.AddRange(s_all);
        return into;
    }

    internal static void SortAllCanvases()
    {
        Epoch++;
        foreach (var c in Snapshot(s_sorting))
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.SortTree();
    }

    private void SortTree()
    {
        var camera = IsOverlay ? OverlayCamera : _renderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        int order = 0;
        Walk(Transform, this, 1f, camera, ref order);
    }

    private static void Walk(Transform t, Canvas canvas, float alpha, Camera? camera, ref int order)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        // By index throughout: the walk runs every frame over every UI object, and interface enumerators are garbage.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Canvas nested && nested != canvas && nested.IsActiveAndEnabled) canvas = nested;
            else if (c is CanvasGroup group && group.IsActiveAndEnabled)
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasRenderer r || r.IsDestroyed) continue;
            r.Canvas = canvas;
            r.Epoch = Epoch;
            r.CanvasOrder = order++;
            r.SortingOrder = canvas.SortingOrder;
            r.SortingLayerID = canvas.SortingLayerID;
            r.OnlyCamera = camera;
            r.InheritedAlpha = alpha;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, alpha, camera, ref order);
    }

    /// <summary>Forgets every canvas and the overlay camera (between tests).</summary>
    public static void Reset()
    {
        s_all.Clear();
        s_overlayCamera = null;
    }
}
