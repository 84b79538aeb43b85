namespace Engine.Skeleton2D;

/// <summary>A slot of the setup pose: the bone it hangs on, its colour and the attachment it shows at first (none when null).</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; set; } = Color.White;
    public string? AttachmentName { get; set; }
}
