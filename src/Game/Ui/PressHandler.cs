using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Ui;

/// <summary>Reports the touch-down on its object at once, for buttons that act on the press rather than on a completed click.</summary>
public sealed class PressHandler : Component, IPointerDownHandler
{
    public readonly UiEvent OnPress = new();

    public void OnPointerDown(PointerEventData eventData) => OnPress.Invoke();
}
