using System.Collections;
using Engine;
using Engine.Assets;

namespace Client.Bundles;

/// <summary>
/// A fetcher for builds that cannot open package files directly: everything but the local cache is requested by URI
/// (for the server, its URL). Nothing in the client creates one; it logs nothing and reports no corruption.
/// </summary>
public class WebGLABLoader : IABLoader
{
    public void DoAsyncLoadAB(ResFileManager.eFileLoc efloc, string fileFullPath, Action<IAssetBundleHandle?> onLoaded)
    {
        var host = ResFileManager.RoutineHost();
        if (EngineObject.IsAbsent(host))
        {
            onLoaded(null);
            return;
        }
        host.StartRoutine(coLoad(efloc, fileFullPath, onLoaded));
    }

    private IEnumerator coLoad(ResFileManager.eFileLoc efloc, string path, Action<IAssetBundleHandle?> onLoaded)
    {
        AssetBundle? bundle = null;
        if (efloc == ResFileManager.eFileLoc.cached)
        {
            bundle = AssetBundle.LoadFromFile(path, out _, out _);
        }
        else
        {
            var request = WebRequest.Get(path).Send();
            yield return request;
            if (request.Result == WebRequestResult.Success && request.Data is { } data)
                bundle = AssetBundle.LoadFromMemory(data, Path.GetFileName(path), out _, out _);
            request.Dispose();
        }
        onLoaded(bundle == null ? null : new RealAssetBundleHandle(bundle, UnloadBundle));
    }

    protected virtual void UnloadBundle(AssetBundle bundle, bool unloadAllLoadedObjects) => bundle.Unload(unloadAllLoadedObjects);
}
