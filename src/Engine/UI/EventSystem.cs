using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine.Input;

namespace Truckline.Engine.UI;

/// <summary>
/// Turns the frame's input into UI events, before any Update runs. Pointer events go to the
/// topmost raycast target under the pointer (the one drawn last: later siblings and children
/// over their parents, canvases by sort order) and from there to the nearest object up its
/// parents that handles them, so a button under its own label still gets the click. The mouse
/// is one pointer with three buttons; every finger is a pointer of its own, and while any
/// finger is down the mouse is ignored, as a backend may report one press both ways; a finger
/// that only mirrors the mouse takes over its hover while down and gives it back on lifting, as
/// it is the same pointer, so the button under it hears no exit and enter. A finger first seen
/// already lifted (a tap between two frames) is pressed and released where it was. Pointer
/// up goes to the object that took the press; a click is a press and release over the same
/// handler. The arrows, a pad's d-pad or left stick move the focus between selectables (held,
/// they repeat; with nothing focused they pick the first selectable in reading order), and
/// Enter, keypad Enter or the pad's south button submit the focused one.
/// </summary>
public sealed class EventSystem : IWorldSystem
{
    private const int MaxTouches = 10;

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private readonly BaseEventData baseData;
    private readonly Pointer mouse;
    private readonly List<Pointer> fingers = new(MaxTouches);
    private readonly Stack<Pointer> fingerPool = new(MaxTouches);
    private readonly List<SceneObject> chainScratch = new(32);
    private bool canvasOrderDirty;
    private SceneObject? selected;
    private MoveDirection heldMove;
    private float moveTimer;

    public EventSystem(World world)
    {
        this.world = world;
        baseData = new BaseEventData(this);
        mouse = new Pointer(this, -1, 3);
        for (int i = 0; i < MaxTouches; i++) fingerPool.Push(new Pointer(this, i, 1));
    }

    /// <summary>The event system of the world running on this thread.</summary>
    public static EventSystem Current => World.Require().GetSystem<EventSystem>();

    public int Order => -100;

    /// <summary>Measures text for layout; the drawing backend installs one that matches its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Whether the arrows, the pad and submit move and use the focus.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>How far in pixels a held pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>Seconds a held direction waits before repeating, then between repeats (real time, so pause menus work).</summary>
    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatInterval { get; set; } = 0.12f;

    /// <summary>How far the left stick must lean to count as a direction.</summary>
    public float StickThreshold { get; set; } = 0.5f;

    /// <summary>Every enabled canvas, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortCanvases(); return canvases; } }

    /// <summary>Every enabled selectable, in the order they were enabled.</summary>
    public IReadOnlyList<Selectable> Selectables => selectables;

    public SceneObject? SelectedObject
    {
        get => selected;
        set => SetSelected(value);
    }

    /// <summary>The topmost raycast target under the mouse.</summary>
    public SceneObject? HoveredObject => mouse.Hover;

    /// <summary>Whether the mouse or any finger is over a raycast target; the game ignores such presses in the world.</summary>
    public bool IsPointerOverUi
    {
        get
        {
            if (mouse.Hover != null) return true;
            for (int i = 0; i < fingers.Count; i++) if (fingers[i].Hover != null) return true;
            return false;
        }
    }

    public void SetSelected(SceneObject? target)
    {
        if (target == selected) return;
        var old = selected;
        selected = target;
        if (old != null) Execute<IDeselectHandler>(old, baseData, static (h, d) => h.OnDeselect(d));
        if (target != null && selected == target) Execute<ISelectHandler>(target, baseData, static (h, d) => h.OnSelect(d));
    }

    /// <summary>The topmost raycast target at a window pixel, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SceneObject? Raycast(Vector2 screenPosition)
    {
        SortCanvases();
        SceneObject? best = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) RaycastTree(c.SceneObject, screenPosition, true, ref best);
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BeforeUpdate()
    {
        var input = world.Input;
        SortCanvases();
        if (selected != null && (!selected.IsAlive || !selected.ActiveInHierarchy)) SetSelected(null);

        ProcessFingers(input);
        if (fingers.Count > 0 || !input.MousePresent) UpdateHover(mouse, null, mouse.Position);
        else ProcessMouse(input);

        ProcessFocus(input);

        float dt = world.Clock.UnscaledDeltaTime;
        for (int i = 0; i < selectables.Count; i++) selectables[i].TickTransition(dt);
    }

