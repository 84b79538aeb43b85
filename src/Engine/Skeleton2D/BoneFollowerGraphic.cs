using System.Numerics;

namespace Engine.Skeleton2D;

/// <summary>
/// Keeps its object on one bone of a <see cref="SkeletonGraphic"/>, late in every frame: at the bone's origin, and
/// as asked turned with the bone, mirrored with the skeleton's flips, scaled by the bone's scale and by the skeleton
/// object's world scale.
/// </summary>
public sealed class BoneFollowerGraphic : Behaviour
{
    private SkeletonGraphic? _skeletonGraphic;

    public SkeletonGraphic? SkeletonGraphic
    {
        get => _skeletonGraphic;
        set
        {
            _skeletonGraphic = value;
            Bone = null;
        }
    }

    public string BoneName { get; private set; } = "";
    public bool FollowBoneRotation { get; set; } = true;
    public bool FollowSkeletonFlip { get; set; } = true;
    public bool FollowLocalScale { get; set; }
    public bool FollowParentWorldScale { get; set; }

    /// <summary>The bone followed; found again when the skeleton was remade.</summary>
    public Bone? Bone { get; private set; }

    /// <summary>Follows the named bone of the target's skeleton; false (and nothing followed) when the target has no skeleton or no such bone.</summary>
    public bool SetBone(string name)
    {
        BoneName = name ?? "";
        Bone = IsAlive(_skeletonGraphic) ? _skeletonGraphic.Skeleton?.FindBone(BoneName) : null;
        return Bone != null;
    }

    protected internal override void LateUpdate() => Follow();

    /// <summary>Places the object on the bone now.</summary>
    public void Follow()
    {
        var graphic = _skeletonGraphic;
        if (IsAbsent(graphic) || graphic.Skeleton is not { } skeleton) return;
        // A remade skeleton has new bones: look the name up again.
        if (Bone == null || !ReferenceEquals(skeleton.FindBone(Bone.Name), Bone)) Bone = skeleton.FindBone(BoneName);
        var bone = Bone;
        if (bone == null) return;

        var owner = graphic.Transform;
        Transform.Position = owner.TransformPoint(new Vector3(bone.WorldX, bone.WorldY, 0f));

        bool mirrorX = skeleton.FlipX && !skeleton.FlipY, mirrorY = skeleton.FlipY && !skeleton.FlipX;
        if (FollowBoneRotation)
        {
            float angle = bone.WorldRotationX;
            // A skeleton mirrored across x turns its bones the other way: with the follower mirrored too, that is
            // the bone's angle less a half turn.
            if (FollowSkeletonFlip && mirrorX) angle -= 180f;
            Transform.Rotation = owner.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }

        var scale = Transform.LocalScale;
        if (FollowLocalScale) scale = new Vector3(bone.WorldScaleX, bone.WorldScaleY, scale.Z);
        if (FollowParentWorldScale)
        {
            var own = owner.LossyScale;
            var parent = Transform.Parent?.LossyScale ?? Vector3.One;
            if (FollowLocalScale) scale = new Vector3(scale.X * own.X / Safe(parent.X), scale.Y * own.Y / Safe(parent.Y), scale.Z);
            else scale = new Vector3(own.X / Safe(parent.X), own.Y / Safe(parent.Y), scale.Z);
        }
        if (FollowSkeletonFlip)
        {
            scale.X = mirrorX ? -MathF.Abs(scale.X) : MathF.Abs(scale.X);
            scale.Y = mirrorY ? -MathF.Abs(scale.Y) : MathF.Abs(scale.Y);
        }
        Transform.LocalScale = scale;
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
