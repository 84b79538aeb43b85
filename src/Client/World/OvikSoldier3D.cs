using System.Collections;
using System.Numerics;
using Engine;

namespace Client.World;

/// <summary>
/// The 3D model of fighting characters: the animation state machine, plus running, knock-back, knock-up, dropping in from
/// the sky, turning toward a point, dying and reviving, and skill animations. Its event countdown falls by the frame
/// time times the animator speed; a looping event plays on as the animator loops it.
/// </summary>
public class OvikSoldier3D : OvikAnimFsmModel3D
{
    internal Model3DMove m_moveTask = null!;
    internal int m_renderLayer;

    protected override void Awake()
    {
        m_moveTask = new Model3DMove(this);
        base.Awake();
    }

    protected override float EventTimeScale => m_animationComponent.TimeScale;

    protected override Model3DMove? MoveTask => m_moveTask;

    protected override void OnBeforeDestroy() { }

    protected override void OnModelDetach()
    {
        m_animationComponent.OnModelDetached();
        base.OnModelDetach();
    }

    public ModelAnimationComponent3D GetAnimationComponent() => m_animationComponent;

    public void PlayIdleAnimation() => goToState(EAnimState.Idle);

    public void SetSkillAniSpeed(float value) => m_animationComponent.SkillTimeScale = value;

    public void StopRotating() => m_moveTask.StopAutoRotate();

    public void SetMoving(bool bMove) => setMoving(bMove);

    public bool GetMoving() => m_state_Moving;

    public void EnterDeadState() => enterDeadState();

    public void LeaveDeadState() => leaveDeadState();

    public void BeginAnimEvent(int skillIdx, float playback, bool force, bool isLoop, bool bExitWhenClipFinish, bool bExitWithMotion, int priority) =>
        beginAnimEvent(skillIdx, playback, force, isLoop, bExitWhenClipFinish, bExitWithMotion, priority);

    public void StopAnimEvent(int skillIdx) => stopAnimEvent(skillIdx);

    /// <summary>Drops the presenter from <paramref name="height"/> above where it is back to it, linearly over <paramref name="duration"/> seconds; a height or time that is not finite is refused.</summary>
    public void JumpFromSky(float height, float duration)
    {
        // A NaN or infinite height puts the presenter at NaN, an infinite time holds it in the sky for good.
        if (!float.IsFinite(height) || !float.IsFinite(duration))
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "OvikSoldier3D.JumpFromSky: height {0} or time {1} is not finite and is ignored", height, duration));
            return;
        }
        StartRoutine(jumpFromSky(height, duration));
    }

    private IEnumerator jumpFromSky(float height, float duration)
    {
        var start = Transform.Position;
        float top = start.Y + height;
        Transform.Position = new Vector3(start.X, top, start.Z);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float k = Math.Clamp(elapsed / duration, 0f, 1f);
            Transform.Position = new Vector3(start.X, top + k * (start.Y - top), start.Z);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Transform.Position = start;
    }

    public void RunTo(float x, float y, float z, float allTime, bool bOrientMovement) => runTo(x, y, z, allTime, bOrientMovement);

    public void HitFly(float verticalSpeed, float duration) => m_moveTask.DoHitFly(Transform.Position, verticalSpeed, duration);

    public void BeginHitBack2(float x, float y, float z, float totalTime) =>
        m_moveTask.DoHitBack(Transform.Position, new Vector3(x, y, z), totalTime);

    public void StopMovement(float x, float y, float z) => stopMovement(x, y, z);

    public void EnterDefautMovementMode() => enterDefautMovementMode();

    public void SetAimAtPosition(float x, float y, float z) => setAimAtPosition(x, z);

    public void GetMountPos(int mbType, out float x, out float y, out float z)
    {
        var t = GetMountTransform(mbType);
        (x, y, z) = t != null ? t.Position : Vector3.Zero;
    }

    public void SetRenderresLayer(int layer)
    {
        m_renderLayer = layer;
        if (EngineObject.IsAlive(m_curModelGO)) m_curModelGO.Layer = layer;
    }
}
