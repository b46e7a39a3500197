namespace Truckline.Engine.UI;

/// <summary>A held pointer moved past the drag threshold from a press on this object.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
