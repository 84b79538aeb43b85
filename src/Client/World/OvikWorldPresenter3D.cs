using System.Numerics;
using Engine;

namespace Client.World;

/// <summary>
/// A world character that runs, turns, dies and plays skill animations, and tells listeners when its model object has
/// been attached (listeners are dropped on every detachment, so in practice they hear the first model object). Its event
/// countdown falls by the frame time times the event's playback rate; a looping event restarts when it runs out.
/// </summary>
public class OvikWorldPresenter3D : OvikAnimFsmModel3D
{
    public class ModelAttachedEvent : OvikEvent<bool> { }

    internal Model3DMove m_moveTask = null!;
    internal bool m_model_loaded;
    internal int m_renderLayer;
    internal readonly ModelAttachedEvent m_eventModelAttached = new();

    protected override void Awake()
    {
        m_moveTask = new Model3DMove(this);
        base.Awake();
    }

    protected override float EventTimeScale => m_curEvent.playbackRate;

    protected override bool RestartsLoopingEvent => true;

    protected override Model3DMove? MoveTask => m_moveTask;

    protected override void OnModelAttached()
    {
        base.OnModelAttached();
        // Loaded before the listeners hear of it: one that raises must not leave an attached model reported as not loaded.
        m_model_loaded = true;
        m_eventModelAttached.Invoke(true);
    }

    protected override void OnModelDetach()
    {
        base.OnModelDetach();
        m_eventModelAttached.RemoveAllListeners();
    }

    public bool GetModelLoaded() => m_model_loaded;

    public ModelAnimationComponent3D GetAnimationComponent() => m_animationComponent;

    public void PlayIdleAnimation() => goToState(EAnimState.Idle);

    public void PlayRunAnimation() => goToState(EAnimState.Moving);

    public void PlayDieAnimation() => goToState(EAnimState.Dead);

    public void StopRotating() => m_moveTask.StopAutoRotate();

    public void SetMoving(bool bMove) => setMoving(bMove);

    public bool GetMoving() => m_state_Moving;

    public void RunTo(float x, float y, float z, float allTime, bool bOrientMovement) => runTo(x, y, z, allTime, bOrientMovement);

    public void SetAimAtPosition(float x, float y, float z) => setAimAtPosition(x, z);

    public void StopMovement(float x, float y, float z) => stopMovement(x, y, z);

    public void EnterDefautMovementMode() => enterDefautMovementMode();

    public void EnterDeadState() => enterDeadState();

    public void LeaveDeadState() => leaveDeadState();

    public void BeginAnimEvent(int skillIdx, float playback, bool force, bool isLoop, bool bExitWhenClipFinish, bool bExitWithMotion, int priority) =>
        beginAnimEvent(skillIdx, playback, force, isLoop, bExitWhenClipFinish, bExitWithMotion, priority);

    public void StopAnimEvent(int skillIdx) => stopAnimEvent(skillIdx);

    /// <summary>The x and y of the mount point's world position; (0, 0) when there is no such mount point.</summary>
    public void GetMountPos(int mbType, out float x, out float y)
    {
        var t = GetMountTransform(mbType);
        var p = t != null ? t.Position : Vector3.Zero;
        (x, y) = (p.X, p.Y);
    }

    public void SetRenderresLayer(int layer)
    {
        m_renderLayer = layer;
        if (EngineObject.IsAlive(m_curModelGO)) setLayerRecursive(m_curModelGO, layer);
    }

    public void AddModelAttachedEventListener(Action<bool> action) => m_eventModelAttached.AddListener(action);

    public void RemoveModelAttachedEventListener(Action<bool> action) => m_eventModelAttached.RemoveListener(action);
}
