/*
 * Splits an effect into a list of features, each of which can be set up before the real object
 * exists. When the object arrives, initEffect reads its parts into the arrays here and then
 * attaches the features, which work on those arrays through their owner. Public calls go to the
 * play feature or to a feature made by GetOrCreateFeature, and those registered for it also run in
 * LateUpdate. On detach each feature undoes its own work but stays in the list for the next
 * object. The quality level is static and shared by all effects.
 */
using System.Numerics;
using Client.Bundles;
using Engine;
using Engine.Particles;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// One effect instance: a proxy handed out at once that moves onto the effect's real object when it has been
/// loaded. Its parts are read once, when the real object arrives; its features are made on first use and stay
/// with it through every reuse from the pool.
/// </summary>
public class EffectObject : ProxyObject
{
    public const string ZiDanEffectTag = "ZiDan";
    public const string DantouTag = "DanTou";
    public const string ConstMatEfxTag = "ConstMatEfx";

    private static int s_qualit_level = 4;

    /// <summary>
    /// Read from the root's tag when the object arrives; when true, the two setters that use the
    /// MPB feature do nothing.
    /// </summary>
    internal bool IsConstMatEfx;
    public Engine.Animation[]? Animations { get; private set; }
    public List<AnimationState>? AnimationStates { get; private set; }
    public int AnimationStatesCount { get; private set; }
    public Animator[]? Animators { get; private set; }
    public ParticleSystem[]? ParticleSystems { get; private set; }
    public int LenParticleSystems { get; private set; }
    /// <summary>
    /// Layers as they stood when the parts were read. Quality checks use these, not the live
    /// layers, because SetLayer may have moved the whole effect elsewhere.
    /// </summary>
    public int[]? LayerParticleSystem { get; private set; }
    public bool[]? IsplayingParticleSystem { get; private set; }
    /// <summary>
    /// Speeds before any playback rate is applied; each play multiplies from these.
    /// </summary>
    public float[]? ParticleOriginSpeed { get; private set; }
    public int LenXTrailSystems => 0;
    public bool[]? IsplayingXTrailSystems => null;
    public ParticleSystemRenderer[]? ParticleSystemRenderers { get; private set; }
    public TrailRenderer[]? TrailSystems { get; private set; }
    public int LenTrailSystems { get; private set; }
    public int[]? LayerTrailSystems { get; private set; }
    public bool[]? IsPlayingTrailSystem { get; private set; }
    /// <summary>
    /// Filled only under a root tagged ZiDan: the objects tagged DanTou that carry no Animation of
    /// their own. Those that have one go into DanTouAnimations instead.
    /// </summary>
    public List<SceneObject>? DanTouGameObjects { get; private set; }
    public int DanTouGameObjectsCount { get; private set; }
    public List<Engine.Animation>? DanTouAnimations { get; private set; }
    public int DanTouAnimationsCount { get; private set; }
    public List<AnimationState>? DanTouAnimationStates { get; private set; }
    public int DanTouAnimationStatesCount { get; private set; }

    internal readonly EffectObjPlayFeature m_playFeature;
    internal LayerFeature? m_layerFeature;
    internal PlayHitAnimationFeature? m_playHitAniFeature;
    internal ScaleAnimationFeature? m_scaleAniFeature;
    internal LookAtPositionFeature? m_lookAtFeature;
    internal LockRotationFeature? m_lockRotFeature;
    internal MPBFeature? m_doroviviTimeFeature;
    /// <summary>
    /// Order matters: the constructor puts the play feature first, so it is attached and detached
    /// before any other feature, and an effect is stopped before its layers are restored.
    /// </summary>
    internal readonly List<EffectObjectFeature> m_featrueList = new();
    internal readonly List<EffectObjectFeature> m_lateUpdateFeature = new();

    public EffectObject()
    {
        m_playFeature = new EffectObjPlayFeature(this);
        m_featrueList.Add(m_playFeature);
    }

    public float PlaybackRate => m_playFeature.GetPlaybackRate();
    /// <summary>
    /// Gives -1 when no layer was set, meaning the authored layers.
    /// </summary>
    public int Layer => m_layerFeature?.GetLayer() ?? -1;
    internal EffectPlayState PlayState => m_playFeature.PlayState;

    /// <summary>
    /// Returns the feature passed in, or makes and registers a new one. The caller must store the
    /// result in its field, or the next call would add a second feature of the same kind to the
    /// list.
    /// </summary>
    internal T GetOrCreateFeature<T>(T? t, bool isUpdateFeature) where T : EffectObjectFeature, new()
    {
        if (t != null) return t;
        var f = new T();
        f.SetEffectObject(this);
        m_featrueList.Add(f);
        if (isUpdateFeature) m_lateUpdateFeature.Add(f);
        // The attach pass of initEffect is already over for this object, so a feature made now has
        // to be attached here; one made earlier waits for that pass.
        if (gameObjectCreated && HaveAttachedGameObject) f.OnGameObjectAttach();
        return f;
    }

