using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Game.Audio;
using Truckline.Game.Flow;
using Truckline.Game.Garage;
using Truckline.Game.Util;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Opponents;

/// <summary>
/// A four-wheel-drive truck on wheel colliders with its own engine and gearbox. Every physics
/// step it turns its two driver axes (<see cref="inputs"/>) into wheel torque, brake torque and
/// steering; it counts its trail's gates and laps, collects coins, and ends the trail as lost
/// when it drives into deep water without a snorkel. Whoever drives it sets the axes: the
/// player's controls, or the opponent driver.
/// </summary>
/// <remarks>
/// The drivetrain works in metres, newtons and newton metres of a full-size truck, as it was
/// tuned; <see cref="lengthScale"/> and <see cref="massScale"/> say how the game's trucks, a few
/// tenths of a unit long, compare, and every speed read and torque applied passes through them.
/// </remarks>
public sealed class BotController : Component, IWheelColliderTruck
{
    public List<BotAxleInfo> axleInfos = new();
    public BotEngine engine = new();
    public BotTransmission transmission = new();
    public BotSound sound = new();
    public BotLighting lights = new();
    public BotSmoke smoke = new();
    public BotInputs inputs = new();

    public float debTorque;
    public float velocity;
    public float speed;
    public float previousSpeed;
    public int direction = 1;
    public float speedSensitiveSteering = 7f;
    public float maxSteeringAngle = 42f;
    public float minSteeringAngle = 20f;
    public bool awd = true;
    public bool brake;
    public float maxAvailableTorque;
    public bool wheelSlip;
    public int motorAxleCount;
    public float maxBrakeTorque = 30000f;
    public float brakeTorque;
    public bool abs = true;
    public Transform? COM;
    public Rigidbody? rb;
    public int currentWp = 1;
    public Transform? bumperHolder;
    public Transform? cageHolder;
    public Transform? winchHolder;
    public Transform? snorkelHolder;
    public bool hasSnorkle;
    public int waterLayer = Layers.Water;
    public bool hasWinch;
    public int carNr = 1;
    public int lapNr = 1;
    public Vector3 localVelocity;
    public Vector3 forwardDir;
    public Vector3 rightDir;
    public bool canFinish;
    public bool inWaterDie;
    public bool finishedLaps;
    public bool inWater;
    public int currentLap = 1;
    public bool done;
    public int grounded;

    /// <summary>Drove into deep water without a snorkel: out of the trail.</summary>
    public bool drowned;

    /// <summary>Game units per metre of the truck the drivetrain was tuned for.</summary>
    public float lengthScale = 1f;

    /// <summary>The truck's mass over the tuned truck's.</summary>
    public float massScale = 1f;

    /// <summary>
    /// Scales the climbing help. At 1 it pushes a 1.5 t truck with 3.2 kN for every degree it
    /// points up, some 2 g at ten degrees, which throws a truck over a crest rather than helping
    /// it up; the trail trucks take a fiftieth of it.
    /// </summary>
    public float climbAssist = 1f;

    /// <summary>The player drives this truck: it reads the brake key, keeps the coins, and its finish or its drowning ends the trail.</summary>
    public bool isPlayer;

    /// <summary>The parts it wears; a computer-driven truck draws them from its catalogue row, the player's wears the fitted ones.</summary>
    public bool dressFromFitting;

    /// <summary>The winch mounted on the truck, once the trail camera has installed one.</summary>
    public ITruckWinch? winch;

    /// <summary>Carries a winch whatever its winch slot says (the player's trail truck).</summary>
    public bool alwaysWinch;

    /// <summary>Scales the engine sound; the opponents' are quieter than the player's.</summary>
    public float soundVolume = 1f;

    /// <summary>Width of a tyre, read from the wheel model when the truck dresses.</summary>
    public float wheelWidth = 0.03f;

    /// <summary>When the truck crossed the finish for the last time, in game seconds; NaN before.</summary>
    public float finishTime = float.NaN;

    /// <summary>Raised once when the truck has driven all its laps.</summary>
    public event Action<BotController>? Finished;

    public const string WaterMessage = "Buy a snorkel to go through water";

    private Waypoint? lastGate;
    private int waterContacts;

    public Rigidbody? Body => rb;
    public float WheelWidth => wheelWidth;
    public float WheelOffset => 0f;
    public bool InWater => inWater;

    /// <summary>Signed forward speed in game units per second.</summary>
    public float ForwardSpeed => velocity * lengthScale;

