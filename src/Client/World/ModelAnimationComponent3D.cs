/*
 * Plays base and skill animations on an attached animator and works out its speed. The state and
 * the speeds are kept here whether or not a model is attached, so they can be set beforehand;
 * attaching applies the stored speed but plays nothing. The owner's state machine replays the base
 * animation after attaching by calling SetBaseState with force. Changes to the base speed, the
 * skill speed or the ignore flag go through RefreshRealTimeScale into TimeScale, which writes to
 * the animator.
 */
using Engine;

namespace Client.World;

/// <summary>
/// A 3D model's animation: the animator of the attached model object, the base state (idle, run, dead), the skill
/// played by index and the speeds. The animator's speed is kept at skill speed times base speed (or times 1 when the
/// base speed is ignored); the model's pause sets it to 0 directly.
/// </summary>
public class ModelAnimationComponent3D
{
    public enum BASE_STATE
    {
        IDLE = 0,
        RUN = 1,
        DEAD = 2,
    }

    /// <summary>
    /// The position in this table is the skill index scripts pass, so the order must not change: 5
    /// is die, 6 idle, 7 run, 8 site, and skill5 comes last at 9.
    /// </summary>
    internal static readonly int[] skillIdx2Hash =
    [
        OvikAnimationNameMapper.hash_skill0, OvikAnimationNameMapper.hash_skill1, OvikAnimationNameMapper.hash_skill2,
        OvikAnimationNameMapper.hash_skill3, OvikAnimationNameMapper.hash_skill4, OvikAnimationNameMapper.hash_die,
        OvikAnimationNameMapper.hash_idle, OvikAnimationNameMapper.hash_run, OvikAnimationNameMapper.hash_site,
        OvikAnimationNameMapper.hash_skill5,
    ];

    internal readonly Component m_ownerPresenter;
    internal Animator? m_ownAnimator;
    internal bool m_isModelAttached;
    internal BASE_STATE m_curBaseState = BASE_STATE.IDLE;
    internal int m_curSkillAniHash;
    private float m_timeScale = 1f;
    private bool m_bIgnoreBaseTimeScale;
    private float m_baseTimeScale = 1f;
    private float m_skillTimeScale = 1f;

    public ModelAnimationComponent3D(Component owner) => m_ownerPresenter = owner;

    public bool IsIdle => m_curBaseState == BASE_STATE.IDLE;
    public bool IsRun => m_curBaseState == BASE_STATE.RUN;
    public bool IsDie => m_curBaseState == BASE_STATE.DEAD;

    public float TimeScale
    {
        get => m_timeScale;
        set
        {
            if (!IsFiniteSpeed(value, nameof(TimeScale))) return;
            // Stored even with no animator, so that OnModelAttached can apply it later.
            m_timeScale = value;
            if (m_ownAnimator != null) m_ownAnimator.Speed = value;
        }
    }

    public float BaseTimeScale
    {
        get => m_baseTimeScale;
        set
        {
            if (!IsFiniteSpeed(value, nameof(BaseTimeScale))) return;
            m_baseTimeScale = value;
            RefreshRealTimeScale();
        }
    }

    public float SkillTimeScale
    {
        get => m_skillTimeScale;
        set
        {
            if (!IsFiniteSpeed(value, nameof(SkillTimeScale))) return;
            m_skillTimeScale = value;
            RefreshRealTimeScale();
        }
    }

    // A speed that is not a finite number keeps the old one: it would freeze the animator and every event countdown.
    internal static bool IsFiniteSpeed(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ModelAnimationComponent3D: {0} {1} is not a finite number and is ignored", what, value));
        return false;
    }

    public bool IgnoreBaseTimeScale
    {
        get => m_bIgnoreBaseTimeScale;
        set { m_bIgnoreBaseTimeScale = value; RefreshRealTimeScale(); }
    }

    /// <summary>
    /// Skill speed 2 and base speed 0.5 give 1, or 2 when the base is ignored. A product that
    /// overflows to infinity is refused by the TimeScale setter, which keeps the old speed.
    /// </summary>
    public void RefreshRealTimeScale() => TimeScale = m_skillTimeScale * (m_bIgnoreBaseTimeScale ? 1f : m_baseTimeScale);

    internal void OnModelAttached(Animator? animator)
    {
        m_ownAnimator = animator;
        if (animator != null) animator.Speed = m_timeScale;
        m_isModelAttached = true;
    }

    internal void OnModelDetached()
    {
        m_isModelAttached = false;
        m_ownAnimator = null;
    }

    internal bool playModelAnimation(int nameHash, float blendTime)
    {
        // Returns false when there is nothing to play on or no animation to play; callers must not
        // take a call as proof that something started.
        if (!m_isModelAttached || EngineObject.IsAbsent(m_ownAnimator) || nameHash == OvikAnimationNameMapper.hash_null) return false;
        try
        {
            // A positive blend time fades from the current animation, while 0 or less switches at
            // once.
            if (blendTime > 0f) m_ownAnimator.CrossFadeInFixedTime(nameHash, blendTime, 0, 0f);
            else m_ownAnimator.Play(nameHash, 0, 0f);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
        return true;
    }

    internal void SetBaseState(BASE_STATE state, bool force)
    {
        // Force is needed after a skill: the recorded base state may still be IDLE while the
        // animator shows the skill, and without force the idle animation would not be replayed.
        if (!force && state == m_curBaseState) return;
        m_curBaseState = state;
        int hash = state switch
        {
            BASE_STATE.RUN => OvikAnimationNameMapper.hash_run,
            BASE_STATE.DEAD => OvikAnimationNameMapper.hash_die,
            _ => OvikAnimationNameMapper.hash_idle,
        };
        // The result is ignored, since the state counts even when no model is there to show it.
        playModelAnimation(hash, 0.1f);
    }

    internal int PlaySkill(long skillIndex, bool bLoop, float playbackSpeed)
    {
        // Cleared first, so that every failing path leaves no current skill.
        m_curSkillAniHash = 0;
        // The limit equals the length of skillIdx2Hash and is tested before the speed changes. A
        // negative index passes here, gets hash_null from getcurSkillName and ends in the failure
        // path below.
        if (skillIndex >= 10)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Invalid SkillIndex={0}", skillIndex));
            return 0;
        }
        // Set before playing, and kept even if the play then fails.
        SkillTimeScale = playbackSpeed;
        int hash = getcurSkillName(skillIndex);
        if (hash != OvikAnimationNameMapper.hash_null && playModelAnimation(hash, 0f))
        {
            m_curSkillAniHash = hash;
            return hash;
        }
        // Without a model a failed play is expected, so only an attached one is worth a warning.
        if (m_isModelAttached)
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to play skill {0} {1}", skillIndex, OvikAnimationNameMapper.DbgHash2Name(hash)));
        return 0;
    }

    internal int getcurSkillName(long skillIdx) =>
        skillIdx < 0 || skillIdx >= skillIdx2Hash.Length ? OvikAnimationNameMapper.hash_null : skillIdx2Hash[skillIdx];
}
