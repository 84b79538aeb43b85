using Engine;

namespace Client.World;

/// <summary>
/// The animation state machine shared by the three animated model classes: idle, moving and dead base animations
/// chosen from the moving and dead flags, and animation events (skills) played on top with a countdown of their
/// clip's length. The classes differ only in what they expose to scripts, how the countdown falls and how a looping
/// event goes on, which they give through <see cref="EventTimeScale"/> and <see cref="RestartsLoopingEvent"/>.
/// </summary>
public abstract class OvikAnimFsmModel3D : OvikModel3DBase
{
    public enum EAnimState : uint
    {
        Invalid = 0,
        Idle = 1,
        Moving = 2,
        Dead = 3,
        Matching = 4,
        Event = 5,
        EventBreak = 6,
    }

    public class AnimEventData
    {
        public int skillIdx = -1;
        public float TTL;
        public bool isLoop;
        public float playbackRate = 1f;
        public bool bExitWhenClipFinish;
        public bool bExitWithMotion;
        public int priority;

        internal bool IsValid() => TTL > 0f;
        internal void SetInvalid() => TTL = 0f;
    }

    public class MyFsm : FSM
    {
        internal readonly OvikAnimFsmModel3D m_owner;

        public MyFsm(OvikAnimFsmModel3D owner) => m_owner = owner;

        internal void GoToAniState(EAnimState stateId, bool forceNow) => GoToState((uint)stateId, forceNow);

        internal bool CheckAniState(EAnimState stateId) => CurrentStateId == (uint)stateId;

        internal void dbgLog(string msg) => Log.Info("OvikSoldier3D" + m_owner.Name + " FSM : " + msg);
    }

    public class StateBase : FsmState
    {
        protected readonly OvikAnimFsmModel3D m_presenter;

        public StateBase(OvikAnimFsmModel3D presenter) => m_presenter = presenter;
    }

    public sealed class StateIdle(OvikAnimFsmModel3D p) : StateBase(p)
    {
        public override void DoEnter() => m_presenter.FSMEnter_Idle();
        public override void Update() => m_presenter.FSMUpdate_Idle();
    }

    public sealed class StateMoving(OvikAnimFsmModel3D p) : StateBase(p)
    {
        public override void DoEnter() => m_presenter.FSMEnter_Moving();
        public override void Update() => m_presenter.FSMUpdate_Moving();
    }

    public sealed class StateDead(OvikAnimFsmModel3D p) : StateBase(p)
    {
        public override void DoEnter() => m_presenter.FSMEnter_Dead();
    }

    public sealed class StateMatching(OvikAnimFsmModel3D p) : StateBase(p)
    {
        public override void DoEnter() => m_presenter.FSMUpdate_Matching();
        public override void Update() => m_presenter.FSMUpdate_Matching();
    }

    public sealed class StateEvent(OvikAnimFsmModel3D p) : StateBase(p)
    {
        public override void DoEnter() => m_presenter.FSMEnter_Event();
        public override void Update() => m_presenter.FSMUpdate_Event();
    }

    public sealed class StateEventBreak(OvikAnimFsmModel3D p) : StateBase(p)
    {
        public override void Update() => m_presenter.FSMUpdate_EventBreak();
    }

    internal bool m_state_Moving;
    internal bool m_state_Dead;
    internal MyFsm m_fsm = null!;
    internal readonly AnimEventData m_curEvent = new();

    protected override void Awake()
    {
        base.Awake();
        m_fsm = CreatFSM();
        initfsm();
    }

    protected virtual MyFsm CreatFSM() => new(this);

    private void initfsm()
    {
        m_fsm.AddState(new StateIdle(this), (uint)EAnimState.Idle, false);
        m_fsm.AddState(new StateMoving(this), (uint)EAnimState.Moving, false);
        m_fsm.AddState(new StateDead(this), (uint)EAnimState.Dead, false);
        m_fsm.AddState(new StateEvent(this), (uint)EAnimState.Event, false);
        m_fsm.AddState(new StateEventBreak(this), (uint)EAnimState.EventBreak, false);
        m_fsm.AddState(new StateMatching(this), (uint)EAnimState.Matching, true);
    }

    internal EAnimState CurrentAniState => (EAnimState)m_fsm.CurrentStateId;

    /// <summary>How much of the frame's time the event countdown loses per second of frame time.</summary>
    protected abstract float EventTimeScale { get; }

    /// <summary>Whether a looping event whose countdown ran out starts again (and refills it).</summary>
    protected virtual bool RestartsLoopingEvent => false;

    /// <summary>The movement this model stops when it dies; none for a model that does not move.</summary>
    protected virtual Model3DMove? MoveTask => null;

    protected override void Update()
    {
        if (m_isPaused) return;
        m_fsm.Update();
        MoveTask?.Update(Time.DeltaTime);
    }

    protected override void OnModelAttached()
    {
        base.OnModelAttached();
        if (EngineObject.IsAlive(m_curModelGO)) m_fsm.GoToAniState(EAnimState.Matching, true);
    }

