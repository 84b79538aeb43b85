namespace Engine.Skeleton2D;

/// <summary>Keys of the attachment a slot shows (none where a key names none); each key holds until the next.</summary>
public sealed class SlotAttachmentTimeline : SkeletonTimeline
{
    public SlotAttachmentTimeline(int slotIndex, float[] times, string?[] attachmentNames) : base(times)
    {
        if (attachmentNames.Length != times.Length) throw new ArgumentException("one name per key", nameof(attachmentNames));
        SlotIndex = slotIndex;
        AttachmentNames = attachmentNames;
    }

    public int SlotIndex { get; }
    public string?[] AttachmentNames { get; }

    public override void Apply(Skeleton skeleton, float time)
    {
        int i = KeyAtOrBefore(time);
        // Before the first key the slot keeps what it has (its setup attachment).
        if (i < 0) return;
        skeleton.SetAttachment(SlotIndex, AttachmentNames[i]);
    }
}
