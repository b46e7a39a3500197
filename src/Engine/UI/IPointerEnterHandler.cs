namespace Truckline.Engine.UI;

/// <summary>The pointer moved over this object or a raycast target below it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
