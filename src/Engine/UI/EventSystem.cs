using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns pointers into UI events, once per frame in its update. Each finger is a pointer of its own (its finger
/// id); with no finger on the screen the mouse is one pointer (id -1) that also hovers. Per pointer: the hit is the
/// topmost result of every raycaster; enter and exit go to each object between the old and the new hit and their
/// common ancestor; a press goes down to the nearest down handler up from the hit (or, with none, the nearest click
/// handler), which takes the up; a click follows on release when the release hits the same click handler and no
/// drag began; a drag begins once the pointer has moved <see cref="PixelDragThreshold"/> pixels from the press.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    public const int MousePointerId = -1;

    // Presses on one object closer together than this make a double click.
    private const float DoubleClickSeconds = 0.3f;

    private static readonly List<EventSystem> s_all = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _results = new();
    private readonly List<int> _ended = new();

    /// <summary>The event system that processes input: the first enabled one.</summary>
    private readonly List<BaseRaycaster> _raycasters = new();

    public static EventSystem? Current => s_all.Count > 0 ? s_all[0] : null;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>When false, input is not processed (events can still be sent by hand).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public SceneObject? CurrentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(SceneObject? selected) => CurrentSelectedGameObject = selected;

    protected internal override void OnEnable() => s_all.Add(this);

    protected internal override void OnDisable()
    {
        s_all.Remove(this);
        foreach (var p in _pointers.Values) ReleaseAll(p);
        _pointers.Clear();
    }

    /// <summary>Every hit of the pointer in every raycaster, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        // A kept copy, not a new array: a raycaster may come or go inside a raycast, and this runs every frame.
        var raycasters = _raycasters;
        raycasters.Clear();
        raycasters.AddRange(BaseRaycaster.All);
        foreach (var r in raycasters)
            if (r.IsActiveAndEnabled) r.Raycast(eventData, raycastResults);
        raycasters.Clear();
        raycastResults.Sort(Compare);
    }

    private static int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.Module != b.Module)
        {
            var ca = a.Module!.EventCamera;
            var cb = b.Module!.EventCamera;
            // Overlay canvases lie over everything a camera draws; a deeper camera draws over a shallower one.
            if ((ca == null) != (cb == null)) return ca == null ? -1 : 1;
            if (ca != null && cb != null && ca != cb && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Module == b.Module && a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    private bool HasTouchPointer()
    {
        foreach (var id in _pointers.Keys)
            if (id != MousePointerId) return true;
        return false;
    }

    /// <summary>Whether the mouse pointer (or the given pointer) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null && !p.PointerEnter.IsDestroyed;

    /// <summary>The state of a pointer, or null when the event system does not track it.</summary>
    public PointerEventData? GetPointerEventData(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    protected internal override void Update()
    {
        if (Current != this || !SendNavigationEvents) return;
        // Hits are found from the same rectangles and draw order that will be drawn this frame.
        CanvasUpdateRegistry.PerformUpdate();
        // Real fingers (and a finger just lifted) make touch pointers; otherwise the mouse is the pointer.
        bool touches = Input.Backend.Fingers.Count > 0 || HasTouchPointer();
        if (touches)
        {
            if (_pointers.TryGetValue(MousePointerId, out var mouse))
            {
                ReleaseAll(mouse);
                _pointers.Remove(MousePointerId);
            }
            foreach (var t in Input.Touches)
            {
                if (Input.Backend.Fingers.Count == 0 && !_pointers.ContainsKey(t.FingerId)) continue;
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(t.FingerId, t.Position, pressed, released, hovers: false);
            }
        }
        else
        {
            var pos = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
            ProcessPointer(MousePointerId, pos, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), hovers: true);
            var data = _pointers[MousePointerId];
            data.ScrollDelta = Input.MouseScrollDelta;
            if (data.IsScrolling()) ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.GameObject, data, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>
    /// Processes one pointer for this frame: where it is, whether it went down or up this frame. A pointer that
    /// does not hover (a finger) exists only while pressed. Tests and tools may call it to inject pointers.
    /// </summary>
    public void ProcessPointer(int pointerId, Vector2 position, bool pressed, bool released, bool hovers)
    {
        if (!_pointers.TryGetValue(pointerId, out var data))
        {
            data = new PointerEventData(this) { PointerId = pointerId, Position = position };
            _pointers[pointerId] = data;
        }
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        data.Button = PointerEventData.InputButton.Left;
        RaycastAll(data, _results);
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
        var over = data.PointerCurrentRaycast.GameObject;

        if (pressed) Press(data, over);
        if (released)
        {
            // The up (and click) reach the pressed object before it hears that the pointer left.
            Release(data, over);
            HandlePointerExitAndEnter(data, hovers ? over : null);
            if (!hovers) _pointers.Remove(pointerId);
            return;
        }
        if (hovers || data.PointerPress != null || data.PointerDrag != null) HandlePointerExitAndEnter(data, over);
        Drag(data);
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        HandlePointerExitAndEnter(data, over);

        var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        newPressed ??= newClick;
        float now = Time.UnscaledTime;
        if (newPressed != null && newPressed == data.LastPress && now - data.ClickTime < DoubleClickSeconds) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = newPressed;
        data.LastPress = newPressed;
        data.RawPointerPress = over;
        data.PointerClick = newClick;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerClick != null && data.PointerClick == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        if (data.PointerDrag != null && data.Dragging) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null || data.PointerDrag.IsDestroyed) return;
        if (!data.Dragging)
        {
            if (!data.IsPointerMoving()) return;
            float moved = (data.PressPosition - data.Position).LengthSquared();
            if (data.UseDragThreshold && moved < PixelDragThreshold * PixelDragThreshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.IsPointerMoving()) return;
        // Once a drag runs, the press no longer ends in a click.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter != null && newEnter.IsDestroyed) newEnter = null;
        if (newEnter == null || data.PointerEnter == null || data.PointerEnter.IsDestroyed)
        {
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter == null)
            {
                data.PointerEnter = null;
                return;
            }
            data.PointerEnter = null;
        }
        if (data.PointerEnter == newEnter) return;
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter.Transform; t != null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(t.SceneObject)) data.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>Ends what a pointer was doing: up, end drag and exit, without a click.</summary>
    private static void ReleaseAll(PointerEventData data)
    {
        if (data.PointerPress != null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        HandlePointerExitAndEnter(data, null);
    }

    internal static void ResetRegistry() => s_all.Clear();
}
