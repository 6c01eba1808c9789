/*
 * Forwards the UI's drag, drag-end, press and release calls to four public delegate fields,
 * passing the pointer data on unchanged. An event whose field is null is dropped; plain assignment
 * to a field replaces its earlier handler, while += adds one.
 */
using PedalPost.Engine.UI;

namespace Game;

/// <summary>Hands the slider's pointer callbacks to whoever set the matching field.</summary>
public class SliderControl : EngineComponent, IDragReceiver, IDragEndReceiver, IPressReceiver, IReleaseReceiver
{
    public Action<PointerInfo>? onDragEvent;
    public Action<PointerInfo>? onEndDragEvent;
    public Action<PointerInfo>? onPointerDownEvent;
    public Action<PointerInfo>? onPointerUpEvent;

    public void OnDrag(PointerInfo eventData) => onDragEvent?.Invoke(eventData);

    public void OnEndDrag(PointerInfo eventData) => onEndDragEvent?.Invoke(eventData);

    public void OnPointerDown(PointerInfo eventData) => onPointerDownEvent?.Invoke(eventData);

    public void OnPointerUp(PointerInfo eventData) => onPointerUpEvent?.Invoke(eventData);
}
