/*
 * Drives a model's transform through one positional movement at a time plus an independent turn
 * about the vertical axis. A request method checks its numbers, fills the matching movement object
 * and sets m_currentState. Update, called with the frame's time, then advances the object that
 * state selects and falls back to Idle when it reports true. The movement objects are reused
 * between requests, so a new request must reset their elapsed time and m_beReachd.
 */
using System.Numerics;
using Engine;

namespace Client.World;

/// <summary>
/// Moves and turns a 3D model's presenter over time: a timed run to a point, a knock-back slide, a knock-up flight and
/// an automatic turn toward a direction. A movement whose time is 0 or less lands on its end at the next step instead
/// of dividing by nothing; one with a place, speed or time that is not a finite number is refused.
/// </summary>
public class Model3DMove
{
    public enum EMoveState
    {
        Idle = 0,
        Run = 1,
        HitBack = 2,
        HitFly = 3,
    }

    public class MoveBase
    {
        public virtual bool Update(Transform t, float dt) => true;

        /// <summary>Progress from 0 to 1; a duration of 0 or less counts as done.</summary>
        protected static float Progress(float elapsed, float duration) => duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
    }

    public class Move_Run : MoveBase
    {
        public float m_allTime = 1f;
        public float m_dur;
        public Vector3 m_startPosition;
        public Vector3 m_targetPosition;
        public bool m_beReachd = true;

        public void RefreshAutoMove(Vector3 startPos, Vector3 targetPos, float allTime)
        {
            // Example for the other branch: 1 second into a 4 second run, a new 2 second run gets
            // (4 - 1) * 0.5 + 2 = 3.5 seconds.
            if (m_beReachd)
            {
                m_dur = 0f;
                m_beReachd = false;
                m_allTime = allTime;
            }
            else
            {
                // A run started during a run gets half of the old run's remaining time on top.
                m_allTime = (m_allTime - m_dur) * 0.5f + allTime;
                m_dur = 0f;
            }
            m_startPosition = startPos;
            m_targetPosition = targetPos;
        }

        public override bool Update(Transform t, float dt)
        {
            if (m_beReachd) return true;
            m_dur += dt;
            // Progress is clamped, so a long frame can't overshoot: 2.1 seconds into a 2 second
            // run still gives 1, exactly the target. With a time of 0 it is 1 at the first step.
            float k = Progress(m_dur, m_allTime);
            t.Position = m_startPosition + (m_targetPosition - m_startPosition) * k;
            if (m_dur >= m_allTime)
            {
                m_beReachd = true;
                return true;
            }
            return false;
        }
    }

    public class Move_HitFly : MoveBase
    {
        public Vector3 m_startPosition;
        public float m_verticalSpeed;
        public float m_duration;
        public float m_totalHeight = 1f;
        public bool m_beReachd = true;
        public float m_halfDuration;
        public float m_elapseTime;

        public override bool Update(Transform t, float dt)
        {
            if (m_beReachd) return true;
            m_elapseTime += dt;
            // Height rises linearly to the middle of the flight and falls at the same speed. With
            // speed 3 and duration 2 the peak is 3 at 1 second, and both 0.5 and 1.5 seconds give
            // 1.5. X and Z stay at the start.
            float h = m_elapseTime <= m_halfDuration
                ? m_elapseTime * m_verticalSpeed
                : m_totalHeight - (m_elapseTime - m_halfDuration) * m_verticalSpeed;
            t.Position = new Vector3(m_startPosition.X, m_startPosition.Y + h, m_startPosition.Z);
            if (m_elapseTime > m_duration)
            {
                m_beReachd = true;
                return true;
            }
            return false;
        }
    }

    public class Move_HitBack : MoveBase
    {
        public Vector3 m_startPos;
        public Vector3 m_endPos;
        public float m_duration;
        public bool m_beReachd = true;
        public float m_elapseTime;

        public override bool Update(Transform t, float dt)
        {
            if (m_beReachd) return true;
            m_elapseTime += dt;
            float k = Progress(m_elapseTime, m_duration);
            t.Position = m_startPos + (m_endPos - m_startPos) * k;
            // The first test is strict, so a duration of 0 with a frame time of 0 would not end
            // there; the second test ends it.
            if (m_elapseTime > m_duration || m_duration <= 0f)
            {
                m_beReachd = true;
                return true;
            }
            return false;
        }
    }

    public class AutoRotate
    {
        public bool m_bRotating;
        public Quaternion m_desiredRotation = Quaternion.Identity;