    public Transform? WinchHolder => winchHolder;

    /// <summary>The wheel radius in metres of the tuned truck; the gearbox's shift speeds depend on it.</summary>
    public float WheelRadiusMetres =>
        (axleInfos.Count > 0 && axleInfos[0].leftWheel.collider is { } c ? c.Radius : 0.5f * lengthScale) / lengthScale;

    /// <summary>The last gate passed, where a stuck or drowned truck is put back.</summary>
    public Waypoint? LastGate => lastGate;

    protected override void Start()
    {
        currentWp = 1;
        rb ??= GetComponent<Rigidbody>();
        if (rb != null && COM != null) rb.CenterOfMass = COM.LocalPosition;
        int named = Layers.NameToLayer("Water");
        if (named >= 0) waterLayer = named;
        InitCar();
        motorAxleCount = countPoweredAxles();
    }

    /// <summary>Dresses the truck: wheels, bumper, cage, winch and snorkel from its catalogue row.</summary>
    public void InitCar()
    {
        var gc = GameController.instance;
        var rows = gc?.carUpgrades;
        var models = gc?.inventoryItemCar?.Models;
        int row = carNr - 1;
        if (rows == null || row < 0 || row >= rows.Count) return;
        var r = rows[row];
        int wheel = Choose(r, 1), bumper = Choose(r, 2), cage = Choose(r, 3), winch = Choose(r, 4), snorkel = Choose(r, 5);

        if (Pick(models?.Wheels, wheel) is { } wheelTemplate && axleInfos.Count > 1)
        {
            float radius = -1f;
            foreach (var axle in axleInfos)
                foreach (var w in (ReadOnlySpan<BotWheelInfo>)[axle.leftWheel, axle.rightWheel])
                {
                    if (w.visual == null) continue;
                    var made = wheelTemplate.Instantiate(w.visual);
                    made.Transform.LocalPosition = Vector3.Zero;
                    made.Transform.LocalRotation = Quaternion.Identity;
                    var s = made.Transform.LocalScale;
                    made.Transform.LocalScale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
                    if (radius < 0f && made.GetComponentInChildren<WheelItem>(true) is { } item)
                    {
                        radius = item.radius;
                        wheelWidth = item.heightoffset;
                    }
                }
            if (radius > 0f)
            {
                // The wheel models are made at unit size, as the race trucks scale them by their radius.
                foreach (var axle in axleInfos)
                    foreach (var w in (ReadOnlySpan<BotWheelInfo>)[axle.leftWheel, axle.rightWheel])
                        if (w.visual != null) w.visual.LocalScale = new Vector3(radius);
                foreach (var axle in axleInfos)
                {
                    if (axle.leftWheel.collider != null) axle.leftWheel.collider.Radius = radius;
                    if (axle.rightWheel.collider != null) axle.rightWheel.collider.Radius = radius;
                }
                foreach (var d in smoke.dust)
                    if (d != null) d.Transform.LocalPosition = new Vector3(0f, -radius, 0f);
            }
        }
        if (smoke.dust.Length > 0) smoke.em0 = smoke.dust[0];
        if (smoke.dust.Length > 1) smoke.em1 = smoke.dust[1];

        Attach(Pick(models?.Bumpers, bumper), bumperHolder);
        Attach(Pick(models?.Cages, cage), cageHolder);
        // The garage sells no winch, so the fitted slot is always empty: a truck set to carry one anyway gets the standard winch.
        if (winch <= 0 && alwaysWinch) winch = 1;
        hasWinch = winch > 0 && winchHolder != null;
        if (hasWinch) WinchModel?.Invoke(winchHolder!, winch);
        hasSnorkle = Attach(Pick(models?.Snorkel, snorkel), snorkelHolder);
    }

    /// <summary>Builds the model of winch <c>id</c> under the holder; the content sets it, since the part library has no winch models.</summary>
    [ThreadStatic] public static Action<Transform, int>? WinchModel;

    private int Choose(CarUpgrades row, int kind)
    {
        if (dressFromFitting) return row.GetCurrentPartId(kind);
        var ids = row.Ids(kind);
        return ids.Length == 0 ? 0 : ids[Rng.Range(0, ids.Length)];
    }

    private static Engine.Template? Pick(List<Engine.Template>? list, int id) =>
        list != null && id >= 1 && id <= list.Count ? list[id - 1] : null;

    private static bool Attach(Engine.Template? template, Transform? holder)
    {
        if (template == null || holder == null) return false;
        var o = template.Instantiate(holder);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        return true;
    }

