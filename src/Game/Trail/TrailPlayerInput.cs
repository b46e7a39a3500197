using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Game.Controls;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Trail;

/// <summary>
/// The player at the wheel of a trail truck: the bound keys and the pad's axes become the truck's
/// two axes every physics step, analogue where the pad gives a value. The pause key pauses;
/// <see cref="WinchAnchorKey"/> is the keyboard's short cut to the winch: it throws the rope to
/// the nearest anchor ahead, or lets go. Aiming and pulling are the winch's own controls.
/// </summary>
public sealed class TrailPlayerInput : Component
{
    public const KeyCode WinchAnchorKey = KeyCode.V;

    /// <summary>How far a winch rope reaches for an anchor.</summary>
    public const float WinchReach = 9f;

    public BotController? truck;
    public ListOfInputs? keys;
    public TrailRace? race;

    public bool Key_Left, Key_Right, Key_Up, Key_Down;
    public float AxisRaw_Accelerator, AxisRaw_Break, AxisRaw_Left, AxisRaw_Right;
    public bool b_btn_Acce, b_btn_Break, b_btn_Left, b_btn_Right;

    protected override void Start()
    {
        truck ??= GetComponent<BotController>();
        var list = InputManager.instance?.listOfInputs;
        keys ??= list is { Count: > 0 } ? list[0] : DefaultBindings.Create(0);
    }

    protected override void Update()
    {
        var k = keys;
        if (k == null) return;
        var gc = GameController.instance;
        if (Down(k, PlayerAction.Pause) && gc != null) gc.OnClickBtnName(gc.pauseScreen ? ButtonNames.Unpause : ButtonNames.ToPauseScreen);
        if (gc != null && !gc.isGameRunning())
        {
            Key_Left = Key_Right = Key_Up = Key_Down = false;
            return;
        }
        Key_Left = Held(k, PlayerAction.SteerLeft);
        Key_Right = Held(k, PlayerAction.SteerRight);
        Key_Up = Held(k, PlayerAction.Accelerate);
        Key_Down = Held(k, PlayerAction.BrakeReverse);
        AxisRaw_Left = Axis(k.Pad(PlayerAction.SteerLeft));
        AxisRaw_Right = Axis(k.Pad(PlayerAction.SteerRight));
        AxisRaw_Accelerator = Axis(k.Pad(PlayerAction.Accelerate));
        AxisRaw_Break = Axis(k.Pad(PlayerAction.BrakeReverse));
        if (Down(k, PlayerAction.Respawn)) race?.PutBack(truck);
        Winch();
    }

    private void Winch()
    {
        var w = truck?.winch;
        if (w == null || truck == null) return;
        if (!Input.GetKeyDown(WinchAnchorKey)) return;
        if (w.Connected) w.Release();
        else if (race != null && TrailAnchor.Ahead(race.anchors, truck.Transform.Position, truck.Transform.Forward, WinchReach) is { } a)
            w.Anchor(a.Transform.Position);
    }

    protected override void FixedUpdate()
    {
        var t = truck;
        if (t == null) return;
        bool sameAxis = SameAxis(PlayerAction.Accelerate, PlayerAction.BrakeReverse);
        float throttle = b_btn_Acce || Key_Up ? 1f : sameAxis ? MathF.Max(-AxisRaw_Accelerator, 0f) : MathF.Max(AxisRaw_Accelerator, 0f);
        float brake = b_btn_Break || Key_Down ? 1f : sameAxis ? MathF.Max(AxisRaw_Accelerator, 0f) : MathF.Max(AxisRaw_Break, 0f);
        if (throttle > 0.05f && throttle >= brake) t.inputs.SetAccel(throttle);
        else if (brake > 0.05f) t.inputs.SetBrake(-brake);
        else t.inputs.yAxis = 0f;

        float steer;
        if (b_btn_Left || Key_Left) steer = -1f;
        else if (b_btn_Right || Key_Right) steer = 1f;
        else if (SameAxis(PlayerAction.SteerLeft, PlayerAction.SteerRight)) steer = MathF.Abs(AxisRaw_Left) > 0.1f ? AxisRaw_Left : 0f;
        else steer = AxisRaw_Right - AxisRaw_Left;
        t.inputs.SetSteer(steer);
    }

    /// <summary>The race HUD's touch buttons: value 1 on press, 0 on release.</summary>
    public void OnClick(string? name, int value)
    {
        bool pressed = value == 1;
        switch (name)
        {
            case ButtonNames.Accel: b_btn_Acce = pressed; break;
            case ButtonNames.Brake: b_btn_Break = pressed; break;
            case ButtonNames.Left: b_btn_Left = pressed; break;
            case ButtonNames.Right: b_btn_Right = pressed; break;
        }
    }

    private bool SameAxis(PlayerAction first, PlayerAction second) =>
        keys != null && keys.Gamepad.Count > (int)second && keys.Gamepad[(int)first] == keys.Gamepad[(int)second];

    private static bool Held(ListOfInputs k, PlayerAction a) => (int)a < k.Desktop.Count && Input.GetKey(k.Key(a));

    private static bool Down(ListOfInputs k, PlayerAction a) => (int)a < k.Desktop.Count && Input.GetKeyDown(k.Key(a));

    private static float Axis(string? name) => string.IsNullOrEmpty(name) ? 0f : Input.GetAxis(name);
}
