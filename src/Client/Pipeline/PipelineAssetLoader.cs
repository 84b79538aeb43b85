using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

namespace Client.Pipeline;

/// <summary>
/// Reads the pipeline asset and effect profiles from their JSON documents. Property names are the field
/// names; values are JSON booleans and numbers, enumeration member names, arrays of numbers for vectors and
/// colours, and resource paths for references to other assets. A document may leave out anything: the
/// defaults stand for it. A value that does not fit its field is an error naming the field (logged, and
/// added to <c>errors</c> when given), and that field keeps its default; a document that is not JSON at all
/// is one such error and leaves every default.
/// </summary>
public static class PipelineAssetLoader
{
    /// <summary>Reads an effect profile; <paramref name="resourcePath"/> names it in messages and gives it its name.</summary>
    public static T LoadEffectProfile<T>(ReadOnlyMemory<byte> utf8, string resourcePath, ICollection<string>? errors = null)
        where T : ZynPipelineEffectProfile, new()
    {
        var profile = new T { Name = AssetName(resourcePath) };
        var reader = new SettingsJsonReader(resourcePath, errors);
        using var doc = reader.Parse(utf8);
        if (doc != null) ReadProfile(reader, doc.RootElement, profile);
        return profile;
    }

    public static ZynPipelineEffectProfile LoadEffectProfile(string json, string resourcePath, ICollection<string>? errors = null) =>
        LoadEffectProfile<ZynPipelineEffectProfile>(Encoding.UTF8.GetBytes(json), resourcePath, errors);

    /// <summary>Reads a profile's fields from an object already parsed (a profile carried inside another document).</summary>
    internal static void ReadEffectProfile(JsonElement value, ZynPipelineEffectProfile profile, string resourcePath, ICollection<string>? errors) =>
        ReadProfile(new SettingsJsonReader(resourcePath, errors), value, profile);

    /// <summary>
    /// Reads a pipeline asset and enables it (its saved level applied, overrides cleared). Each preset's
    /// <c>effectSetting</c> is a resource path that <paramref name="resolveProfile"/> turns into the loaded
    /// profile (the same path should give the same object); without a resolver, or when it finds nothing,
    /// the preset has no profile and the path is reported.
    /// </summary>
    public static T LoadPipelineAsset<T>(ReadOnlyMemory<byte> utf8, string resourcePath,
        Func<string, ZynPipelineEffectProfile?>? resolveProfile, ICollection<string>? errors = null)
        where T : ZynRenderPipelineAsset, new()
    {
        var asset = new T { Name = AssetName(resourcePath) };
        var reader = new SettingsJsonReader(resourcePath, errors);
        using (var doc = reader.Parse(utf8))
        {
            if (doc != null)
            {
                reader.ReadObject(doc.RootElement, asset, "", (field, value, path) =>
                {
                    if (field.Name != nameof(ZynRenderPipelineAsset.qualityAssetSettings)) return false;
                    ReadPresets(reader, value, path, asset, resolveProfile);
                    return true;
                });
            }
        }
        asset.OnEnable();
        return asset;
    }

    public static ZynRenderPipelineAsset LoadPipelineAsset(string json, string resourcePath,
        Func<string, ZynPipelineEffectProfile?>? resolveProfile, ICollection<string>? errors = null) =>
        LoadPipelineAsset<ZynRenderPipelineAsset>(Encoding.UTF8.GetBytes(json), resourcePath, resolveProfile, errors);

