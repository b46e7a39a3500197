namespace Truckline.Engine.UI;

/// <summary>Enter, keypad Enter or a pad's south button while this object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(BaseEventData eventData);
}
