using System.Numerics;

namespace Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clears colour and depth; the background colour stands in until a sky is drawn.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>Marks an object as hidden from editors and saving; cameras with flags are not drawn into their textures.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = 52,
    HideAndDontSave = 61,
}

public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    Reflection = 16,
}

/// <summary>
/// A view of the scene. View space is the engine's: left-handed, the camera looking along +z with y up. The
/// projection maps that straight to GL clip space (x right, y up, depth -1 at the near plane and 1 at the far
/// plane), so no axis is flipped anywhere between the world and the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_all = new();

    private float _fov = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthoSize = 5f;
    private bool _ortho;
    private float? _aspect;
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;
    private Rect _rect = new(0, 0, 1, 1);

    /// <summary>The enabled camera tagged "MainCamera" that was made first, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_all)
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in the order they were made.</summary>
    public static IReadOnlyList<Camera> AllCameras => s_all.Where(c => c.IsActiveAndEnabled).ToList();

    /// <summary>Every camera made and not destroyed, enabled or not (the frame reads it without making a list).</summary>
    internal static List<Camera> Registered => s_all;

    public static int AllCamerasCount => s_all.Count(c => c.IsActiveAndEnabled);

    /// <summary>The camera being rendered right now, or null between cameras.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>Cameras render in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.192f, 0.302f, 0.475f, 0f);
    public CameraType CameraType { get; set; } = CameraType.Game;

    /// <summary>Layers this camera draws (bit n for layer n).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Layers no camera draws, whatever its own mask holds: a game hides whole layers this way (parked effects, say).</summary>
    public static int HiddenLayers { get; set; }

    /// <summary>The layers this camera draws now: its mask without the hidden layers.</summary>
    public int DrawnLayers => CullingMask & ~HiddenLayers;

    /// <summary>Where the camera renders; null is the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fov; set => _fov = Math.Clamp(value, 0.00001f, 179f); }

    public float NearClipPlane { get => _near; set => _near = value; }
    public float FarClipPlane { get => _far; set => _far = value; }
    public bool Orthographic { get => _ortho; set => _ortho = value; }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize { get => _orthoSize; set => _orthoSize = value; }

    /// <summary>The part of the target the camera draws into, in 0..1 of its width and height (origin lower left).</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>The same area in pixels of the target, clipped to it.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            float x0 = Math.Clamp(_rect.x, 0f, 1f) * w, y0 = Math.Clamp(_rect.y, 0f, 1f) * h;
            float x1 = Math.Clamp(_rect.xMax, 0f, 1f) * w, y1 = Math.Clamp(_rect.yMax, 0f, 1f) * h;
            return Rect.MinMaxRect(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
        set
        {
            var (w, h) = TargetSize;
            _rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.width);
    public int PixelHeight => (int)MathF.Round(PixelRect.height);

    /// <summary>The pixel rectangle rounded to whole pixels, as the device's viewport takes it.</summary>
    public RectInt PixelRectInt
    {
        get
        {
            var r = PixelRect;
            int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
            return new RectInt(x, y, (int)MathF.Round(r.xMax) - x, (int)MathF.Round(r.yMax) - y);
        }
    }

    /// <summary>Width over height: of the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect.HasValue) return _aspect.Value;
            var r = PixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    private (float W, float H) TargetSize =>
        IsAlive(TargetTexture) ? (TargetTexture.Width, TargetTexture.Height) : (Window.Width, Window.Height);

    // ---- matrices ----

    /// <summary>World to view space (+z ahead), from the camera's position and rotation (scale ignored) unless set.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera.HasValue) return _worldToCamera.Value;
            Matrix4x4.Invert(CameraToWorldFromTransform(), out var view);
            return view;
        }
        set => _worldToCamera = value;
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var m);
            return m;
        }
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>View space to GL clip space, from the field of view or orthographic size unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (_ortho
            ? OrthographicProjection(_orthoSize * Aspect, _orthoSize, _near, _far)
            : PerspectiveProjection(_fov, Aspect, _near, _far));
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World to clip space: what culling tests against.</summary>
    public Matrix4x4 CullingMatrix => WorldToCameraMatrix * ProjectionMatrix;

    private Matrix4x4 CameraToWorldFromTransform() =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Perspective for a view looking along +z: clip w is the view depth, and depth maps near to -1 and far to 1.
    /// </summary>
    public static Matrix4x4 PerspectiveProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Orthographic for a view looking along +z, half-width <paramref name="halfWidth"/> and half-height <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 OrthographicProjection(float halfWidth, float halfHeight, float near, float far) =>
        new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    // ---- points ----

    /// <summary>A world point as viewport coordinates (0..1 across the camera's rectangle) and its depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = clip.W != 0f ? clip.W : 1e-6f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>Viewport coordinates and a depth in front of the camera back to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = ProjectionMatrix;
        float z = viewport.Z;
        float w = z * p.M34 + p.M44;
        var clip = new Vector4((viewport.X * 2f - 1f) * w, (viewport.Y * 2f - 1f) * w, z * p.M33 + p.M43, w);
        Matrix4x4.Invert(p, out var invP);
        var view = Vector4.Transform(clip, invP);
        var viewPoint = new Vector3(view.X, view.Y, view.Z) / (view.W != 0f ? view.W : 1f);
        return Vector3.Transform(viewPoint, CameraToWorldMatrix);
    }

    /// <summary>A world point as screen pixels (origin lower left) and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.width > 0 ? (screen.X - r.x) / r.width : 0f, r.height > 0 ? (screen.Y - r.y) / r.height : 0f, screen.Z);
    }

    /// <summary>
    /// The camera's culling parameters: its frustum and culling mask, distances measured from its position,
    /// lights and shadow casters wanted. False when its pixel rectangle is empty.
    /// </summary>
    public bool TryGetCullingParameters(out ScriptableCullingParameters parameters) => TryGetCullingParameters(false, out parameters);

    public bool TryGetCullingParameters(bool stereoAware, out ScriptableCullingParameters parameters)
    {
        var rect = PixelRect;
        if (rect.width <= 0f || rect.height <= 0f)
        {
            parameters = default;
            return false;
        }
        var view = WorldToCameraMatrix;
        Matrix4x4.Invert(view, out var cameraToWorld);
        parameters = new ScriptableCullingParameters
        {
            Camera = this,
            CullingMatrix = view * ProjectionMatrix,
            WorldToCameraMatrix = view,
            Origin = new Vector3(cameraToWorld.M41, cameraToWorld.M42, cameraToWorld.M43),
            IsOrthographic = Orthographic,
            CullingMask = DrawnLayers,
            NearClipPlane = NearClipPlane,
            FarClipPlane = FarClipPlane,
            MaximumVisibleLights = 256,
            ShadowDistance = 0f,
            CullingOptions = CullingOptions.NeedsLighting | CullingOptions.NeedsReflectionProbes | CullingOptions.ShadowCasters,
        };
        return true;
    }

    /// <summary>Hidden cameras (flags other than none) are not drawn into their textures by a pipeline.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>Renders this camera now, outside the frame's own rendering.</summary>
    public void Render() => RenderSystem.RenderCameraNow(this);

    // ---- registry ----

    protected internal override void Awake()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected internal override void OnDestroy()
    {
        s_all.Remove(this);
        if (Current == this) Current = null;
    }

    internal static void ResetRegistry()
    {
        s_all.Clear();
        HiddenLayers = 0;
    }
}
