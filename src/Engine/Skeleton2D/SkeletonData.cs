/*
 * Holds the shared definition from which Skeleton builds its bones and slots, and in which clips
 * and attachments are looked up by name. It is filled through the Add methods, which throw
 * ArgumentException on a repeated name or an unknown reference before storing anything. Order
 * matters: a parent goes in before its children, and a bone before the slots on it. Names are
 * compared ordinally, so "Arm" and "arm" are different entries.
 */
namespace Engine.Skeleton2D;

/// <summary>
/// What a skeleton is made of: bones (the root first, every parent before its children), slots in their setup draw
/// order, region attachments by name and animations by name. Read from the skeleton document (<see cref="SkeletonJson"/>).
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, BoneData> _bones = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SlotData> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RegionAttachment> _attachments = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonClip> _animations = new(StringComparer.Ordinal);
    /// <summary>
    /// The lists keep insertion order beside the name lookups; a bone's or slot's position here
    /// must equal its Index, because Skeleton fills its arrays by that index.
    /// </summary>
    private readonly List<BoneData> _boneList = new();
    private readonly List<SlotData> _slotList = new();
    private readonly List<SkeletonClip> _animationList = new();

    public SkeletonData(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => _boneList;
    public IReadOnlyList<SlotData> Slots => _slotList;
    public IReadOnlyList<SkeletonClip> Animations => _animationList;
    public IEnumerable<RegionAttachment> Attachments => _attachments.Values;

    /// <summary>Adds a bone under <paramref name="parentName"/> (the root when null; only the first bone may be a root).</summary>
    public BoneData AddBone(string name, string? parentName)
    {
        if (_bones.ContainsKey(name)) throw new ArgumentException($"bone \"{name}\" is there twice");
        BoneData? parent = null;
        // The new bone is not registered yet, so naming itself as parent fails here too.
        if (parentName != null && !_bones.TryGetValue(parentName, out parent))
            throw new ArgumentException($"bone \"{name}\": its parent \"{parentName}\" is not a bone listed before it");
        if (parent == null && _boneList.Count > 0) throw new ArgumentException($"bone \"{name}\": only the first bone may have no parent");
        if (parent != null && _boneList.Count == 0) throw new ArgumentException($"bone \"{name}\": the first bone is the root");
        // The count before adding is the new bone's position: the root gets 0, the next bone 1. A
        // parent's index is therefore lower than its children's, which lets Skeleton create and
        // update bones in one forward pass.
        var bone = new BoneData(_boneList.Count, name, parent);
        _bones[name] = bone;
        _boneList.Add(bone);
        return bone;
    }

    public SlotData AddSlot(string name, string boneName)
    {
        if (_slots.ContainsKey(name)) throw new ArgumentException($"slot \"{name}\" is there twice");
        if (!_bones.TryGetValue(boneName, out var bone)) throw new ArgumentException($"slot \"{name}\": no bone \"{boneName}\"");
        var slot = new SlotData(_slotList.Count, name, bone);
        _slots[name] = slot;
        // The order of these calls becomes the setup draw order, the first slot added being drawn
        // furthest back.
        _slotList.Add(slot);
        return slot;
    }

    public void AddAttachment(RegionAttachment attachment)
    {
        if (!_attachments.TryAdd(attachment.Name, attachment)) throw new ArgumentException($"attachment \"{attachment.Name}\" is there twice");
    }

    public void AddAnimation(SkeletonClip animation)
    {
        if (!_animations.TryAdd(animation.Name, animation)) throw new ArgumentException($"animation \"{animation.Name}\" is there twice");
        // Reached only when the name was new, so the list and the lookup hold the same clips.
        _animationList.Add(animation);
    }

    /// <summary>
    /// The null test comes first because a Dictionary lookup throws on a null key; null and unknown
    /// names both give null.
    /// </summary>
    public BoneData? FindBone(string? name) => name != null && _bones.TryGetValue(name, out var b) ? b : null;
    public SlotData? FindSlot(string? name) => name != null && _slots.TryGetValue(name, out var s) ? s : null;
    public RegionAttachment? FindAttachment(string? name) => name != null && _attachments.TryGetValue(name, out var a) ? a : null;
    /// <summary>The animation of exactly this name (case counts), or null.</summary>
    public SkeletonClip? FindAnimation(string? name) => name != null && _animations.TryGetValue(name, out var a) ? a : null;
}
