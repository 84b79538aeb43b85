using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Client.UI;

/// <summary>A table of script functions per UI event kind on a plain component; subclasses forward their events to it.</summary>
public class OvikUIEventTrigger : Behaviour
{
    internal readonly Dictionary<UIEventType, ScriptFunction> m_listeners = new();

    /// <summary>With a function: adds or replaces the kind's entry; without one: removes the entry if there is one.</summary>
    public void SetTriggerCB(UIEventType event_type, ScriptFunction? func) => OvikButton.SetTrigger(m_listeners, event_type, func);

    /// <summary>Releases every registered function, then empties the table.</summary>
    public void ClearAll() => OvikButton.ReleaseAll(m_listeners);

    /// <summary>Calls the function registered for the kind with the event data; nothing when there is none.</summary>
    internal void doInvok(UIEventType event_type, PointerEventData eventData)
    {
        if (m_listeners.TryGetValue(event_type, out var f)) f.Call(eventData);
    }

    protected override void OnDestroy() => ClearAll();
}
