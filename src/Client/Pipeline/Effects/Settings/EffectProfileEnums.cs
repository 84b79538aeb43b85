/*
 * Names the bloom and radial blur variants an effect profile can choose.
 */
namespace Client.Pipeline;

public enum BloomType
{
    Bloom = 0,
    BloomHQ = 1,
    BloomAA = 2,
}

public enum RadialBlurQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}

public enum RadialBlurType
{
    Around = 0,
    Center = 1,
}
