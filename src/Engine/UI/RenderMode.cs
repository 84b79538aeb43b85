namespace Engine.UI;

/// <summary>Where a root canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels, drawn by the UI system's own overlay camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>On a plane in front of <see cref="Canvas.WorldCamera"/>, drawn by that camera only.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>Where its transform puts it, drawn by every camera that sees its layer.</summary>
    WorldSpace = 2,
}
