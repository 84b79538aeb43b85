/*
 * Scales world offsets from an orthographic camera into UI points. Update has the base class
 * finish the last jobs, apply pending widgets and gather anchor positions, then schedules two
 * chained jobs over one shared array: the first overwrites world positions with UI positions, the
 * second writes those to the transforms. The base's LateUpdate completes the chain, so the array
 * belongs to the jobs in between.
 */
using System.Numerics;
using Engine;
using Engine.Jobs;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Keeps UI widgets (name plates, health bars) over their world anchors for a world seen through an orthographic
/// camera. Positions are turned into UI positions by one parallel job and written into the UI transforms by a
/// second, between the board's update and its late update.
/// </summary>
public class OvikNameBoard : OvikNameBoardBase
{
    internal Vector3 widgetScale = Vector3.Zero;
    internal FirstJob m_firstJob;
    internal SecondJob m_secondJob;

    public static OvikNameBoard? Instance => OvikGameMain.s_instance is { } host && EngineObject.IsAlive(host) ? OvikGameMain.GetOvikNameBoard() : null;

    public OvikNameBoard()
    {
        m_firstJob.InvisiblePosition = s_InvisiblePosition;
        m_firstJob.GlobalSqrHideDistance = m_sqrHideDistance;
        m_secondJob.InvisiblePosition = s_InvisiblePosition;
    }

    internal struct FirstJob : IJobParallelFor
    {
        public Vector3 CenterPosition, CameraPosition;
        public float OrthographicSize;
        public Vector2 UISize;
        public Vector3 InvisiblePosition;
        public float GlobalSqrHideDistance;
        public NativeArray<Vector3> UIPositions;

        public void Execute(int i)
        {
            var p = UIPositions[i];
            float dx = p.X - CameraPosition.X, dy = p.Y - CameraPosition.Y;
            // The distance is measured in x and y from the camera and compared squared: the
            // default 36 hides anchors more than 6 units away, while one at exactly 6 is still
            // placed.
            if (dx * dx + dy * dy > GlobalSqrHideDistance)
            {
                UIPositions[i] = InvisiblePosition;
                return;
            }
            // UI units per world unit: a UI height of 720 with orthographic size 5 gives 72, so an
            // anchor 2 units right of the camera lands 144 right of the UI centre.
            float k = UISize.Y / (2f * OrthographicSize);
            UIPositions[i] = new Vector3(UISize.X * 0.5f + dx * k, UISize.Y * 0.5f + dy * k, 0f);
        }
    }

    internal struct SecondJob : IJobParallelForTransform
    {
        public NativeArray<Vector3> UIPositions;
        public Vector3 InvisiblePosition;

        public void Execute(int i, TransformAccess transform)
        {
            var p = UIPositions[i];
            // FirstJob gives placed points z 0 and hidden ones z 10000, so z alone tells them
            // apart. A hidden widget is only shrunk to zero and keeps its last position.
            if (p.Z != InvisiblePosition.Z)
            {
                transform.LocalScale = Vector3.One;
                transform.LocalPosition = p;
            }
            else transform.LocalScale = Vector3.Zero;
        }
    }

    internal override Vector3 NewWidgetScale => widgetScale;

    internal override void OnHideDistanceChanged() => m_firstJob.GlobalSqrHideDistance = m_sqrHideDistance;

    /// <summary>
    /// Showing clears one reason bit, so a widget hidden for two reasons stays hidden until both
    /// are cleared.
    /// </summary>
    internal override bool ActiveRule(bool bActive, WidgetContainer w) => bActive && w.deactiveMask == 0;

    internal override void ApplyScale(WidgetContainer w) => w.uiMount.LocalScale = w.activeState ? w.widgetScale : Vector3.Zero;

    public override void SetWidgetScale(float scale)
    {
        widgetScale = new Vector3(scale);
        foreach (var w in PlacedAndPending())
        {
            w.widgetScale = widgetScale;
            if (EngineObject.IsAlive(w.uiMount)) w.uiMount.LocalScale = widgetScale;
        }
    }

    public override void Update()
    {
        // Like the 3D board, a widget whose anchor was destroyed is removed rather than read.
        if (BeginPlacement("name board: a widget's anchor was destroyed; its widget is removed") is not { } camera) return;
        m_firstJob.OrthographicSize = camera.OrthographicSize;
        m_firstJob.CameraPosition = camera.Transform.Position;
        m_firstJob.CenterPosition = GVars.HeroPresenter is Component hero && EngineObject.IsAlive(hero) ? hero.Transform.Position : camera.Transform.Position;
        m_firstJob.UISize = m_uiSize;
        m_firstJob.UIPositions = m_uiPositions;
        m_secondJob.UIPositions = m_uiPositions;
        var first = m_firstJob.Schedule(PlacedCount, 1);
        // Passing the first handle makes the transform job wait until the positions are converted;
        // the stored handle covers both jobs.
        m_curJobHandle = m_secondJob.Schedule(m_uiMountTransforms, first);
        m_hasScheduledJobs = true;
    }
}
