namespace Engine.Video;

/// <summary>A decoded picture waiting to be shown (its bytes from the player's pool), or the end of a pass of <see cref="Index"/> pictures.</summary>
internal sealed class VideoPicture(byte[]? data, long index)
{
    public byte[]? Data { get; } = data;

    /// <summary>The picture's place in its pass; for an end, the number of pictures the pass had.</summary>
    public long Index { get; } = index;

    public bool IsEndOfPass => Data == null;
}
