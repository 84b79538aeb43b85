using System.Numerics;
using Client.Bundles;
using Client.Scripting;
using Engine;

namespace Client.World;

/// <summary>
/// The one pool of visual effects: scripts, models and projectiles spawn effects by path or resource id, get an
/// <see cref="EffectObject"/> at once and give it back with <see cref="DeSpawnEffect"/>. Free effects and parked
/// ones hang under the pool's root, "effectRoot". Late in each frame the active effects run their late features.
/// </summary>
public class OvikEffectManager : OvikProxyObjectMgr<EffectObject>
{
    private static OvikEffectManager? s_current;

    private int m_layer = -1;

    public OvikEffectManager() : base("effectRoot", 30, 300, 30, "empty_effect")
    {
        s_current = this;
        EffectLayers.Define();
        var mount = m_rootTrans!;
        mount.LocalPosition = Vector3.Zero;
        mount.LocalScale = Vector3.One;
        mount.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The manager effects report to: the host's, or one made on first need where there is no host.</summary>
    internal static OvikEffectManager Current => s_current ??= new OvikEffectManager();

    public Transform? MountForNonAttachEffect => m_rootTrans;

    public EffectObject SpawnEffect(string assetPath) => Spawn(assetPath, MountForNonAttachEffect, Vector3.Zero, Quaternion.Identity, Vector3.One);
    public EffectObject? SpawnEffect(int resId) => PathOf(resId) is { } p ? SpawnEffect(p) : null;

    public EffectObject SpawnEffect(string assetPath, Transform? parent) =>
        Spawn(assetPath, parent ?? MountForNonAttachEffect, Vector3.Zero, Quaternion.Identity, Vector3.One);
    public EffectObject? SpawnEffect(int resId, Transform? parent) => PathOf(resId) is { } p ? SpawnEffect(p, parent) : null;

    public EffectObject SpawnEffect(string assetPath, float x, float y, float z, float localRotY, float scaleX, float scaleY, float scaleZ) =>
        Spawn(assetPath, MountForNonAttachEffect, new Vector3(x, y, z), Rotation.Euler(0f, localRotY, 0f), new Vector3(scaleX, scaleY, scaleZ));
    public EffectObject? SpawnEffect(int resId, float x, float y, float z, float localRotY, float scaleX, float scaleY, float scaleZ) =>
        PathOf(resId) is { } p ? SpawnEffect(p, x, y, z, localRotY, scaleX, scaleY, scaleZ) : null;

    /// <summary>Under <paramref name="parent"/>, also when it is missing (the effect then has no parent).</summary>
    public EffectObject SpawnEffect(string assetPath, Transform? parent, float localRotY, float scaleX, float scaleY, float scaleZ) =>
        Spawn(assetPath, parent, Vector3.Zero, Rotation.Euler(0f, localRotY, 0f), new Vector3(scaleX, scaleY, scaleZ));

    public EffectObject SpawnEffect2D(string assetPath, float x, float y, float localRotZ, float scaleX, float scaleY) =>
        Spawn(assetPath, MountForNonAttachEffect, new Vector3(x, y, 0f), Rotation.Euler(0f, 0f, localRotZ), Scale2D(scaleX, scaleY));
    public EffectObject? SpawnEffect2D(int resId, float x, float y, float localRotZ, float scaleX, float scaleY) =>
        PathOf(resId) is { } p ? SpawnEffect2D(p, x, y, localRotZ, scaleX, scaleY) : null;

    public EffectObject SpawnEffect2D(string assetPath, Transform? parent, float localRotZ, float scaleX, float scaleY) =>
        Spawn(assetPath, parent, Vector3.Zero, Rotation.Euler(0f, 0f, localRotZ), Scale2D(scaleX, scaleY));

    // A uniform 2D scale also scales depth; a non-uniform one leaves depth at 1.
    private static Vector3 Scale2D(float sx, float sy) => new(sx, sy, sx == sy ? sx : 1f);

    /// <summary>The path of a resource id; an id the bundle list does not know is logged and spawns nothing.</summary>
    private static string? PathOf(int resId)
    {
        var paths = ABListHelper.ResId2ResPath;
        if (resId >= 0 && resId < paths.Count) return paths[resId];
        Log.Warning($"OvikEffectManager: no resource path for id {resId.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return null;
    }

    public void DeSpawnEffect(EffectObject effectObj) => DeSpawn(effectObj);

    /// <summary>Wraps an existing object in a new effect (not pooled, not active), reads it and plays it.</summary>
    public static EffectObject PlayEffectInGameObject(SceneObject obj, float playRate)
    {
        var effect = new EffectObject();
        effect.PlayEffectInGameObject(obj, playRate);
        return effect;
    }

    public void ResetCacheKeyNum(int num) => m_lruCache.ResetKeyNum(num);

    public void SetLayerOnSpawn(int layer) => m_layer = layer;
    public int GetLyerOnSpawn() => m_layer;

    public void SetEffectMountActive(bool bVar)
    {
        if (m_rootTrans != null && EngineObject.IsAlive(m_rootTrans)) m_rootTrans.SceneObject.SetActive(bVar);
    }

    public void ClearCache() => m_lruCache.Clear();

    public void RecoverAllActiveEffectLayer()
    {
        foreach (var e in allActiveObjects.ToArray()) e.RecoverToOriginLayer();
    }

    /// <summary>Puts an effect back in the active list once: a mount reused while still active must not be walked twice.</summary>
    public new void AddToActiveObjects(EffectObject effect)
    {
        if (!allActiveObjects.Contains(effect)) base.AddToActiveObjects(effect);
    }

    internal static void RemoveFromActiveObjects(EffectObject effect) => Current.RemovefromActiveObjects(effect);

    public void RevertDoroviviLocalTimeScale()
    {
        foreach (var e in allActiveObjects.ToArray()) e.SetDorOviviIgnoreTimeScale(false);
    }

    public void LateUpdate()
    {
        // A feature may give its effect back meanwhile: walk a copy, rented, since this runs every frame.
        int n = allActiveObjects.Count;
        if (n == 0) return;
        var snapshot = System.Buffers.ArrayPool<EffectObject>.Shared.Rent(n);
        try
        {
            allActiveObjects.CopyTo(snapshot);
            for (int i = 0; i < n; i++) snapshot[i].LateUpdate();
        }
        finally
        {
            System.Buffers.ArrayPool<EffectObject>.Shared.Return(snapshot, clearArray: true);
        }
    }

    public override void Reset()
    {
        var mount = m_rootTrans;
        base.Reset();
        ClearCache();
        if (mount != null && EngineObject.IsAlive(mount)) OvikExtend.Destroy(mount.SceneObject);
        if (s_current == this) s_current = null;
    }
}
