namespace Client.Pipeline;

/// <summary>Tags an effect profile's switch with the effect's bit. Descriptive only: nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PostEffectAttribute : Attribute
{
    public PostEffectAttribute(PostEffectFlags flag)
    {
        Flag = flag;
    }

    public PostEffectFlags Flag { get; }
}
