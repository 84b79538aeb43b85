/*
 * Loads the preferences file into a dictionary on first use and serves typed reads and writes from
 * it. The getters, HasKey, the setters and the deletes reach the dictionary through Values, which
 * loads again when Folders.PreferencesFile names another path. Changes stay in memory and raise
 * s_dirty until Save writes them out. Loading and Unload drop unsaved changes, so call Save before
 * switching the path or unloading.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: small named values kept in one JSON file outside the persistent folder, so that
/// clearing the cache keeps them. Written on <see cref="Save"/> and at exit.
/// </summary>
public static class Preferences
{
    private static Dictionary<string, JsonElement>? s_values;
    private static string? s_loadedFrom;
    private static bool s_dirty;

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            if (s_values == null || s_loadedFrom != Folders.PreferencesFile) Load();
            return s_values!;
        }
    }

    private static void Load()
    {
        // Path and empty dictionary are set before the file is touched, so a missing or unreadable
        // file leaves an empty set and is not tried again on every read.
        s_loadedFrom = Folders.PreferencesFile;
        s_values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        s_dirty = false;
        if (!File.Exists(s_loadedFrom)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(s_loadedFrom));
            // Clone detaches the value from the document, which is disposed when this block ends.
            // A name that occurs twice keeps its last value.
            foreach (var p in doc.RootElement.EnumerateObject()) s_values[p.Name] = p.Value.Clone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            Log.Error($"Preferences file \"{s_loadedFrom}\" is unreadable and was ignored: {ex.Message}");
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    /// <summary>
    /// A number that is no 32-bit integer, such as 2.5 or 3000000000, gives the default, as does a
    /// value of another kind.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : defaultValue;

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));
    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    /// <summary>
    /// "R" keeps enough digits to read the same float back, and the invariant culture writes the
    /// decimal point JSON needs. The value must be finite, since JSON has no NaN.
    /// </summary>
    public static void SetFloat(string key, float value) =>
        Set(key, JsonDocument.Parse(value.ToString("R", CultureInfo.InvariantCulture)).RootElement.Clone());

    private static void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        s_dirty = true;
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        s_dirty = true;
    }

    /// <summary>Writes the values to the preferences file if anything changed (atomically: a reader never sees half a file).</summary>
    public static void Save()
    {
        if (!s_dirty || s_values == null || s_loadedFrom == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(s_loadedFrom)!);
        string tmp = s_loadedFrom + ".tmp";
        using (var stream = File.Create(tmp))
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Sorted keys make equal values give the same text.
            foreach (var (k, v) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(k);
                v.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        // The writer and stream are closed by now, so the temporary file is complete. It lies
        // beside the target, which keeps the move a rename.
        File.Move(tmp, s_loadedFrom, overwrite: true);
        // Cleared last: if writing throws, the values stay dirty and the next Save tries again.
        s_dirty = false;
    }

    /// <summary>Forgets the values held in memory (the next read loads the file again).</summary>
    public static void Unload()
    {
        s_values = null;
        s_loadedFrom = null;
        s_dirty = false;
    }
}
