using Engine.UI;

namespace Client.UI;

/// <summary>Forwards the drags of its element to the script functions registered for begin drag (13), drag (5) and end drag (14).</summary>
public class OvikUIEventTriggerDrag : OvikUIEventTrigger, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => doInvok(UIEventType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => doInvok(UIEventType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => doInvok(UIEventType.EndDrag, eventData);
}
