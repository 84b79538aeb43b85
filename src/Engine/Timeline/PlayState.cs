/*
 * Tells a paused playback from a running one; Paused is the default value.
 */
namespace Engine.Timeline;

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}
