/*
 * Turns what an input backend reports at the moment of asking into answers that hold for a whole
 * frame. BeginFrame compares the backend's present state with the static fields left by the frame
 * before, then hands its fingers, or one made from the left mouse button, to UpdateTouches. The
 * query members read only what those two stored, so a change in the backend shows after the next
 * BeginFrame. Reset drops the state carried between frames.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Keys, mouse and touches as of the current frame. The state is sampled once at the start of each
/// frame, so every behaviour of a frame sees the same values. Where the backend reports no fingers the
/// left mouse button stands in for finger 0 (<see cref="MouseActsAsTouch"/>).
/// </summary>
public static class Input
{
    private static IInputBackend s_backend = new SimulatedInput();
    private static readonly HashSet<KeyCode> s_down = new(), s_pressed = new(), s_released = new();
    private static readonly bool[] s_buttons = new bool[8], s_buttonsPressed = new bool[8], s_buttonsReleased = new bool[8];
    private static readonly List<Touch> s_touches = new();
    /// <summary>
    /// Outlives s_touches: each finger's last touch, with an ended one kept until the next update
    /// so that its end is not reported twice.
    /// </summary>
    private static readonly Dictionary<int, Touch> s_lastFingers = new();
    // Scratch of the touch update, kept so an idle frame allocates nothing.
    private static readonly HashSet<int> s_seenFingers = new();
    private static readonly List<int> s_goneFingers = new();
    private static Vector2 s_lastMouse;

    public static IInputBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool MouseActsAsTouch { get; set; } = true;
    public static bool MultiTouchEnabled { get; set; } = true;

    public static Vector3 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static Vector2 MouseScrollDelta { get; private set; }
    public static int TouchCount => s_touches.Count;
    public static IReadOnlyList<Touch> Touches => s_touches;

    public static bool GetKey(KeyCode key) => s_down.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_pressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_released.Contains(key);
    public static bool AnyKey => s_down.Count > 0 || Array.IndexOf(s_buttons, true) >= 0;

    public static bool GetMouseButton(int button) => button is >= 0 and < 8 && s_buttons[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 8 && s_buttonsPressed[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 8 && s_buttonsReleased[button];

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= s_touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{s_touches.Count} touches this frame");
        return s_touches[index];
    }

    /// <summary>
    /// None is left out, so it is never polled and GetKey(KeyCode.None) stays false.
    /// </summary>
    private static readonly KeyCode[] s_allKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    /// <summary>Samples the backend; the frame loop calls it first thing in every frame.</summary>
    internal static void BeginFrame()
    {
        s_pressed.Clear();
        s_released.Clear();
        foreach (var key in s_allKeys)
        {
            bool down = s_backend.IsKeyDown(key);
            bool was = s_down.Contains(key);
            if (down && !was) { s_down.Add(key); s_pressed.Add(key); }
            else if (!down && was) { s_down.Remove(key); s_released.Add(key); }
        }
        for (int b = 0; b < s_buttons.Length; b++)
        {
            bool down = s_backend.IsMouseButtonDown(b);
            // Both edges are worked out before s_buttons is overwritten: a button held in frames 1
            // and 2 is pressed in 1, neither in 2, and released in 3.
            s_buttonsPressed[b] = down && !s_buttons[b];
            s_buttonsReleased[b] = !down && s_buttons[b];
            s_buttons[b] = down;
        }
        var mouse = s_backend.MousePosition;
        MouseDelta = mouse - s_lastMouse;
        s_lastMouse = mouse;
        MousePosition = new Vector3(mouse, 0f);
        // Taking the scroll can empty the backend's total, as in SimulatedInput, so a second call
        // in the same frame would lose the movement.
        MouseScrollDelta = s_backend.TakeScroll();

        var fingers = s_backend.Fingers;
        // The backend's fingers win over the mouse. While the left button is held, finger 0
        // follows the mouse; in the frame of its release the empty list makes UpdateTouches end
        // finger 0.
        if (fingers.Count == 0 && MouseActsAsTouch && (s_buttons[0] || s_buttonsReleased[0]))
            UpdateTouches(s_buttons[0] ? new[] { (0, mouse) } : Array.Empty<(int, Vector2)>());
        else
            UpdateTouches(fingers);
    }

    private static void UpdateTouches(IReadOnlyList<(int Id, Vector2 Position)> fingers)
    {
        s_touches.Clear();
        var seen = s_seenFingers;
        seen.Clear();
        foreach (var (id, pos) in fingers)
        {
            // With multi-touch off only the first finger listed gets in. The others are not marked
            // as seen, so one tracked until now is reported as ended below.
            if (!MultiTouchEnabled && s_touches.Count > 0) break;
            seen.Add(id);
            Touch t;
            // A finger seen at (10, 10) and now at (14, 10) has moved by (4, 0). An id whose last
            // touch had ended begins anew, with no delta from its old position.
            if (s_lastFingers.TryGetValue(id, out var last) && last.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                var delta = pos - last.Position;
                t = last;
                t.Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                t.DeltaPosition = delta;
            }
            else
            {
                t = new Touch { FingerId = id, Phase = TouchPhase.Began, TapCount = 1 };
            }
            t.Position = pos;
            t.RawPosition = pos;
            t.DeltaTime = Time.UnscaledDeltaTime;
            // Touch is a struct, so t is a copy and must be stored for the next frame to measure
            // from.
            s_lastFingers[id] = t;
            s_touches.Add(t);
        }
        // The ids are copied first because the loop below writes to and removes from
        // s_lastFingers.
        s_goneFingers.Clear();
        s_goneFingers.AddRange(s_lastFingers.Keys);
        foreach (var id in s_goneFingers)
        {
            if (seen.Contains(id)) continue;
            var t = s_lastFingers[id];
            // Lifted in frame 5, a finger is listed as ended in 5 and forgotten here in 6.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                s_lastFingers.Remove(id);
                continue;
            }
            // A lifted finger is reported once, as ended, where it was last seen.
            t.Phase = TouchPhase.Ended;
            t.DeltaPosition = Vector2.Zero;
            s_lastFingers[id] = t;
            s_touches.Add(t);
        }
    }

    internal static void Reset()
    {
        s_backend = new SimulatedInput();
        s_down.Clear(); s_pressed.Clear(); s_released.Clear();
        Array.Clear(s_buttons); Array.Clear(s_buttonsPressed); Array.Clear(s_buttonsReleased);
        s_touches.Clear();
        s_lastFingers.Clear();
        s_lastMouse = Vector2.Zero;
        MousePosition = Vector3.Zero;
        MouseDelta = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        MouseActsAsTouch = true;
        MultiTouchEnabled = true;
        UIPointer.Current = null;
    }
}
