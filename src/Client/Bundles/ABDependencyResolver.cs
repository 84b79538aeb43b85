using Client.Host;
using Engine.Assets;

namespace Client.Bundles;

/// <summary>Which bundles a bundle needs (from the manifest, or from a provider), and which names take part in counting.</summary>
public sealed class ABDependencyResolver
{
    private readonly OvikLRUCacheQuery<string, string[]?> m_depsCache = new("", null, 500, 200);
    private readonly AssetBundleManifest? m_manifest;
    private readonly Func<string, bool, IReadOnlyList<string>>? m_getDeps;
    private readonly string m_allShaderABName;

    public ABDependencyResolver(AssetBundleManifest manifest, string allShaderABName)
    {
        m_manifest = manifest;
        m_allShaderABName = allShaderABName;
    }

    public ABDependencyResolver(Func<string, bool, IReadOnlyList<string>> getDeps, string allShaderABName)
    {
        m_getDeps = getDeps;
        m_allShaderABName = allShaderABName;
    }

    /// <summary>Every bundle <paramref name="abPath"/> needs, directly or not, in the manifest's order (dependencies first).</summary>
    public string[] GetAllDeps(string abPath)
    {
        if (m_depsCache.TryGet(abPath, out var cached) && cached != null) return cached;
        string[] deps = m_getDeps != null ? m_getDeps(abPath, true).ToArray() : m_manifest!.GetAllDependencies(abPath);
        m_depsCache.Set(abPath, deps);
        return deps;
    }

    public string[] GetDirectDeps(string abPath) =>
        m_getDeps != null ? m_getDeps(abPath, false).ToArray() : m_manifest!.GetDirectDependencies(abPath);

    public bool CheckABPathValid(string? abPath) => !string.IsNullOrEmpty(abPath) && abPath != m_allShaderABName;
}
