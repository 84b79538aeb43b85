using Engine;

namespace Client.Bundles;

/// <summary>A loaded bundle as the loader's records use it.</summary>
public interface IAssetBundleHandle
{
    bool IsValid { get; }

    /// <summary>Answers, on a later frame, with the asset when it is of kind <typeparamref name="T"/>, else null.</summary>
    void LoadAssetAsync<T>(string assetPath, Action<T?> onLoaded) where T : EngineObject;

    T? LoadAsset<T>(string assetPath) where T : EngineObject;

    T[]? LoadAllAssets<T>() where T : EngineObject;

    IReadOnlyList<string> GetAllScenePaths();

    void Unload(bool unloadAllLoadedObjects);
}
