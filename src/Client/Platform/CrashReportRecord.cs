/*
 * Carries one crash report between CrashSdkStandIn.Write, which fills and serialises it, and
 * ReadReports, which deserialises it. The attributes fix the JSON keys, so a property can be
 * renamed without touching stored files.
 */
using Engine;
using System.Text.Json.Serialization;

namespace Client.Platform;

/// <summary>One report as the crash-report stand-in writes it under the persistent folder's "crash/".</summary>
public sealed class CrashReportRecord
{
    /// <summary>
    /// UTC in round-trip format, as Write fills it; a key absent from the file leaves "".
    /// </summary>
    [JsonPropertyName("time")] public string Time { get; set; } = "";
    [JsonPropertyName("category")] public int Category { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("reason")] public string Reason { get; set; } = "";
    [JsonPropertyName("stack")] public string Stack { get; set; } = "";
    [JsonPropertyName("extra")] public string Extra { get; set; } = "";
    [JsonPropertyName("appId")] public string AppId { get; set; } = "";
    [JsonPropertyName("userId")] public string UserId { get; set; } = "";
    [JsonPropertyName("sceneTag")] public int SceneTag { get; set; }
    [JsonPropertyName("breadcrumbs")] public List<string> Breadcrumbs { get; set; } = new();
}
