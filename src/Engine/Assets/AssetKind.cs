namespace Engine.Assets;

/// <summary>What an entry of a bundle holds; stored as one byte in the bundle's table, so values never change.</summary>
public enum AssetKind : byte
{
    Bytes = 1,
    Text = 2,
    Texture = 3,
    Sprite = 4,
    Material = 5,
    Shader = 6,
    Mesh = 7,
    Template = 8,
    Scene = 9,
    AudioClip = 10,
    VideoClip = 11,
    AnimationClip = 12,
    ShaderVariantCollection = 13,
    Manifest = 14,
    AnimatorController = 15,
    NavMeshData = 16,
    Timeline = 20,
    SkeletonData = 21,
}
