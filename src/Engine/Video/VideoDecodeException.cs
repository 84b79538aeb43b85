namespace Engine.Video;

/// <summary>A video source that cannot be opened or decoded; the message says why and is what the error event carries.</summary>
public sealed class VideoDecodeException(string message) : Exception(message);
