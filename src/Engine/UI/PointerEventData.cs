using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The data of one event: whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}

/// <summary>
/// One pointer (the mouse, or a finger) as the event system tracks it, handed to every pointer and drag handler
/// and readable by scripts. Positions are screen pixels from the lower left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1 for the mouse; a finger's id for a touch.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }
    public float ClickTime { get; set; }

    /// <summary>Presses in quick succession on the same object (double click: 2).</summary>
    public int ClickCount { get; set; }

    public InputButton Button { get; set; }

    /// <summary>The object the pointer is over (the hit itself, not the handler).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that took the previous press.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object hit at the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object whose click handler would take a click of this press.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The object that takes the drag of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Every object the pointer is inside, from the hit up.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>A release now would still count as a click.</summary>
    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>A drag starts only after the pointer moved the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (pressed at {PressPosition}), over {PointerEnter?.Name ?? "nothing"}, press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}{(Dragging ? " dragging" : "")}";
}
