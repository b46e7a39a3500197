/*
 * Runs the truck's physics step. Init completes the set-up and picks the driver, and until it has
 * run FixedUpdate does nothing. Each unpaused step the driver writes the control record, then
 * DrivingStep turns it into spring, grip and drive forces, wheel poses and engine pitch. WheelPass
 * has to come first among the forces, because its count of touching wheels decides whether the
 * truck gets grip and drive at all. BodyMotion comes last, because its speed cap reads stepForce,
 * which the earlier calls fill.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Game.Controls;
using Truckline.Game.Flow;
using Truckline.Game.Garage;

namespace Truckline.Game.Vehicle;

public sealed partial class CarController
{
    private bool initDone;
    /// <summary>
    /// Which centre of mass was written last: true for com itself, false for com with its Z at 0.
    /// Means nothing until comApplied is true.
    /// </summary>
    private bool comForward;
    /// <summary>
    /// Makes the first step write a centre of mass even for a truck at rest, whose state equals the
    /// initial comForward.
    /// </summary>
    private bool comApplied;

    // Every force this step adds, so that the speed cap can see the velocity the step will end with.
    private Vector3 stepForce;

    protected override void Awake()
    {
        gameManager = SceneObject.Find(ObjectNames.GameManager)?.GetComponent<Game_Manager>();
        if (gameManager != null) b_CountdownActivate = gameManager.b_UseCountdown;
    }

    /// <summary>Completes the set-up once the race has placed the truck; the truck drives from the next physics step.</summary>
    public void Init()
    {
        GetComponent<CarCustomizer>()?.Init();
        keys = BindingsFor(playerNumber);
        rb = GetComponent<Rigidbody>();
        // Each sound reference is swapped for the AudioSource found on the same object, and kept
        // as it was when none is found.
        audio_ = audio_?.SceneObject.GetComponent<AudioSource>() ?? audio_;
        objSkid_Sound = objSkid_Sound?.SceneObject.GetComponent<AudioSource>() ?? objSkid_Sound;
        obj_CarImpact_Sound = obj_CarImpact_Sound?.SceneObject.GetComponent<AudioSource>() ?? obj_CarImpact_Sound;
        carAI = FindDriver();
        // Read once: enabling or disabling the computer driver later changes neither Driver nor
        // this flag. InitCarAudioSource below already depends on it.
        b_AutoAcceleration = carAI != null && carAI.Enabled;
        driver = b_AutoAcceleration ? (ICarDriver)carAI! : null;
        InitCarAudioSource();
        InitSmoke();
        initDone = true;
    }

    private static ListOfInputs BindingsFor(int player)
    {
        var list = InputManager.instance?.listOfInputs;
        // Player 1 takes the first set of bindings, any other number the second; a list too short
        // for that falls back to the defaults.
        int index = player == 1 ? 0 : 1;
        if (list != null && list.Count > index) return list[index];
        return DefaultBindings.Create(index);
    }

    private Component? FindDriver()
    {
        // The first match wins even when disabled; Init checks Enabled.
        foreach (var c in SceneObject.Components)
            if (c is ICarDriver) return c;
        return null;
    }

    /// <summary>The forward speed in the truck's own frame; negative when rolling backwards.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float localVelovity() => rb == null ? 0f : Vector3.Transform(rb.Velocity, Quaternion.Conjugate(rb.Rotation)).Z;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void FixedUpdate()
    {
        if (!initDone || rb == null) return;
        float dt = Time.fixedDeltaTime;
        if (!b_Pause)
        {
            // The driver writes before the step reads, so a request acts in the same step. A pause
            // skips both.
            Driver.Drive(this, ref control);
            DrivingStep(rb, dt);
        }
        // Runs after the step and even in a pause. At up to 40 a second it undoes the 10 a second
        // by which DriftAndSkid raises CoeffZ, so a truck at rest settles on the slow value.
        if (!b_CarAccelerate && rb.Velocity.Length() < 0.5f)
            CoeffZ = Mathf.MoveTowards(CoeffZ, CoeffZWhenCarIsSlow, 40f * dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrivingStep(Rigidbody body, float dt)
    {
        stepForce = Vector3.Zero;
        // In a countdown Input_Acceleration is left as it stands, and EnginePitch still reads it.
        if (!b_CountdownActivate) ThrottleStep(dt);
        // Before BodyRoll, which leans by the turnDirection set here.
        SteeringStep(dt);
        BodyRoll(body, dt);

        var rot = body.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        NumberOfWheelThatTouchGround = 0;
        StopAcceleration = false;
        var localVelocity = Vector3.Transform(body.Velocity, Quaternion.Conjugate(rot));
        float vz = localVelocity.Z;

        WheelPass(body, rot, dt);

        // Too few wheels down counts as airborne: no grip, drive or spin damping, and Speed keeps
        // its last grounded value for the smoke and boost checks below.
        if (NumberOfWheelThatTouchGround < wheelsHalfCount)
        {
            if (audio_ != null) audio_.Pitch = Mathf.MoveTowards(audio_.Pitch, 0.5f, dt);
            if (Once && objSkid_Sound != null) { objSkid_Sound.Mute = true; Once = false; }
        }
        else
        {
            var w = -localVelocity;
            // A force against the velocity, in the truck's frame: CoeffZ scales the sideways part
            // and Coeff the forward part, so lowering CoeffZ lets the truck slide.
            var grip = new Vector3(w.X * CoeffZ, w.Y, w.Z * Coeff) * BrakeForce;
            AddStepForce(body, Vector3.Transform(grip, rot));

            // Eases the drive multiplier to a quarter for reversing and back to 1 for going
            // forward; with no input it stays where it is.
            if (Input_Acceleration < 0f) tmpmulti = Mathf.Lerp(tmpmulti, 0.25f, 4f * dt);
            else if (Input_Acceleration > 0f) tmpmulti = Mathf.Lerp(tmpmulti, 1f, 4f * dt);

            Drive(body, forward, dt);
            body.AddTorque(-body.AngularVelocity * BrakeForce * 0.01f);
            DriftAndSkid(vz, dt);
            VisualSteering(dt);

            Speed = body.Velocity.Length();
            EnginePitch(dt);
        }

        var v = body.Velocity;
        // A standstill has no direction and counts as 90, which passes both the "<= 90" tests for
        // forward and the ">= 90" tests for backward.
        VelocityDir = v.LengthSquared() < 1e-12f ? 90f : AngleBetween(v, forward);
        SmokeControl();

        if (NumberOfWheelThatTouchGround < 2 && carOnBack)
        {
            // About the truck's own forward axis, so that it rolls back onto its wheels whatever its heading.
            float roll = turnDirection == 0 ? 50f : -turnDirection * 80f;
            body.AddTorque(forward * roll);
        }

        BoostControl(dt);
        if (stopLight != null)
        {
            // Lit while braking from forward motion and at the standstill before reversing; off
            // once the truck rolls backwards.
            bool on = Input_Acceleration < 0f && VelocityDir >= 0f && VelocityDir <= 90f && !b_CarIsRespawning;
            if (stopLight.ActiveSelf != on) stopLight.SetActive(on);
        }

        // m strengthens the turn in BodyMotion: with dt 0.02 the reversing branch gives 1 + 6 *
        // 0.08 = 1.48. DirBackward_ slides between 1 and -1, so the steering sense passes through
        // zero instead of flipping at once.
        float m = 1f;
        if (Input_Acceleration > 0f) DirBackward_ = Mathf.MoveTowards(DirBackward_, 1f, 7f * dt);
        else if (Input_Acceleration < 0f || VelocityDir >= 90f)
        {
            DirBackward_ = Mathf.MoveTowards(DirBackward_, -1f, 3f * dt);
            m = 1f + (7f - 1f) * MathF.Min(1f, 4f * dt);
        }
        else DirBackward_ = Mathf.MoveTowards(DirBackward_, 1f, 7f * dt);

        BodyMotion(body, rot, vz, m, dt);
    }

    private void AddStepForce(Rigidbody body, Vector3 f)
    {
        // A force given straight to the body is missing from stepForce, and the speed cap cannot
        // foresee it.
        body.AddForce(f);
        stepForce += f;
    }

    private void AddStepForceAt(Rigidbody body, Vector3 f, Vector3 point)
    {
        body.AddForceAtPosition(f, point);
        stepForce += f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BodyRoll(Rigidbody body, float dt)
    {
        // A computer-driven truck leans only when its driver's angle exceeds 10, and then 2
        // degrees further but ten times slower than the player's.
        bool ok = !b_AutoAcceleration || MathF.Abs(Driver.angle) > 10f;
        float r = b_AutoAcceleration ? BodyRotationValue + 2f : BodyRotationValue;
        float target = 0f;
        if (ok && body.Velocity.Length() > 0.2f)
        {
            if (turnDirection == 1) target = -r;
            else if (turnDirection == -1) target = r;
        }
        tmpFakeBodyRotation = Mathf.MoveTowards(tmpFakeBodyRotation, target, (b_AutoAcceleration ? 10f : 100f) * dt);
        if (Grp_BodyPlusBlobShadow != null) SetRoll(Grp_BodyPlusBlobShadow.Transform, tmpFakeBodyRotation);
        if (leanWheels)
            for (int i = 0; i < Wheel_Grp_Rotate.Count; i++) SetRoll(Wheel_Grp_Rotate[i], tmpFakeBodyRotation);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SetRoll(Transform t, float roll)
    {
        // DeltaAngle compares around the circle, so an angle read back as 350 equals a roll of
        // -10.
        var e = t.LocalEulerAngles;
        // A truck standing still keeps its roll; writing it anyway re-poses the whole body below
        // it, and the renderer then redraws its shadow every frame.
        if (MathF.Abs(Mathf.DeltaAngle(e.Z, roll)) < 1e-4f) return;
        t.LocalEulerAngles = new Vector3(e.X, e.Y, roll);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WheelPass(Rigidbody body, Quaternion rot, float dt)
    {
        // The other spring arrays are indexed by the same i and must be at least as long as
        // springforce2.
        int count = Math.Min(RayCastWheels.Count, springforce2.Length);
        // The slope under the body is the same for every wheel of this step: one ray, not four.
        float slope = float.NaN;
        for (int i = 0; i < count; i++)
        {
            var origin = RayCastWheels[i].Transform;
            var originUp = origin.Up;
            var at = origin.Position;
            var wheel = i < Wheel_X_Rotate.Count ? Wheel_X_Rotate[i] : null;
            if (!Physics.Raycast(at, -originUp, out var hit, dis, myLayerMask))
            {
                // A wheel off the ground sinks to its reference height at one unit a second. Its
                // spring length is not updated, so the first step after landing measures its speed
                // from the last contact.
                if (wheel != null)
                    wheel.LocalPosition = new Vector3(0f, Mathf.MoveTowards(wheel.LocalPosition.Y, RefHeight(i), dt), 0f);
                continue;
            }

            previous_Length2[i] = current_Length2[i];
            // Compression, positive when the ground is nearer than restLength. With rest 0.5 and
            // distance 0.4 it is 0.1; if it was 0.08 a step of 0.02 ago, the spring velocity is 1.
            current_Length2[i] = restLength - hit.Distance;
            springVelocity2[i] = (current_Length2[i] - previous_Length2[i]) / dt;
            springforce2[i] = springConstant * current_Length2[i];
            damperForce2[i] = damperConstant * springVelocity2[i];

            // NaN marks a slope not yet measured, so the ray is cast only once a wheel touches.
            if (float.IsNaN(slope)) slope = GroundSlope(body, rot);
            // Called for each touching wheel, so the Slide values move faster the more wheels are
            // down. It must precede the push, which uses them.
            SlopeHold(slope, body.Velocity.Length(), dt);
            var push = (originUp * Slide_01 + Vector3.UnitY * Slide_02) * (springforce2[i] + damperForce2[i]);
            AddStepForceAt(body, push, at);

            // The wheel's push is already added, but it is not counted and the wheels after it are
            // skipped. Drive then adds no force this step.
            if (hit.Collider.SceneObject.CompareTag(Tags.Wall))
            {
                StopAcceleration = true;
                break;
            }

            if (wheel != null) PlaceVisualWheel(i, wheel, hit, dt);
            NumberOfWheelThatTouchGround++;
        }
    }

    private float RefHeight(int i) => i < Wheel_X_RefLocalPosition.Count ? Wheel_X_RefLocalPosition[i] : 0f;

    private bool IsFrontWheel(int i) => wheelsHalfCount > 1 ? i < 2 : i == 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceVisualWheel(int i, Transform wheel, in RaycastHit hit, float dt)
    {
        if (hit.Distance <= 0.1f)
        {
            // Ground this close to the ray's origin puts the wheel at the top of its travel, the
            // same height 0 that caps y below.
            wheel.LocalPosition = Vector3.Zero;
            return;
        }
        var group = i < Wheel_Grp_Rotate.Count ? Wheel_Grp_Rotate[i] : wheel.Parent;
        float h = group != null ? group.InverseTransformPoint(hit.Point).Y : 0f;
        float y = h - 0.02f + (IsFrontWheel(i) ? offsetWheelFront : offsetWheelRear);
        if (y > 0f) y = 0f;
        float reference = RefHeight(i);
        // At or below the reference height, the contact height itself is moved up by at most dt:
        // with reference -0.3, y -0.35 and dt 0.02 it becomes -0.33.
        if (y <= reference) y = Mathf.MoveTowards(y, reference, dt);
        wheel.LocalPosition = new Vector3(0f, y, 0f);
    }

    /// <summary>The incline under the truck as a share of 90 degrees; −1 when no ground is within 10 units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float GroundSlope(Rigidbody body, Quaternion rot)
    {
        var down = Vector3.Transform(-Vector3.UnitY, rot);
        float a = 0f;
        if (Physics.Raycast(body.Position, down, out var hit, 10f, myLayerMask))
        {
            var n = hit.Normal;
            // The part of world up that lies in the surface, pointing uphill. On a 30 degree slope
            // it makes 120 degrees with straight down, giving (120 - 90) / 90 = 0.33; on flat
            // ground it vanishes, hence the fixed 90.
            var u = Vector3.UnitY - n * Vector3.Dot(n, Vector3.UnitY);
            a = u.LengthSquared() < 1e-10f ? 90f : AngleBetween(u, -Vector3.UnitY);
        }
        return (a - 90f) / 90f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SlopeHold(float s, float speed, float dt)
    {
        // Slide_01 weights the spring push along the wheel's own up, Slide_02 along world up. A
        // push along world up has no downhill part, so it keeps a standing truck from creeping
        // down a slope.
        if (b_CountdownActivate)
        {
            Slide_01 = 0f;
            Slide_02 = 1f;
            Slide_03 = 1f;
        }
        else if (speed < 2f && Input_Acceleration == 0f)
        {
            if (speed >= 0.5f)
            {
                Slide_01 = Mathf.MoveTowards(Slide_01, 1f - s, 0.1f * dt);
                Slide_02 = Mathf.MoveTowards(Slide_02, s, 0.1f * dt);
                // Restarts the ramp that curve_01 reads, so the change to either neighbouring
                // state begins at the curve's start.
                Slide_03 = 0f;
            }
            else
            {
                Slide_03 = Mathf.MoveTowards(Slide_03, 1f, dt);
                float c = curve_01.Evaluate(Slide_03);
                Slide_01 = Mathf.MoveTowards(Slide_01, 0f, 0.1f * c * dt);
                Slide_02 = Mathf.MoveTowards(Slide_02, 1f, 0.1f * c * dt);
            }
        }
        else
        {
            // Under way the push returns to the truck's own up, at five times the base rate used
            // for holding.
            Slide_03 = Mathf.MoveTowards(Slide_03, 1f, dt);
            float c = curve_01.Evaluate(Slide_03);
            Slide_01 = Mathf.MoveTowards(Slide_01, 1f, 0.5f * c * dt);
            Slide_02 = Mathf.MoveTowards(Slide_02, 0f, 0.5f * c * dt);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Drive(Rigidbody body, Vector3 forward, float dt)
    {
        bool requested = MathF.Abs(control.throttle) > 0.5f || MathF.Abs(control.brake) > 0.5f;
        if (!requested)
        {
            ReachMaxRotationAcc = 0f;
            return;
        }
        // Against a wall the ramp keeps its value, whereas releasing the pedals above resets it.
        if (StopAcceleration) return;
        ReachMaxRotationAcc = Mathf.MoveTowards(ReachMaxRotationAcc, 1f, 2f * dt);
        // Comes after the ramp has advanced, so a pedal held through the countdown starts the
        // truck further along curveAcceleration.
        if (raceIsFinished || b_CountdownActivate) return;
        // Used up on the first push: a computer-driven truck skips the input, multiplier, grip and
        // curve ramps once.
        if (b_AutoAcceleration && b_MaxAccelerationAfterCountdown)
        {
            b_MaxAccelerationAfterCountdown = false;
            Input_Acceleration = 1f;
            tmpmulti = 1f;
            CoeffZ = refCoeffZ_Max;
            ReachMaxRotationAcc = 1f;
        }
        // A negative Input_Acceleration turns this into braking or reverse thrust.
        var push = forward * (tmpmulti * Force * curveAcceleration.Evaluate(ReachMaxRotationAcc) * Input_Acceleration);
        AddStepForceAt(body, push, t_ApplyForce != null ? t_ApplyForce.Position : body.WorldCenterOfMass);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DriftAndSkid(float vz, float dt)
    {
        // The exact test works because MoveTowards lands on its target. Anything short of full
        // lock counts as no drift.
        if (btn_Rotation == 1f || btn_Rotation == -1f)
        {
            // Serves as a delay, not a drawn angle: from 0, full right lock takes 0.2 s to reach
            // 20, full left about 0.29 s. Until then grip and sound stay unchanged.
            tmpAngle[0] = btn_Rotation == 1f
                ? Mathf.MoveTowards(tmpAngle[0], 20f, 100f * dt)
                : Mathf.MoveTowards(tmpAngle[0], -20f, 70f * dt);
            if (MathF.Abs(tmpAngle[0]) < 20f) return;
            CoeffZ = Mathf.MoveTowards(CoeffZ, refCoeffZ_Min, 40f * dt);
            if (b_AutoAcceleration || objSkid_Sound == null) return;
            if (!Once && MathF.Abs(vz) > 0.4f) { objSkid_Sound.Mute = false; Once = true; }
            else if (Once && MathF.Abs(vz) <= 0.4f) { objSkid_Sound.Mute = true; Once = false; }
        }
        else
        {
            tmpAngle[0] = Mathf.MoveTowards(tmpAngle[0], 0f, 100f * dt);
            // Grip comes back at a quarter of the rate at which a drift takes it away.
            CoeffZ = Mathf.MoveTowards(CoeffZ, refCoeffZ_Max, 10f * dt);
            // Whatever the speed: a drift released at a crawl must not leave the tyres squealing at a standstill.
            if (Once)
            {
                if (objSkid_Sound != null) objSkid_Sound.Mute = true;
                Once = false;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void VisualSteering(float dt)
    {
        // Drawn angle only; the truck itself is turned in BodyMotion.
        float target = btn_Rotation > 0f ? 20f : btn_Rotation < 0f ? -20f : 0f;
        tmpAngle[1] = Mathf.MoveTowards(tmpAngle[1], target, 100f * dt);
        var turn = Quat.Euler(0f, tmpAngle[1], 0f);
        int front = Math.Min(wheelsHalfCount, Wheel_X_Rotate.Count);
        for (int i = 0; i < front; i++) Wheel_X_Rotate[i].LocalRotation = turn;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnginePitch(float dt)
    {
        if (audio_ == null) return;
        // Keeps the divisions below from dividing by zero.
        float limit = MathF.Max(SpeedLimit, 1e-3f);
        float target;
        if (!b_CountdownActivate) target = MaxAudioPitch * Speed / limit + 0.5f;
        else target = Input_Acceleration >= 0f ? Input_Acceleration * MaxAudioPitch * MaxCarSpeed / limit + 0.5f : 0.5f;
        audio_.Pitch = Mathf.MoveTowards(audio_.Pitch, target, dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BodyMotion(Rigidbody body, Quaternion rot, float vz, float m, float dt)
    {
        bool moving = MathF.Abs(vz) >= 0.4f;
        if (!comApplied || comForward != moving)
        {
            // Only on a change: a new centre of mass rebuilds the body's shapes.
            body.CenterOfMass = moving ? com : new Vector3(com.X, com.Y, 0f);
            comForward = moving;
            comApplied = true;
        }
        // Fades steering in over a quarter of a second once the truck moves, and out again as it
        // stops.
        tmprotate = Mathf.MoveTowards(tmprotate, moving ? 1f : 0f, 4f * dt);

        if (MathF.Abs(vz) > 0.01f)
        {
            float spin = 1000f * vz * dt;
            bool mirrored = wheelsHalfCount != 1;
            for (int i = 0; i < Wheel_Z_Rotate.Count; i++)
            {
                // Wheels with odd indices spin the other way about their own axis, unless
                // wheelsHalfCount is 1.
                float k = !mirrored || i % 2 == 0 ? 1f : -1f;
                var t = Wheel_Z_Rotate[i];
                t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quat.AngleAxis(k * spin, Vector3.UnitX));
            }
        }

        float g = NumberOfWheelThatTouchGround > 0 || !b_AutoAcceleration ? 1f : 0.7f;
        // Degrees for this step: a rate of 100 at half lock, dt 0.02 and the other factors at 1
        // turns the truck by 1 degree.
        var r = eulerAngleVelocity * (m * tmprotate * dt * btn_Rotation * DirBackward_ * g);
        if (MathF.Abs(vz) > 0.1f && !b_CountdownActivate && r != Vector3.Zero) body.MoveRotation(rot * Quat.Euler(r));

        // The cap looks at the velocity the step will end with, so that the truck never shows more than the limit.
        float limit = SpeedLimit;
        // Repeats what the forces and gravity will do to the velocity this step. If that gives 12
        // against a limit of 10, the change below takes 2 off along the same direction.
        var predicted = body.Velocity + (stepForce / body.Mass + (body.UseGravity ? Physics.Gravity : Vector3.Zero)) * dt;
        float speed = predicted.Length();
        if (speed > limit && speed > 1e-6f) body.AddForce(predicted * (limit / speed) - predicted, ForceMode.VelocityChange);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // A vector of almost no length has no angle, so 0 is returned. The clamp below stops
        // rounding from pushing the cosine past 1, where Acos gives NaN.
        if (d < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Quat.Rad2Deg;
    }
}
