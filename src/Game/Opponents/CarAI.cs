using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Engine.Sequences;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Opponents;

/// <summary>
/// The computer driver of a race truck. It never moves the truck itself: after every physics step
/// it writes the truck's control record for the next one, pedals, steering side and turn rate
/// towards its aim point; it backs up and finally respawns when stuck, lets go after a hit by the
/// player and yields to a truck pressing on its right. It drives only a truck that has it as its
/// driver (see <see cref="CarController.Driver"/>).
/// </summary>
public sealed class CarAI : Component, ICarDriver, IPausable
{
    public bool b_Pause;
    public SceneObject? Target;
    public CarController? carController;
    public int CarAIEulerRotation = 70;
    public float smoothAvoid;
    public bool b_DisableRotation;
    public bool CheckCarVelocity;
    public bool CarMoveForward = true;
    public bool b_endBackward;
    public float carWaitBeforeBackwardDuration = 2f;
    public float carBackwardDuration = 1f;
    public int HowManyTimeCarCantMove;
    public SceneObject? obj_pivotCheckCarCollisionRearRight;
    public SceneObject? obj_pivotCheckCarCollisionFrontRight;
    public bool IsTouchingCar_OnHisRight;
    public float WaitBeforeTakingDecision;
    public SceneObject? SecondCarOnRight;
    public bool allowRandomValues = true;
    public int successRate_BestTargetPos = 100;
    public float TargetPosMin = -0.15f;
    public float TargetPosMax = 0.15f;
    public int successRate_BestOffsetSpeed = 100;
    public float offsetSpeedMin = -0.15f;
    public float offsetSpeedMax = 0.1f;
    public int successRate_BestOffsetRandomEulerAngle = 100;
    public float offsetRandomEulerAngleMin = -10f;
    public float offsetRandomEulerAngleMax = 5f;
    public float offsetRandomEulerAngle;
    public bool b_contactWithOtherCar;
    public float impact;
    public DifficultyManager? difficultyManager;

    /// <summary>A bot truck this driver steers through its axes instead of a race truck's controls.</summary>
    public BotController? bot;

    /// <summary>The trail the bot truck drives, which puts a hopelessly stuck truck back on it.</summary>
    public Trail.TrailRace? trail;

    /// <summary>Below this forward speed a bot truck counts as standing still: on a rock garden it may crawl slower than a race truck ever drives.</summary>
    public const float BotStuckSpeed = 0.04f;

    /// <summary>Length of the rays that feel for a truck on the right.</summary>
    public const float SideRayLength = 0.45f;

    /// <summary>Below this forward speed the truck counts as standing still.</summary>
    public const float StuckSpeed = 0.2f;

    /// <summary>A second put-back of a computer trail truck below the same gate within this many seconds puts it past that gate.</summary>
    public const float RepeatPutBackSeconds = 60f;

    /// <summary>How far beside its progress point a stuck truck may be before a respawn puts it back on the track.</summary>
    public float offTrackRespawnDistance = 2.5f;

    public float angle { get; private set; }

    public int PauseOrder => 20;

    // The driver's three timed sequences are states that one long-lived sequence moves on after
    // every physics step, where a sequence waiting for the step resumes: an opponent starts one
    // at every bump and stall, and a sequence scheduled for each would cost an allocation.
    private static readonly WaitForFixedUpdate AfterStep = new();
    private Coroutine? sequencer;
    private enum Stuck { None, Waiting, Backing }
    private enum Yield { None, Waiting, Easing }
    private Stuck stuck;
    private float stuckClock;
    private Yield yielding;
    private CheckOtherCarCollision? yieldingTo;
    private bool releasing;
    private float releaseClock;
    private CarPathFollow? follow;
    private float progressAtRespawn = float.NegativeInfinity;
    private int putBackGate = -1;
    private float putBackTime = float.NegativeInfinity;

    protected override void Start()
    {
        carController ??= GetComponent<CarController>();
        bot ??= carController == null ? GetComponent<BotController>() : null;
        follow = GetComponent<CarPathFollow>();
        if (Target == null)
        {
            int n = carController?.playerNumber ?? 1;
            var target = CarPathFollow.EnsureTarget(n);
            Target = target.Transform.Find(ObjectNames.TargetPart2(n))?.SceneObject;
        }
        EnsurePivots();
        initRandomValue();
    }