        public void Update(Transform t)
        {
            if (!m_bRotating) return;
            // Only the yaw of the desired rotation is used. The result has no pitch or roll, even
            // if the direction sloped.
            float target = Rotation.ToEuler(m_desiredRotation).Y;
            float d = target - t.EulerAngles.Y;
            // Wraps the difference into 0 to 360, then the next line into -180 to 180: target 350
            // and current 10 give 340, then -20. Without the second step, a difference of 359.9995
            // would not count as arrived, though it is only -0.0005.
            d = Math.Clamp(d - MathF.Floor(d / 360f) * 360f, 0f, 360f);
            if (d > 180f) d -= 360f;
            // The turn is made in one step, not eased. The flag stays set until a later Update
            // finds the yaw within 0.001 degrees, so anything that turns the model in between is
            // overridden.
            if (MathF.Abs(d) > 0.001f) t.Rotation = Rotation.Euler(0f, target, 0f);
            else m_bRotating = false;
        }
    }

    internal readonly OvikModel3DBase m_model;
    internal EMoveState m_currentState = EMoveState.Idle;
    internal readonly AutoRotate m_autoRotate = new();
    internal readonly Move_Run m_moveRun = new();
    internal readonly Move_HitFly m_moveHitFly = new();
    internal readonly Move_HitBack m_moveHitBack = new();

    public Model3DMove(OvikModel3DBase model) => m_model = model;

    public virtual void Update(float dt)
    {
        var t = m_model.Transform;
        MoveBase? move = m_currentState switch
        {
            EMoveState.Run => m_moveRun,
            EMoveState.HitBack => m_moveHitBack,
            EMoveState.HitFly => m_moveHitFly,
            _ => null,
        };
        // The movement goes first and reports its own end. The turn runs in every state, so a
        // model standing idle can still turn.
        if (move != null && move.Update(t, dt)) m_currentState = EMoveState.Idle;
        m_autoRotate.Update(t);
    }

    /// <summary>
    /// Leaves the automatic turn running; StopAutoRotate ends that separately.
    /// </summary>
    public void Stop() => m_currentState = EMoveState.Idle;

    public void RefreshAutoRotation(Vector3 forward)
    {
        // A near-zero vector has no direction to look along, so the earlier turn request stays as
        // it was. A run whose target equals its start therefore keeps the model's facing.
        if (OvikMathUtil.IsNearlyZero(forward, 0.0001f)) return;
        m_autoRotate.m_desiredRotation = Rotation.LookRotation(forward, Vector3.UnitY);
        m_autoRotate.m_bRotating = true;
    }

    public void StopAutoRotate() => m_autoRotate.m_bRotating = false;

    // A NaN or infinite place or time from a script would put the presenter at NaN, or leave a move that never ends
    // and pins it to its target every frame: such a request is refused.
    private static bool Refused(string what, Vector3 a, Vector3 b, float time)
    {
        if (float.IsFinite(time) && Mathf.IsFinite(a) && Mathf.IsFinite(b)) return false;
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Model3DMove.{0}: {1} {2} {3} is not finite and is ignored", what, a, b, time));
        return true;
    }

    public void RefreshAutoMove(Vector3 startPos, Vector3 targetPos, float allTime, bool bOrientMovement)
    {
        // The check comes before any field is written, so a refused request leaves the current
        // movement going.
        if (Refused(nameof(RefreshAutoMove), startPos, targetPos, allTime)) return;
        m_moveRun.RefreshAutoMove(startPos, targetPos, allTime);
        m_currentState = EMoveState.Run;
        if (bOrientMovement) RefreshAutoRotation(targetPos - startPos);
    }

    public void DoHitBack(Vector3 startPos, Vector3 endPos, float duration)
    {
        if (Refused(nameof(DoHitBack), startPos, endPos, duration)) return;
        m_currentState = EMoveState.HitBack;
        m_moveHitBack.m_startPos = startPos;
        m_moveHitBack.m_endPos = endPos;
        m_moveHitBack.m_duration = duration;
        m_moveHitBack.m_elapseTime = 0f;
        // While this flag is true, Update returns at once without moving anything, and the state
        // would drop back to Idle.
        m_moveHitBack.m_beReachd = false;
    }

    public void DoHitFly(Vector3 startPos, float verticalSpeed, float duration)
    {
        // The speed travels in a vector so that the shared check covers it too.
        if (Refused(nameof(DoHitFly), startPos, new Vector3(verticalSpeed, 0f, 0f), duration)) return;
        m_currentState = EMoveState.HitFly;
        var f = m_moveHitFly;
        f.m_startPosition = startPos;
        f.m_verticalSpeed = verticalSpeed;
        f.m_duration = duration;
        f.m_halfDuration = duration * 0.5f;
        // The peak is the height reached at half time, which makes the rising and falling formulas
        // meet there.
        f.m_totalHeight = duration * 0.5f * verticalSpeed;
        f.m_elapseTime = 0f;
        f.m_beReachd = false;
    }
}
