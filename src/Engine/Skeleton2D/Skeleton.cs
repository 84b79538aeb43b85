namespace Engine.Skeleton2D;

/// <summary>
/// A posable instance of <see cref="SkeletonData"/>: bones (parents before children), slots and the order they draw
/// in, a colour over everything, a position, a scale and the two flips, which mirror the whole skeleton at its origin.
/// </summary>
public sealed class Skeleton
{
    private readonly Dictionary<string, Bone> _bonesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Slot> _slotsByName = new(StringComparer.Ordinal);
    // Arrays, walked by index: the pose is redone every frame and must not allocate.
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        var bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones)
        {
            bones[b.Index] = new Bone(b, b.Parent == null ? null : bones[b.Parent.Index]);
            _bonesByName[b.Name] = bones[b.Index];
        }
        _bones = bones;
        var slots = new Slot[data.Slots.Count];
        foreach (var s in data.Slots)
        {
            slots[s.Index] = new Slot(s, bones[s.Bone.Index], this);
            _slotsByName[s.Name] = slots[s.Index];
        }
        _slots = slots;
        DrawOrder = new List<Slot>(slots);
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;
    /// <summary>The slots back to front; the setup order is the slots' order.</summary>
    public List<Slot> DrawOrder { get; }
    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    public Color Color { get; set; } = Color.White;
    public float X { get; set; }
    public float Y { get; set; }
    public float Scale { get; set; } = 1f;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public Bone? FindBone(string? name) => name != null && _bonesByName.TryGetValue(name, out var b) ? b : null;
    public Slot? FindSlot(string? name) => name != null && _slotsByName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Shows the named attachment in the slot (none for null); false, changing nothing, when either is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        return slot != null && SetAttachment(slot.Data.Index, attachmentName);
    }

    internal bool SetAttachment(int slotIndex, string? attachmentName)
    {
        var slot = _slots[slotIndex];
        if (attachmentName == null)
        {
            slot.Attachment = null;
            return true;
        }
        var attachment = Data.FindAttachment(attachmentName);
        if (attachment == null) return false;
        slot.Attachment = attachment;
        return true;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < _bones.Length; i++) _bones[i].SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        DrawOrder.Clear();
        DrawOrder.AddRange(_slots);
        for (int i = 0; i < _slots.Length; i++) _slots[i].SetToSetupPose();
    }

    /// <summary>Works out every bone's transform in the skeleton's space from the local ones, parents first.</summary>
    public void UpdateWorldTransform()
    {
        float sx = FlipX ? -Scale : Scale, sy = FlipY ? -Scale : Scale;
        for (int i = 0; i < _bones.Length; i++) _bones[i].UpdateWorldTransform(X, Y, sx, sy);
    }
}
