using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The world camera: fixed Euler angles, placed so that the centre of its view falls on the followed point (the target's
/// position plus an offset, clamped to a ground rectangle). It can instead be parked, shaken, and asked for the frustum
/// it would have around any point, which the scene streaming preloads with.
/// </summary>
public sealed class OvikConstrainedCamera3D : Behaviour
{
    /// <summary>Clamp area of the followed point: x within [x, x + width], z within [y, y + height].</summary>
    public Rect rect;
    public float smoothing = 5f;
    public Vector3 m_cameraRotationEuler;
    public float m_cameraHeightAbovePlane;
    public Transform? m_target;
    public Vector3 m_targetOffset;
    public Transform? m_runtimeTarget;

    internal Camera? m_camera;
    internal CameraShakeExtension m_cameraShakeExtension = null!;
    internal Vector3 m_shakeOffset;
    internal bool m_isShake;
    internal Vector3 m_beforeShakeCameraPos;
    // Whether m_beforeShakeCameraPos holds a position to go back to (a shake offset set by a script records none otherwise).
    private bool m_hasBeforeShakePos;

    /// <summary>Raised after each follow placement with the camera and its target.</summary>
    internal static event Action<OvikConstrainedCamera3D, Transform>? OnCameraLateUpdateWithTarget;

    internal static void AddLateUpdateListener(Action<OvikConstrainedCamera3D, Transform> listener)
    {
        OnCameraLateUpdateWithTarget -= listener;
        OnCameraLateUpdateWithTarget += listener;
    }

    internal static void RemoveLateUpdateListener(Action<OvikConstrainedCamera3D, Transform> listener) => OnCameraLateUpdateWithTarget -= listener;

    protected override void Awake()
    {
        m_camera = GetComponent<Camera>();
        if (m_target != null) m_runtimeTarget = m_target;
        m_cameraShakeExtension = new CameraShakeExtension(this);
    }

    public void SetRect(float x, float y, float w, float h) => rect = new Rect(x, y, w, h);

    /// <summary>Switches the run-time closing of depth of field on the first scene light manager; without one, nothing.</summary>
    public void CloseDoF(bool isClose)
    {
        if (SarnLightManager.FirstEnabled is { } manager) manager.SetCloseDof(isClose);
        else Log.Warning("CloseDoF: no scene light manager");
    }

    public void RegisterFollowTarget(Transform? target) => m_runtimeTarget = target;

    public Transform? GetFollowTarget() => m_runtimeTarget;

    public void SetCameraFubenPos(float posX, float posY, float posZ) => Transform.Position = new Vector3(posX, posY, posZ);

    public void SetCameraPos(float posX, float posY, float posZ)
    {
        float x = posX < rect.x ? rect.x : posX > rect.x + rect.width ? rect.x + rect.width : posX;
        float z = posZ < rect.y ? rect.y : posZ > rect.y + rect.height ? rect.y + rect.height : posZ;
        Transform.Rotation = Rotation.Euler(m_cameraRotationEuler);
        CalculatePosition(new Vector3(x, posY, z), out var position);
        Transform.Position = position;
    }

    /// <summary>The point of the ground plane y = 0 seen at screen pixel (posx, posy), origin lower left.</summary>
    public void GetClickPosOnPlane(float posx, float posy, out Vector3 worldPointOnPlane)
    {
        var c = Transform.Position;
        var w = m_camera != null ? m_camera.ScreenToWorldPoint(new Vector3(posx, posy, m_camera.NearClipPlane)) : c;
        var d = w - c;
        d = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
        float t = (0f - c.Y) / d.Y;
        worldPointOnPlane = c + d * t;
    }

    public void SetShakeOffset(Vector3 offset)
    {
        if (!m_isShake && !m_hasBeforeShakePos) RecordBeforeShake();
        m_shakeOffset = offset;
        m_isShake = true;
    }

    public void ReSetShakeOffset()
    {
        m_isShake = false;
        m_shakeOffset = Vector3.Zero;
        // A camera that never recorded where it stood stays put instead of jumping to the origin.
        if (m_hasBeforeShakePos) Transform.Position = m_beforeShakeCameraPos;
        m_beforeShakeCameraPos = Vector3.Zero;
        m_hasBeforeShakePos = false;
    }

    public void Shake(float duration, float peak)
    {
        // A shake of no length (0, negative, NaN) never runs, so nothing would ever take the record back.
        if (!m_isShake && duration > 0f) RecordBeforeShake();
        m_cameraShakeExtension.Shake(CameraShakeExtension.EShakeType.xyz, duration, peak);
    }

    private void RecordBeforeShake()
    {
        m_beforeShakeCameraPos = Transform.Position;
        m_hasBeforeShakePos = true;
    }

    internal void CalculatePosition(Vector3 projectionCenterOnPlane, out Vector3 calculatedCameraPosition)
    {
        var f = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(m_cameraRotationEuler));
        float h = m_cameraHeightAbovePlane;
        if (MathF.Abs(f.Y) >= 0.0001f)
        {
            calculatedCameraPosition = projectionCenterOnPlane - 10f * f - h * f;
            return;
        }
        if (MathF.Abs(h) > 0.0001f)
        {
            Log.Warning("相机的俯仰角接近0 (水平看向前方)，且高度不为零。视野中心无法落到地面有限点，无法计算相机位置。");
            calculatedCameraPosition = new Vector3(float.PositiveInfinity);
            return;
        }
        calculatedCameraPosition = projectionCenterOnPlane;
    }

    /// <summary>The six planes of the frustum the camera would have while looking at <paramref name="targetPos"/> (no offset, no clamp).</summary>
    internal void CalculateFrustumPlanes(Plane[] planes, Vector3 targetPos)
    {
        CalculatePosition(targetPos, out var position);
        var oldPos = Transform.Position;
        var oldRot = Transform.Rotation;
        Transform.SetPositionAndRotation(position, Rotation.Euler(m_cameraRotationEuler));
        if (m_camera != null) GeometryUtility.CalculateFrustumPlanes(m_camera.CullingMatrix, planes);
        Transform.SetPositionAndRotation(oldPos, oldRot);
    }

    protected override void LateUpdate()
    {
        m_cameraShakeExtension.Update();
        if (m_isShake) Transform.Position += m_shakeOffset;
        if (EngineObject.IsAbsent(m_runtimeTarget)) return;
        var p = m_runtimeTarget.Position + m_targetOffset;
        SetCameraPos(p.X, p.Y, p.Z);
        OnCameraLateUpdateWithTarget?.Invoke(this, m_runtimeTarget);
    }
}
