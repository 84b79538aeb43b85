namespace Engine;

/// <summary>
/// The folders the game reads and writes. The App sets them at start-up; tests point them at
/// temporary folders. Stored preferences live outside the persistent folder on purpose, so that
/// clearing the cache (which deletes the persistent folder) keeps them.
/// </summary>
public static class Folders
{
    private static string s_streaming = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    private static string s_data = AppContext.BaseDirectory.TrimEnd('/', '\\');
    private static string s_persistent = Path.Combine(Path.GetTempPath(), "ovik-client", "persistent");
    private static string s_preferences = Path.Combine(Path.GetTempPath(), "ovik-client", "preferences.json");

    /// <summary>The read-only package folder that the content build fills (bundles, scripts, the bundle list).</summary>
    public static string StreamingAssetsPath { get => s_streaming; set => s_streaming = Normalize(value); }

    /// <summary>The folder the program runs from.</summary>
    public static string DataPath { get => s_data; set => s_data = Normalize(value); }

    /// <summary>The writable folder for downloads, patches, logs and caches.</summary>
    public static string PersistentDataPath { get => s_persistent; set => s_persistent = Normalize(value); }

    /// <summary>The file that holds stored preferences.</summary>
    public static string PreferencesFile { get => s_preferences; set => s_preferences = Path.GetFullPath(value); }

    public static string TemporaryCachePath => Path.Combine(Path.GetTempPath(), "ovik-client", "cache");

    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
