using System.Collections;
using Engine;
using Engine.Assets;

namespace Client.Bundles;

/// <summary>
/// The fetcher the loader uses: a file in the local patch cache is loaded at once, inside the call; a file in the
/// package is read and checked off the main thread and answered on a later frame.
/// </summary>
public sealed class NormalABLoader : IABLoader
{
    public void DoAsyncLoadAB(ResFileManager.eFileLoc efloc, string fileFullPath, Action<IAssetBundleHandle?> onLoaded)
    {
        var host = ResFileManager.RoutineHost();
        if (EngineObject.IsAbsent(host))
        {
            Log.Error("NormalABLoader coGet failed path={0} efloc={1}", fileFullPath, efloc.ToString());
            Log.Error("NormalABLoader: no host component to run the bundle load on");
            onLoaded(null);
            return;
        }
        host.StartRoutine(coLoad(efloc, fileFullPath, onLoaded));
    }

    private static IEnumerator coLoad(ResFileManager.eFileLoc efloc, string path, Action<IAssetBundleHandle?> onLoaded)
    {
        AssetBundle? bundle = null;
        if (efloc == ResFileManager.eFileLoc.cached)
        {
            bundle = AssetBundle.LoadFromFile(path, out var failure, out string? error);
            if (bundle == null)
            {
                Log.Error("NormalABLoader Load AB Failed!" + path);
                Log.Error("NormalABLoader: " + error);
                // Only damaged bytes make the file worth fetching again; a missing or unreadable file, or one of a
                // format this client does not read, is left where it is.
                if (failure == BundleLoadFailure.Damaged) ResFileManager.MarkFileCorrupted(path);
            }
        }
        else if (efloc == ResFileManager.eFileLoc.apk)
        {
            var request = AssetBundle.LoadFromFileAsync(WebRequestPath(path));
            yield return request;
            bundle = request.assetBundle;
            if (bundle == null)
            {
                // A bundle the package cannot give is a failure, so it is told as a warning, with its reason.
                Log.Warning("NormalABLoader load failed " + path);
                Log.Warning("NormalABLoader: " + request.Error);
            }
        }
        else
        {
            Log.Error("NormalABLoader coGet failed path={0} efloc={1}", path, efloc.ToString());
        }
        onLoaded(bundle == null ? null : new RealAssetBundleHandle(bundle, (b, all) => b.Unload(all)));
    }

    /// <summary>The package is a folder here: its URIs are plain paths or "file://" URIs.</summary>
    private static string WebRequestPath(string uri)
    {
        if (!uri.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return uri;
        return Uri.TryCreate(uri, UriKind.Absolute, out var u) ? u.LocalPath : uri["file://".Length..];
    }
}
