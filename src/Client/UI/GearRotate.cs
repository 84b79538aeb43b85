using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A dial: dragging around the picture turns it about its centre by the finger's angle; a drag that ends within
/// 15 degrees of upright calls the script function. It starts at a random angle.
/// </summary>
public class GearRotate : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float Tolerance = 15f;

    private float _rotationSpeed = 1f;
    private Camera? _uiCamera;
    private Vector2 _previousMousePos;
    private ScriptFunction? btnExtraFunc;
    private bool _loggedNoCamera;

    public void RegisterExtraFunc(ScriptFunction? func) => btnExtraFunc = func;

    protected override void Start()
    {
        _uiCamera = SceneObject.Find("ui_camera")?.GetComponent<Camera>();
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Random.Shared.NextSingle() * 360f * MathF.PI / 180f);
    }

    public void OnBeginDrag(PointerEventData eventData) => _previousMousePos = eventData.Position;

    public void OnDrag(PointerEventData eventData)
    {
        var p = eventData.Position;
        if (ScreenCentre() is not { } c) return;
        var a = Normalised(_previousMousePos - c);
        var b = Normalised(p - c);
        float theta = Angle(a, b);
        float turn = a.X * b.Y - a.Y * b.X >= 0f ? theta : -theta;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * _rotationSpeed * MathF.PI / 180f);
        _previousMousePos = p;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        float z = ZAngle;
        Log.Info("GearRotate: z = " + z.ToString(CultureInfo.InvariantCulture));
        if (MathF.Abs(z) < Tolerance || MathF.Abs(z - 360f) < Tolerance) btnExtraFunc?.Call();
    }

    /// <summary>The gear's turn about the screen axis, 0 to 360 degrees.</summary>
    internal float ZAngle
    {
        get
        {
            float z = Transform.LocalEulerAngles.Z % 360f;
            return z < 0f ? z + 360f : z;
        }
    }

    internal void SetAngle(float degrees) => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// The gear's centre in screen pixels through "ui_camera"; an overlay canvas already lies at screen pixels. With
    /// neither, the gear cannot be turned, which is logged once.
    /// </summary>
    private Vector2? ScreenCentre()
    {
        var world = Transform.Position;
        if (!IsAbsent(_uiCamera))
        {
            var s = _uiCamera!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
        var canvas = Canvas.FindNearest(Transform);
        if (canvas != null && (canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay || canvas.RootCanvas.WorldCamera == null))
            return new Vector2(world.X, world.Y);
        if (!_loggedNoCamera)
        {
            _loggedNoCamera = true;
            Log.Warning("GearRotate: no \"ui_camera\" in the scene, the gear does not turn");
        }
        return null;
    }

    private static Vector2 Normalised(Vector2 v) => v.Length() > 1e-5f ? Vector2.Normalize(v) : Vector2.Zero;

    internal static float Angle(Vector2 a, Vector2 b)
    {
        float root = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (root < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / root, -1f, 1f)) * 57.29578f;
    }
}
