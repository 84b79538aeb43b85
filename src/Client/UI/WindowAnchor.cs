namespace Client.UI;

/// <summary>Where a <see cref="RawImage2"/>'s window sits, and which point of the window the anchor point is.</summary>
public enum WindowAnchor
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    Center = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}
