/*
 * Wraps one engine bundle so that loads and scene-path queries check it is alive first, answering
 * null or an empty list otherwise. Unload drops the reference, then runs the delegate given at
 * construction, through which the fetcher decides how the bundle is released.
 */
using Engine;
using Engine.Assets;

namespace Client.Bundles;

/// <summary>The handle over an engine bundle; the fetcher that made it supplies the unload.</summary>
public sealed class RealAssetBundleHandle : IAssetBundleHandle
{
    private AssetBundle? m_assetBundle;
    private readonly Action<AssetBundle, bool> m_unload;

    public RealAssetBundleHandle(AssetBundle? assetBundle, Action<AssetBundle, bool> unload)
    {
        m_assetBundle = assetBundle;
        m_unload = unload;
    }

    public AssetBundle? AssetBundle => m_assetBundle;

    public bool IsValid => EngineObject.IsAlive(m_assetBundle);

    public void LoadAssetAsync<T>(string assetPath, Action<T?> onLoaded) where T : EngineObject
    {
        if (!EngineObject.IsAlive(m_assetBundle))
        {
            // With no live bundle the answer comes inside this call, so onLoaded can run before
            // LoadAssetAsync returns.
            onLoaded(null);
            return;
        }
        var request = m_assetBundle.LoadAssetAsync(assetPath, typeof(T));
        request.Completed += op => onLoaded(((AssetBundleRequest)op).asset as T);
    }

    public T? LoadAsset<T>(string assetPath) where T : EngineObject =>
        EngineObject.IsAlive(m_assetBundle) ? m_assetBundle.LoadAsset<T>(assetPath) : null;

    public T[]? LoadAllAssets<T>() where T : EngineObject =>
        EngineObject.IsAlive(m_assetBundle) ? m_assetBundle.LoadAllAssets<T>() : null;

    public IReadOnlyList<string> GetAllScenePaths() =>
        EngineObject.IsAlive(m_assetBundle) ? m_assetBundle.GetAllScenePaths() : Array.Empty<string>();

    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!EngineObject.IsAlive(m_assetBundle)) return;
        var bundle = m_assetBundle;
        // Cleared before the delegate runs, so a repeated Unload, even one made from inside the
        // delegate, stops at the check above and m_unload runs at most once per handle.
        m_assetBundle = null;
        m_unload(bundle, unloadAllLoadedObjects);
    }
}
