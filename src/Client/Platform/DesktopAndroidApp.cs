using Engine;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.Platform;

/// <summary>
/// What the desktop stand-in tells about the installed application: its package name, version, the
/// application meta-data and the expansion (OBB) archive if there is one. Read from "android_app.json" in the
/// package folder when that file exists; otherwise the defaults hold.
/// </summary>
public sealed class DesktopAndroidApp
{
    public const string FileName = "android_app.json";

    [JsonPropertyName("packageName")] public string PackageName { get; set; } = "com.ovik.client";
    [JsonPropertyName("versionCode")] public int VersionCode { get; set; } = 1;
    [JsonPropertyName("versionName")] public string VersionName { get; set; } = "1.0.0";
    [JsonPropertyName("metaData")] public Dictionary<string, string> MetaData { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The main expansion archive, relative to the package folder; none when empty.</summary>
    [JsonPropertyName("obbFile")] public string ObbFile { get; set; } = "";
    [JsonPropertyName("obbVersion")] public int ObbVersion { get; set; }

    /// <summary>The chip model the device-performance helper answers; empty means not known.</summary>
    [JsonPropertyName("socModel")] public string SocModel { get; set; } = "";

    /// <summary>Permissions the user refused; every other permission counts as granted.</summary>
    [JsonPropertyName("deniedPermissions")] public List<string> DeniedPermissions { get; set; } = new();

    public static DesktopAndroidApp Load(string packageFolder)
    {
        string path = Path.Combine(packageFolder, FileName);
        if (!File.Exists(path)) return new DesktopAndroidApp();
        var app = JsonSerializer.Deserialize<DesktopAndroidApp>(File.ReadAllText(path)) ?? new DesktopAndroidApp();
        app.MetaData ??= new(StringComparer.Ordinal);
        app.DeniedPermissions ??= new();
        app.ObbFile ??= "";
        app.SocModel ??= "";
        return app;
    }
}