    public void OnSceneReplaced()
    {
        mouse.Reset();
        for (int i = 0; i < fingers.Count; i++) { fingers[i].Reset(); fingerPool.Push(fingers[i]); }
        fingers.Clear();
        if (selected != null && !selected.IsAlive) selected = null;
    }

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
        canvasOrderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void MarkCanvasOrderDirty() => canvasOrderDirty = true;

    internal void AddSelectable(Selectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => selectables.Remove(s);

    /// <summary>
    /// The interactable selectable whose centre lies most nearly ahead of a point in a direction,
    /// scored by the distance ahead plus twice the distance off the line.
    /// </summary>
    internal Selectable? FindNearest(Vector2 from, MoveDirection direction, Selectable? exclude)
    {
        var d = direction switch
        {
            MoveDirection.Left => new Vector2(-1f, 0f),
            MoveDirection.Right => new Vector2(1f, 0f),
            MoveDirection.Up => new Vector2(0f, -1f),
            MoveDirection.Down => new Vector2(0f, 1f),
            _ => Vector2.Zero,
        };
        if (d == Vector2.Zero) return null;
        // Candidates within 45 degrees of the direction come first; only when there are none
        // does anything ahead count, so a lone button off to the side stays reachable.
        Selectable? best = null, wide = null;
        float bestCost = float.PositiveInfinity, wideCost = float.PositiveInfinity;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (s == exclude || s.Navigation == NavigationMode.None || !s.IsInteractable()) continue;
            var canvas = s.RectTransform.Canvas;
            if (canvas == null || !canvas.IsActiveAndEnabled) continue;
            var v = s.ScreenCenter - from;
            float ahead = Vector2.Dot(v, d);
            if (ahead <= 0.5f) continue;
            float aside = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float cost = ahead + 2f * aside;
            if (aside <= ahead) { if (cost < bestCost) { bestCost = cost; best = s; } }
            else if (cost < wideCost) { wideCost = cost; wide = s; }
        }
        return best ?? wide;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortCanvases()
    {
        if (!canvasOrderDirty) return;
        canvasOrderDirty = false;
        // Insertion sort: stable, so equal orders keep the order they were enabled in, and allocation-free.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    private static void RaycastTree(SceneObject o, Vector2 pixel, bool parentHittable, ref SceneObject? best)
    {
        if (!o.ActiveInHierarchy) return;
        bool hittable = parentHittable;
        var group = CanvasGroup.Find(o);
        if (group != null) hittable = (group.IgnoreParentGroups || parentHittable) && group.BlocksRaycasts && group.Interactable;
        if (hittable)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.RectTransform.ContainsScreenPoint(pixel))
                {
                    best = o;
                    break;
                }
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) RaycastTree(t.GetChild(i).SceneObject, pixel, hittable, ref best);
    }

