using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Ui;

/// <summary>
/// One on-screen driving button: it reports its four touch events to the touch controls with
/// its group, so that a finger can slide from one pedal to the other without lifting.
/// </summary>
public sealed class TouchButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public TouchControls? controls;
    public TouchGroup group;
    public Image? image;

    /// <summary>The button is pressed as far as the truck knows.</summary>
    public bool held;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void OnPointerDown(PointerEventData eventData) => controls?.Down(this);
    public void OnPointerUp(PointerEventData eventData) => controls?.Up(this);
    public void OnPointerEnter(PointerEventData eventData) => controls?.Enter(this);
    public void OnPointerExit(PointerEventData eventData) => controls?.Exit(this);
}
