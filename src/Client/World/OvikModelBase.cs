using System.Numerics;
using Client.Bundles;
using Client.Host;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The component that stands for one character or object of the world, on a presenter with seven mount points. It
/// shows the model object asked for last (<see cref="ChangeModel"/>; an older load that arrives later goes back to the
/// cache), keeps its visibility and pause state across model changes, and places the presenter for scripts.
/// Effects mounted on it come from the effect manager's pool and are known by ids that are never reused.
/// </summary>
public class OvikModelBase : Behaviour
{
    public static readonly int MountTypeCount = Enum.GetValues<JorvHumanoidModel.MountedBoneType>().Length;
    public static readonly string[] Idx2MountObjName = ["root", "msg", "bubble", "name", "neck", "spine", "weapon"];

    internal OvikModelManager? Mgr;
    internal int m_asyncLoadNo = -1;
    internal SceneObject? m_curModelGO;
    internal string? m_curModelGOAssetPath;
    protected Transform m_transform = null!;
    public bool Dbg;
    internal Vector3 m_baseLocalScale = Vector3.One;
    private bool m_isVisible = true;
    protected Renderer[]? m_visiableRenders;
    protected bool m_isPaused;
    public float LogicRotY = 90f;
    internal readonly Transform?[] m_mtype2transform = new Transform?[7];
    internal readonly Vector3[] m_mtype2oriPos = new Vector3[7];
    internal readonly Quaternion[] m_mtype2oriRot = new Quaternion[7];
    internal readonly Dictionary<int, EffectObject> m_instanceId2effectObj = new();
    internal int m_effectId;
    internal bool m_bEffectIgnoreAmibent;

    protected override void Awake()
    {
        for (int i = 0; i < MountTypeCount; i++)
        {
            var t = Transform.Find(Idx2MountObjName[i]);
            if (t == null || t.Parent != Transform)
                throw new InvalidOperationException($"presenter \"{Name}\" has no mount child \"{Idx2MountObjName[i]}\"");
            m_mtype2transform[i] = t;
            m_mtype2oriPos[i] = t.LocalPosition;
            m_mtype2oriRot[i] = t.LocalRotation;
        }
        m_transform = Transform;
        m_baseLocalScale = Transform.LocalScale;
    }

    protected override void Start() { }

    // ---- model object ----

