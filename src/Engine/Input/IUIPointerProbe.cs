using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// What input code asks of the UI's event system: the selected UI object, whether a pointer (a finger by its id) is
/// over a UI object, and every UI object under a screen point, front first. The UI's event system answers through
/// <see cref="UIPointer.Current"/>; with none there, nothing is over the UI.
/// </summary>
public interface IUIPointerProbe
{
    SceneObject? CurrentSelectedGameObject { get; }

    bool IsPointerOverGameObject(int pointerId);

    /// <summary>Adds to <paramref name="results"/> the UI objects under <paramref name="screenPosition"/> (pixels from the lower left), front first.</summary>
    void RaycastAll(Vector2 screenPosition, List<SceneObject> results);
}

/// <summary>
/// The UI event system input code talks to, when there is one: the probe set here (tests set their own), else the
/// current <see cref="EventSystem"/>.
/// </summary>
public static class UIPointer
{
    private static IUIPointerProbe? s_probe;
    private static EventSystemProbe? s_eventSystemProbe;

    public static IUIPointerProbe? Current
    {
        get
        {
            if (s_probe != null) return s_probe;
            var es = EventSystem.Current;
            if (es == null) return null;
            if (s_eventSystemProbe?.EventSystem != es) s_eventSystemProbe = new EventSystemProbe(es);
            return s_eventSystemProbe;
        }
        set => s_probe = value;
    }

    /// <summary>Whether the pointer of <paramref name="pointerId"/> is over a UI object; false without an event system.</summary>
    public static bool IsPointerOverGameObject(int pointerId) => Current?.IsPointerOverGameObject(pointerId) ?? false;

    public static List<SceneObject> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<SceneObject>();
        Current?.RaycastAll(screenPosition, list);
        return list;
    }
}

/// <summary>
/// The event system as a probe. The event system tracks its pointers in its own update, which may come after the
/// code that asks in the same frame; a finger it does not yet know is looked up by a ray cast at where it is now.
/// </summary>
internal sealed class EventSystemProbe(EventSystem eventSystem) : IUIPointerProbe
{
    private readonly List<RaycastResult> _results = new();

    public EventSystem EventSystem { get; } = eventSystem;

    public SceneObject? CurrentSelectedGameObject => EventSystem.CurrentSelectedGameObject;

    public bool IsPointerOverGameObject(int pointerId)
    {
        if (EventSystem.IsPointerOverGameObject(pointerId)) return true;
        foreach (var t in Input.Touches)
        {
            if (t.FingerId != pointerId) continue;
            var list = new List<SceneObject>();
            RaycastAll(t.Position, list);
            return list.Count > 0;
        }
        return false;
    }

    public void RaycastAll(Vector2 screenPosition, List<SceneObject> results)
    {
        EventSystem.RaycastAll(new PointerEventData(EventSystem) { Position = screenPosition }, _results);
        foreach (var r in _results)
            if (r.IsValid) results.Add(r.GameObject!);
    }
}