    public void initRandomValue()
    {
        difficultyManager ??= SceneObject.Find(ObjectNames.GameManager)?.GetComponent<DifficultyManager>();
        var cc = carController;
        if (difficultyManager == null || cc == null || cc.playerNumber == 1) return;
        var d = difficultyManager.Current;
        int k = cc.playerNumber - 2;
        if (d == null || k < 0) return;
        cc.offsetSpeedDifficultyManager = At(d.addGlobalSpeedOffset, k, 0f)
            + (difficultyManager.referenceSpeed > 0f ? difficultyManager.referenceSpeed - cc.MaxSpeed : 0f);
        successRate_BestTargetPos = At(d.waypointSuccesRate, k, 100);
        TargetPosMin = At(d.waypointMinTarget, k, TargetPosMin);
        TargetPosMax = At(d.waypointMaxTarget, k, TargetPosMax);
        successRate_BestOffsetSpeed = At(d.speedSuccesRate, k, 100);
        offsetSpeedMin = At(d.speedOffset, k, offsetSpeedMin);
        successRate_BestOffsetRandomEulerAngle = At(d.rotationSuccesRate, k, 100);
        offsetRandomEulerAngleMin = At(d.rotationOffset, k, offsetRandomEulerAngleMin);
        F_RandomCarValues();
    }

    private static T At<T>(List<T> list, int k, T fallback) => k < list.Count ? list[k] : fallback;

    public void F_RandomCarValues()
    {
        if (!allowRandomValues) return;
        var cc = carController;
        if (Target != null)
            Target.Transform.LocalPosition = successRate_BestTargetPos < Draw() ? new Vector3(Rng.Range(TargetPosMin, TargetPosMax), 0f, 0f) : Vector3.Zero;
        if (cc != null) cc.randomSpeedOffset = successRate_BestOffsetSpeed < Draw() ? Rng.Range(offsetSpeedMin, offsetSpeedMax) : 0f;
        offsetRandomEulerAngle = Draw() <= successRate_BestOffsetRandomEulerAngle ? 0f : Rng.Range(offsetRandomEulerAngleMin, offsetRandomEulerAngleMax);
    }

    private static int Draw() => Rng.Range(0, 101);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void FixedUpdate()
    {
        if (sequencer is not { IsRunning: true }) sequencer = StartCoroutine(Sequencer());
        if (bot != null && carController == null)
        {
            DriveBot(bot);
            return;
        }
        var cc = carController;
        if (cc == null || !cc.IsDrivenBy(this)) return;
        if (cc.b_CarIsRespawning || cc.b_CountdownActivate)
        {
            ref var held = ref cc.ControlFor(this);
            held.throttle = held.brake = 0f;
            return;
        }
        float dt = Time.fixedDeltaTime;
        RightSideCheck();
        ref var control = ref cc.ControlFor(this);
        Steering(cc, ref control, dt);
        Pedals(ref control);
        if (b_Pause || cc.raceIsFinished) return;
        float v = cc.localVelovity();
        if (v < StuckSpeed && !CheckCarVelocity && !b_endBackward && !cc.b_CarIsRespawning)
        {
            StartStuckRecovery();
        }
        else if (v >= StuckSpeed && CheckCarVelocity)
        {
            stuck = Stuck.None;
            CarMoveForward = true;
            b_DisableRotation = false;
            b_endBackward = false;
        }
    }

