namespace Engine.Skeleton2D;

/// <summary>What a bone timeline keys: rotation in degrees added to the setup pose, a translation added to it, or a scale multiplying it.</summary>
public enum BoneProperty
{
    Rotate,
    Translate,
    Scale,
}
