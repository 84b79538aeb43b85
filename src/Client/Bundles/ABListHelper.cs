using Engine;
using Engine.Scripting;

namespace Client.Bundles;

/// <summary>
/// The parsed bundle list "ablist.txt": bundle paths by index (0 the manifest bundle, 1 the all-shader bundle) and
/// resource paths by id with the index of their bundle. The loader hands the file's text to <see cref="Parse"/>.
/// </summary>
public static class ABListHelper
{
    public const string ABEND_TAG = "###ablist end###";

    public static readonly List<string> ABIndex2Path = new();
    public static readonly List<string> ResId2ResPath = new();
    public static readonly Dictionary<string, int> resPath2AbIndex = new(StringComparer.Ordinal);

    /// <summary>
    /// Fills the tables from the list's text. Validates nothing: a text that breaks the grammar raises the failure of the
    /// step that meets it (out of range, number format, duplicate key) and leaves the tables partly filled.
    /// </summary>
    internal static bool Parse(string fileContent, out string AssetBundleName, out string allShaderABName)
    {
        Clear();
        int pos = 0;
        int lf = fileContent.IndexOf('\n', pos);
        if (lf < 0) throw new ArgumentOutOfRangeException(nameof(fileContent), "the bundle list has no line feed after its version line");
        Log.Info("verison=" + fileContent[pos..lf]);
        pos = lf + 1;

        while (true)
        {
            lf = fileContent.IndexOf('\n', pos);
            if (lf < 0) throw new ArgumentOutOfRangeException(nameof(fileContent), "the bundle list has no \"" + ABEND_TAG + "\" line");
            string line = fileContent[pos..lf];
            pos = lf + 1;
            if (line == ABEND_TAG) break;
            ABIndex2Path.Add(line);
        }

        AssetBundleName = ABIndex2Path[0];
        allShaderABName = ABIndex2Path[1];

        while (pos < fileContent.Length)
        {
            lf = fileContent.IndexOf('\n', pos);
            string line;
            if (lf > pos)
            {
                line = fileContent[pos..lf];
                pos = lf + 1;
            }
            else
            {
                line = fileContent[pos..];
                pos = fileContent.Length;
            }
            string[] fields = line.Split(',');
            string resPath = fields[0];
            int abIndex = int.Parse(fields[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
            ResId2ResPath.Add(resPath);
            resPath2AbIndex.Add(resPath, abIndex);
        }
        return true;
    }

    internal static void Clear()
    {
        ABIndex2Path.Clear();
        ResId2ResPath.Clear();
        resPath2AbIndex.Clear();
    }

    internal static bool TryGetABPath(string resPath, out string? ABPath)
    {
        if (resPath2AbIndex.TryGetValue(resPath, out int index))
        {
            ABPath = ABIndex2Path[index];
            return true;
        }
        ABPath = null;
        return false;
    }

    internal static bool TryGetABPath(int resId, out string? ABPath) => TryGetABPath(GetResPathOfId(resId), out ABPath);

    internal static string GetResPathOfId(int resId) => ResId2ResPath[resId];

    /// <summary>Sets entry i of <paramref name="table"/> to the path of resource id i, keys from 0.</summary>
    public static void GenerateResListForLua(ScriptTable table)
    {
        for (int i = 0; i < ResId2ResPath.Count; i++) table.Set(i, ResId2ResPath[i]);
    }

    internal static void RegisterVirtualAB(string resPath, string abPath)
    {
        if (resPath2AbIndex.ContainsKey(resPath)) return;
        ABIndex2Path.Add(abPath);
        resPath2AbIndex[resPath] = ABIndex2Path.Count - 1;
    }

    /// <summary>The list is written by the content build; the client never writes it.</summary>
    public static void Build(string OutputDir, IEnumerable<string> validABNames, bool appendHash) { }
}
