using System.Numerics;

namespace Truckline.Engine.UI;

/// <summary>One pointer (the mouse or a finger) and one of its buttons, in window pixels with y down.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>-1 for the mouse, else the finger's id.</summary>
    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the press (got OnPointerDown, or will get the click), while the button is held.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The raycast target the press landed on, before looking up for a handler.</summary>
    public SceneObject? RawPressedObject { get; internal set; }

    /// <summary>The topmost raycast target under the pointer now.</summary>
    public SceneObject? HoveredObject { get; internal set; }

    /// <summary>The object receiving drag events, once a drag began.</summary>
    public SceneObject? DragObject { get; internal set; }

    public bool IsDragging { get; internal set; }
}