    /// <summary>
    /// Reads a pipeline asset and the profiles it names from a folder laid out by resource path (such as
    /// content/assets). Paths that would leave the folder are refused.
    /// </summary>
    public static ZynRenderPipelineAsset Load(string assetsRoot, string resourcePath = ZynRenderPipelineAsset.DefaultAssetPath,
        ICollection<string>? errors = null)
    {
        string root = Path.GetFullPath(assetsRoot);
        var profiles = new Dictionary<string, ZynPipelineEffectProfile?>(StringComparer.Ordinal);
        ZynPipelineEffectProfile? Resolve(string path)
        {
            if (!profiles.TryGetValue(path, out var profile))
            {
                string? file = FileUnder(root, path);
                profile = file != null && File.Exists(file)
                    ? LoadEffectProfile<ZynPipelineEffectProfile>(File.ReadAllBytes(file), path, errors)
                    : null;
                profiles[path] = profile;
            }
            return profile;
        }

        string? assetFile = FileUnder(root, resourcePath)
            ?? throw new ArgumentException($"resource path '{resourcePath}' leaves the assets folder", nameof(resourcePath));
        return LoadPipelineAsset<ZynRenderPipelineAsset>(File.ReadAllBytes(assetFile), resourcePath, Resolve, errors);
    }

