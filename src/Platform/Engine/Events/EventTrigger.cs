namespace Tamsel.Engine;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>One entry of an event trigger: which pointer event, and the bindings it calls (with the event data, or their constant).</summary>
[Serializable]
public sealed class EventTriggerEntry
{
    public EventTriggerType eventType;
    public ActionEvent<PointerEventData> callback = new();
}

/// <summary>
/// Pointer events bound in content: each entry calls its bindings when its event reaches this object (through the
/// event system's usual routing, so a trigger also takes the events of its children that nobody nearer handles).
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<EventTriggerEntry> _triggers = new();

    public List<EventTriggerEntry> Triggers => _triggers;

    private void Raise(EventTriggerType type, PointerEventData data)
    {
        foreach (var entry in _triggers.ToArray())
            if (entry.eventType == type) entry.callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData e) => Raise(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Raise(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Raise(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Raise(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Raise(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Raise(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Raise(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Raise(EventTriggerType.EndDrag, e);
}
