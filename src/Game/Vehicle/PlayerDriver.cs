using System.Runtime.CompilerServices;
using Truckline.Engine.Input;
using Truckline.Game.Controls;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

/// <summary>
/// The player at the wheel: the keys and the pad's buttons and axes of the truck's bindings, read
/// once a frame, and the race HUD's touch buttons, which hold until they are released. Each
/// physics step it turns them into the truck's control record. Every truck owns one; it drives
/// the truck unless a computer driver does.
/// </summary>
public sealed class PlayerDriver : ICarDriver
{
    // The touch buttons.
    public bool b_btn_Acce;
    public bool b_btn_Break;
    public bool b_btn_Left;
    public bool b_btn_Right;
    public bool b_btn_nitro;
    public bool b_RespawnMobile;

    // The keys and the pad, as read in the last frame.
    public bool Key_Left;
    public bool Key_Right;
    public bool Key_Up;
    public bool Key_Down;
    public bool nitroButton;
    public float AxisRaw_Accelerator;
    public float AxisRaw_Break;
    public float AxisRaw_Left;
    public float AxisRaw_Right;

    private const int Actions = 7;
    private readonly string?[] padNames = new string?[Actions];
    private readonly KeyCode[] padButtons = new KeyCode[Actions];

    /// <summary>The player has no aim point.</summary>
    public float angle => 0f;

    public void OnCarRespawned() { }

    /// <summary>
    /// The per-frame part, for the player's truck only: the pause key, then, while the race runs,
    /// the keys and pad of the frame and a respawn asked for by key or touch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Frame(CarController car)
    {
        var keys = car.keys;
        if (keys == null) return;
        var gc = GameController.instance;
        if (KeyDown(keys, PlayerAction.Pause) && gc != null) gc.OnClickBtnName(gc.pauseScreen ? ButtonNames.Unpause : ButtonNames.ToPauseScreen);

        // Without a game controller (a bare test scene) the race counts as running.
        if (gc != null && (gc.isGamePaused() || !gc.isGameRunning())) return;
        if (car.gameManager == null || !car.gameManager.init) return;

        Key_Left = KeyHeld(keys, PlayerAction.SteerLeft);
        Key_Right = KeyHeld(keys, PlayerAction.SteerRight);
        Key_Up = KeyHeld(keys, PlayerAction.Accelerate);
        Key_Down = KeyHeld(keys, PlayerAction.BrakeReverse);
        nitroButton = KeyHeld(keys, PlayerAction.Nitro) || b_btn_nitro;
        ReadPadAxes(keys);

        // Under the autopilot the computer alone drives: the request waits for a player who does.
        if (car.Driver != this) return;
        if (!car.b_Pause && !car.b_CarIsRespawning && (b_RespawnMobile || KeyDown(keys, PlayerAction.Respawn)))
        {
            b_RespawnMobile = false;
            car.ControlFor(this).respawn = true;
        }
    }

    /// <summary>
    /// The per-step part: the pedals and the steering from every input at once. A steering request
    /// against the truck's present turn is refused while it still turns, so a change of side always
    /// passes one centring step.
    /// </summary>
    public void Drive(CarController car, ref CarControl control)
    {
        var keys = car.keys;
        bool accelerate = b_btn_Acce || Key_Up;
        bool brake = b_btn_Break || Key_Down;
        if (TwoAxes(keys, PlayerAction.Accelerate, PlayerAction.BrakeReverse))
        {
            control.throttle = accelerate ? 1f : AxisRaw_Accelerator;
            control.brake = brake ? 1f : AxisRaw_Break;
        }
        else
        {
            // One axis for both pedals: pushed one way it accelerates, the other way it brakes.
            control.throttle = accelerate ? 1f : AxisRaw_Accelerator < -0.1f ? -AxisRaw_Accelerator : 0f;
            control.brake = brake ? 1f : AxisRaw_Accelerator > 0.1f ? AxisRaw_Accelerator : 0f;
        }

        bool two = TwoAxes(keys, PlayerAction.SteerLeft, PlayerAction.SteerRight);
        bool leftAxis = two ? AxisRaw_Left >= 0.4f : AxisRaw_Left <= -0.4f;
        bool axisOffCentre = two ? AxisRaw_Left != 0f || AxisRaw_Right != 0f : AxisRaw_Left != 0f;
        int turning = car.turnDirection;
        control.steerHold = false;
        if ((b_btn_Left || leftAxis || Key_Left) && turning != 1) control.steer = -1f;
        else if ((b_btn_Right || AxisRaw_Right >= 0.4f || Key_Right) && turning != -1) control.steer = 1f;
        else
        {
            control.steer = 0f;
            // A touch button and a key both held while the stick rests off centre: keep the steering as it is.
            control.steerHold = (b_btn_Left || b_btn_Right) && (Key_Left || Key_Right) && axisOffCentre;
        }
        control.nitro = nitroButton;
    }

