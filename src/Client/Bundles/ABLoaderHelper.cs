using Client.Host;
using Engine;
using Engine.Rendering;

namespace Client.Bundles;

/// <summary>The lowest step of bundle loading (locate, then fetch) and three small entry points for scripts.</summary>
public static class ABLoaderHelper
{
    internal static void LoadABWithCache(IABLoader loader, string abPath, Action<IAssetBundleHandle?> onLoaded)
    {
        ResFileManager.AsyncCacheFile2Local(abPath, (location, fullPath) => loader.DoAsyncLoadAB(location, fullPath, onLoaded));
    }

    public static void LoadAsync(string resPath, Action<EngineObject?> action)
    {
        var loader = ABLoader.Instance();
        if (EngineObject.IsAbsent(loader))
        {
            Log.Error("ABLoaderHelper.LoadAsync: no asset-bundle loader for " + resPath);
            action(null);
            return;
        }
        loader.LoadAsync(resPath, action);
    }

    /// <summary>Does nothing, as it always has: release what <see cref="LoadAsync"/> took with <c>ABLoader.UnLoadAsset</c>.</summary>
    public static void UnLoadAsset(string resPath) { }

    public static Shader? LoadShader(string shaderName)
    {
        if (OvikGameMain.s_instance == null) return null;
        var loader = OvikGameMain.GetOvikAssetBundleLoader();
        return EngineObject.IsAbsent(loader) ? null : loader.FindShader(shaderName);
    }
}
