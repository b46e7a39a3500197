/*
 * Tells a component its object was selected; Selectable stores nothing here, since IsSelected asks
 * EventSystem.
 */
namespace Truckline.Engine.UI;

public interface ISelectHandler
{
    void OnSelect(BaseEventData eventData);
}
