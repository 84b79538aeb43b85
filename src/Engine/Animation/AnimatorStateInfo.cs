namespace Engine;

/// <summary>A snapshot of the state a layer plays: its hashes, how far it has played and its clip's length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, float speed, bool loop)
    {
        ShortNameHash = shortNameHash;
        FullPathHash = fullPathHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public int ShortNameHash { get; }

    /// <summary>The hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    /// <summary>Time played over the clip's length: the whole part counts the loops played.</summary>
    public float NormalizedTime { get; }

    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }
}

/// <summary>A snapshot of a layer's cross-fade: how far it has gone, 0 to 1, and over how long.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(float normalizedTime, float duration)
    {
        NormalizedTime = normalizedTime;
        Duration = duration;
    }

    public float NormalizedTime { get; }
    public float Duration { get; }
}
