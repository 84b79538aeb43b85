using Engine;

namespace Client.Host;

/// <summary>
/// Configuration values: a local override file "/MetaCfg.ini" in the persistent folder, read once per
/// process, answers first; otherwise the application's meta-data from the Android side.
/// </summary>
public static class OvikMetaCfg
{
    public const string FileName = "/MetaCfg.ini";

    internal static bool s_hackcfg_inited = false;
    internal static Dictionary<string, string> s_hack_cfg = new(StringComparer.Ordinal);

    public static string? GetValue(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (!s_hackcfg_inited)
        {
            // Counts as read from the first attempt on: a file that cannot be read is not tried again.
            s_hackcfg_inited = true;
            s_hack_cfg.Clear();
            string path = Folders.PersistentDataPath + FileName;
            if (File.Exists(path)) s_hack_cfg = Parse(File.ReadLines(path));
        }
        if (s_hack_cfg.TryGetValue(key, out var value)) return value;
        return OvikCallSelfAndroid.GetStrMetaData(key);
    }

    /// <summary>
    /// Reads key=value lines: trimmed; empty lines and lines starting with "#" skipped; split at the first "=";
    /// lines without "=" or with an empty key skipped; a later key replaces an earlier one.
    /// </summary>
    internal static Dictionary<string, string> Parse(IEnumerable<string> lines)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            string key = line[..eq].Trim();
            if (key.Length == 0) continue;
            map[key] = line[(eq + 1)..].Trim();
        }
        return map;
    }

    /// <summary>Forgets the file so the next <see cref="GetValue"/> reads it again (tests).</summary>
    internal static void ResetForTests()
    {
        s_hackcfg_inited = false;
        s_hack_cfg = new Dictionary<string, string>(StringComparer.Ordinal);
    }
}