    internal void FSMEnter_Idle() => m_animationComponent.SetBaseState(ModelAnimationComponent3D.BASE_STATE.IDLE, true);
    internal void FSMEnter_Moving() => m_animationComponent.SetBaseState(ModelAnimationComponent3D.BASE_STATE.RUN, true);
    internal void FSMEnter_Dead() => m_animationComponent.SetBaseState(ModelAnimationComponent3D.BASE_STATE.DEAD, true);

    internal void FSMUpdate_Idle()
    {
        if (m_state_Moving) m_fsm.GoToAniState(EAnimState.Moving, true);
    }

    internal void FSMUpdate_Moving()
    {
        if (!m_state_Moving) m_fsm.GoToAniState(EAnimState.Idle, true);
    }

    internal void FSMUpdate_Matching()
    {
        if (m_state_Dead) m_fsm.GoToAniState(EAnimState.Dead, true);
        else if (m_state_Moving) m_fsm.GoToAniState(EAnimState.Moving, true);
        else m_fsm.GoToAniState(EAnimState.Idle, true);
    }

    internal void FSMEnter_Event() => m_curEvent.TTL = playSkillAni(m_curEvent.skillIdx, m_curEvent.playbackRate, m_curEvent.isLoop);

    internal void FSMUpdate_Event()
    {
        var e = m_curEvent;
        e.TTL -= Time.DeltaTime * EventTimeScale;
        if ((!e.isLoop && e.bExitWhenClipFinish && e.TTL < 0f) || (e.bExitWithMotion && m_state_Moving))
        {
            m_fsm.GoToAniState(EAnimState.Matching, true);
            return;
        }
        if (RestartsLoopingEvent && e.isLoop && e.TTL < 0f) FSMEnter_Event();
    }

    internal void FSMUpdate_EventBreak()
    {
        m_fsm.dbgLog("FSMUpdate_EventBreak should never run");
        m_fsm.GoToAniState(EAnimState.Matching, false);
    }

    // ---- driving operations, exposed by each class as its table says ----

    protected void setMoving(bool bMove) => m_state_Moving = bMove;

    protected void enterDeadState()
    {
        if (m_state_Dead) return;
        m_state_Dead = true;
        m_state_Moving = false;
        MoveTask?.Stop();
        MoveTask?.StopAutoRotate();
        m_fsm.GoToAniState(EAnimState.Dead, true);
    }

    protected void leaveDeadState()
    {
        if (!m_state_Dead) return;
        m_state_Dead = false;
        m_fsm.GoToAniState(EAnimState.Matching, true);
    }

    /// <summary>
    /// Starts an animation event. Accepted while an event plays, when forced, or when its priority is above that of the
    /// last event begun (kept after that event ended); otherwise ignored, as is a playback rate that is not a finite number.
    /// </summary>
    protected void beginAnimEvent(int skillIdx, float playback, bool force, bool isLoop, bool bExitWhenClipFinish, bool bExitWithMotion, int priority)
    {
        if (m_state_Dead || !ModelAnimationComponent3D.IsFiniteSpeed(playback, "playback rate")) return;
        bool inEvent = m_fsm.CheckAniState(EAnimState.Event);
        if (!inEvent && !force && m_curEvent.priority >= priority) return;
        var e = m_curEvent;
        e.skillIdx = skillIdx;
        e.playbackRate = playback;
        e.priority = priority;
        e.isLoop = isLoop;
        e.bExitWhenClipFinish = bExitWhenClipFinish;
        e.bExitWithMotion = bExitWithMotion;
        if (inEvent) m_fsm.GoToAniState(EAnimState.EventBreak, true);
        m_fsm.GoToAniState(EAnimState.Event, true);
    }

    protected void stopAnimEvent(int skillIdx)
    {
        if (m_state_Dead) return;
        if (m_fsm.CheckAniState(EAnimState.Event) && (skillIdx < 0 || skillIdx == m_curEvent.skillIdx)) m_curEvent.TTL = 0f;
        m_fsm.GoToAniState(EAnimState.Matching, true);
    }

    protected void runTo(float x, float y, float z, float allTime, bool bOrientMovement) =>
        MoveTask!.RefreshAutoMove(Transform.Position, new System.Numerics.Vector3(x, y, z), allTime, bOrientMovement);

    /// <summary>Turns toward the point on the ground plane: only x and z count.</summary>
    protected void setAimAtPosition(float x, float z)
    {
        var p = Transform.Position;
        MoveTask!.RefreshAutoRotation(new System.Numerics.Vector3(x - p.X, 0f, z - p.Z));
    }

    protected void stopMovement(float x, float y, float z)
    {
        Transform.Position = new System.Numerics.Vector3(x, y, z);
        enterDefautMovementMode();
    }

    protected void enterDefautMovementMode()
    {
        m_state_Moving = false;
        MoveTask!.Stop();
        MoveTask.StopAutoRotate();
    }

    protected void goToState(EAnimState state) => m_fsm.GoToAniState(state, true);

    /// <summary>Sets the layer of an object and of every descendant, depth first in child order.</summary>
    protected static void setLayerRecursive(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var c in obj.Transform.Children) setLayerRecursive(c.SceneObject, layer);
    }
}