    public void Btn_AccelerationActivate() { b_btn_Acce = true; b_btn_Break = false; }
    public void Btn_AccelerationDeactivate() { b_btn_Acce = false; b_btn_Break = false; }
    public void Btn_BreakActivate() => b_btn_Break = true;
    public void Btn_BreakDeactivate() { b_btn_Acce = false; b_btn_Break = false; }
    public void Btn_LeftActivate() { b_btn_Left = true; b_btn_Right = false; }
    public void Btn_LeftDeactivate() => b_btn_Left = false;
    public void Btn_RightActivate() { b_btn_Right = true; b_btn_Left = false; }
    public void Btn_RightDeactivate() => b_btn_Right = false;

    /// <summary>The race HUD's buttons: value 1 on press, 0 on release.</summary>
    public void OnClick(string? name, int value)
    {
        bool pressed = value == 1;
        switch (name)
        {
            case ButtonNames.Accel:
                if (pressed) b_btn_Acce = true;
                else if (!b_btn_nitro) b_btn_Acce = false;
                break;
            case ButtonNames.Brake: b_btn_Break = pressed; break;
            case ButtonNames.Left: b_btn_Left = pressed; break;
            case ButtonNames.Right: b_btn_Right = pressed; break;
            case ButtonNames.Nitro: b_btn_Acce = pressed; b_btn_nitro = pressed; break;
        }
    }

    private bool KeyHeld(ListOfInputs keys, PlayerAction action) =>
        (int)action < keys.Desktop.Count && Input.GetKey(keys.Key(action)) || Input.GetKey(PadButton(keys, action));

    private bool KeyDown(ListOfInputs keys, PlayerAction action) =>
        (int)action < keys.Desktop.Count && Input.GetKeyDown(keys.Key(action)) || Input.GetKeyDown(PadButton(keys, action));

    /// <summary>
    /// The pad button bound to an action ("Joystick1Button7" for pause), or None for the axes and
    /// unbound entries. The name is parsed once and again only when the binding changes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private KeyCode PadButton(ListOfInputs keys, PlayerAction action)
    {
        int index = (int)action;
        var name = keys.Pad(action);
        if (name == null || index >= padNames.Length) return KeyCode.None;
        if (!ReferenceEquals(name, padNames[index]))
        {
            padNames[index] = name;
            padButtons[index] = name.Contains("Button") && Enum.TryParse(name, out KeyCode k) ? k : KeyCode.None;
        }
        return padButtons[index];
    }

    // The pad's stick and triggers feed the analogue inputs; an unplugged pad reads 0 and leaves the keys in charge.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadPadAxes(ListOfInputs keys)
    {
        AxisRaw_Left = PadAxis(keys.Pad(PlayerAction.SteerLeft));
        AxisRaw_Right = PadAxis(keys.Pad(PlayerAction.SteerRight));
        AxisRaw_Accelerator = PadAxis(keys.Pad(PlayerAction.Accelerate));
        AxisRaw_Break = PadAxis(keys.Pad(PlayerAction.BrakeReverse));
    }

    private static float PadAxis(string? name) => string.IsNullOrEmpty(name) ? 0f : Input.GetAxis(name);

    /// <summary>Two axes serve the pair of actions, one each; a set without pad entries counts as two.</summary>
    private static bool TwoAxes(ListOfInputs? keys, PlayerAction first, PlayerAction second) =>
        keys == null || keys.Gamepad.Count <= (int)second || keys.Gamepad[(int)first] != keys.Gamepad[(int)second];
}
