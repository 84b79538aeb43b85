using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The component that stands for one character or object of the world, on a presenter with seven mount points. It
/// shows the model object asked for last (<see cref="ChangeModel"/>; an older load that arrives later goes back to the
/// cache), keeps its visibility and pause state across model changes, and places the presenter for scripts.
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

    /// <summary>The load callback: a stale load (a positive number that is not the newest) goes straight back to the cache.</summary>
    internal void AttachModelObject(string assetPath, SceneObject go, int loadNo)
    {
        if (loadNo > 0 && loadNo != m_asyncLoadNo)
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
        OnModelAttached();
        SetVisible(m_isVisible);
        refreshPauseState();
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

    /// <summary>Applies the pause state; the mounted effects of the effect system would follow it here.</summary>
    protected virtual void refreshPauseState() { }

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
}
