using Client.Host;
using Engine;
using Engine.Assets;

namespace Client.Bundles;

/// <summary>Hands animation clips to scripts; clips handed back wait in a cache whose evictions give their loads back.</summary>
public class OvikAnimationClipManger
{
    private readonly OvikLRUCache<string, AnimationClip> m_lruCache;

    public OvikAnimationClipManger()
    {
        // A clip that died went with its bundle (a loader reset) and its hold with the old records: releasing it would
        // take a hold from whoever loaded the path since.
        m_lruCache = new OvikLRUCache<string, AnimationClip>((path, clip) =>
        {
            if (EngineObject.IsAlive(clip)) ABLoader.Instance()?.UnLoadAsset(path);
        }, 20, 5);
    }

    internal int CachedClipCount => m_lruCache.ValueCount;

    public void SpawnAsync(string assetPath, Action<AnimationClip?>? callback)
    {
        var clip = m_lruCache.Pop(assetPath);
        if (EngineObject.IsAlive(clip))
        {
            callback?.Invoke(clip);
            return;
        }
        // A dead clip is loaded again and nothing is given back for it: it died with its bundle (a loader reset), whose
        // holds went with the old records, and an unload now would take a hold from whoever loaded the bundle since.
        var loader = ABLoader.Instance();
        if (EngineObject.IsAbsent(loader))
        {
            callback?.Invoke(null);
            return;
        }
        loader.LoadAsync(assetPath, asset =>
        {
            if (asset is AnimationClip c)
            {
                callback?.Invoke(c);
                return;
            }
            // Something that is not a clip is of no use to the caller, so its load is given back at once.
            if (asset != null) loader.UnLoadAsset(assetPath);
            callback?.Invoke(null);
        });
    }

    public void DeSpawn(AnimationClip clip, string assetPath) => m_lruCache.Push(assetPath, clip);

    public void Reset() => m_lruCache.Clear();
}