    // ---- pointers ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessMouse(InputState input)
    {
        var pos = input.MousePosition;
        var hit = Raycast(pos);
        UpdateHover(mouse, hit, pos);
        for (int b = 0; b < 3; b++)
        {
            var key = KeyCode.Mouse0 + b;
            ProcessButton(mouse.Buttons[b], hit, pos, mouse.Position, input.GetKeyDown(key), input.GetKeyUp(key), input.GetKey(key));
        }
        mouse.Position = pos;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessFingers(InputState input)
    {
        for (int i = 0; i < fingers.Count; i++) fingers[i].Seen = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = FindFinger(t.FingerId);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (p != null) EndFinger(p, t.Position, t.Phase == TouchPhase.Canceled, input.TouchesFromMouse);
                else if (t.Phase == TouchPhase.Ended) Tap(t, input.TouchesFromMouse);
                continue;
            }
            bool fresh = p == null;
            if (p == null)
            {
                if (fingerPool.Count == 0) continue;
                p = fingerPool.Pop();
                p.Id = t.FingerId;
                p.Position = t.Position;
                fingers.Add(p);
                // The mirrored finger is the mouse itself: it takes over the mouse's hover, so the
                // target under it is not told the pointer left the moment the button went down.
                if (input.TouchesFromMouse) HandOverHover(mouse, p);
            }
            p.Seen = true;
            var hit = Raycast(t.Position);
            UpdateHover(p, hit, t.Position);
            ProcessButton(p.Buttons[0], hit, t.Position, p.Position, fresh, false, true);
            p.Position = t.Position;
        }
        // A finger the backend stopped reporting was lifted where it was last seen.
        for (int i = fingers.Count - 1; i >= 0; i--)
            if (!fingers[i].Seen) EndFinger(fingers[i], fingers[i].Position, false, input.TouchesFromMouse);
    }

    /// <summary>Moves one pointer's hover to another without telling anyone: it is the same pointer.</summary>
    private static void HandOverHover(Pointer from, Pointer to)
    {
        to.Hover = from.Hover;
        to.Chain.Clear();
        to.Chain.AddRange(from.Chain);
        from.Hover = null;
        from.Chain.Clear();
    }

    private Pointer? FindFinger(int id)
    {
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].Id == id) return fingers[i];
        return null;
    }

    /// <summary>
    /// A finger first seen already lifted touched and let go between two frames: it is put down
    /// and lifted where it was, so the tap still presses, releases and clicks.
    /// </summary>
    private void Tap(Touch t, bool mirrored)
    {
        if (fingerPool.Count == 0) return;
        var p = fingerPool.Pop();
        p.Id = t.FingerId;
        p.Position = t.Position;
        fingers.Add(p);
        if (mirrored) HandOverHover(mouse, p);
        var hit = Raycast(t.Position);
        UpdateHover(p, hit, t.Position);
        ProcessButton(p.Buttons[0], hit, t.Position, t.Position, true, false, true);
        EndFinger(p, t.Position, false, mirrored);
    }

    private void EndFinger(Pointer p, Vector2 pos, bool canceled, bool mirrored)
    {
        var hit = canceled ? null : Raycast(pos);
        ProcessButton(p.Buttons[0], hit, pos, p.Position, false, true, false);
        // The mouse that stood in for the finger is still where it was: it keeps the hover.
        if (mirrored && !canceled)
        {
            UpdateHover(p, hit, pos);
            HandOverHover(p, mouse);
        }
        else UpdateHover(p, null, pos);
        p.Reset();
        fingers.Remove(p);
        fingerPool.Push(p);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateHover(Pointer p, SceneObject? hit, Vector2 pos)
    {
        var data = p.Buttons[0].Data;
        data.Position = pos;
        data.HoveredObject = hit;
        if (hit == p.Hover) return;
        p.Hover = hit;
        chainScratch.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) chainScratch.Add(t.SceneObject);
        for (int i = 0; i < p.Chain.Count; i++)
            if (!chainScratch.Contains(p.Chain[i])) Execute<IPointerExitHandler>(p.Chain[i], data, static (h, d) => h.OnPointerExit(d));
        for (int i = chainScratch.Count - 1; i >= 0; i--)
            if (!p.Chain.Contains(chainScratch[i])) Execute<IPointerEnterHandler>(chainScratch[i], data, static (h, d) => h.OnPointerEnter(d));
        p.Chain.Clear();
        for (int i = 0; i < chainScratch.Count; i++) p.Chain.Add(chainScratch[i]);
    }

    /// <summary>
    /// Plays one frame of a button: the press from before ends when the button went up or is no
    /// longer held, a new press begins when it went down, and a press that is up again by the end
    /// of the frame (a tap shorter than a frame) is released at once, so it still clicks. Down and
    /// up in one frame after a press from before is a release and a new press.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessButton(ButtonState s, SceneObject? hit, Vector2 pos, Vector2 previous, bool down, bool up, bool held)
    {
        var d = s.Data;
        d.Delta = s.Pressed ? pos - previous : Vector2.Zero;
        d.Position = pos;
        d.HoveredObject = hit;

        bool wasPressed = s.Pressed;
        if (wasPressed)
        {
            Drag(s);
            if (up || !held) Release(s, hit);
        }
        if (!down || s.Pressed) return;
        Press(s, hit, pos);
        // Not pressed before yet up this frame and held again: pressed, released and pressed again.
        if (!held || (up && !wasPressed))
        {
            Release(s, hit);
            if (held) Press(s, hit, pos);
        }
    }

    private void Press(ButtonState s, SceneObject? hit, Vector2 pos)
    {
        var d = s.Data;
        s.Pressed = true;
        d.PressPosition = pos;
        d.RawPressedObject = hit;
        d.IsDragging = false;
        d.DragObject = null;
        var downTarget = FindHandler<IPointerDownHandler>(hit);
        s.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        s.DragTarget = FindHandler<IDragHandler>(hit);
        d.PressedObject = downTarget ?? s.ClickTarget;
        if (d.Button == PointerButton.Left) SelectOnPress(hit);
        if (downTarget != null) Execute<IPointerDownHandler>(downTarget, d, static (h, e) => h.OnPointerDown(e));
    }

    private void Drag(ButtonState s)
    {
        var d = s.Data;
        if (!d.IsDragging && s.DragTarget != null && Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold)
        {
            d.IsDragging = true;
            d.DragObject = s.DragTarget;
            Execute<IBeginDragHandler>(s.DragTarget, d, static (h, e) => h.OnBeginDrag(e));
            Execute<IDragHandler>(s.DragTarget, d, static (h, e) => h.OnDrag(e));
        }
        else if (d.IsDragging && d.DragObject != null && d.Delta != Vector2.Zero)
            Execute<IDragHandler>(d.DragObject, d, static (h, e) => h.OnDrag(e));
    }

    private void Release(ButtonState s, SceneObject? hit)
    {
        var d = s.Data;
        s.Pressed = false;
        var upTarget = FindHandler<IPointerUpHandler>(d.RawPressedObject);
        if (upTarget != null) Execute<IPointerUpHandler>(upTarget, d, static (h, e) => h.OnPointerUp(e));
        if (s.ClickTarget != null && FindHandler<IPointerClickHandler>(hit) == s.ClickTarget)
            Execute<IPointerClickHandler>(s.ClickTarget, d, static (h, e) => h.OnPointerClick(e));
        if (d.IsDragging && d.DragObject != null)
            Execute<IEndDragHandler>(d.DragObject, d, static (h, e) => h.OnEndDrag(e));
        d.IsDragging = false;
        d.DragObject = null;
        d.PressedObject = null;
        d.RawPressedObject = null;
        s.ClickTarget = null;
        s.DragTarget = null;
    }

    /// <summary>A press moves the focus to the selectable it landed on, and clears it when it landed on no selectable.</summary>
    private void SelectOnPress(SceneObject? hit)
    {
        var owner = FindHandler<Selectable>(hit);
        if (owner == null) { SetSelected(null); return; }
        var s = owner.GetComponent<Selectable>();
        if (s != null && s.IsInteractable()) SetSelected(owner);
    }

    // ---- focus ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessFocus(InputState input)
    {
        var focused = selected != null ? FindEnabled<Selectable>(selected) : null;
        if (focused != null && focused.HandleFocusedInput(input))
        {
            heldMove = MoveDirection.None;
            return;
        }
        if (!SendNavigationEvents) return;

        var move = ReadMove(input);
        if (move == MoveDirection.None) heldMove = MoveDirection.None;
        else
        {
            bool fire;
            if (move != heldMove) { fire = true; moveTimer = RepeatDelay; }
            else
            {
                moveTimer -= world.Clock.UnscaledDeltaTime;
                fire = moveTimer <= 0f;
                if (fire) moveTimer += RepeatInterval;
            }
            heldMove = move;
            if (fire) Navigate(move, focused);
        }

        bool submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.JoystickButton0);
        if (submit && selected != null && selected.ActiveInHierarchy)
            Execute<ISubmitHandler>(selected, baseData, static (h, d) => h.OnSubmit(d));
    }

    private void Navigate(MoveDirection move, Selectable? focused)
    {
        if (focused != null)
        {
            if (focused.IsInteractable() && focused.OnMove(move)) return;
            var next = focused.FindSelectable(move);
            if (next != null) SetSelected(next.SceneObject);
            return;
        }
        // Nothing has the focus yet: any direction starts at the first selectable in reading order.
        Selectable? first = null;
        float bestRow = float.PositiveInfinity, bestX = float.PositiveInfinity;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (s.Navigation == NavigationMode.None || !s.IsInteractable()) continue;
            var canvas = s.RectTransform.Canvas;
            if (canvas == null || !canvas.IsActiveAndEnabled) continue;
            var c = s.ScreenCenter;
            // Centres within a few pixels of each other read as one row.
            float row = MathF.Round(c.Y / 16f);
            if (row < bestRow || (row == bestRow && c.X < bestX)) { bestRow = row; bestX = c.X; first = s; }
        }
        if (first != null) SetSelected(first.SceneObject);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private MoveDirection ReadMove(InputState input)
    {
        // Down as well as held: an arrow tapped and let go within one frame still moves once.
        if (input.GetKey(KeyCode.UpArrow) || input.GetKeyDown(KeyCode.UpArrow)) return MoveDirection.Up;
        if (input.GetKey(KeyCode.DownArrow) || input.GetKeyDown(KeyCode.DownArrow)) return MoveDirection.Down;
        if (input.GetKey(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.LeftArrow)) return MoveDirection.Left;
        if (input.GetKey(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.RightArrow)) return MoveDirection.Right;
        var pads = input.Gamepads;
        for (int p = 0; p < pads.Length; p++)
        {
            var pad = pads[p];
            if (!pad.Connected) continue;
            if (pad.Held[10]) return MoveDirection.Up;
            if (pad.Held[11]) return MoveDirection.Down;
            if (pad.Held[12]) return MoveDirection.Left;
            if (pad.Held[13]) return MoveDirection.Right;
            var dir = StickDirection(pad.Axis(1), pad.Axis(2));
            if (dir == MoveDirection.None) dir = StickDirection(pad.Axis(6), -pad.Axis(7));
            if (dir != MoveDirection.None) return dir;
        }
        return MoveDirection.None;
    }

    /// <summary>The dominant direction of a stick with y down, or None inside the threshold.</summary>
    private MoveDirection StickDirection(float x, float y)
    {
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return MoveDirection.None;
        if (MathF.Abs(x) >= MathF.Abs(y)) return x > 0f ? MoveDirection.Right : MoveDirection.Left;
        return y > 0f ? MoveDirection.Down : MoveDirection.Up;
    }

    // ---- delivery ----

    /// <summary>The object itself or its nearest parent with an enabled component of type T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (FindEnabled<T>(t.SceneObject) != null) return t.SceneObject;
        return null;
    }

    private static T? FindEnabled<T>(SceneObject o) where T : class
    {
        if (!o.IsAlive) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        return null;
    }

    private static void Execute<T>(SceneObject o, BaseEventData data, Action<T, BaseEventData> call) where T : class
    {
        if (!o.IsAlive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) call(h, data);
    }

    private static void Execute<T>(SceneObject o, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!o.IsAlive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) call(h, data);
    }

    private sealed class Pointer
    {
        public Pointer(EventSystem system, int id, int buttons)
        {
            Buttons = new ButtonState[buttons];
            for (int b = 0; b < buttons; b++) Buttons[b] = new ButtonState(new PointerEventData(system) { Button = (PointerButton)b });
            Id = id;
        }

        public int Id
        {
            get => Buttons[0].Data.PointerId;
            set { foreach (var b in Buttons) b.Data.PointerId = value; }
        }

        public readonly ButtonState[] Buttons;
        public readonly List<SceneObject> Chain = new(32);
        public SceneObject? Hover;
        public Vector2 Position;
        public bool Seen;

        public void Reset()
        {
            Hover = null;
            Chain.Clear();
            foreach (var b in Buttons) b.Reset();
        }
    }

    private sealed class ButtonState(PointerEventData data)
    {
        public readonly PointerEventData Data = data;
        public bool Pressed;
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;

        public void Reset()
        {
            Pressed = false;
            ClickTarget = null;
            DragTarget = null;
            Data.PressedObject = null;
            Data.RawPressedObject = null;
            Data.DragObject = null;
            Data.IsDragging = false;
            Data.HoveredObject = null;
        }
    }
}
