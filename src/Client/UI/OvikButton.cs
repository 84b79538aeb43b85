using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The engine's button with a script function per event kind, a scale while held, and a repair of the click the
/// event system loses when that scale moves the button's edge out from under the finger: a release in place (less
/// than 8 pixels from the press) that no longer hits the button raises the click itself.
/// </summary>
public class OvikButton : Button
{
    internal static float s_sqrMaxDistOf2PntAsSamePos = 64f;
    internal static Vector3 s_swapScale = Vector3.One;
    internal static ScriptFunction? s_luaFunction;
    private static readonly List<RaycastResult> results = new();

    /// <summary>Whether a press swaps the scale.</summary>
    public bool ScaleWhilePressed = true;

    private bool m_bScaled;
    private Vector3 m_oriScale;
    private Vector2 m_posWhenPointerDown;
    internal readonly Dictionary<UIEventType, ScriptFunction> m_listeners = new();

    /// <summary>Accepted and ignored: the button has no long-touch behaviour.</summary>
    public static void SetLongTouchIntervel(float v) { }

    public static void SetSwapScale(float x, float y, float z) => s_swapScale = new Vector3(x, y, z);

    /// <summary>The hook called after every click the event system delivers to any button; null clears it.</summary>
    public static void SetLuaFunction(ScriptFunction? func) => s_luaFunction = func;

    public void SetTriggerCB(UIEventType event_type, ScriptFunction? func) => SetTrigger(m_listeners, event_type, func);

    public void ClearAllUIEvent() => ReleaseAll(m_listeners);

    /// <summary>Whether the button shows its pressed scale now (tests read it).</summary>
    internal bool IsScaled => m_bScaled;

    /// <summary>Replaces or removes the kind's function; a missing function changes nothing. A replaced or removed one is dropped, not released.</summary>
    internal static void SetTrigger(Dictionary<UIEventType, ScriptFunction> listeners, UIEventType kind, ScriptFunction? func)
    {
        if (func != null) listeners[kind] = func;
        else listeners.Remove(kind);
    }

    internal static void ReleaseAll(Dictionary<UIEventType, ScriptFunction> listeners)
    {
        foreach (var f in listeners.Values) f.Dispose();
        listeners.Clear();
    }

    /// <summary>Calls the kind's function with the event data, only while the button's own interactable flag is set.</summary>
    internal void doInvok(UIEventType event_type, PointerEventData eventData)
    {
        if (!Interactable) return;
        if (m_listeners.TryGetValue(event_type, out var f)) f.Call(eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        doInvok(UIEventType.PointerEnter, eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        doInvok(UIEventType.PointerExit, eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (Interactable && ScaleWhilePressed && !m_bScaled)
        {
            m_bScaled = true;
            m_oriScale = Transform.LocalScale;
            Transform.LocalScale = m_oriScale * s_swapScale;
            m_posWhenPointerDown = eventData.PressPosition;
        }
        doInvok(UIEventType.PointerDown, eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        results.Clear();
        // The scale comes back on every release, interactable or not, so a button switched off while held is not left shrunk.
        if (m_bScaled)
        {
            // Decided against the pressed scale, as the event system saw the release: a release inside the old edge but
            // outside the shrunk one got no click from it, and a raycast after the scale came back would find the button.
            bool repair = false;
            if (Interactable && m_listeners.ContainsKey(UIEventType.PointerClick)
                && Vector2.DistanceSquared(eventData.Position, m_posWhenPointerDown) < s_sqrMaxDistOf2PntAsSamePos)
            {
                var raycaster = GetComponentInParent<BaseRaycaster>();
                if (raycaster != null)
                {
                    raycaster.Raycast(eventData, results);
                    repair = !HitsThisButton();
                }
            }
            RestoreScale();
            if (repair) doInvok(UIEventType.PointerClick, eventData);
        }
        doInvok(UIEventType.PointerUp, eventData);
        results.Clear();
    }

    /// <summary>
    /// A hit on the button's object or any object below it: the event system sends a click on a child graphic (a
    /// picture, a label) to this button, so such a hit will be clicked and must not be repaired as well.
    /// </summary>
    private bool HitsThisButton()
    {
        foreach (var r in results)
            if (r.GameObject != null && r.GameObject.Transform.IsChildOf(Transform)) return true;
        return false;
    }

    private void RestoreScale()
    {
        m_bScaled = false;
        var pressed = m_oriScale * s_swapScale;
        if ((Transform.LocalScale - pressed).LengthSquared() < 1e-5f * 1e-5f) Transform.LocalScale = m_oriScale;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        doInvok(UIEventType.PointerClick, eventData);
        s_luaFunction?.Call();
    }

    protected override void OnDisable()
    {
        // A button hidden or pooled while held gets no release: it must not keep its pressed scale.
        if (m_bScaled) RestoreScale();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ClearAllUIEvent();
    }

    /// <summary>Puts the class-wide values back (between tests and on a restart).</summary>
    internal static void ResetStatics()
    {
        s_sqrMaxDistOf2PntAsSamePos = 64f;
        s_swapScale = Vector3.One;
        s_luaFunction = null;
        results.Clear();
    }
}
