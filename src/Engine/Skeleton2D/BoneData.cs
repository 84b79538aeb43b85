namespace Engine.Skeleton2D;

/// <summary>A bone of the setup pose: its parent (none for the root) and its transform relative to the parent.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>Degrees, anticlockwise.</summary>
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    /// <summary>How far the bone reaches along its x axis; only informative (followers and tools).</summary>
    public float Length { get; set; }
}
