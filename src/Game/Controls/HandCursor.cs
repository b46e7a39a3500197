using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Game.Controls;

/// <summary>
/// Shows the publisher's hand instead of the arrow while the mouse is over a button or toggle
/// that can be pressed, in the menus and over the race HUD alike. A button press puts the arrow
/// back, and the hand stays away from that button until the pointer has been over something
/// else, as the screen it belonged to is usually on its way out. Not on the mobile build, which
/// has no pointer to draw.
/// </summary>
public sealed class HandCursor : Component
{
    private readonly Action onCursorReset;
    private Texture? hand;
    private bool showing;
    private bool resetRequested;
    private Selectable? suppressed;

    public HandCursor() => onCursorReset = OnCursorReset;

    protected override void OnEnable() => GameController.CursorReset += onCursorReset;

    protected override void OnDisable()
    {
        GameController.CursorReset -= onCursorReset;
        resetRequested = false;
        suppressed = null;
        if (showing) Show(false);
    }

    protected override void Start()
    {
        if (Ketra_Controller.isMobile) { Enabled = false; return; }
        hand = Ketra_Controller.cursorHand;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        var target = HoveredSelectable();
        if (resetRequested)
        {
            resetRequested = false;
            suppressed = target;
            if (showing) Show(false);
        }
        else if (target != suppressed) suppressed = null;

        bool want = hand != null && target is Button or Toggle && target.IsInteractable() && suppressed == null;
        if (want != showing) Show(want);
    }

    /// <summary>The nearest selectable at or above the object under the mouse.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Selectable? HoveredSelectable()
    {
        var hovered = World.GetSystem<EventSystem>().HoveredObject;
        for (var t = hovered?.Transform; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s != null && s.Enabled) return s;
        }
        return null;
    }

    private void Show(bool on)
    {
        showing = on;
        var cursor = World.GetSystem<Cursor>();
        if (on) cursor.Set(hand, new Vector2(hand!.Width / 2f, 0f));
        else cursor.Set(null, Vector2.Zero);
    }

    private void OnCursorReset()
    {
        // The event is shared by every world in the process; only a press in this world counts.
        if (World.Current == World) resetRequested = true;
    }
}