    /// <summary>Counts the driven axles. The engine's wheel colliders step once per physics step and have no sub-steps to set.</summary>
    public int countPoweredAxles()
    {
        int n = 0;
        foreach (var axle in axleInfos)
            if (axle.motor) n++;
        return n;
    }

    protected override void FixedUpdate()
    {
        if (finishedLaps || drowned)
        {
            foreach (var axle in axleInfos)
            {
                SetBrake(axle.leftWheel, maxBrakeTorque * 0.1f);
                SetBrake(axle.rightWheel, maxBrakeTorque * 0.1f);
                SetMotor(axle.leftWheel, 0f);
                SetMotor(axle.rightWheel, 0f);
                axle.axleRpm = 0f;
            }
            transmission.Main(this);
            engine.Main(this);
            sound.Main(this);
            return;
        }
        var body = rb;
        if (body == null) return;

        grounded = 0;
        foreach (var axle in axleInfos)
        {
            if (axle.leftWheel.collider is { IsGrounded: true }) grounded++;
            if (axle.rightWheel.collider is { IsGrounded: true }) grounded++;
        }

        // Climbing help: a truck nose-up on a steep bank with wheels on the ground gets a push along its own forward.
        float pitch = Transform.LocalEulerAngles.X;
        if (pitch > 310f && pitch < 355f && grounded > 1)
            body.AddForce(Transform.Forward * ((360f - pitch) * 32000f * 0.1f * massScale * climbAssist));

        transmission.Main(this);
        engine.Main(this);
        sound.Main(this);
        lights.Main(this);
        smoke.Main(this);
        inputs.Main(this);

        var rot = body.Rotation;
        forwardDir = Vector3.Transform(Vector3.UnitZ, rot);
        rightDir = Vector3.Transform(Vector3.UnitX, rot);
        localVelocity = Vector3.Transform(body.Velocity, Quaternion.Conjugate(rot)) / lengthScale;

        var gc = GameController.instance;
        if (inWaterDie && !done)
        {
            done = true;
            Drowned(gc);
        }

        previousSpeed = speed;
        // Without a game controller (a bare test scene) the trail counts as running.
        if (gc == null || ((gc.isGameRunning() || gc.isGameEnded()) && inputs.started))
        {
            velocity = localVelocity.Z;
            speed = MathF.Abs(velocity);
        }
        else
        {
            body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
            speed = 0f;
        }

        direction = velocity >= 0f ? 1 : -1;
        // In reverse the ratio is already negative: the pedal gives the amount, not the sign, or
        // backing up would drive the truck forward.
        float pedal = transmission.gear == BotTransmission.Reverse ? MathF.Abs(inputs.yAxis) : inputs.yAxis;
        maxAvailableTorque = transmission.toWheelTorque * pedal;

        foreach (var axle in axleInfos)
            axle.axleRpm = (MathF.Abs(Rpm(axle.leftWheel)) + MathF.Abs(Rpm(axle.rightWheel))) * 0.5f;

        Distribute();

        wheelSlip = false;
        foreach (var axle in axleInfos)
        {
            if (DetectWheelSlip(axle.leftWheel, speed)) axle.leftWheel.torque = 0f;
            if (DetectWheelSlip(axle.rightWheel, speed)) axle.rightWheel.torque = 0f;
            axle.axleSlip = axle.leftWheel.slip || axle.rightWheel.slip;
            if (axle.axleSlip) wheelSlip = true;
        }

        float torqueToWorld = massScale * lengthScale;
        foreach (var axle in axleInfos)
        {
            if (axle.steering)
            {
                float angle = SteerAngle(speed, inputs.xAxis);
                if (axle.leftWheel.collider != null) axle.leftWheel.collider.SteerAngle = angle * axle.steerCoeff;
                if (axle.rightWheel.collider != null) axle.rightWheel.collider.SteerAngle = angle * axle.steerCoeff;
            }
            if (axle.motor)
            {
                SetMotor(axle.leftWheel, axle.leftWheel.torque * torqueToWorld);
                SetMotor(axle.rightWheel, axle.rightWheel.torque * torqueToWorld);
            }
            else
            {
                axle.torque = 0f;
                SetMotor(axle.leftWheel, 0f);
                SetMotor(axle.rightWheel, 0f);
            }
            if (MathF.Abs(inputs.yAxis) > 0.2f && inputs.direction != direction && speed > 0.2f)
            {
                brake = true;
                brakeTorque = maxBrakeTorque;
            }
            if (brake)
            {
                float each = brakeTorque * 0.25f;
                axle.leftWheel.brakeTorque = each;
                axle.rightWheel.brakeTorque = each;
                if (abs)
                {
                    if (AbsReleases(Rpm(axle.leftWheel), speed, true)) axle.leftWheel.brakeTorque = 0f;
                    if (AbsReleases(Rpm(axle.rightWheel), speed, false)) axle.rightWheel.brakeTorque = 0f;
                }
                SetBrake(axle.leftWheel, axle.leftWheel.brakeTorque * torqueToWorld);
                SetBrake(axle.rightWheel, axle.rightWheel.brakeTorque * torqueToWorld);
            }
            else
            {
                axle.leftWheel.brakeTorque = axle.rightWheel.brakeTorque = 0f;
                SetBrake(axle.leftWheel, 0f);
                SetBrake(axle.rightWheel, 0f);
            }
        }
        UpdateWheelVisuals(axleInfos);
    }

