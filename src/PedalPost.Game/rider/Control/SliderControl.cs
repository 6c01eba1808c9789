using PedalPost.Engine.UI;

namespace Game;

/// <summary>Hands the slider's pointer callbacks to whoever set the matching field.</summary>
public class SliderControl : Behaviour, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public Action<PointerEventData>? onDragEvent;
    public Action<PointerEventData>? onEndDragEvent;
    public Action<PointerEventData>? onPointerDownEvent;
    public Action<PointerEventData>? onPointerUpEvent;

    public void OnDrag(PointerEventData eventData) => onDragEvent?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDragEvent?.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => onPointerDownEvent?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onPointerUpEvent?.Invoke(eventData);
}
