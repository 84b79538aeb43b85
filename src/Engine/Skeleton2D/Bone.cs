using System.Numerics;

namespace Engine.Skeleton2D;

/// <summary>
/// A bone of a posed skeleton: its local transform (set by animations each frame) and, after
/// <see cref="Skeleton.UpdateWorldTransform"/>, its transform in the skeleton's space as a 2x2 matrix
/// (columns (A, C) and (B, D)) and an origin.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>The direction of the bone's x axis in the skeleton's space, degrees anticlockwise.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * 180f / MathF.PI;
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>A point of the bone's space in the skeleton's space.</summary>
    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    internal void UpdateWorldTransform(float skeletonX, float skeletonY, float scaleX, float scaleY)
    {
        float rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent == null)
        {
            // The skeleton's own scale (flip included) applies to the root, and so to everything below it.
            A = la * scaleX;
            B = lb * scaleX;
            C = lc * scaleY;
            D = ld * scaleY;
            WorldX = X * scaleX + skeletonX;
            WorldY = Y * scaleY + skeletonY;
            return;
        }
        var p = Parent;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }
}
