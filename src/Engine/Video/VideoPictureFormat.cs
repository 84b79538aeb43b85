namespace Engine.Video;

/// <summary>How a decoder hands over its pictures.</summary>
public enum VideoPictureFormat
{
    /// <summary>8-bit 4:2:0 planes (luma, then the two half-size chroma planes), top row first; the player converts them.</summary>
    Yuv420,

    /// <summary>RGBA bytes, bottom row first, as textures hold them: for streams coded otherwise, converted by the decoder.</summary>
    Rgba,
}