    internal override void OnGameobjectCreate(SceneObject obj)
    {
        base.OnGameobjectCreate(obj);
        initEffect();
    }

    /// <summary>
    /// Plays on an object the caller already has. The parts are read and the features attached
    /// before Play, so it starts at once instead of waiting for a load.
    /// </summary>
    internal void PlayEffectInGameObject(SceneObject obj, float playRate)
    {
        Init2(obj);
        initEffect();
        Play(playRate);
    }

    protected override void onDeAttach()
    {
        // An object that was switched off is made active again before the features let go of it.
        if (HaveAttachedGameObject && IsAlive(curentTransform) && !curentTransform.SceneObject.ActiveSelf) curentTransform.SceneObject.SetActive(true);
        foreach (var f in m_featrueList) f.OnGameObjectDeAttach();
    }

    internal void LateUpdate()
    {
        if (!HaveAttachedGameObject || !gameObjectCreated) return;
        foreach (var f in m_lateUpdateFeature) f.LateUpdate();
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    private void initEffect()
    {
        if (!IsAlive(curentTransform)) return;
        var root = curentTransform.SceneObject;
        IsConstMatEfx = root.CompareTag(ConstMatEfxTag);
        // Must come before the attach loop: the play feature's OnCreate may start the effect from
        // these arrays, and the layer feature's OnCreate may move the objects off the layers
        // recorded here.
        ReadComponents(root);
        // A feature's OnCreate must not cause another feature to be made, since adding to the list
        // during this loop would throw.
        foreach (var f in m_featrueList) f.OnGameObjectAttach();
    }

    private void ReadComponents(SceneObject root)
    {
        Animations = root.GetComponentsInChildren<Engine.Animation>(true).ToArray();
        Animators = root.GetComponentsInChildren<Animator>(true).ToArray();
        AnimationStates = null;
        if (Animations.Length > 0)
        {
            AnimationStates = new List<AnimationState>();
            foreach (var a in Animations) AnimationStates.AddRange(a.States);
        }
        DanTouGameObjects = null;
        DanTouAnimations = null;
        DanTouAnimationStates = null;
        // Takes the DanTou parts out of the general lists so that a normal play does not start
        // them. With three animations, one of them on an object tagged DanTou, Animations ends
        // with two and DanTouAnimations with one, and the states are divided the same way.
        if (root.CompareTag(ZiDanEffectTag))
        {
            var working = new List<Engine.Animation>(Animations);
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
            {
                if (!t.SceneObject.CompareTag(DantouTag)) continue;
                if (t.SceneObject.GetComponent<Engine.Animation>() is { } anim)
                {
                    working.Remove(anim);
                    (DanTouAnimations ??= new()).Add(anim);
                    foreach (var s in anim.States)
                    {
                        (DanTouAnimationStates ??= new()).Add(s);
                        AnimationStates?.Remove(s);
                    }
                }
                else (DanTouGameObjects ??= new()).Add(t.SceneObject);
            }
            Animations = working.ToArray();
        }
        AnimationStatesCount = AnimationStates?.Count ?? 0;
        DanTouGameObjectsCount = DanTouGameObjects?.Count ?? 0;
        DanTouAnimationsCount = DanTouAnimations?.Count ?? 0;
        DanTouAnimationStatesCount = DanTouAnimationStates?.Count ?? 0;

        ParticleSystems = root.GetComponentsInChildren<ParticleSystem>(true).ToArray();
        LenParticleSystems = ParticleSystems.Length;
        // With no systems the arrays below are not assigned, so loops must be bounded by
        // LenParticleSystems and not by an array's length. The trails follow the same rule.
        if (LenParticleSystems > 0)
        {
            ParticleOriginSpeed = ParticleSystems.Select(p => p.Main.SimulationSpeed).ToArray();
            LayerParticleSystem = ParticleSystems.Select(p => p.SceneObject.Layer).ToArray();
            IsplayingParticleSystem = new bool[LenParticleSystems];
        }
        TrailSystems = root.GetComponentsInChildren<TrailRenderer>(true).ToArray();
        LenTrailSystems = TrailSystems.Length;
        if (LenTrailSystems > 0)
        {
            LayerTrailSystems = TrailSystems.Select(p => p.SceneObject.Layer).ToArray();
            IsPlayingTrailSystem = new bool[LenTrailSystems];
        }
        ParticleSystemRenderers ??= root.GetComponentsInChildren<ParticleSystemRenderer>(true).ToArray();
    }

    public void Play(float playbackRate) => m_playFeature.Play(playbackRate);
    public void Pause() => m_playFeature.Pause();
    public void Continue() => m_playFeature.Continue();
    public void Stop() => m_playFeature.Stop();
    public void StopEffectForReuse() => m_playFeature.StopEffectForReuse();
    public void SetIsStopedForReuse(bool value) => m_playFeature.SetIsStopedForReuse(value);
    public bool GetIsStopedForReuse() => m_playFeature.GetIsStopedForReuse();

    /// <summary>
    /// Cameras show or hide the effect layers at once, but systems already running are left alone:
    /// the new level decides what plays only at the next Play or Continue. Going from 4 to 2 hides
    /// the high layer immediately.
    /// </summary>
    public static void SetQualityLevel(int level)
    {
        s_qualit_level = level;
        EffectLayers.ApplyQuality(level);
    }
    public static int GetQualityLevel() => s_qualit_level;

    public void SetLocalRotAndScale(float angX, float angY, float angZ, float sX, float sY, float sZ)
    {
        curentTransform.LocalScale = new Vector3(sX, sY, sZ);
        curentTransform.LocalEulerAngles = new Vector3(angX, angY, angZ);
    }

    /// <summary>
    /// Sets X and Y rotation to 0 as well, so it replaces an earlier SetLocalRotAndScale rotation
    /// entirely.
    /// </summary>
    public void SetLocalRotZ(float z) => curentTransform.LocalEulerAngles = new Vector3(0f, 0f, z);
    public void SetPosition(float x, float y, float z) => curentTransform.Position = new Vector3(x, y, z);
    public void SetLocalScaleU(float uscale) => curentTransform.LocalScale = new Vector3(uscale);
    public void SetLocalScale(float x, float y, float z) => curentTransform.LocalScale = new Vector3(x, y, z);

    public void SetForward(float x, float y, float z)
    {
        var v = new Vector3(x, y, z);
        float len = v.Length();
        // Normalised by hand so that a near-zero length gives zero instead of a division by almost
        // nothing: (0, 0, 5) becomes (0, 0, 1), and (0, 0, 0) stays zero.
        v = len > 1e-5f ? v / len : Vector3.Zero;
        // A unit vector has at least one component above 0.5, so only the zero result stops here
        // and the effect keeps its present direction.
        if (MathF.Abs(v.X) <= 1e-4f && MathF.Abs(v.Y) <= 1e-4f && MathF.Abs(v.Z) <= 1e-4f) return;
        curentTransform.Forward = v;
    }

    public void SetLayer(int layer)
    {
        m_playFeature.OnLayerSet(layer);
        // A feature made here with the object present records the current layers in its OnCreate,
        // before the next line moves them; that record is what -1 returns to.
        m_layerFeature = GetOrCreateFeature(m_layerFeature, false);
        m_layerFeature.SetLayer(layer);
    }

    public void RecoverToOriginLayer()
    {
        m_layerFeature = GetOrCreateFeature(m_layerFeature, false);
        m_layerFeature.RecoverToOriginLayer();
    }

    public void PlayScaleAnimation(float speed, float duration)
    {
        // Passing true registers the feature for LateUpdate, as the rotation lock and look-at
        // features also need; the others act only when called or attached.
        m_scaleAniFeature = GetOrCreateFeature(m_scaleAniFeature, true);
        m_scaleAniFeature.PlayScaleAnimation(speed, duration);
    }

    public float PlayZiDanHitAnimation()
    {
        m_playHitAniFeature = GetOrCreateFeature(m_playHitAniFeature, false);
        return m_playHitAniFeature.PlayZiDanHitAnimation();
    }

    public void LockRotation()
    {
        m_lockRotFeature = GetOrCreateFeature(m_lockRotFeature, true);
        m_lockRotFeature.LockRotation();
    }

    public void LookAtPosition(float x, float y, float z)
    {
        m_lookAtFeature = GetOrCreateFeature(m_lookAtFeature, true);
        m_lookAtFeature.SetLookAtPosition(x, y, z);
    }

    public void SetIgnoreBackColor(bool value)
    {
        if (IsConstMatEfx) return;
        m_doroviviTimeFeature = GetOrCreateFeature(m_doroviviTimeFeature, false);
        m_doroviviTimeFeature.SetIgnoreBackColor(value);
    }

    internal void SetDorOviviIgnoreTimeScale(bool value)
    {
        if (IsConstMatEfx) return;
        // Shares one MPB feature with SetIgnoreBackColor, so whichever is called first creates it
        // for both.
        m_doroviviTimeFeature = GetOrCreateFeature(m_doroviviTimeFeature, false);
        m_doroviviTimeFeature.SetDorOviviIgnoreTimeScale(value);
    }

    /// <summary>For effects shown in the UI: always simulated, and view-aligned particles aligned to the world.</summary>
    public void SetUIParticleProperty()
    {
        // Both arrays are null until the object's parts have been read, so a call before that
        // changes nothing.
        if (ParticleSystems != null)
            foreach (var ps in ParticleSystems) ps.CullingMode = ParticleSystemCullingMode.AlwaysSimulate;
        if (ParticleSystemRenderers != null)
            foreach (var r in ParticleSystemRenderers)
                if (r.Alignment == ParticleSystemRenderSpace.View) r.Alignment = ParticleSystemRenderSpace.World;
    }
}