    private void DriveBot(BotController b)
    {
        RightSideCheck();
        if (Target != null)
        {
            var t = b.Transform;
            var forward = t.Forward;
            var toTarget = Target.Transform.Position - t.Position;
            var flatForward = new Vector3(forward.X, 0f, forward.Z);
            var flatTarget = new Vector3(toTarget.X, 0f, toTarget.Z);
            angle = UnsignedAngle(flatForward, flatTarget);
            float side = AngleDir(flatForward, flatTarget, Vector3.UnitY);
            if (!b_contactWithOtherCar)
                // Backing up: full lock one way, so that the truck turns out of what stopped it.
                b.inputs.SetSteer(b_DisableRotation ? -1f : angle > 2f ? side * Math.Clamp(angle / 25f, 0f, 1f) : 0f);
        }
        if (!b_Pause && !b_contactWithOtherCar)
        {
            b_DisableRotation = !CarMoveForward;
            if (CarMoveForward) b.inputs.SetAccel(angle > 70f ? 0.5f : 1f);
            else b.inputs.SetBrake(-1f);
        }
        if (b_Pause || b.finishedLaps || b.drowned || !b.inputs.started) return;
        float v = b.ForwardSpeed;
        if (v < BotStuckSpeed && !CheckCarVelocity && !b_endBackward) StartStuckRecovery();
        else if (v >= BotStuckSpeed && CheckCarVelocity)
        {
            stuck = Stuck.None;
            CarMoveForward = true;
            b_DisableRotation = false;
            b_endBackward = false;
        }
    }

    private float DrivenSpeed() => carController?.localVelovity() ?? bot?.ForwardSpeed ?? 0f;

    private float StandStill => carController == null && bot != null ? BotStuckSpeed : StuckSpeed;

    private IEnumerator Sequencer()
    {
        while (true)
        {
            yield return AfterStep;
            StepSequences();
        }
    }

