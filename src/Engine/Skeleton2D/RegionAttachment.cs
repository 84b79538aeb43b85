using System.Numerics;

namespace Engine.Skeleton2D;

/// <summary>
/// A textured quad: a rectangle of the atlas (pixels from its lower left) drawn <see cref="Width"/> by
/// <see cref="Height"/> units, centred at (<see cref="X"/>, <see cref="Y"/>) in its bone's space and turned by
/// <see cref="Rotation"/> degrees.
/// </summary>
public sealed class RegionAttachment
{
    public RegionAttachment(string name, Rect region)
    {
        Name = name;
        Region = region;
        Width = region.width;
        Height = region.height;
    }

    public string Name { get; }
    public Rect Region { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Width { get; set; }
    public float Height { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The corners in the bone's space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector2> corners)
    {
        float hw = Width * ScaleX * 0.5f, hh = Height * ScaleY * 0.5f;
        float rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 Corner(float x, float y) => new(X + x * cos - y * sin, Y + x * sin + y * cos);
        corners[0] = Corner(-hw, -hh);
        corners[1] = Corner(-hw, hh);
        corners[2] = Corner(hw, hh);
        corners[3] = Corner(hw, -hh);
    }

    /// <summary>The region's corners in texture coordinates, in the same order as <see cref="GetLocalCorners"/>.</summary>
    public void GetUVs(float atlasWidth, float atlasHeight, Span<Vector2> uvs)
    {
        float u0 = Region.xMin / atlasWidth, v0 = Region.yMin / atlasHeight, u1 = Region.xMax / atlasWidth, v1 = Region.yMax / atlasHeight;
        uvs[0] = new Vector2(u0, v0);
        uvs[1] = new Vector2(u0, v1);
        uvs[2] = new Vector2(u1, v1);
        uvs[3] = new Vector2(u1, v0);
    }
}