    private void Drowned(GameController? gc)
    {
        // A drowned truck is out of the trail: it stops where it is and passes no more gates. A
        // computer-driven one does not end the player's run.
        drowned = true;
        if (!isPlayer || gc == null) return;
        gc.message = WaterMessage;
        gc.GameOver(0.5f);
    }

    private void Distribute()
    {
        Span<bool> enabled = stackalloc bool[Math.Min(axleInfos.Count, 8)];
        Span<float> rpms = stackalloc float[enabled.Length];
        Span<float> split = stackalloc float[enabled.Length];
        Span<bool> both = [true, true];
        Span<float> wheelRpms = stackalloc float[2];
        Span<float> wheelSplit = stackalloc float[2];
        if (awd)
        {
            for (int i = 0; i < enabled.Length; i++)
            {
                enabled[i] = axleInfos[i].motor;
                rpms[i] = axleInfos[i].axleRpm;
            }
            TorqueSplit(enabled, rpms, maxAvailableTorque, split);
            for (int i = 0; i < enabled.Length; i++)
                if (axleInfos[i].motor) axleInfos[i].torque = split[i];
            debTorque = 0f;
            foreach (var axle in axleInfos)
            {
                wheelRpms[0] = Rpm(axle.rightWheel);
                wheelRpms[1] = Rpm(axle.leftWheel);
                TorqueSplit(both, wheelRpms, axle.torque, wheelSplit);
                axle.rightWheel.torque = axle.rightWheel.collider is { IsGrounded: true } ? wheelSplit[0] : 0f;
                axle.leftWheel.torque = axle.leftWheel.collider is { IsGrounded: true } ? wheelSplit[1] : 0f;
                debTorque += axle.torque;
            }
        }
        else
        {
            float each = motorAxleCount > 0 ? maxAvailableTorque / motorAxleCount : 0f;
            foreach (var axle in axleInfos)
            {
                axle.torque = axle.motor ? each : 0f;
                axle.leftWheel.torque = axle.rightWheel.torque = axle.torque * 0.5f;
            }
        }
    }

    /// <summary>
    /// Splits <paramref name="availableTorque"/> between the enabled entries by their speed: the
    /// slower axle or wheel gets more, so the one with grip pulls. One entry takes it all; while
    /// any enabled entry turns slower than 1 rpm they share it evenly.
    /// </summary>
    public static void TorqueSplit(ReadOnlySpan<bool> enabled, ReadOnlySpan<float> rpms, float availableTorque, Span<float> result)
    {
        int n = 0;
        bool slow = false;
        float sum = 0f;
        for (int i = 0; i < enabled.Length; i++)
        {
            result[i] = 0f;
            if (!enabled[i]) continue;
            n++;
            float r = MathF.Abs(rpms[i]);
            if (r < 1f) slow = true;
            sum += r;
        }
        if (n == 0) return;
        if (n == 1)
        {
            for (int i = 0; i < enabled.Length; i++)
                if (enabled[i]) result[i] = availableTorque;
            return;
        }
        if (slow)
        {
            for (int i = 0; i < enabled.Length; i++)
                if (enabled[i]) result[i] = availableTorque / n;
            return;
        }
        float weights = 0f;
        for (int i = 0; i < enabled.Length; i++)
            if (enabled[i]) weights += 1f - MathF.Abs(rpms[i]) / sum;
        for (int i = 0; i < enabled.Length; i++)
            if (enabled[i]) result[i] = (1f - MathF.Abs(rpms[i]) / sum) / weights * availableTorque;
    }

