/*
 * Projects world anchors through the camera's matrix and fits widget size to the screen. Placement
 * runs as two chained jobs that Update schedules once the base class has gathered the anchor
 * positions. Scale stays outside the jobs: ApplyScale writes it when a widget is added, when its
 * active state flips or when the board's scale is set.
 */
using System.Numerics;
using Engine;
using Engine.Jobs;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Keeps UI widgets over their world anchors for a perspective camera: the same bookkeeping and jobs as the 2D
/// board, placement by the camera's view-projection, and a widget scale fitted to the screen's aspect.
/// </summary>
public class OvikNameBoard3D : OvikNameBoardBase
{
    internal Vector3 baseWidgetScale = Vector3.One;
    internal FirstJob m_firstJob;
    internal SecondJob m_secondJob;

    public static OvikNameBoard3D? Instance => OvikGameMain.s_instance is { } host && EngineObject.IsAlive(host) ? OvikGameMain.GetOvikNameBoard3D() : null;

    public OvikNameBoard3D()
    {
        m_firstJob.InvisiblePosition = s_InvisiblePosition;
        m_firstJob.GlobalSqrHideDistance = m_sqrHideDistance;
    }

    internal struct FirstJob : IJobParallelFor
    {
        public Vector3 CenterPosition, CameraPosition;
        public Matrix4x4 VP;
        public Vector2 UISize;
        public Vector3 InvisiblePosition;
        public float GlobalSqrHideDistance;
        public NativeArray<Vector3> UIPositions;

        /// <summary>
        /// Converts in place, with each index touching only its own slot; the slots hold world
        /// positions again only after the next BeginPlacement refills them.
        /// </summary>
        public void Execute(int i) => UIPositions[i] = Place(UIPositions[i], VP, UISize, InvisiblePosition);

        /// <summary>
        /// The UI point of a world point. A point at or behind the camera's plane (w ≤ 0) would come out mirrored
        /// through the centre; it goes to the invisible position instead.
        /// </summary>
        internal static Vector3 Place(Vector3 world, in Matrix4x4 vp, Vector2 uiSize, Vector3 invisible)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            if (clip.W <= 1e-6f) return invisible;
            // Dividing by w gives -1 to 1 across the view, which is then mapped to 0 up to the UI
            // size: x 0.5 on a width of 1280 lands at 960.
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            return new Vector3(uiSize.X * (x + 1f) * 0.5f, uiSize.Y * (y + 1f) * 0.5f, 0f);
        }
    }

    internal struct SecondJob : IJobParallelForTransform
    {
        public NativeArray<Vector3> UIPositions;

        public void Execute(int i, TransformAccess transform) => transform.LocalPosition = UIPositions[i];
    }

    internal override Vector3 NewWidgetScale => baseWidgetScale;

    internal override void OnHideDistanceChanged() => m_firstJob.GlobalSqrHideDistance = m_sqrHideDistance;

    internal override bool ActiveRule(bool bActive, WidgetContainer w) => w.deactiveMask == 0;

    internal override void OnAdded(WidgetContainer widget) => ApplyScale(widget);

    internal override void ApplyScale(WidgetContainer w)
    {
        if (EngineObject.IsAbsent(w.uiMount)) return;
        if (!w.activeState)
        {
            w.uiMount.LocalScale = Vector3.Zero;
            return;
        }
        var s = w.widgetScale;
        float f = scaleFactor, a = (float)Screen.Width / Screen.Height;
        // scaleFactor is 0 until SetUISize runs, and until then the scale is used unfitted.
        if (f > 0)
        {
            // Both axes take one factor. With a 16:9 reference and scale 1, a 4:3 screen gives
            // 1.333 / 1.778 = 0.75 and a 2:1 screen gives 1.778 / 2 = 0.89; a screen matching the
            // reference gives 1.
            float u = a < f ? a * s.Y / f : f * s.X / a;
            w.uiMount.LocalScale = new Vector3(u, u, s.Z);
        }
        else w.uiMount.LocalScale = s;
    }

    public override void SetWidgetScale(float scale)
    {
        baseWidgetScale = new Vector3(scale);
        foreach (var w in PlacedAndPending())
        {
            w.widgetScale = baseWidgetScale;
            // Going through ApplyScale keeps inactive widgets at zero while they remember the new
            // scale for when they are shown.
            ApplyScale(w);
        }
    }

    public override void Update()
    {
        // This must come before the job fields are filled and scheduled, because it completes any
        // jobs still using the shared array.
        if (BeginPlacement("OvikNameBoard3D: a widget's anchor was destroyed; its widget is removed") is not { } camera) return;
        m_firstJob.VP = camera.CullingMatrix;
        m_firstJob.CameraPosition = camera.Transform.Position;
        m_firstJob.UISize = m_uiSize;
        m_firstJob.UIPositions = m_uiPositions;
        m_secondJob.UIPositions = m_uiPositions;
        var first = m_firstJob.Schedule(PlacedCount, 1);
        m_curJobHandle = m_secondJob.Schedule(m_uiMountTransforms, first);
        m_hasScheduledJobs = true;
    }
}
