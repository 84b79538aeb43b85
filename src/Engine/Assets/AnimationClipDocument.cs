/*
 * Turns the JSON bytes of an animation clip into an AnimationClip. Read parses them into this
 * class, whose initial values stand for absent fields, then checks the wrap mode and each key's
 * length as it builds the curves. A bad one throws with the field's location, so no half-built
 * clip is returned.
 */
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>An animation clip as JSON: an optional name, length, frame rate, wrap mode and curves of keys [time, value, inTangent, outTangent].</summary>
public sealed class AnimationClipDocument
{
    public sealed class CurveNode
    {
        [JsonPropertyName("path")] public string Path { get; set; } = "";
        [JsonPropertyName("component")] public string Component { get; set; } = "Transform";
        [JsonPropertyName("property")] public string Property { get; set; } = "";
        [JsonPropertyName("keys")] public List<float[]> Keys { get; set; } = new();
    }

    /// <summary>The clip's name (override controllers key by it); the asset path when absent.</summary>
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("length")] public float Length { get; set; }
    [JsonPropertyName("frameRate")] public float FrameRate { get; set; } = 30f;
    [JsonPropertyName("wrapMode")] public string WrapMode { get; set; } = "Once";
    [JsonPropertyName("curves")] public List<CurveNode> Curves { get; set; } = new();

    public static AnimationClip Read(ReadOnlySpan<byte> json, string name)
    {
        var d = ObjectDocument.Parse<AnimationClipDocument>(json, name);
        // TryParse is case-sensitive but also takes numbers and comma lists: "2" gives Loop, while
        // "3" or "Once, Loop" parses to an undefined 3 that only IsDefined rejects.
        if (!Enum.TryParse<WrapMode>(d.WrapMode, false, out var wrap) || !Enum.IsDefined(wrap))
            throw new AssetDocumentException(name, "wrapMode", $"\"{d.WrapMode}\" is not a wrap mode");
        // Length is taken as written, not derived from the last key; absent, it is 0.
        var clip = new AnimationClip(d.Name is { Length: > 0 } own ? own : name) { Length = d.Length, FrameRate = d.FrameRate, WrapMode = wrap };
        for (int c = 0; c < d.Curves.Count; c++)
        {
            var node = d.Curves[c];
            var curve = new AnimationCurve();
            for (int k = 0; k < node.Keys.Count; k++)
            {
                var key = node.Keys[k];
                if (key.Length is not (2 or 4)) throw new AssetDocumentException(name, $"curves[{c}].keys[{k}]", "a key is [time, value] or [time, value, inTangent, outTangent]");
                // A two-number key gets zero tangents, so [1, 5] is flat at time 1.
                curve.AddKey(key.Length == 2 ? new Keyframe(key[0], key[1]) : new Keyframe(key[0], key[1], key[2], key[3]));
            }
            // SetCurve replaces a curve with the same path, component and property, so the later
            // duplicate wins.
            clip.SetCurve(node.Path, node.Component, node.Property, curve);
        }
        return clip;
    }
}
