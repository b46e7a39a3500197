/*
 * Records pointer events as text in the order they arrive, so that a test handing one list to
 * several objects can check the order across them.
 */
using Truckline.Engine.UI;

namespace Truckline.Tests.UI;

/// <summary>Writes every pointer event its object receives as "kind:object" into a shared list.</summary>
internal sealed class EventLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>
    /// Starts as a private list; events received before a shared one is assigned stay behind in it.
    /// </summary>
    public List<string> Into { get; set; } = new();

    public void OnPointerDown(PointerEventData e) => Into.Add("down:" + Name);
    public void OnPointerUp(PointerEventData e) => Into.Add("up:" + Name);
    public void OnPointerEnter(PointerEventData e) => Into.Add("enter:" + Name);
    public void OnPointerExit(PointerEventData e) => Into.Add("exit:" + Name);
    public void OnPointerClick(PointerEventData e) => Into.Add("click:" + Name);
}
