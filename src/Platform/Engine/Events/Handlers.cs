namespace Tamsel.Engine;

// Pointer handler interfaces. The event system sends each event to the nearest ancestor-or-self of the hit object
// that has an enabled component implementing the interface; every such component on that object receives it.

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
