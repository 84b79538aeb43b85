namespace Client.Bundles;

/// <summary>Fetches one bundle file from where the resource file manager found it and answers with a handle, or null.</summary>
public interface IABLoader
{
    void DoAsyncLoadAB(ResFileManager.eFileLoc efloc, string fileFullPath, Action<IAssetBundleHandle?> onLoaded);
}
