/*
 * Tells a component its object was deselected; Selectable's virtual implementation does nothing.
 */
namespace Truckline.Engine.UI;

public interface IDeselectHandler
{
    void OnDeselect(BaseEventData eventData);
}
