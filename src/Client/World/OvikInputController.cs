/*
 * Polls the engine's touches in Update and hands them to the listeners added beforehand, in a
 * fixed order: single touches, the pinch, then the after-update event. What was handed out decides
 * m_idle, and m_idle decides whether afkTime grows or restarts. isOverUI filters new touches and
 * can itself restart afkTime.
 */
using System.Numerics;
using Engine;

namespace Client.World;

/// <summary>
/// Turns the engine's touches into events once per frame: one per touch (a touch that begins on the UI is dropped in
/// that frame only), a pinch value when exactly two fingers are down, then the after-update event. Tracks whether the
/// player is idle and for how long.
/// </summary>
public class OvikInputController
{
    public enum KeyEventType
    {
        KeyDown = 0,
        KeyHold = 1,
        KeyUp = 2,
    }

    public enum MouseButtonEventType
    {
        MouseDown = 0,
        MouseHold = 1,
        MouseUp = 2,
    }

    public class AfterUpdateEvent : OvikEvent { }
    public class KeyEvent : OvikEvent<int> { }
    public class MouseButtonEvent : OvikEvent<MouseButtonEventType, int, Vector2> { }
    public class MouseWheelEvent : OvikEvent<float> { }
    public class TouchEvent : OvikEvent<Touch> { }
    public class DoubleTouchEvent : OvikEvent<float> { }

    private float afkTime;
    private readonly AfterUpdateEvent m_afterUpdateEvent = new();
    private readonly MouseWheelEvent m_mouseWheelEvent = new();
    public bool m_keyBoardEnabled = true;
    private readonly TouchEvent m_touchEvent = new();
    private readonly DoubleTouchEvent m_doubleTouchEvent = new();
    private bool m_enabled = true;
    private bool m_idle = true;

    public float AfkTime => afkTime;
    public bool Idle => m_idle;

    public bool Enabled
    {
        get => m_enabled;
        set => m_enabled = value;
    }

    public bool KeyBoardEnabled
    {
        get => m_keyBoardEnabled;
        set => m_keyBoardEnabled = value;
    }

    /// <summary>
    /// Asks the engine directly, so the answer does not depend on Enabled.
    /// </summary>
    public bool IsDoubleTouch() => Input.TouchCount == 2;

    public void AddKeyEventListener(int keyCode, Action<int> action) { }

    internal void AddTouchEventListener(Action<Touch> action) => m_touchEvent.AddListener(action);
    internal void AddDoubleTouchEventListener(Action<float> action) => m_doubleTouchEvent.AddListener(action);
    internal void AddAfterUpdateEventListener(Action action) => m_afterUpdateEvent.AddListener(action);
    internal void AddMouseButtonEventListener(Action<MouseButtonEventType, int, Vector2> action) { }
    internal void AddMouseWheelEventListener(Action<float> action) { }

    public void Update()
    {
        // While disabled, no event is raised and both the idle flag and the idle time stay frozen
        // at their last values.
        if (!m_enabled) return;
        bool touchIdle = true;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // Only the first phase is checked against the UI, so listeners can receive later
            // phases of a finger whose Began they never saw.
            if (t.Phase != TouchPhase.Began || !isOverUI(t.FingerId))
            {
                m_touchEvent.Invoke(t);
                touchIdle = false;
            }
        }
        bool pinchIdle = true;
        // Counts touches dropped above as well, so two fingers that begin on the UI still raise
        // the pinch event.
        if (touches.Count == 2)
        {
            var a = touches[0];
            var b = touches[1];
            float now = Vector2.Distance(a.Position, b.Position);
            // Subtracting the deltas gives the previous positions. Fingers at x 100 and 400 that
            // moved by -10 and +20 are 300 apart now and 270 before, so listeners get +30; a
            // negative value means they closed in.
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            m_doubleTouchEvent.Invoke(now - before);
            pinchIdle = false;
        }
        m_idle = touchIdle && pinchIdle;
        // Listeners already see this frame's Idle, but AfkTime does not yet include this frame.
        m_afterUpdateEvent.Invoke();
        afkTime = m_idle ? afkTime + Time.DeltaTime : 0f;
    }

    private bool isOverUI(int fingerId)
    {
        var es = UIPointer.Current;
        if (es == null) return false;
        var selected = es.CurrentSelectedGameObject;
        // A live selected object decides alone, whichever finger is asked about: it blocks the
        // touch unless it carries the responder. The class is matched by its name as text, so
        // renaming it would silently make its objects block touches.
        if (selected != null && !selected.IsDestroyed)
            return !selected.Components.Any(c => c.GetType().Name == "OvikNameBoardResponder" && !c.IsDestroyed);
        if (es.IsPointerOverGameObject(fingerId))
        {
            // A touch dropped here leaves the frame idle, so the idle time is restarted by hand;
            // Update then adds only this frame's delta.
            afkTime = 0f;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Only listeners are removed; the enabled flags, the idle flag and the idle time carry over.
    /// </summary>
    public void Reset()
    {
        m_afterUpdateEvent.ClearAllListeners();
        m_touchEvent.ClearAllListeners();
        m_doubleTouchEvent.ClearAllListeners();
    }
}
