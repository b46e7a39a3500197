using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;

namespace Truckline.Game.Vehicle;

public sealed partial class CarController
{
    private readonly PlayerDriver player = new();
    private CarControl control;
    private Vector3 turnRates;

    /// <summary>
    /// The one driver of this truck, set by <see cref="Init"/>: its computer driver when one is
    /// enabled then, else <see cref="Player"/>.
    /// </summary>
    public ICarDriver Driver => driver ?? player;

    private ICarDriver? driver;

    /// <summary>The player's keys, pad and touch buttons on this truck; they drive it only when it is the <see cref="Driver"/>.</summary>
    public PlayerDriver Player => player;

    /// <summary>What the driver asks of the truck: the record the next physics step reads.</summary>
    public ref readonly CarControl Control => ref control;

    /// <summary>
    /// The record for the truck's driver to write. Nobody else may: a second writer would make
    /// two drivers of one truck, and that is a fault in the game, so it throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ref CarControl ControlFor(ICarDriver driver)
    {
        if (!ReferenceEquals(driver, Driver))
            throw new InvalidOperationException($"{SceneObject.Name} is driven by {Driver.GetType().Name}, not by {driver.GetType().Name}");
        return ref control;
    }

    /// <summary>Whether <paramref name="driver"/> is the one that drives this truck.</summary>
    public bool IsDrivenBy(ICarDriver driver) => ReferenceEquals(driver, Driver);

    private bool PlayerDrives => ReferenceEquals(Driver, player);

    /// <summary>
    /// The turn at full lock, degrees per second about each axis. Its vertical part is the control
    /// record's turn rate: the template's value until a driver asks for another, as the computer
    /// driver does every step.
    /// </summary>
    public Vector3 eulerAngleVelocity
    {
        get => new(turnRates.X, control.turnRate, turnRates.Z);
        set
        {
            turnRates = value;
            control.turnRate = value.Y;
        }
    }

    // The design's pedal and steering flags. On the player's truck they are its touch buttons; on a
    // computer-driven truck they are the driver's request, and for a driver that writes nothing
    // itself (a stand-in whose flags are set from outside) they are its controls.
    public bool b_btn_Acce
    {
        get => PlayerDrives ? player.b_btn_Acce : control.throttle > 0f;
        set { if (PlayerDrives) player.b_btn_Acce = value; else control.throttle = value ? 1f : 0f; }
    }

    public bool b_btn_Break
    {
        get => PlayerDrives ? player.b_btn_Break : control.brake > 0f;
        set { if (PlayerDrives) player.b_btn_Break = value; else control.brake = value ? 1f : 0f; }
    }

    public bool b_btn_Left
    {
        get => PlayerDrives ? player.b_btn_Left : control.steer < 0f;
        set
        {
            if (PlayerDrives) player.b_btn_Left = value;
            else if (value) control.steer = -1f;
            else if (control.steer < 0f) control.steer = 0f;
        }
    }

    public bool b_btn_Right
    {
        get => PlayerDrives ? player.b_btn_Right : control.steer > 0f;
        set
        {
            if (PlayerDrives) player.b_btn_Right = value;
            else if (value) control.steer = 1f;
            else if (control.steer > 0f) control.steer = 0f;
        }
    }

    // The design's names for the player's inputs, which live in its driver.
    public bool b_btn_nitro { get => player.b_btn_nitro; set => player.b_btn_nitro = value; }
    public bool b_RespawnMobile { get => player.b_RespawnMobile; set => player.b_RespawnMobile = value; }
    public bool Key_Left { get => player.Key_Left; set => player.Key_Left = value; }
    public bool Key_Right { get => player.Key_Right; set => player.Key_Right = value; }
    public bool Key_Up { get => player.Key_Up; set => player.Key_Up = value; }
    public bool Key_Down { get => player.Key_Down; set => player.Key_Down = value; }
    public bool nitroButton { get => player.nitroButton; set => player.nitroButton = value; }
    public float AxisRaw_Accelerator { get => player.AxisRaw_Accelerator; set => player.AxisRaw_Accelerator = value; }
    public float AxisRaw_Break { get => player.AxisRaw_Break; set => player.AxisRaw_Break = value; }
    public float AxisRaw_Left { get => player.AxisRaw_Left; set => player.AxisRaw_Left = value; }
    public float AxisRaw_Right { get => player.AxisRaw_Right; set => player.AxisRaw_Right = value; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (playerNumber <= 1) player.Frame(this);
        if (control.respawn)
        {
            control.respawn = false;
            RespawnTheCar(true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ThrottleStep(float dt)
    {
        if (hitTime > 0f)
        {
            Input_Acceleration = Mathf.MoveTowards(Input_Acceleration, 0.3f, 4f * dt);
            b_CarAccelerate = false;
            hitTime -= dt;
            return;
        }
        bool accelerate = control.throttle > 0f;
        bool brake = !accelerate && control.brake > 0f;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SteeringStep(float dt)
    {
        if (control.steerHold) return;
        int direction = control.steer < 0f ? -1 : control.steer > 0f ? 1 : 0;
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

    // The touch handlers: the player's buttons, whoever drives.
    public void Btn_AccelerationActivate() => player.Btn_AccelerationActivate();
    public void Btn_AccelerationDeactivate() => player.Btn_AccelerationDeactivate();
    public void Btn_BreakActivate() => player.Btn_BreakActivate();
    public void Btn_BreakDeactivate() => player.Btn_BreakDeactivate();
    public void Btn_LeftActivate() => player.Btn_LeftActivate();
    public void Btn_LeftDeactivate() => player.Btn_LeftDeactivate();
    public void Btn_RightActivate() => player.Btn_RightActivate();
    public void Btn_RightDeactivate() => player.Btn_RightDeactivate();

    public void Btn_Respawn()
    {
        if (raceIsFinished || b_CountdownActivate || b_CarIsRespawning) return;
        player.b_RespawnMobile = true;
    }

    /// <summary>The race HUD's buttons: value 1 on press, 0 on release.</summary>
    public void OnClick(string? name, int value) => player.OnClick(name, value);

    /// <summary>The bindings are read through <see cref="keys"/> every frame, so a closed settings menu needs nothing more.</summary>
    public void UpdateCarInputs() { }
}