    private static void ReadPresets(SettingsJsonReader reader, JsonElement value, string path,
        ZynRenderPipelineAsset asset, Func<string, ZynPipelineEffectProfile?>? resolveProfile)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            reader.Error(path, "expected an array of presets (objects or null); the default presets stand");
            return;
        }

        // A listed slot starts from the default preset of the same slot, so a document need only say
        // what differs; slots beyond the defaults start from a new preset.
        var defaults = QualityAssetSetting.NewQualityDefault();
        var presets = new QualityAssetSetting?[value.GetArrayLength()];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            string itemPath = path + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            if (item.ValueKind == JsonValueKind.Null)
            {
                presets[i++] = null;
                continue;
            }
            var preset = (i < defaults.Length ? defaults[i] : null) ?? new QualityAssetSetting();
            reader.ReadObject(item, preset, itemPath, (field, fieldValue, fieldPath) =>
            {
                if (field.Name != nameof(QualityAssetSetting.effectSetting)) return false;
                preset.effectSetting = ReadProfileReference(reader, fieldValue, fieldPath, resolveProfile);
                return true;
            });
            presets[i++] = preset;
        }
        asset.qualityAssetSettings = presets;
    }

    private static ZynPipelineEffectProfile? ReadProfileReference(SettingsJsonReader reader, JsonElement value, string path,
        Func<string, ZynPipelineEffectProfile?>? resolveProfile)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String)
        {
            reader.Error(path, "expected the resource path of an effect profile, or null; the preset has no profile");
            return null;
        }
        string profilePath = value.GetString()!;
        var profile = resolveProfile?.Invoke(profilePath);
        if (profile is null) reader.Error(path, $"no effect profile found at '{profilePath}'; the preset has no profile");
        return profile;
    }

    private static void ReadProfile(SettingsJsonReader reader, JsonElement root, ZynPipelineEffectProfile profile)
    {
        reader.ReadObject(root, profile, "", (field, value, path) =>
        {
            if (field.Name != nameof(ZynPipelineEffectProfile.colorCurves)) return false;
            profile.colorCurves = ReadColorCurves(reader, value, path);
            return true;
        });
    }

    private static readonly string[] CurveNames =
        { "master", "red", "green", "blue", "hueVsHue", "hueVsSat", "satVsSat", "lumVsSat" };

    private static ColorCurves ReadColorCurves(SettingsJsonReader reader, JsonElement value, string path)
    {
        var curves = new ColorCurves();
        if (value.ValueKind != JsonValueKind.Object)
        {
            reader.Error(path, "expected an object of curves; the default curves stand");
            return curves;
        }
        foreach (var prop in value.EnumerateObject())
        {
            string propPath = SettingsJsonReader.Join(path, prop.Name);
            if (prop.Name == nameof(ColorCurves.activeFlag))
            {
                if (reader.TryRead(prop.Value, typeof(int), propPath, out object? flag)) curves.activeFlag = (int)flag!;
                continue;
            }
            int idx = Array.IndexOf(CurveNames, prop.Name);
            if (idx < 0)
            {
                reader.Warn(propPath, "unknown curve, ignored");
                continue;
            }
            var curve = ReadTextureCurve(reader, prop.Value, propPath, ColorCurves.NewDefault(idx));
            switch (idx)
            {
                case 0: curves.master = curve; break;
                case 1: curves.red = curve; break;
                case 2: curves.green = curve; break;
                case 3: curves.blue = curve; break;
                case 4: curves.hueVsHue = curve; break;
                case 5: curves.hueVsSat = curve; break;
                case 6: curves.satVsSat = curve; break;
                default: curves.lumVsSat = curve; break;
            }
        }
        return curves;
    }

    /// <summary>
    /// A curve is <c>{"m_Curve": {"keys": [{"time", "value", "inTangent", "outTangent"}, ...]}, "m_ZeroValue",
    /// "m_Loop", "m_Range"}</c>; what it leaves out comes from the slot's default curve.
    /// </summary>
    private static TextureCurve ReadTextureCurve(SettingsJsonReader reader, JsonElement value, string path, TextureCurve fallback)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            reader.Error(path, "expected a curve object; the default curve stands");
            return fallback;
        }
        Keyframe[] keys = fallback.keys;
        float zero = fallback.zeroValue, range = fallback.range;
        bool loop = fallback.loop;
        foreach (var prop in value.EnumerateObject())
        {
            string propPath = SettingsJsonReader.Join(path, prop.Name);
            switch (prop.Name)
            {
                case "m_Curve":
                    keys = ReadKeys(reader, prop.Value, propPath) ?? keys;
                    break;
                case "m_ZeroValue":
                    if (reader.TryRead(prop.Value, typeof(float), propPath, out object? z)) zero = (float)z!;
                    break;
                case "m_Loop":
                    if (reader.TryRead(prop.Value, typeof(bool), propPath, out object? l)) loop = (bool)l!;
                    break;
                case "m_Range":
                    if (reader.TryRead(prop.Value, typeof(float), propPath, out object? r)) range = (float)r!;
                    break;
                default:
                    reader.Warn(propPath, "unknown field, ignored");
                    break;
            }
        }
        return new TextureCurve(keys, zero, loop, new Vector2(range, 0f));
    }

    private static Keyframe[]? ReadKeys(SettingsJsonReader reader, JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
        {
            reader.Error(path, "expected {\"keys\": [...]}; the default keys stand");
            return null;
        }
        var curve = new AnimationCurve();
        int i = 0;
        foreach (var item in keys.EnumerateArray())
        {
            string keyPath = path + ".keys[" + i++.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                reader.Error(keyPath, "expected a key object; the default keys stand");
                return null;
            }
            var key = new Keyframe();
            foreach (var prop in item.EnumerateObject())
            {
                string propPath = SettingsJsonReader.Join(keyPath, prop.Name);
                if (prop.Name is not ("time" or "value" or "inTangent" or "outTangent"))
                {
                    reader.Warn(propPath, "unknown field, ignored");
                    continue;
                }
                if (!SettingsJsonReader.TryFloat(prop.Value, out float f))
                {
                    reader.Error(propPath, "expected a number; the default keys stand");
                    return null;
                }
                switch (prop.Name)
                {
                    case "time": key.time = f; break;
                    case "value": key.value = f; break;
                    case "inTangent": key.inTangent = f; break;
                    default: key.outTangent = f; break;
                }
            }
            if (curve.AddKey(key) < 0)
            {
                reader.Error(keyPath, $"another key already stands at time {key.time.ToString(System.Globalization.CultureInfo.InvariantCulture)}; the default keys stand");
                return null;
            }
        }
        return curve.Keys;
    }

    /// <summary>The file of a resource path under the root, or null when the path is rooted or climbs out.</summary>
    private static string? FileUnder(string root, string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || Path.IsPathRooted(resourcePath)) return null;
        string full = Path.GetFullPath(Path.Combine(root, resourcePath));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static string AssetName(string resourcePath) => Path.GetFileNameWithoutExtension(resourcePath);
}
