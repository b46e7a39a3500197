using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

public sealed partial class CarController
{
    protected override void Update()
    {
        if (playerNumber > 1 || keys == null) return;
        var gc = GameController.instance;
        if (KeyDown(4) && gc != null) gc.OnClickBtnName(gc.pauseScreen ? ButtonNames.Unpause : ButtonNames.ToPauseScreen);

        // Without a game controller (a bare test scene) the race counts as running.
        if (gc != null && (gc.isGamePaused() || !gc.isGameRunning())) return;
        if (gameManager == null || !gameManager.init) return;

        Key_Left = KeyHeld(0);
        Key_Right = KeyHeld(1);
        Key_Up = KeyHeld(2);
        Key_Down = KeyHeld(3);
        nitroButton = KeyHeld(6) || b_btn_nitro;
        ReadPadAxes();

        if (!b_Pause && !b_CarIsRespawning && (b_RespawnMobile || KeyDown(5)))
        {
            b_RespawnMobile = false;
            RespawnTheCar(true);
        }
    }

    private bool KeyHeld(int index) =>
        keys != null && (index < keys.Desktop.Count && Input.GetKey(keys.Desktop[index]) || Input.GetKey(PadButton(index)));

    private bool KeyDown(int index) =>
        keys != null && (index < keys.Desktop.Count && Input.GetKeyDown(keys.Desktop[index]) || Input.GetKeyDown(PadButton(index)));

    private readonly string?[] padNames = new string?[7];
    private readonly KeyCode[] padButtons = new KeyCode[7];

    /// <summary>
    /// The pad button bound to an action ("Joystick1Button7" for pause), or None for the axes and
    /// unbound entries. The name is parsed once and again only when the binding changes.
    /// </summary>
    private KeyCode PadButton(int index)
    {
        var pad = keys?.Gamepad;
        if (pad == null || index >= pad.Count || index >= padNames.Length) return KeyCode.None;
        var name = pad[index];
        if (!ReferenceEquals(name, padNames[index]))
        {
            padNames[index] = name;
            padButtons[index] = name != null && name.Contains("Button") && Enum.TryParse(name, out KeyCode k) ? k : KeyCode.None;
        }
        return padButtons[index];
    }

    // The pad's stick and triggers feed the analogue inputs; an unplugged pad reads 0 and leaves the keys in charge.
    private void ReadPadAxes()
    {
        var pad = keys!.Gamepad;
        AxisRaw_Left = pad.Count > 0 ? PadAxis(pad[0]) : 0f;
        AxisRaw_Right = pad.Count > 1 ? PadAxis(pad[1]) : 0f;
        AxisRaw_Accelerator = pad.Count > 2 ? PadAxis(pad[2]) : 0f;
        AxisRaw_Break = pad.Count > 3 ? PadAxis(pad[3]) : 0f;
    }

    private static float PadAxis(string? name) => string.IsNullOrEmpty(name) ? 0f : Input.GetAxis(name);

    private bool TwoSteeringAxes => keys == null || keys.Gamepad.Count < 2 || keys.Gamepad[0] != keys.Gamepad[1];

    private bool TwoPedalAxes => keys == null || keys.Gamepad.Count < 4 || keys.Gamepad[2] != keys.Gamepad[3];

    private void ThrottleStep(float dt)
    {
        if (hitTime > 0f)
        {
            Input_Acceleration = Mathf.MoveTowards(Input_Acceleration, 0.3f, 4f * dt);
            b_CarAccelerate = false;
            hitTime -= dt;
            return;
        }
        bool player = !b_AutoAcceleration;
        bool accelerate, brake;
        if (TwoPedalAxes)
        {
            accelerate = b_btn_Acce || (player && (AxisRaw_Accelerator > 0f || Key_Up));
            brake = !accelerate && (b_btn_Break || (player && (AxisRaw_Break > 0f || Key_Down)));
        }
        else
        {
            accelerate = b_btn_Acce || (player && (AxisRaw_Accelerator < -0.1f || Key_Up));
            brake = !accelerate && (b_btn_Break || (player && (AxisRaw_Accelerator > 0.1f || Key_Down)));
        }
        if (accelerate)
        {
            Input_Acceleration = Mathf.MoveTowards(Input_Acceleration, 1f, 8f * dt);
            b_CarAccelerate = true;
        }
        else if (brake)
        {
            Input_Acceleration = Mathf.MoveTowards(Input_Acceleration, -1f, 4f * dt);
            b_CarAccelerate = true;
        }
        else
        {
            Input_Acceleration = Mathf.MoveTowards(Input_Acceleration, 0f, 4f * dt);
            b_CarAccelerate = false;
        }
    }

    private void SteeringStep(float dt)
    {
        int direction;
        if (b_AutoAcceleration) direction = b_btn_Left ? -1 : b_btn_Right ? 1 : 0;
        else
        {
            bool two = TwoSteeringAxes;
            bool leftAxis = two ? AxisRaw_Left >= 0.4f : AxisRaw_Left <= -0.4f;
            bool axisOffCentre = two ? AxisRaw_Left != 0f || AxisRaw_Right != 0f : AxisRaw_Left != 0f;
            if ((b_btn_Left || leftAxis || Key_Left) && turnDirection != 1) direction = -1;
            else if ((b_btn_Right || AxisRaw_Right >= 0.4f || Key_Right) && turnDirection != -1) direction = 1;
            else if ((b_btn_Left || b_btn_Right) && (Key_Left || Key_Right) && axisOffCentre) return;
            else direction = 0;
        }

        if (direction == 0)
        {
            btn_Rotation = Mathf.MoveTowards(btn_Rotation, 0f, 5f * dt);
            ReachMaxRotation = Mathf.MoveTowards(ReachMaxRotation, 0f, 5f * dt);
            turnDirection = 0;
            return;
        }
        ReachMaxRotation = Mathf.MoveTowards(ReachMaxRotation, 1f, (CarRotationSpeed + offsetRotationForMobile) * dt);
        btn_Rotation = Mathf.MoveTowards(btn_Rotation, direction, 6f * curveRotation.Evaluate(ReachMaxRotation) * dt);
        turnDirection = direction;
    }

    public void Btn_AccelerationActivate() { b_btn_Acce = true; b_btn_Break = false; }
    public void Btn_AccelerationDeactivate() { b_btn_Acce = false; b_btn_Break = false; }
    public void Btn_BreakActivate() => b_btn_Break = true;
    public void Btn_BreakDeactivate() { b_btn_Acce = false; b_btn_Break = false; }
    public void Btn_LeftActivate() { b_btn_Left = true; b_btn_Right = false; }
    public void Btn_LeftDeactivate() => b_btn_Left = false;
    public void Btn_RightActivate() { b_btn_Right = true; b_btn_Left = false; }
    public void Btn_RightDeactivate() => b_btn_Right = false;

    public void Btn_Respawn()
    {
        if (raceIsFinished || b_CountdownActivate || b_CarIsRespawning) return;
        b_RespawnMobile = true;
    }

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

    /// <summary>The bindings are read through <see cref="keys"/> every frame, so a closed settings menu needs nothing more.</summary>
    public void UpdateCarInputs() { }
}
