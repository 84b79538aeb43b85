/*
 * Writes a bone's local rotation, translation or scale from sampled keys, computed from the setup
 * pose and not the current one, so a later timeline on the same bone and property replaces an
 * earlier one's result. Skeleton.UpdateWorldTransform then carries it into world space.
 */
using System.Numerics;

namespace Engine.Skeleton2D;

/// <summary>Keys of one bone's rotation (x of each value), translation or scale (x and y), relative to the setup pose.</summary>
public sealed class BoneTimeline : CurveTimeline
{
    public BoneTimeline(int boneIndex, BoneProperty property, float[] times, Vector4[] values, bool[] stepped) : base(times, values, stepped)
    {
        BoneIndex = boneIndex;
        Property = property;
    }

    public int BoneIndex { get; }
    public BoneProperty Property { get; }

    public override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Data;
        var v = Sample(time);
        switch (Property)
        {
            case BoneProperty.Rotate:
                bone.Rotation = setup.Rotation + v.X;
                break;
            case BoneProperty.Translate:
                bone.X = setup.X + v.X;
                bone.Y = setup.Y + v.Y;
                break;
            case BoneProperty.Scale:
                // Keys are factors: setup 2 with key 1.5 gives 3, and key 1 keeps the setup scale.
                bone.ScaleX = setup.ScaleX * v.X;
                bone.ScaleY = setup.ScaleY * v.Y;
                break;
        }
    }
}
