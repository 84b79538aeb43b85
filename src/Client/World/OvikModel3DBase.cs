/*
 * Connects an attached model object to animation, mount points and tints, and undoes this on
 * detach. OnModelAttached finds the parts, installs the clip overrides and registers the mount
 * sync; OnModelDetach must run its steps before the base class forgets the renderers. The tint
 * methods write into m_mpb and push it out through applyMPB, while a few flags record what has to
 * be reverted. The override controller and the clip lengths outlive a single model object; tints
 * do not.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The model base for animated 3D characters. On attachment it takes the model object's animator and
/// <see cref="JorvHumanoidModel"/>, plays the object's clips through one override controller kept for the model's life,
/// and makes the mount points follow the bones. It tints the model through one property block shared by all renderers.
/// Components scripts add or remove by class must be registered in the component registry.
/// </summary>
public class OvikModel3DBase : OvikModelBase
{
    public static readonly int _ColorTransformR = Shader.PropertyToID("_ColorTransformR");
    public static readonly int _ColorTransformG = Shader.PropertyToID("_ColorTransformG");
    public static readonly int _ColorTransformB = Shader.PropertyToID("_ColorTransformB");
    public static readonly int _DitherAlpha = Shader.PropertyToID("_DitherAlpha");
    public static readonly int _BackColorRatio = Shader.PropertyToID("_BackColorRatio");
    public static readonly int _HitWhiteRatio = Shader.PropertyToID("_HitWhiteRatio");

    /// <summary>
    /// Three rows of four, one per colour vector, each with a 1 for its own channel and 0
    /// elsewhere; written to undo a tint.
    /// </summary>
    private static readonly float[] s_identity = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0];

    internal ModelAnimationComponent3D m_animationComponent = null!;
    /// <summary>
    /// Handed to OverrideAnimator along with the controller, then read by playSkillAni to turn a
    /// state hash into a clip length.
    /// </summary>
    internal readonly Dictionary<int, float> m_hashName2Time = new();
    internal int m_animationMapperId = -1;
    internal Animator? m_animator;
    internal JorvHumanoidModel? m_model;
    internal AnimatorOverrideController? m_overrideController;
    internal MaterialPropertyBlock m_mpb = null!;
    internal bool m_chgBackColorRatio;
    internal bool m_changedModelColor;
    internal bool m_changedHiteWhite;
    /// <summary>
    /// Records whether the last applyMPB call carried a block, even if there was no renderer to
    /// receive it.
    /// </summary>
    internal bool m_mpbApplied;
    internal float[]? m_defaultModelColor;
    internal bool m_usingDefaultColor;

    protected override void Awake()
    {
        base.Awake();
        m_mpb = new MaterialPropertyBlock();
        m_animationComponent = new ModelAnimationComponent3D(this);
    }

    public ModelAnimationComponent3D AnimationComponent => m_animationComponent;

    protected override void OnModelAttached()
    {
        // The base call collects the renderers, which the tint step at the end needs.
        base.OnModelAttached();
        var go = m_curModelGO!;
        go.Name = "model";
        m_animator = go.GetComponent<Animator>();
        m_model = go.GetComponent<JorvHumanoidModel>();
        m_animationComponent.OnModelAttached(m_animator);
        overrideAnimations();
        Model3DMountPosSync.RegisterModel(this, m_model);
        // Detaching clears the tints, so this flag is set here only when a tint was requested
        // while no model was attached, for example during loading. The new renderers receive it
        // now.
        if (m_mpbApplied) applyMPB(m_mpb);
    }

    private void overrideAnimations()
    {
        if (m_animator == null || m_model == null) return;
        // Built once from the first usable controller; later model objects are given this same one
        // in place of their own.
        if (m_overrideController == null)
        {
            if (m_animator.RuntimeAnimatorController is not { } baseController) return;
            m_overrideController = new AnimatorOverrideController(baseController);
        }
        m_model.OverrideAnimator(m_overrideController, m_animationMapperId, m_hashName2Time);
        // Assigned after the overrides are filled in, so the animator receives the controller with
        // its clips already chosen.
        m_animator.RuntimeAnimatorController = m_overrideController;
    }

    public void SetAnimationMapperId(int id)
    {
        // Without a live model the id is only stored, and the next attachment uses it.
        m_animationMapperId = id;
        if (EngineObject.IsAlive(m_model)) overrideAnimations();
    }

    protected override void OnModelDetach()
    {
        // The sync is ended first, then the mount points return to the presenter's own pose, which
        // the next model starts from.
        Model3DMountPosSync.UnRegisterModel(this);
        resetMountPosRot();
        // Has to come before the base call, which drops the renderer list; otherwise the object
        // would go back to the cache still tinted.
        CleanMPB();
        m_animationComponent.OnModelDetached();
        base.OnModelDetach();
    }

    protected override void refreshPauseState()
    {
        base.refreshPauseState();
        // Pausing forces the scale to 0; continuing has the component work out its scale again, so
        // no earlier value is saved here.
        if (m_isPaused) m_animationComponent.TimeScale = 0f;
        else m_animationComponent.RefreshRealTimeScale();
    }

    public void SetIgnoreTimeScale(bool val) => m_animationComponent.IgnoreBaseTimeScale = val;

    public void SetBaseAniSpeed(float value) => m_animationComponent.BaseTimeScale = value;

    public float GetBaseAniSpeed() => m_animationComponent.BaseTimeScale;

    protected float GetAniSpeed() => m_animationComponent.TimeScale;

    /// <summary>Starts a skill; the length in seconds of its clip (not divided by the speed), 0 when it did not start.</summary>
    protected internal float playSkillAni(long skillIdx, float playbackRate, bool isLoop)
    {
        int hash = m_animationComponent.PlaySkill(skillIdx, isLoop, playbackRate);
        // A clip that started but has no recorded length also gives 0, so 0 alone does not prove
        // that nothing plays.
        return hash != 0 && m_hashName2Time.TryGetValue(hash, out float len) ? len : 0f;
    }

    // ---- tints ----

    private void applyMPB(MaterialPropertyBlock? block)
    {
        // Set before the renderer check so that a tint chosen without a model is remembered for
        // the next attachment. A null block takes the tint off the renderers.
        m_mpbApplied = block != null;
        if (m_visiableRenders == null) return;
        foreach (var r in m_visiableRenders)
            if (EngineObject.IsAlive(r)) r.SetPropertyBlock(block);
    }

    private void writeColor(float[] t)
    {
        // Expects twelve values, four per channel in the order R, G, B; a shorter array throws.
        m_mpb.SetVector(_ColorTransformR, new Vector4(t[0], t[1], t[2], t[3]));
        m_mpb.SetVector(_ColorTransformG, new Vector4(t[4], t[5], t[6], t[7]));
        m_mpb.SetVector(_ColorTransformB, new Vector4(t[8], t[9], t[10], t[11]));
    }

    public void ChangeModelColor(float t0x, float t0y, float t0z, float t0w, float t1x, float t1y, float t1z, float t1w, float t2x, float t2y, float t2z, float t2w)
    {
        m_usingDefaultColor = false;
        m_changedModelColor = true;
        writeColor([t0x, t0y, t0z, t0w, t1x, t1y, t1z, t1w, t2x, t2y, t2z, t2w]);
        applyMPB(m_mpb);
    }

    public void InitDefaultModelColor(float t0x, float t0y, float t0z, float t0w, float t1x, float t1y, float t1z, float t1w, float t2x, float t2y, float t2z, float t2w)
    {
        // The default lasts until it is cleared or the model is detached, and it replaces a tint
        // that is showing now.
        m_defaultModelColor = [t0x, t0y, t0z, t0w, t1x, t1y, t1z, t1w, t2x, t2y, t2z, t2w];
        applyDefault();
    }

    private void applyDefault()
    {
        var d = m_defaultModelColor!;
        ChangeModelColor(d[0], d[1], d[2], d[3], d[4], d[5], d[6], d[7], d[8], d[9], d[10], d[11]);
        // Must follow ChangeModelColor, which resets this flag.
        m_usingDefaultColor = true;
    }

    public void RevertModelColor()
    {
        // With default D and a later tint X, the first revert brings back D and sets this flag, so
        // a second revert stops here. With no default, the first revert writes the identity and
        // the next one finds nothing changed.
        if (!m_changedModelColor || m_usingDefaultColor) return;
        m_changedModelColor = false;
        if (m_defaultModelColor != null) applyDefault();
        else
        {
            writeColor(s_identity);
            applyMPB(m_mpb);
        }
    }

    public void ClearDefaultModelColor()
    {
        if (m_defaultModelColor == null) return;
        m_defaultModelColor = null;
        // Only a default that is showing is removed from the model. An explicit tint stays, and
        // reverting it later leads to the identity.
        if (m_usingDefaultColor && m_changedModelColor)
        {
            writeColor(s_identity);
            applyMPB(m_mpb);
            m_usingDefaultColor = false;
        }
    }

    public void ChangeModelColorWhite(float whiteRatio)
    {
        // Values above 1 are stored as 1, so 1.7 acts as 1. Zero or less writes only if a white
        // ratio was set before, which spares the renderers repeated calls.
        if (whiteRatio > 0f)
        {
            m_changedHiteWhite = true;
            m_mpb.SetFloat(_HitWhiteRatio, MathF.Min(whiteRatio, 1f));
            applyMPB(m_mpb);
        }
        else if (m_changedHiteWhite)
        {
            m_changedHiteWhite = false;
            m_mpb.SetFloat(_HitWhiteRatio, 0f);
            applyMPB(m_mpb);
        }
    }

    public void ChangeOrRevertModelAlpha(float alpha)
    {
        // Has no changed flag of its own: a caller undoes it by passing another alpha, or CleanMPB
        // removes it with the whole block.
        m_mpb.SetFloat(_DitherAlpha, Math.Clamp(alpha, 0f, 1f));
        applyMPB(m_mpb);
    }

    public void SetIgnoreBackColor(bool bIgnore)
    {
        // Remembered because the mounted effects are switched too, and clearing the block alone
        // would not switch them back.
        m_chgBackColorRatio = bIgnore;
        m_mpb.SetFloat(_BackColorRatio, bIgnore ? 0f : 1f);
        applyMPB(m_mpb);
        SetEffectIgnoreBackColor(bIgnore);
    }

    public void CleanMPB()
    {
        if (!m_mpbApplied) return;
        m_defaultModelColor = null;
        m_usingDefaultColor = false;
        m_changedModelColor = false;
        m_changedHiteWhite = false;
        if (m_chgBackColorRatio)
        {
            m_chgBackColorRatio = false;
            SetEffectIgnoreBackColor(false);
        }
        // The block object is reused, so it is emptied; otherwise the next single tint would bring
        // the old ones back.
        m_mpb.Clear();
        applyMPB(null);
    }

    // ---- components on the model object ----

    /// <summary>Adds a registered component class to the model object; null without a model object or for a class the registry lacks.</summary>
    public Component? AddComponent(Type compType)
    {
        if (!EngineObject.IsAlive(m_curModelGO)) return null;
        if (!ComponentTypes.IsRegistered(compType))
        {
            Log.Error($"OvikModel3DBase.AddComponent: {compType.Name} is not a registered component class");
            return null;
        }
        return m_curModelGO.AddComponent(compType);
    }

    public void RemoveComponent(Type compType)
    {
        // Unlike AddComponent, which returns null, a missing model object raises an exception
        // here.
        var go = m_curModelGO ?? throw new NullReferenceException("RemoveComponent: no model object is attached");
        if (!ComponentTypes.IsRegistered(compType)) return;
        // Removes only the one component that the lookup returns, even if the object has several
        // of the class.
        if (go.GetComponent(compType) is { } c) EngineObject.Destroy(c);
    }
}
