/*
 * Turns a skeleton's JSON into a SkeletonData. Read parses the text into the plain node classes
 * nested here, then ToData builds the result from them. Bones, attachments, slots and animations
 * are added in that order, because each later step looks up names among what was added before it.
 * ReadAnimation turns a clip's key lists into timelines, mostly through Curve, which checks the
 * keys and packs their values into arrays. Guard gives a place in the document to errors that the
 * SkeletonData raises itself.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine.Skeleton2D;

/// <summary>
/// The skeleton document (docs/skeleton2d.md): the atlas's asset path, bones, slots, region attachments and
/// animations of bone and slot timelines. Reading checks every name a part refers to; a fault is an
/// <see cref="AssetDocumentException"/> naming the place.
/// </summary>
public sealed class SkeletonJson
{
    public sealed class BoneNode
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("parent")] public string? Parent { get; set; }
        [JsonPropertyName("x")] public float X { get; set; }
        [JsonPropertyName("y")] public float Y { get; set; }
        [JsonPropertyName("rotation")] public float Rotation { get; set; }
        /// <summary>
        /// A scale left out of the JSON keeps this 1, so the bone has its full size; a written 0 is
        /// kept as 0.
        /// </summary>
        [JsonPropertyName("scaleX")] public float ScaleX { get; set; } = 1f;
        [JsonPropertyName("scaleY")] public float ScaleY { get; set; } = 1f;
        [JsonPropertyName("length")] public float Length { get; set; }
    }

    public sealed class SlotNode
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("bone")] public string Bone { get; set; } = "";
        [JsonPropertyName("attachment")] public string? Attachment { get; set; }
        /// <summary>
        /// Null leaves the slot the colour it was made with; otherwise three or four numbers,
        /// checked by ReadColor.
        /// </summary>
        [JsonPropertyName("color")] public float[]? Color { get; set; }
    }

    public sealed class AttachmentNode
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        /// <summary>x, y, width, height in atlas pixels from its lower left.</summary>
        [JsonPropertyName("region")] public float[] Region { get; set; } = [];
        [JsonPropertyName("x")] public float X { get; set; }
        [JsonPropertyName("y")] public float Y { get; set; }
        [JsonPropertyName("rotation")] public float Rotation { get; set; }
        [JsonPropertyName("scaleX")] public float ScaleX { get; set; } = 1f;
        [JsonPropertyName("scaleY")] public float ScaleY { get; set; } = 1f;
        /// <summary>The drawn size; the region's size when absent.</summary>
        [JsonPropertyName("width")] public float? Width { get; set; }
        [JsonPropertyName("height")] public float? Height { get; set; }
        [JsonPropertyName("color")] public float[]? Color { get; set; }
    }

    /// <summary>
    /// One key shape serves all the timelines, and each reads only its own members: rotate takes
    /// angle, translate and scale take x and y, a slot's colour takes color and its attachment
    /// takes name.
    /// </summary>
    public sealed class KeyNode
    {
        [JsonPropertyName("time")] public float Time { get; set; }
        [JsonPropertyName("angle")] public float Angle { get; set; }
        /// <summary>
        /// Nullable because a missing axis means something different by timeline: 0 for translate,
        /// 1 for scale.
        /// </summary>
        [JsonPropertyName("x")] public float? X { get; set; }
        [JsonPropertyName("y")] public float? Y { get; set; }
        [JsonPropertyName("color")] public float[]? Color { get; set; }
        /// <summary>
        /// On an attachment key, null is a real value: the slot shows nothing from that time on.
        /// </summary>
        [JsonPropertyName("name")] public string? Name { get; set; }
        /// <summary>"linear" (the default) or "stepped": hold this key's value until the next key.</summary>
        [JsonPropertyName("curve")] public string? Curve { get; set; }
    }

    public sealed class BoneTimelineNode
    {
        [JsonPropertyName("bone")] public string Bone { get; set; } = "";
        [JsonPropertyName("rotate")] public List<KeyNode>? Rotate { get; set; }
        [JsonPropertyName("translate")] public List<KeyNode>? Translate { get; set; }
        [JsonPropertyName("scale")] public List<KeyNode>? Scale { get; set; }
    }

    public sealed class SlotTimelineNode
    {
        [JsonPropertyName("slot")] public string Slot { get; set; } = "";
        [JsonPropertyName("attachment")] public List<KeyNode>? Attachment { get; set; }
        [JsonPropertyName("color")] public List<KeyNode>? Color { get; set; }
    }

    public sealed class AnimationNode
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        /// <summary>Seconds; the time of the last key when absent.</summary>
        [JsonPropertyName("duration")] public float? Duration { get; set; }
        [JsonPropertyName("bones")] public List<BoneTimelineNode> Bones { get; set; } = new();
        [JsonPropertyName("slots")] public List<SlotTimelineNode> Slots { get; set; } = new();
    }

    [JsonPropertyName("name")] public string? Name { get; set; }
    /// <summary>The atlas texture's asset path ("Assets/Res/..."), found through the bundles when the asset is read.</summary>
    [JsonPropertyName("atlas")] public string? Atlas { get; set; }
    [JsonPropertyName("bones")] public List<BoneNode> Bones { get; set; } = new();
    [JsonPropertyName("slots")] public List<SlotNode> Slots { get; set; } = new();
    [JsonPropertyName("attachments")] public List<AttachmentNode> Attachments { get; set; } = new();
    [JsonPropertyName("animations")] public List<AnimationNode> Animations { get; set; } = new();

    public static SkeletonJson Parse(ReadOnlySpan<byte> json, string doc) => ObjectDocument.Parse<SkeletonJson>(json, doc);

    /// <summary>Reads and checks the document; the skeleton's name is the document's own or <paramref name="doc"/>.</summary>
    public static SkeletonData Read(ReadOnlySpan<byte> json, string doc) => Parse(json, doc).ToData(doc);

    public SkeletonData ToData(string doc)
    {
        // An empty name counts as missing, so the skeleton is then named after the document.
        var data = new SkeletonData(Name is { Length: > 0 } own ? own : doc);
        if (Bones.Count == 0) throw new AssetDocumentException(doc, "bones", "a skeleton needs at least its root bone");
        for (int i = 0; i < Bones.Count; i++)
        {
            var n = Bones[i];
            // The bone is created first, so that a refused name or parent is reported at this
            // index before the pose values are copied.
            var bone = Guard(doc, $"bones[{i}]", () => data.AddBone(n.Name, n.Parent));
            bone.X = n.X;
            bone.Y = n.Y;
            bone.Rotation = n.Rotation;
            bone.ScaleX = n.ScaleX;
            bone.ScaleY = n.ScaleY;
            bone.Length = n.Length;
        }
        for (int i = 0; i < Attachments.Count; i++)
        {
            var n = Attachments[i];
            string where = $"attachments[{i}]";
            // The length is tested first, so the indexing after it cannot run past the array. For
            // example, [0, 0, 32, 16] passes, while [0, 0, 0, 16] is refused for its zero width.
            if (n.Region.Length != 4 || n.Region[2] <= 0f || n.Region[3] <= 0f || n.Region[0] < 0f || n.Region[1] < 0f)
                throw new AssetDocumentException(doc, where + ".region", "a region is [x, y, width, height] with a positive size inside the atlas");
            var a = new RegionAttachment(n.Name, new Rect(n.Region[0], n.Region[1], n.Region[2], n.Region[3]))
            {
                X = n.X, Y = n.Y, Rotation = n.Rotation, ScaleX = n.ScaleX, ScaleY = n.ScaleY,
            };
            // Set only when given, so that an absent width or height leaves the size the
            // attachment already has.
            if (n.Width is { } w) a.Width = w;
            if (n.Height is { } h) a.Height = h;
            if (n.Color != null) a.Color = ReadColor(doc, where + ".color", n.Color);
            // The lambda returns the attachment only because Guard needs a result; it is not used
            // here.
            Guard(doc, where, () => { data.AddAttachment(a); return a; });
        }
        for (int i = 0; i < Slots.Count; i++)
        {
            var n = Slots[i];
            string where = $"slots[{i}]";
            var slot = Guard(doc, where, () => data.AddSlot(n.Name, n.Bone));
            // The slot stores just the name and looks it up when it is posed, where an unknown one
            // would quietly show nothing. Checking here turns a misspelling into an error at load.
            if (n.Attachment != null && data.FindAttachment(n.Attachment) == null)
                throw new AssetDocumentException(doc, where + ".attachment", $"no attachment \"{n.Attachment}\"");
            slot.AttachmentName = n.Attachment;
            if (n.Color != null) slot.Color = ReadColor(doc, where + ".color", n.Color);
        }
        for (int i = 0; i < Animations.Count; i++)
        {
            var clip = ReadAnimation(doc, $"animations[{i}]", Animations[i], data);
            Guard(doc, $"animations[{i}]", () => { data.AddAnimation(clip); return clip; });
        }
        return data;
    }

    /// <summary>
    /// Builds one clip, resolving bone and slot names to the indices its timelines work with. The
    /// variable last collects the greatest key time over all the timelines: with a rotate ending at
    /// 0.8 and a colour ending at 1.2, it ends as 1.2.
    /// </summary>
    private static SkeletonClip ReadAnimation(string doc, string where, AnimationNode n, SkeletonData data)
    {
        var timelines = new List<SkeletonTimeline>();
        float last = 0f;
        for (int i = 0; i < n.Bones.Count; i++)
        {
            var t = n.Bones[i];
            string at = $"{where}.bones[{i}]";
            var bone = data.FindBone(t.Bone) ?? throw new AssetDocumentException(doc, at + ".bone", $"no bone \"{t.Bone}\"");
            // Curve handles values as four-component vectors, so the angle travels in X and the
            // rest stay zero.
            if (t.Rotate != null) timelines.Add(Curve(doc, at + ".rotate", t.Rotate, k => new Vector4(k.Angle, 0, 0, 0), (ts, vs, st) => new BoneTimeline(bone.Index, BoneProperty.Rotate, ts, vs, st), ref last));
            if (t.Translate != null) timelines.Add(Curve(doc, at + ".translate", t.Translate, k => new Vector4(k.X ?? 0f, k.Y ?? 0f, 0, 0), (ts, vs, st) => new BoneTimeline(bone.Index, BoneProperty.Translate, ts, vs, st), ref last));
            // A missing axis means unchanged size here. A key with only x = 2 gives (2, 1), where
            // the same key in translate gives (2, 0).
            if (t.Scale != null) timelines.Add(Curve(doc, at + ".scale", t.Scale, k => new Vector4(k.X ?? 1f, k.Y ?? 1f, 0, 0), (ts, vs, st) => new BoneTimeline(bone.Index, BoneProperty.Scale, ts, vs, st), ref last));
        }
        for (int i = 0; i < n.Slots.Count; i++)
        {
            var t = n.Slots[i];
            string at = $"{where}.slots[{i}]";
            var slot = data.FindSlot(t.Slot) ?? throw new AssetDocumentException(doc, at + ".slot", $"no slot \"{t.Slot}\"");
            if (t.Color != null)
                timelines.Add(Curve(doc, at + ".color", t.Color, k =>
                {
                    // A key without a colour reads as opaque white, not as the slot's setup
                    // colour.
                    var c = ReadColor(doc, at + ".color", k.Color ?? [1f, 1f, 1f, 1f]);
                    return new Vector4(c.r, c.g, c.b, c.a);
                }, (ts, vs, st) => new SlotColorTimeline(slot.Index, ts, vs, st), ref last));
            if (t.Attachment != null)
            {
                // Names cannot be blended, so these keys bypass Curve and their curve member is
                // not read. A key without a name is allowed and hides the attachment.
                var keys = t.Attachment;
                // Must come before keys[^1] is read below, since it refuses an empty list.
                CheckTimes(doc, at + ".attachment", keys);
                for (int k = 0; k < keys.Count; k++)
                    if (keys[k].Name != null && data.FindAttachment(keys[k].Name) == null)
                        throw new AssetDocumentException(doc, $"{at}.attachment[{k}].name", $"no attachment \"{keys[k].Name}\"");
                timelines.Add(new SlotAttachmentTimeline(slot.Index, keys.Select(k => k.Time).ToArray(), keys.Select(k => k.Name).ToArray()));
                last = MathF.Max(last, keys[^1].Time);
            }
        }
        // An authored duration wins even when it is shorter than the last key's time. With neither
        // a duration nor any timeline, the result is 0, which is accepted.
        float duration = n.Duration ?? last;
        if (!(duration >= 0f) || !float.IsFinite(duration)) throw new AssetDocumentException(doc, where + ".duration", "a duration is a finite number of seconds, not negative");
        if (n.Name.Length == 0) throw new AssetDocumentException(doc, where + ".name", "an animation needs a name");
        return new SkeletonClip(n.Name, duration, timelines);
    }

    /// <summary>
    /// Checks a key list, raises last to its final time and hands make three arrays of equal
    /// length: times, values and stepped flags. The value function picks what a key means for the
    /// timeline being built.
    /// </summary>
    private static T Curve<T>(string doc, string where, List<KeyNode> keys, Func<KeyNode, Vector4> value, Func<float[], Vector4[], bool[], T> make, ref float last)
    {
        CheckTimes(doc, where, keys);
        var stepped = new bool[keys.Count];
        for (int k = 0; k < keys.Count; k++)
        {
            // The match is exact and case-sensitive, so "Stepped" is refused.
            stepped[k] = keys[k].Curve switch
            {
                null or "linear" => false,
                "stepped" => true,
                var other => throw new AssetDocumentException(doc, $"{where}[{k}].curve", $"\"{other}\" is not \"linear\" or \"stepped\""),
            };
        }
        // CheckTimes has proved the keys sorted and not empty, so the final key exists and has the
        // greatest time.
        last = MathF.Max(last, keys[^1].Time);
        return make(keys.Select(k => k.Time).ToArray(), keys.Select(value).ToArray(), stepped);
    }

    /// <summary>
    /// Timelines find their key by binary search, which needs sorted times. Testing here names the
    /// exact key at fault.
    /// </summary>
    private static void CheckTimes(string doc, string where, List<KeyNode> keys)
    {
        if (keys.Count == 0) throw new AssetDocumentException(doc, where, "a timeline needs at least one key");
        for (int k = 0; k < keys.Count; k++)
        {
            if (!(keys[k].Time >= 0f) || !float.IsFinite(keys[k].Time)) throw new AssetDocumentException(doc, $"{where}[{k}].time", "a key's time is a finite number of seconds, not negative");
            // Equal times pass: 0, 0.5, 0.5, 1 is valid, while 0, 0.5, 0.4 fails at index 2. At a
            // shared time, the search picks the later key.
            if (k > 0 && keys[k].Time < keys[k - 1].Time) throw new AssetDocumentException(doc, $"{where}[{k}].time", "keys are in time order");
        }
    }

    /// <summary>
    /// Three numbers give an alpha of 1, so [1, 0.5, 0] is an opaque orange. Values are passed on
    /// without clamping.
    /// </summary>
    private static Color ReadColor(string doc, string where, float[] c)
    {
        if (c.Length is not (3 or 4)) throw new AssetDocumentException(doc, where, "a colour is [r, g, b] or [r, g, b, a]");
        return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    /// <summary>
    /// Runs add and returns its result. An ArgumentException, or a type derived from it, is
    /// rethrown with the document and place; other exceptions pass through unchanged.
    /// </summary>
    private static T Guard<T>(string doc, string where, Func<T> add)
    {
        try
        {
            return add();
        }
        catch (ArgumentException ex)
        {
            throw new AssetDocumentException(doc, where, ex.Message);
        }
    }
}
