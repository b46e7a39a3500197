namespace Truckline.Engine.UI;

/// <summary>A pointer dragging from this object moved; the first call comes as the drag begins.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