    /// <summary>The steering angle in degrees at <paramref name="speedMetres"/> for a steering axis of <paramref name="axis"/>: full lock shrinks as the truck goes faster.</summary>
    public float SteerAngle(float speedMetres, float axis) =>
        maxSteeringAngle / (speedMetres / 100f * speedSensitiveSteering + 1f) * axis;

    /// <summary>
    /// Whether anti-lock braking lets go of a wheel turning at <paramref name="rpm"/> while the
    /// truck moves at <paramref name="speedMetres"/>: one turning far slower than the truck is
    /// locking. The left wheel lets go below twice the speed in rpm, the right below five times.
    /// </summary>
    public static bool AbsReleases(float rpm, float speedMetres, bool left) =>
        speedMetres > 0.5f && MathF.Abs(rpm) < speedMetres * (left ? 2f : 5f);

    /// <summary>Whether the wheel's tread runs well ahead of the truck (<paramref name="speedMetres"/> in m/s); sets the wheel's flag.</summary>
    public bool DetectWheelSlip(BotWheelInfo wheel, float speedMetres)
    {
        var c = wheel.collider;
        wheel.slip = c != null && MathF.Abs(c.Radius / lengthScale * c.Rpm * 0.10472f) > speedMetres * 1.5f + 3f;
        return wheel.slip;
    }

    public void UpdateWheelVisuals(List<BotAxleInfo> axles)
    {
        foreach (var axle in axles)
        {
            UpdateWheel(axle.leftWheel);
            UpdateWheel(axle.rightWheel);
        }
    }

    public void UpdateWheel(BotWheelInfo wheel)
    {
        if (wheel.collider == null || wheel.visual == null) return;
        wheel.collider.GetWorldPose(out var p, out var q);
        wheel.visual.SetPositionAndRotation(p, q);
    }

    private static float Rpm(BotWheelInfo w) => w.collider?.Rpm ?? 0f;

    private static void SetMotor(BotWheelInfo w, float torque)
    {
        if (w.collider != null) w.collider.MotorTorque = torque;
    }

    private static void SetBrake(BotWheelInfo w, float torque)
    {
        if (w.collider != null) w.collider.BrakeTorque = torque;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (finishedLaps || drowned) return;
        var o = other.SceneObject;
        if (o.Layer == waterLayer)
        {
            waterContacts++;
            inWater = true;
            if (!hasSnorkle) inWaterDie = true;
            return;
        }
        if (o.GetComponent<Coin>() is { } coin)
        {
            if (!isPlayer || !o.ActiveInHierarchy) return;
            var gc = GameController.instance;
            if (gc != null) gc.coins++;
            coin.particles?.SetActive(true);
            o.SetActive(false);
            var clip = gc != null && gc.sounds.Count > 1 ? gc.sounds[1] : null;
            SoundManagerKetra.instance?.PlaySound(clip, 1f, Transform.Position);
            return;
        }
        if (o.GetComponent<Waypoint>() is { } w) PassGate(w);
    }

    /// <summary>Counts a gate: in order, or the finish line once the next gate is known to be it.</summary>
    public void PassGate(Waypoint w)
    {
        // Each of the truck's colliders reports its own entry: a gate counts once however many cross it.
        if (finishedLaps || drowned || w == lastGate || (currentWp != w.index && !canFinish)) return;
        currentWp++;
        lastGate = w;
        if (w.isFinishLine)
        {
            int lap = currentLap;
            currentLap++;
            if (lap == lapNr)
            {
                var gc = GameController.instance;
                if (gc != null) gc.carNrFinished++;
                finishedLaps = true;
                finishTime = Time.time;
                Finished?.Invoke(this);
                if (isPlayer) gc?.LevelPass(0.5f);
            }
            else
            {
                currentWp = 1;
                canFinish = false;
            }
        }
        else if (w.NextIsFinish) canFinish = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Layer != waterLayer) return;
        // Out of the water only when the last of the truck's colliders has left the last volume.
        if (--waterContacts > 0) return;
        waterContacts = 0;
        inWater = false;
        inWaterDie = false;
    }

    /// <summary>Puts the truck back at a pose, at rest, in first gear: a stuck computer truck is put back on its trail this way.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        if (rb == null) return;
        rb.Position = position;
        rb.Rotation = rotation;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        Transform.SetPositionAndRotation(position, rotation);
    }

    public void OnClick(string name, int val) { }

    public bool active;

    public void Active(bool state) => active = state;
}
