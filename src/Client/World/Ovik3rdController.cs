/*
 * Translates touches from the input controller into script events. The constructor subscribes to
 * that controller: onTouch handles one touch at a time and adds the joystick finger's offset to
 * m_axisDir, and onAxis, called after the input's update, turns the sum into a start, hold or stop
 * event. Update clears the sum, so it must run once per frame before the touches arrive; run
 * between onTouch and onAxis, it would wipe the movement. One finger at a time owns the joystick,
 * recorded in m_fingerId.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Turns the input controller's touches into the gestures scripts listen to: a virtual joystick in a band at the bottom
/// of the screen (a movement direction each frame, x = screen right, z = screen up), taps on the world, the state of
/// every touch, and the pinch value.
/// </summary>
public class Ovik3rdController
{
    public const int AxisEventType_Start = 0;
    public const int AxisEventType_Hold = 1;
    public const int AxisEventType_Stop = 2;
    private static readonly Vector2 targetPosition = Vector2.Zero;
    /// <summary>
    /// Marks a joystick without a centre; the next finger to take the joystick then sets the centre
    /// where it lands.
    /// </summary>
    private static readonly Vector2 NoCentre = new(10000f, 10000f);

    public class AxisEvent : OvikEvent<int, float, float, float> { }
    public class JoystickingEvent : OvikEvent<int, float, float> { }
    public class DoubleTouchEvent : OvikEvent<float> { }
    public class MouseWheelEvent : OvikEvent<float> { }
    public class MouseEvent : OvikEvent<int, float, float> { }
    public class ClickEvent : OvikEvent<float, float> { }

    private readonly AxisEvent m_eventAxis = new();
    private readonly JoystickingEvent m_eventJoystick = new();
    private readonly JoystickingEvent m_eventXTouch = new();
    private readonly DoubleTouchEvent m_eventDoubleTouch = new();
    private readonly MouseWheelEvent m_eventMouseWheel = new();
    private readonly MouseEvent m_eventMouse = new();
    private readonly ClickEvent m_eventClick = new();
    private Vector3 m_axisDir;
    private Vector3 m_lastAxisDir;
    /// <summary>
    /// The band's edges are fractions of the screen height, both exclusive: with 0 and 0.3 on a
    /// height of 1000, a touch counts when y is between 0 and 300.
    /// </summary>
    private float m_joystickArea_bottom;
    private float m_joystickArea_top = 0.3f;
    private bool m_joystickEnabled = true;
    /// <summary>
    /// Used as a set of reasons; the value 1 carries nothing.
    /// </summary>
    private readonly Dictionary<string, int> m_mapJoystickDisabledReasons = new(StringComparer.Ordinal);
    private Vector2 m_joystickStartPosition = NoCentre;
    /// <summary>
    /// The finger that owns the joystick, or -1 when it is free.
    /// </summary>
    private int m_fingerId = -1;
    private Vector2 touchBeginPos;

    public Ovik3rdController(OvikInputController inputController)
    {
        Input = inputController;
        inputController.AddTouchEventListener(onTouch);
        inputController.AddDoubleTouchEventListener(v => raise(m_eventDoubleTouch, v));
        inputController.AddAfterUpdateEventListener(onAxis);
    }

    internal OvikInputController Input { get; }

    public void AddAxisEventListener(Action<int, float, float, float> a) => m_eventAxis.AddListener(a);
    public void RemoveAxisEventListener(Action<int, float, float, float> a) => m_eventAxis.RemoveListener(a);
    public void AddJoystickEventListener(Action<int, float, float> a) => m_eventJoystick.AddListener(a);
    public void RemoveJoystickEventListener(Action<int, float, float> a) => m_eventJoystick.RemoveListener(a);
    public void AddXTouchEventListener(Action<int, float, float> a) => m_eventXTouch.AddListener(a);
    public void RemoveXTouchListener(Action<int, float, float> a) => m_eventXTouch.RemoveListener(a);
    public void AddClickEventListener(Action<float, float> a) => m_eventClick.AddListener(a);
    public void RemoveClickEventListener(Action<float, float> a) => m_eventClick.RemoveListener(a);
    public void AddDoubleTouchListener(Action<float> a) => m_eventDoubleTouch.AddListener(a);
    public void RemoveDoubleTouchListener(Action<float> a) => m_eventDoubleTouch.RemoveListener(a);
    public void AddMousWheelListener(Action<float> a) => m_eventMouseWheel.AddListener(a);
    public void RemoveMousWheelListener(Action<float> a) => m_eventMouseWheel.RemoveListener(a);
    public void AddMouseEventListener(Action<int, float, float> a) => m_eventMouse.AddListener(a);

    public void SetJoyStickArea(float bottom, float top)
    {
        m_joystickArea_bottom = bottom;
        m_joystickArea_top = top;
    }

    public void SetJoystickEnabled(string reason, bool bEnable)
    {
        if (!bEnable) m_mapJoystickDisabledReasons[reason] = 1;
        else m_mapJoystickDisabledReasons.Remove(reason);
        // The joystick works only when no reason is left: after disabling for "a" and "b",
        // enabling "a" changes nothing until "b" is enabled too.
        bool enabled = m_mapJoystickDisabledReasons.Count == 0;
        if (enabled == m_joystickEnabled) return;
        m_joystickEnabled = enabled;
        // A switch either way frees the finger and raises state 2, the one a lifted finger raises,
        // so listeners see a running drag end.
        m_fingerId = -1;
        raise(m_eventJoystick, 2, m_joystickStartPosition.X, m_joystickStartPosition.Y);
    }

    /// <summary>
    /// Drops all the reasons at once and, unlike SetJoystickEnabled, raises no event.
    /// </summary>
    public void ResetJoyStickEnable()
    {
        m_joystickEnabled = true;
        m_mapJoystickDisabledReasons.Clear();
    }

    /// <summary>
    /// A centre given before the touch is kept when the finger lands, so offsets count from it; it
    /// lasts until that finger is lifted.
    /// </summary>
    public void SetJoyStickStartPosition(float x, float y) => m_joystickStartPosition = new Vector2(x, y);

    public static Vector2 GetTargetPosition() => targetPosition;

    public void Update() => m_axisDir = Vector3.Zero;

    private void onTouch(Touch touch)
    {
        float x = touch.Position.X, y = touch.Position.Y;
        int state;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                touchBeginPos = touch.Position;
                state = 0;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                state = 1;
                break;
            case TouchPhase.Ended:
                // Must come before the start position is overwritten on the next line. Clicks and
                // touch states are handled above the joystick check, so they go on while the
                // joystick is disabled.
                clickTest(touchBeginPos, touch.Position);
                // Puts the start far off screen, so an end without a new beginning can't pass the
                // click distance test.
                touchBeginPos.X = -10000f;
                state = 2;
                break;
            // A cancelled touch lands here: it reports state 2 like a lifted finger but never
            // counts as a click.
            default:
                touchBeginPos.X = -10000f;
                state = 2;
                break;
        }
        raise(m_eventXTouch, state, x, y);

        if (!m_joystickEnabled) return;
        float height = Screen.Height;
        // Only a touch that begins inside the band while the joystick is free takes it. Once
        // taken, the finger may leave the band and still steer.
        if (touch.Phase == TouchPhase.Began && m_fingerId == -1 && m_joystickArea_bottom * height < y && y < m_joystickArea_top * height)
        {
            m_fingerId = touch.FingerId;
            if (m_joystickStartPosition == NoCentre) m_joystickStartPosition = touch.Position;
            raise(m_eventJoystick, 0, x, y);
            return;
        }
        if (touch.FingerId != m_fingerId) return;
        if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            // Screen y becomes world z. With the centre at (200, 150) and the finger at (230, 190)
            // this adds X 30 and Z 40, which onAxis normalises to 0.6 and 0.8.
            m_axisDir.X += x - m_joystickStartPosition.X;
            m_axisDir.Z += y - m_joystickStartPosition.Y;
            raise(m_eventJoystick, 1, x, y);
        }
        else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            m_fingerId = -1;
            m_joystickStartPosition = NoCentre;
            raise(m_eventJoystick, 2, x, y);
            // Makes the last direction non-zero, so onAxis raises a stop even if the finger never
            // left the centre.
            m_lastAxisDir.X = 10000f;
        }
    }

    // The listeners are script code: one that raises is logged, and the gesture tracking around the raise and the
    // frame's other events (and the host's other per-frame work) go on.
    private static void raise(DoubleTouchEvent e, float v)
    {
        try { e.Invoke(v); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static void raise(ClickEvent e, float x, float y)
    {
        try { e.Invoke(x, y); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static void raise(JoystickingEvent e, int state, float x, float y)
    {
        try { e.Invoke(state, x, y); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static void raise(AxisEvent e, int type, float x, float y, float z)
    {
        try { e.Invoke(type, x, y, z); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void clickTest(Vector2 b, Vector2 e)
    {
        float dx = b.X - e.X, dy = b.Y - e.Y;
        // Compares squared distance, so the limit is 8 pixels: a shift of (5, 6) gives 61 and is a
        // click, (6, 6) gives 72 and is not. No click is raised without a main camera.
        if (dx * dx + dy * dy <= 64f && Camera.Main != null) raise(m_eventClick, e.X, e.Y);
    }

    /// <summary>
    /// The limit is on the squared length and corresponds to a length of about 1e-5, in line with
    /// the cut-off in normalise.
    /// </summary>
    private static bool isZero(Vector3 v) => v.LengthSquared() < 9.9999994e-11f;

    private static Vector3 normalise(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    private void onAxis()
    {
        bool lastZero = isZero(m_lastAxisDir), curZero = isZero(m_axisDir);
        // Compares this frame with the last: zero to non-zero is a start, non-zero twice a hold,
        // non-zero to zero a stop. Zero twice raises nothing, so a stop is sent once.
        if (lastZero && curZero) return;
        if (!curZero)
        {
            // Only the direction is passed on; how far the finger is from the centre has no
            // effect.
            m_axisDir = normalise(m_axisDir);
            raise(m_eventAxis, lastZero ? AxisEventType_Start : AxisEventType_Hold, m_axisDir.X, m_axisDir.Y, m_axisDir.Z);
        }
        else raise(m_eventAxis, AxisEventType_Stop, 0f, 0f, 0f);
        m_lastAxisDir = m_axisDir;
    }

    /// <summary>
    /// The subscriptions made in the constructor stay, so listeners added after a reset are served
    /// as before.
    /// </summary>
    public void Reset()
    {
        m_joystickEnabled = true;
        m_mapJoystickDisabledReasons.Clear();
        m_eventJoystick.ClearAllListeners();
        m_eventAxis.ClearAllListeners();
        m_eventMouseWheel.ClearAllListeners();
        m_eventDoubleTouch.ClearAllListeners();
        m_axisDir = Vector3.Zero;
    }
}
