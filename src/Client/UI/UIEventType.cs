namespace Client.UI;

/// <summary>The kinds of UI event a script function can be registered for; scripts pass these numbers.</summary>
public enum UIEventType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    BeginDrag = 13,
    EndDrag = 14,
}
