namespace Truckline.Engine.UI;

/// <summary>The press this object took was released, wherever the pointer is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