    /// <summary>Moves every running sequence on by the physics step that has just passed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StepSequences()
    {
        float dt = b_Pause ? 0f : Time.fixedDeltaTime;
        if (stuck != Stuck.None)
        {
            stuckClock += dt;
            RunStuckRecovery();
        }
        if (yielding != Yield.None) RunYielding();
        if (releasing)
        {
            releaseClock += dt;
            if (releaseClock >= impact)
            {
                b_contactWithOtherCar = false;
                releasing = false;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Steering(CarController cc, ref CarControl control, float dt)
    {
        if (Target == null) return;
        var front = cc.Capsule_Front != null ? cc.Capsule_Front.Transform.Position : Transform.Position;
        var forward = Transform.Forward;
        var toTarget = Target.Transform.Position - front;
        var flatForward = new Vector3(forward.X, 0f, forward.Z);
        var flatTarget = new Vector3(toTarget.X, 0f, toTarget.Z);
        angle = UnsignedAngle(flatForward, flatTarget);
        float side = AngleDir(flatForward, flatTarget, Vector3.UnitY);
        if (b_contactWithOtherCar) return;
        float f;
        if (b_DisableRotation)
        {
            // Backing up: full lock one way, so that the truck turns out of what stopped it.
            control.steer = -1f;
            f = 2f;
        }
        else
        {
            f = angle / 15f;
            bool right = side > 0f && angle > 2f;
            bool left = side < 0f && angle > 2f;
            control.steer = left ? -1f : right ? 1f : 0f;
        }
        smoothAvoid = Mathf.MoveTowards(smoothAvoid, 1f, 0.5f * dt);
        control.turnRate = smoothAvoid * f * (CarAIEulerRotation + offsetRandomEulerAngle);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Pedals(ref CarControl control)
    {
        if (b_Pause || b_contactWithOtherCar) return;
        if (CarMoveForward)
        {
            b_DisableRotation = false;
            control.throttle = 1f;
            control.brake = 0f;
        }
        else
        {
            b_DisableRotation = true;
            control.throttle = 0f;
            control.brake = 1f;
        }
    }

    /// <summary>+1 when <paramref name="targetDir"/> lies to the right of <paramref name="forward"/>, −1 to the left, 0 straight ahead or behind.</summary>
    public static float AngleDir(Vector3 forward, Vector3 targetDir, Vector3 up)
    {
        float dir = Vector3.Dot(Vector3.Cross(forward, targetDir), up);
        return dir > 0f ? 1f : dir < 0f ? -1f : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Quat.Rad2Deg;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RightSideCheck()
    {
        var frontPivot = obj_pivotCheckCarCollisionFrontRight?.Transform;
        var rearPivot = obj_pivotCheckCarCollisionRearRight?.Transform;
        if (frontPivot == null || rearPivot == null)
        {
            IsTouchingCar_OnHisRight = false;
            return;
        }
        if (OtherTruck(frontPivot.Position, Vector3.Normalize(-frontPivot.Forward + 0.2f * frontPivot.Right)) != null
            && OtherTruck(rearPivot.Position, Vector3.Normalize(rearPivot.Forward + 0.2f * rearPivot.Right)) is { } other)
        {
            IsTouchingCar_OnHisRight = true;
            if (WaitBeforeTakingDecision == 0f && yielding == Yield.None)
            {
                SecondCarOnRight = other;
                WaitBeforeTakingDecision = 0f;
                yielding = Yield.Waiting;
            }
        }
        else IsTouchingCar_OnHisRight = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SceneObject? OtherTruck(Vector3 origin, Vector3 direction)
    {
        if (!Physics.Raycast(origin, direction, out var hit, SideRayLength, Layers.Mask(Layers.Car), QueryTriggerInteraction.Ignore)) return null;
        var body = hit.Rigidbody?.SceneObject ?? hit.Collider.SceneObject;
        return body != SceneObject && body.CompareTag(Tags.Car) ? body : null;
    }

    // The truck templates carry no side pivots: put them just outside the truck's right flank, at its front and rear.
    private void EnsurePivots()
    {
        if (obj_pivotCheckCarCollisionFrontRight != null && obj_pivotCheckCarCollisionRearRight != null) return;
        float halfWidth = 0.1f, halfLength = 0.18f, height = 0.08f;
        var body = carController?.BodyCollider?.GetComponent<BoxCollider>();
        if (body != null)
        {
            halfWidth = body.Size.X / 2f;
            halfLength = body.Size.Z / 2f;
            height = body.Center.Y;
        }
        var bumper = carController?.Capsule_Front?.GetComponent<CapsuleCollider>();
        if (bumper != null) halfWidth = MathF.Max(halfWidth, bumper.Height / 2f);
        obj_pivotCheckCarCollisionFrontRight ??= Pivot("obj_pivotCheckCarCollisionFrontRight", new Vector3(halfWidth + 0.02f, height, halfLength));
        obj_pivotCheckCarCollisionRearRight ??= Pivot("obj_pivotCheckCarCollisionRearRight", new Vector3(halfWidth + 0.02f, height, -halfLength));
    }

    private SceneObject Pivot(string name, Vector3 local)
    {
        var o = new SceneObject(name, SceneObject) { Layer = Layers.IgnoreRaycast };
        o.Transform.LocalPosition = local;
        return o;
    }

    private void StartStuckRecovery()
    {
        b_endBackward = true;
        stuckClock = 0f;
        stuck = Stuck.Waiting;
        RunStuckRecovery();
    }

    /// <summary>Stands still for a while, then backs up or respawns; returns while it waits.</summary>
    private void RunStuckRecovery()
    {
        if (stuck == Stuck.Waiting)
        {
            if (stuckClock < carWaitBeforeBackwardDuration) return;
            if (HowManyTimeCarCantMove == 3)
            {
                HowManyTimeCarCantMove = 0;
                Respawn();
            }
            else if ((carController != null || bot != null) && DrivenSpeed() < StandStill)
            {
                HowManyTimeCarCantMove++;
                stuckClock = 0f;
                CarMoveForward = false;
                stuck = Stuck.Backing;
            }
            else HowManyTimeCarCantMove = 0;
        }
        if (stuck == Stuck.Backing && stuckClock < carBackwardDuration) return;
        CarMoveForward = true;
        b_DisableRotation = false;
        b_endBackward = false;
        stuck = Stuck.None;
    }

    /// <summary>
    /// Rights the truck where it stands; a truck far off the track, or one that has not got
    /// anywhere since its last respawn, is put back on the track at its progress point instead,
    /// because righting it in place would leave it where it was stuck.
    /// </summary>
    private void Respawn()
    {
        if (carController == null && bot != null)
        {
            // A computer truck that a climb beats twice in a row (no winch, or none that helps) goes on past
            // that gate, or it would stand on the same slope for the rest of the trail.
            int gate = bot.currentWp;
            bool again = !bot.isPlayer && gate == putBackGate && Time.time - putBackTime < RepeatPutBackSeconds;
            putBackGate = gate;
            putBackTime = Time.time;
            if (again && trail != null && trail.PutBackPastNextGate(bot)) putBackGate = -1;
            else trail?.PutBack(bot);
            return;
        }
        var cc = carController;
        if (cc == null) return;
        var body = cc.rb;
        bool backOnTrack = false;
        RoutePointOf(out var point, out var direction);
        if (follow?.Track != null && body != null)
        {
            float progress = follow.TotalProgress;
            var off = body.Position - point;
            off.Y = 0f;
            backOnTrack = progress - progressAtRespawn < 1f || off.Length() > offTrackRespawnDistance;
            progressAtRespawn = progress;
        }
        cc.RespawnTheCar(false);
        if (!backOnTrack || body == null) return;
        body.Position = point + Vector3.UnitY * 0.3f;
        body.Rotation = Quat.LookRotation(new Vector3(direction.X, 0f, direction.Z));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    private void RoutePointOf(out Vector3 point, out Vector3 direction)
    {
        point = Transform.Position;
        direction = Transform.Forward;
        if (follow?.Track == null) return;
        var p = follow.Track.GetRoutePoint(follow.progressDistance);
        point = p.Position;
        direction = p.Direction;
    }

    /// <summary>Waits a second, then eases off and moves both aim points apart for another; returns while it runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunYielding()
    {
        var cc = carController;
        if (yielding == Yield.Waiting)
        {
            if (!b_Pause) WaitBeforeTakingDecision += Time.fixedDeltaTime;
            if (WaitBeforeTakingDecision < 1f) return;
            yieldingTo = SecondCarOnRight?.GetComponent<CheckOtherCarCollision>();
            if (allowRandomValues)
            {
                if (Target != null) Target.Transform.LocalPosition = new Vector3(-0.15f, 0f, 0f);
                yieldingTo?.ChangeCarTargetPosition(0.15f);
            }
            yieldForce = cc?.Force ?? 0f;
            yielding = Yield.Easing;
            // The easing starts with the next step.
            return;
        }
        float force = yieldForce ?? 0f;
        if (!b_Pause)
        {
            float dt = Time.fixedDeltaTime;
            WaitBeforeTakingDecision = Mathf.MoveTowards(WaitBeforeTakingDecision, 4f, dt);
            if (cc != null) cc.Force = Mathf.MoveTowards(cc.Force, force - 40f, 80f * dt);
        }
        if (WaitBeforeTakingDecision < 2f) return;
        if (cc != null) cc.Force = force;
        yieldForce = null;
        if (allowRandomValues)
        {
            if (Target != null) Target.Transform.LocalPosition = Vector3.Zero;
            yieldingTo?.ChangeCarTargetPosition(0f);
        }
        yieldingTo = null;
        WaitBeforeTakingDecision = 0f;
        yielding = Yield.None;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var body = collision.Rigidbody?.SceneObject ?? collision.SceneObject;
        if (!body.CompareTag(Tags.Car) || body == SceneObject) return;
        float speed = collision.RelativeVelocity.Length();
        if (speed <= 1.5f || b_contactWithOtherCar) return;
        var otherDriver = body.GetComponent<CarAI>();
        if (otherDriver != null && otherDriver.Enabled) return;
        b_contactWithOtherCar = true;
        if (carController != null && carController.IsDrivenBy(this))
        {
            ref var control = ref carController.ControlFor(this);
            control.throttle = control.brake = 0f;
        }
        impact = speed <= 5f ? 0.5f : 1f;
        releaseClock = 0f;
        releasing = true;
    }

    public void OnCarRespawned()
    {
        StopCo();
        b_endBackward = false;
        CarMoveForward = true;
    }

    /// <summary>Stops every sequence of the driver and lets go of whatever they held.</summary>
    public void StopCo()
    {
        StopSequences();
        WaitBeforeTakingDecision = 0f;
        b_contactWithOtherCar = false;
        b_DisableRotation = false;
    }

    private float? yieldForce;

    public void Pause() => b_Pause = true;

    public void Resume() => b_Pause = false;

    protected override void OnDisable()
    {
        StopSequences();
        WaitBeforeTakingDecision = 0f;
    }

    private void StopSequences()
    {
        // A yield cut short must not leave the truck with its force lowered.
        if (yielding != Yield.None && carController != null && yieldForce is float f) carController.Force = f;
        stuck = Stuck.None;
        yielding = Yield.None;
        yieldingTo = null;
        releasing = false;
        yieldForce = null;
    }
}
