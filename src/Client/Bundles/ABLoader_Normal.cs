namespace Client.Bundles;

/// <summary>Builds the loader's pieces: the fetcher for package and cache files and the runtime over the "AssetBundles" folder.</summary>
public sealed class ABLoader_Normal
{
    public static readonly string ASSET_BUNDLE_DIR = "AssetBundles";

    internal static bool s_isInit;

    internal readonly IABLoader m_loader;
    internal readonly ABRuntimeLoader m_runtime;

    public ABLoader_Normal() : this(new NormalABLoader()) { }

    internal ABLoader_Normal(IABLoader loader)
    {
        m_loader = loader;
        m_runtime = new ABRuntimeLoader(m_loader, GetMappedABFileName, null);
        m_runtime.SetABDir(ASSET_BUNDLE_DIR);
    }

    private static string GetMappedABFileName(string fileName)
    {
        string prefix = ASSET_BUNDLE_DIR + "/";
        string mapped = ResFileManager.GetMappedFilePath(prefix + fileName);
        return mapped.StartsWith(prefix, StringComparison.Ordinal) ? mapped[prefix.Length..] : mapped;
    }
}
