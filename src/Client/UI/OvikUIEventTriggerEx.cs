using Engine.UI;

namespace Client.UI;

/// <summary>Forwards the pointer events of its element to the script functions registered for enter (0), exit (1), down (2), up (3) and click (4).</summary>
public class OvikUIEventTriggerEx : OvikUIEventTrigger, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerEnter(PointerEventData eventData) => doInvok(UIEventType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => doInvok(UIEventType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => doInvok(UIEventType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => doInvok(UIEventType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => doInvok(UIEventType.PointerClick, eventData);
}
