namespace Truckline.Engine.UI;

/// <summary>A press landed on this object or a raycast target below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