    public void ChangeModel(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || Mgr == null) return;
        string path = assetPath;
        m_asyncLoadNo = Mgr.AsyncSpawnGameObject(path, (go, loadNo) => AttachModelObject(path, go, loadNo));
    }

    /// <summary>The load callback: a stale load (a positive number that is not the newest), or one for a model destroyed meanwhile, goes straight back to the cache.</summary>
    internal void AttachModelObject(string assetPath, SceneObject go, int loadNo)
    {
        // A load that arrives after this model (with its presenter) was destroyed from outside has no one to show it.
        if ((loadNo > 0 && loadNo != m_asyncLoadNo) || !EngineObject.IsAlive(this) || !EngineObject.IsAlive(m_transform))
        {
            if (Mgr != null) Mgr.DespawnGameObject(assetPath, go);
            else EngineObject.Destroy(go);
            return;
        }
        detachModel();
        m_curModelGO = go;
        m_curModelGOAssetPath = assetPath;
        go.Transform.SetParent(m_transform, false);
        go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        try
        {
            OnModelAttached();
        }
        finally
        {
            // Attach listeners run script code: the new object takes the hidden and paused state even when one raises.
            SetVisible(m_isVisible);
            refreshPauseState();
        }
    }

    private void detachModel()
    {
        if (!EngineObject.IsAlive(m_curModelGO)) return;
        OnModelDetach();
        Mgr?.DespawnGameObject(m_curModelGOAssetPath!, m_curModelGO);
        m_curModelGO = null;
        m_curModelGOAssetPath = null;
    }

    internal virtual void OnDespawn()
    {
        var effects = OvikEffectManager.Current;
        foreach (var e in m_instanceId2effectObj.Values) effects.DeSpawnEffect(e);
        m_instanceId2effectObj.Clear();
        OnBeforeDestroy();
        m_asyncLoadNo = -1;
        detachModel();
    }

    protected virtual void OnModelAttached() =>
        m_visiableRenders = m_curModelGO!.GetComponentsInChildren<Renderer>().ToArray();

    protected virtual void OnModelDetach() => m_visiableRenders = null;

    protected virtual void OnBeforeDestroy() { }

    public virtual void DoUpdate() { }

    public Transform GetTransform() => m_transform;

    public void SetVisible(bool bV)
    {
        m_isVisible = bV;
        if (m_visiableRenders != null)
            foreach (var r in m_visiableRenders)
                if (EngineObject.IsAlive(r)) r.Enabled = bV;
        var weapon = m_mtype2transform[(int)JorvHumanoidModel.MountedBoneType.Weapon];
        if (EngineObject.IsAlive(weapon)) weapon.SceneObject.SetActive(bV);
    }

    protected bool IsVisiable => m_isVisible;

    public void Pause()
    {
        if (m_isPaused) return;
        m_isPaused = true;
        refreshPauseState();
    }

    public void Continue()
    {
        if (!m_isPaused) return;
        m_isPaused = false;
        refreshPauseState();
    }

    public bool IsPaused() => m_isPaused;

    /// <summary>Applies the pause state to the mounted effects (those parked for reuse stay as they are).</summary>
    protected virtual void refreshPauseState()
    {
        foreach (var e in m_instanceId2effectObj.Values)
        {
            if (e.GetIsStopedForReuse()) continue;
            if (m_isPaused) e.Pause();
            else e.Continue();
        }
    }

    // ---- placement ----

    public virtual void SetLogicRotationY(float rotYInAng)
    {
        LogicRotY = rotYInAng;
        SetRotY(rotYInAng);
    }

    public float GetLogicRotationY() => LogicRotY;

    public virtual float GetRealRotationY() => m_transform.EulerAngles.Y;

    public void SetRotY(float roty) => m_transform.Rotation = Rotation.Euler(0f, roty, 0f);

    public float GetRotY() => m_transform.EulerAngles.Y;

    public void SetLocalRotY(float roty) => m_transform.LocalRotation = Rotation.Euler(0f, roty, 0f);

    public float GetLocalRotY() => m_transform.LocalEulerAngles.Y;

    public void SetPosition(float x, float y, float z) => m_transform.Position = new Vector3(x, y, z);

    public void GetPosition(out float x, out float y, out float z) => (x, y, z) = m_transform.Position;

    public void SetLocalPosition(float x, float y, float z) => m_transform.LocalPosition = new Vector3(x, y, z);

    public void GetLocalPosition(out float x, out float y, out float z) => (x, y, z) = m_transform.LocalPosition;

    public void GetEulerAngles(out float x, out float y, out float z) => (x, y, z) = m_transform.EulerAngles;

    public void GetLocalEulerAngles(out float x, out float y, out float z) => (x, y, z) = m_transform.LocalEulerAngles;

    public void SetScale(float x, float y, float z) => m_transform.LocalScale = new Vector3(x, y, z);

    public void GetScale(out float x, out float y, out float z) => (x, y, z) = m_transform.LocalScale;

    public void SetRelativeScale(float size) => m_transform.LocalScale = m_baseLocalScale * size;

    public virtual Transform? GetMountTransform(int mt) => mt < 0 || mt >= MountTypeCount ? null : m_mtype2transform[mt];

    protected void resetMountPosRot()
    {
        for (int i = 0; i < MountTypeCount; i++)
        {
            var t = m_mtype2transform[i];
            if (EngineObject.IsAlive(t)) t.SetLocalPositionAndRotation(m_mtype2oriPos[i], m_mtype2oriRot[i]);
        }
    }

    // ---- effects ----

    /// <summary>Spawns an effect on the mount point of <paramref name="mbType"/> (or, not attached, at a world place) and returns its id.</summary>
    public int MountEffect(string assetPath, int mbType, bool bAttached, bool bLockRotation, bool bIgnoreMaxCount,
        float localPositionX, float localPositionY, float localPositionZ, float eulerX, float eulerY, float eulerZ,
        float scaleX, float scaleY, float scaleZ, float playbackRate, bool useGlobalRotation)
    {
        var effects = OvikEffectManager.Current;
        var rotation = Rotation.Euler(eulerX, eulerY, eulerZ);
        var efo = effects.Spawn(assetPath, MountParent(mbType, bAttached, effects), new Vector3(localPositionX, localPositionY, localPositionZ),
            rotation, new Vector3(scaleX, scaleY, scaleZ));
        StartMounted(efo, bAttached, bLockRotation, rotation, playbackRate, useGlobalRotation);
        return genEffectId(efo);
    }

    /// <summary>As the other form, with the resource id the bundle list turns into a path; an unknown id mounts nothing and returns 0.</summary>
    public int MountEffect(int resId, int mbType, bool bAttached, bool bLockRotation, bool bIgnoreMaxCount,
        float localPositionX, float localPositionY, float localPositionZ, float eulerX, float eulerY, float eulerZ,
        float scaleX, float scaleY, float scaleZ, float playbackRate, bool useGlobalRotation)
    {
        var paths = ABListHelper.ResId2ResPath;
        string? path = resId >= 0 && resId < paths.Count ? paths[resId] : null;
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning($"OvikModelBase.MountEffect: no resource path for id {resId.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return 0;
        }
        return MountEffect(path, mbType, bAttached, bLockRotation, bIgnoreMaxCount, localPositionX, localPositionY, localPositionZ,
            eulerX, eulerY, eulerZ, scaleX, scaleY, scaleZ, playbackRate, useGlobalRotation);
    }

    /// <summary>Plays again an effect stopped with <see cref="StopEffect"/>, with new placement and the same id.</summary>
    public void MountEffect_ReUse(int effectInstanceId, int mbType, bool bAttached, bool bLockRotation, bool bIgnoreMaxCount,
        float localPositionX, float localPositionY, float localPositionZ, float eulerX, float eulerY, float eulerZ,
        float scaleX, float scaleY, float scaleZ, float playbackRate, bool useGlobalRotation)
    {
        if (!m_instanceId2effectObj.TryGetValue(effectInstanceId, out var efo)) return;
        var effects = OvikEffectManager.Current;
        efo.SetIsStopedForReuse(false);
        effects.AddToActiveObjects(efo);
        var parent = MountParent(mbType, bAttached, effects);
        if (efo.parent != parent) efo.SafeSetParent(parent);
        var rotation = Rotation.Euler(eulerX, eulerY, eulerZ);
        efo.localPosition = new Vector3(localPositionX, localPositionY, localPositionZ);
        efo.localRotation = rotation;
        efo.localScale = new Vector3(scaleX, scaleY, scaleZ);
        StartMounted(efo, bAttached, bLockRotation, rotation, playbackRate, useGlobalRotation);
    }

    private Transform? MountParent(int mbType, bool bAttached, OvikEffectManager effects) =>
        bAttached ? GetMountTransform(mbType) : effects.MountForNonAttachEffect;

    private void StartMounted(EffectObject efo, bool bAttached, bool bLockRotation, Quaternion rotation, float playbackRate, bool useGlobalRotation)
    {
        if (bAttached && bLockRotation) efo.LockRotation();
        if (!bAttached) efo.rotation = useGlobalRotation ? rotation : m_transform.Rotation * rotation;
        efo.SetLayer(GVars.EffectLyerOnSpawn);
        efo.SetDorOviviIgnoreTimeScale(true);
        efo.SetIgnoreBackColor(m_bEffectIgnoreAmibent);
        efo.Play(playbackRate);
    }

    protected int genEffectId(EffectObject effectObj)
    {
        m_instanceId2effectObj[++m_effectId] = effectObj;
        return m_effectId;
    }

    public EffectObject? GetEffect(int effectId) => m_instanceId2effectObj.GetValueOrDefault(effectId);

    /// <summary>Parks a loaded effect for <see cref="MountEffect_ReUse"/>; one still loading is given back (false).</summary>
    public bool StopEffect(int instanceId)
    {
        if (!m_instanceId2effectObj.TryGetValue(instanceId, out var efo)) return true;
        if (!efo.HaveAttachedGameObject)
        {
            UnMountEffect(instanceId);
            return false;
        }
        efo.StopEffectForReuse();
        return true;
    }

    /// <summary>Leaves the effect where it is in the world, no longer carried by the model; it keeps its id.</summary>
    public void DetachEffect(int instanceId)
    {
        if (!m_instanceId2effectObj.TryGetValue(instanceId, out var efo)) return;
        var mount = OvikEffectManager.Current.MountForNonAttachEffect;
        if (EngineObject.IsAlive(efo.CurrentTransform)) efo.CurrentTransform.SetParent(mount, true);
    }

    public void UnMountEffect(int effectInstanceId)
    {
        if (!m_instanceId2effectObj.Remove(effectInstanceId, out var efo)) return;
        OvikEffectManager.Current.DeSpawnEffect(efo);
    }

    public void DespawnEffectObj(EffectObject effectObj) => OvikEffectManager.Current.DeSpawnEffect(effectObj);

    public void SetEffectGOActive(int effectId, bool bActive)
    {
        if (m_instanceId2effectObj.TryGetValue(effectId, out var efo)) efo.SafeSetActive(bActive);
    }

    protected void SetEffectIgnoreBackColor(bool bIgnore)
    {
        if (m_bEffectIgnoreAmibent == bIgnore) return;
        m_bEffectIgnoreAmibent = bIgnore;
        foreach (var e in m_instanceId2effectObj.Values)
            if (!e.GetIsStopedForReuse()) e.SetIgnoreBackColor(bIgnore);
    }
}
