using System.Buffers;
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its mesh through <see cref="OnPopulateMesh"/> into a
/// <see cref="VertexHelper"/>, lets the mesh modifiers on its object change it, and hands it to its
/// <see cref="CanvasRenderer"/> together with <see cref="MaterialForRendering"/> (its material after the material
/// modifiers, masks among them) and <see cref="MainTexture"/>. Changes only mark it dirty; the rebuild loop
/// rebuilds it once before the frame is drawn. A graphic that is a raycast target is on its canvas's list of
/// graphics that pointer rays can hit, and only then.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static Material? s_defaultMaterial;
    private static bool s_defaultMissingSaid;
    private static readonly VertexHelper s_vertexHelper = new();
    private static readonly List<IMeshModifier> s_meshModifiers = new();
    private static readonly List<IMaterialModifier> s_materialModifiers = new();

    /// <summary>The shader every graphic draws with unless given a material.</summary>
    public const string DefaultShaderName = "UI/Default";

    private Material? _material;
    private Color _color = Color.White;
    private bool _raycastTarget = true;
    private CanvasRenderer? _canvasRenderer;
    private Canvas? _canvas;
    private Canvas? _registeredWith;
    private bool _vertsDirty;
    private bool _materialDirty;

    /// <summary>The material of graphics without their own: one shared material of "UI/Default"; null (said once) when that shader is not loaded.</summary>
    public static Material? DefaultGraphicMaterial
    {
        get
        {
            if (IsAlive(s_defaultMaterial) && IsAlive(s_defaultMaterial.Shader)) return s_defaultMaterial;
            var shader = Shader.Find(DefaultShaderName);
            if (shader == null)
            {
                if (!s_defaultMissingSaid) Log.Error($"UI: the shader \"{DefaultShaderName}\" is not loaded; graphics without a material draw nothing");
                s_defaultMissingSaid = true;
                return null;
            }
            s_defaultMaterial = new Material(shader) { Name = "Default UI Material" };
            return s_defaultMaterial;
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer rays can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            UpdateRaycastRegistration();
        }
    }

    /// <summary>Kept for graphics written for the older mesh route; both routes build through the vertex helper here.</summary>
    public bool UseLegacyMeshGeneration { get; set; } = true;

    public virtual Material? DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The graphic's own material, or the default one.</summary>
    public virtual Material? Material
    {
        get => IsAlive(_material) ? _material : DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every material modifier on the object (in component order) had its turn.</summary>
    public virtual Material? MaterialForRendering
    {
        get
        {
            var m = Material;
            if (m == null) return null;
            s_materialModifiers.Clear();
            foreach (var c in SceneObject.Components)
                if (c is IMaterialModifier mod && c is not Behaviour { Enabled: false } && !c.IsDestroyed) s_materialModifiers.Add(mod);
            // A copy, since a modifier may ask another graphic for its material; rented, since rebuilds run every frame.
            int n = s_materialModifiers.Count;
            var mods = ArrayPool<IMaterialModifier>.Shared.Rent(Math.Max(1, n));
            s_materialModifiers.CopyTo(mods);
            try
            {
                for (int i = 0; i < n; i++) m = mods[i].GetModifiedMaterial(m);
            }
            finally { ArrayPool<IMaterialModifier>.Shared.Return(mods, clearArray: true); }
            return m;
        }
    }

    /// <summary>The texture drawn; white for a plain graphic.</summary>
    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    public RectTransform RectTransform
    {
        get
        {
            if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
            return (Engine.UI.RectTransform)Transform;
        }
    }

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (IsAbsent(_canvas) || !_canvas.IsActiveAndEnabled) _canvas = Canvas.FindNearest(Transform);
            return _canvas;
        }
    }

    public CanvasRenderer CanvasRenderer
    {
        get
        {
            if (IsAbsent(_canvasRenderer)) _canvasRenderer = GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();
            return _canvasRenderer;
        }
    }

    /// <summary>The draw order within the canvas (lower first); -1 before the first sort.</summary>
    public int Depth => IsAlive(_canvasRenderer) && _canvasRenderer.Epoch == Canvas.Epoch ? _canvasRenderer.CanvasOrder : -1;

    public bool IsVerticesDirty => _vertsDirty;
    public bool IsMaterialDirty => _materialDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        _vertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender || !IsActive()) return;
        // Cleared first, so a mark raised while building stands for the next update.
        if (_vertsDirty)
        {
            _vertsDirty = false;
            UpdateGeometry();
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            UpdateMaterial();
        }
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    /// <summary>Builds the mesh: the graphic's own, then each mesh modifier on the object in component order.</summary>
    protected virtual void UpdateGeometry()
    {
        var vh = s_vertexHelper;
        vh.Clear();
        var r = RectTransform.Rect;
        if (r.width >= 0f && r.height >= 0f) OnPopulateMesh(vh);
        s_meshModifiers.Clear();
        foreach (var c in SceneObject.Components)
            if (c is IMeshModifier mod && c is not Behaviour { Enabled: false } && !c.IsDestroyed) s_meshModifiers.Add(mod);
        foreach (var mod in s_meshModifiers.ToArray()) mod.ModifyMesh(vh);
        CanvasRenderer.SetMesh(vh);
    }

    protected virtual void UpdateMaterial() => CanvasRenderer.SetMaterial(MaterialForRendering, MainTexture);

    /// <summary>The graphic's own mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = _color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector4(0f, 0f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector4(0f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector4(1f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector4(1f, 0f, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle, snapped to whole screen pixels when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.PixelPerfect || canvas.RenderMode == RenderMode.WorldSpace) return RectTransform.Rect;
        return RectTransformUtility.PixelAdjustRect(RectTransform, canvas);
    }

    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.PixelPerfect || canvas.RenderMode == RenderMode.WorldSpace) return point;
        return RectTransformUtility.PixelAdjustPoint(point, Transform, canvas);
    }

    /// <summary>
    /// Whether a screen point is a valid hit, once the ray is known to fall in the rectangle: every raycast filter
    /// on this object and above must agree (a canvas group that lets rays through does not block them).
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreGroups = false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            // By index: the list's interface enumerator would be garbage for every level of every graphic hit.
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Canvas canvas && canvas.IsActiveAndEnabled && canvas.OverrideSorting) stop = true;
                if (c is not ICanvasRaycastFilter filter || c is Behaviour { IsActiveAndEnabled: false }) continue;
                if (c is CanvasGroup group)
                {
                    if (ignoreGroups) continue;
                    if (group.IgnoreParentGroups) ignoreGroups = true;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>Tints the graphic through its renderer, leaving its colour alone (selectable transitions).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var c = targetColor;
        if (!useAlpha) c.a = CanvasRenderer.Color.a;
        CanvasRenderer.Color = c;
    }

    /// <summary>Sizes the rectangle to the graphic's natural size; plain graphics have none.</summary>
    public virtual void SetNativeSize() { }

    protected internal override void Awake()
    {
        _ = RectTransform;
        _ = CanvasRenderer;
    }

    protected internal override void OnEnable()
    {
        _canvas = Canvas.FindNearest(Transform);
        UpdateRaycastRegistration();
        if (IsAlive(_canvasRenderer)) _canvasRenderer.Enabled = true;
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        UpdateRaycastRegistration();
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (IsAlive(_canvasRenderer)) _canvasRenderer.Enabled = false;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnDestroy()
    {
        UnregisterRaycast();
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
    }

    protected internal override void OnTransformParentChanged()
    {
        if (!IsActive()) return;
        _canvas = Canvas.FindNearest(Transform);
        UpdateRaycastRegistration();
        SetAllDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        _canvas = Canvas.FindNearest(Transform);
        UpdateRaycastRegistration();
        if (IsActive()) SetAllDirty();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!IsActive()) return;
        SetVerticesDirty();
        if (!CanvasUpdateRegistry.IsRebuildingLayout) SetLayoutDirty();
    }

    /// <summary>On the canvas's raycast list exactly while active, a raycast target and under a canvas.</summary>
    protected void UpdateRaycastRegistration()
    {
        var want = IsActive() && _raycastTarget ? Canvas : null;
        if (ReferenceEquals(want, _registeredWith)) return;
        UnregisterRaycast();
        if (want != null)
        {
            want.AddRaycastGraphic(this);
            _registeredWith = want;
        }
    }

    private void UnregisterRaycast()
    {
        _registeredWith?.RemoveRaycastGraphic(this);
        _registeredWith = null;
    }

    /// <summary>Drops the shared default material (between tests, when shaders were unloaded).</summary>
    public static void ResetDefaults()
    {
        s_defaultMaterial = null;
        s_defaultMissingSaid = false;
    }
}
