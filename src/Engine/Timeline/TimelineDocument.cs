using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine.Timeline;

/// <summary>
/// The JSON form of a timeline (".timeline"): an optional fixed duration and the tracks, each with its type, name and
/// clips; a clip has its start, duration, ease times and an asset with its type and fields. Fields are set on the named
/// public or internal fields and properties; an object value fills the member's existing object (a clip's template).
/// </summary>
public static class TimelineDocument
{
    public sealed class ClipAssetNode
    {
        [JsonPropertyName("type")] public string Type { get; set; } = "";
        [JsonPropertyName("fields")] public Dictionary<string, JsonElement>? Fields { get; set; }
    }

    public sealed class ClipNode
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("start")] public double Start { get; set; }
        [JsonPropertyName("duration")] public double Duration { get; set; } = 1;
        [JsonPropertyName("timeScale")] public double TimeScale { get; set; } = 1;
        [JsonPropertyName("easeIn")] public double EaseIn { get; set; }
        [JsonPropertyName("easeOut")] public double EaseOut { get; set; }
        [JsonPropertyName("asset")] public ClipAssetNode Asset { get; set; } = new();
    }

    public sealed class TrackNode
    {
        [JsonPropertyName("type")] public string Type { get; set; } = "Track";
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("muted")] public bool Muted { get; set; }
        [JsonPropertyName("fields")] public Dictionary<string, JsonElement>? Fields { get; set; }
        [JsonPropertyName("clips")] public List<ClipNode>? Clips { get; set; }
    }

    public sealed class TimelineNodeDoc
    {
        [JsonPropertyName("duration")] public double? Duration { get; set; }
        [JsonPropertyName("tracks")] public List<TrackNode> Tracks { get; set; } = new();
    }

    /// <summary>Reads the document's shape only (the content build's check: types are known only to the client).</summary>
    public static TimelineNodeDoc Parse(ReadOnlySpan<byte> json, string doc) => ObjectDocument.Parse<TimelineNodeDoc>(json, doc);

    /// <summary>Reads a timeline; an unknown type, a missing member or a value that does not fit throws <see cref="AssetDocumentException"/>.</summary>
    public static TimelineAsset Read(ReadOnlySpan<byte> json, string doc, IAssetResolver? resolver)
    {
        var node = Parse(json, doc);
        // A JSON null stands where a list or an object belongs: the document is refused like any other fault.
        if (node.Tracks == null) throw new AssetDocumentException(doc, "tracks", "the tracks are a list");
        // A negative length would never be reached: the playback could not end.
        if (node.Duration < 0) throw new AssetDocumentException(doc, "duration", "a timeline needs a duration of 0 or more");
        var asset = new TimelineAsset(doc) { FixedDuration = node.Duration };
        for (int i = 0; i < node.Tracks.Count; i++)
        {
            var t = node.Tracks[i];
            string at = $"tracks[{i}]";
            if (t?.Type == null) throw new AssetDocumentException(doc, at, "a track is an object with a type");
            var type = TimelineTypes.FindTrack(t.Type) ?? throw new AssetDocumentException(doc, at, $"unknown track type \"{t.Type}\"");
            var track = (TrackAsset)Activator.CreateInstance(type)!;
            // A name left null reads as empty: a track's name is a key of the scripts' name map.
            track.Name = t.Name ?? "";
            track.Muted = t.Muted;
            if (t.Fields != null) SetMembers(track, t.Fields, resolver, doc, $"{at}.fields");
            if (t.Clips != null)
            {
                for (int j = 0; j < t.Clips.Count; j++)
                {
                    var c = t.Clips[j];
                    string cat = $"{at}.clips[{j}]";
                    if (c?.Asset?.Type == null) throw new AssetDocumentException(doc, cat, "a clip is an object with an asset and its type");
                    if (c.Duration < 0 || double.IsNaN(c.Duration) || double.IsNaN(c.Start))
                        throw new AssetDocumentException(doc, cat, "a clip needs a start and a duration of 0 or more");
                    var ctype = TimelineTypes.FindClip(c.Asset.Type) ?? throw new AssetDocumentException(doc, cat, $"unknown clip type \"{c.Asset.Type}\"");
                    var clipAsset = (ClipAsset)Activator.CreateInstance(ctype)!;
                    if (c.Asset.Fields != null) SetMembers(clipAsset, c.Asset.Fields, resolver, doc, $"{cat}.asset.fields");
                    var clip = track.AddClip(clipAsset, c.Start, c.Duration);
                    clip.DisplayName = c.Name ?? "";
                    clip.TimeScale = c.TimeScale;
                    clip.EaseInDuration = c.EaseIn;
                    clip.EaseOutDuration = c.EaseOut;
                }
            }
            asset.AddTrack(track);
        }
        asset.Ready();
        return asset;
    }

    private const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    private static void SetMembers(object target, Dictionary<string, JsonElement> fields, IAssetResolver? resolver, string doc, string where)
    {
        var type = target.GetType();
        foreach (var (name, value) in fields)
        {
            string at = $"{where}.{name}";
            MemberInfo? member = FindField(type, name) ?? (MemberInfo?)FindProperty(type, name);
            if (member == null) throw new AssetDocumentException(doc, at, $"{type.Name} has no field \"{name}\"");
            Type mt = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? current = member is FieldInfo f2 ? f2.GetValue(target) : ((PropertyInfo)member).GetValue(target);
            object? v;
            if (mt == typeof(AnimationCurve)) v = ReadCurve(value, doc, at);
            else if (value.ValueKind == JsonValueKind.Object && mt.IsClass && mt != typeof(string) && !typeof(EngineObject).IsAssignableFrom(mt))
            {
                // Only what can be made empty (an array, an abstract class or one without a parameterless constructor cannot).
                v = current ?? (mt.IsArray || mt.IsAbstract || mt.GetConstructor(Type.EmptyTypes) == null ? null : Activator.CreateInstance(mt))
                    ?? throw new AssetDocumentException(doc, at, $"cannot make a {mt.Name}");
                var inner = value.Deserialize<Dictionary<string, JsonElement>>()!;
                SetMembers(v, inner, resolver, doc, at);
            }
            else v = ComponentTypes.Convert(value, mt, resolver, doc, at);
            if (member is FieldInfo fi) fi.SetValue(target, v);
            else
            {
                var p = (PropertyInfo)member;
                if (!p.CanWrite) throw new AssetDocumentException(doc, at, $"{type.Name}.{name} cannot be set");
                p.SetValue(target, v);
            }
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.GetField(name, Members | BindingFlags.DeclaredOnly) is { IsInitOnly: false, IsLiteral: false } f) return f;
        return null;
    }

    private static PropertyInfo? FindProperty(Type type, string name) =>
        type.GetProperty(name, Members) is { } p && p.GetIndexParameters().Length == 0 ? p : null;

    /// <summary>A curve: an array of keys, each [time, value] (flat tangents) or [time, value, inTangent, outTangent].</summary>
    private static AnimationCurve ReadCurve(JsonElement v, string doc, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new AssetDocumentException(doc, where, "a curve is an array of keys");
        var keys = new List<Keyframe>();
        foreach (var k in v.EnumerateArray())
        {
            var f = k.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            keys.Add(f.Length switch
            {
                2 => new Keyframe(f[0], f[1]),
                4 => new Keyframe(f[0], f[1], f[2], f[3]),
                _ => throw new AssetDocumentException(doc, where, "a key is [time, value] or [time, value, inTangent, outTangent]"),
            });
        }
        return new AnimationCurve(keys.ToArray());
    }
}
