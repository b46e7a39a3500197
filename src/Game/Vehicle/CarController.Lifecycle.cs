/*
 * Handles what happens to the truck outside ordinary driving: respawning, being moved, being
 * switched on and off, pausing, flipping by hand, and touching respawn zones and coins. Moving and
 * activating run as coroutines, and a new request stops the one before it, so two never compete
 * for the body. The pause flag links the halves: while it is set, a pending activation keeps
 * waiting. Most steps work on the rigid body, and several fall back to the bare transform when
 * there is none.
 */
using System.Collections;
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Engine.Sequences;
using Truckline.Game.Audio;
using Truckline.Game.Flow;
using Truckline.Game.Util;

namespace Truckline.Game.Vehicle;

public sealed partial class CarController : IPausable
{
    private Coroutine? moveRoutine;
    private Coroutine? activateRoutine;
    /// <summary>
    /// Reused by each start-box check, so waiting every frame allocates no new array; one check
    /// sees at most 32 colliders.
    /// </summary>
    private readonly Collider[] overlapBuffer = new Collider[32];
    /// <summary>
    /// Physics time of the last respawn-zone hit; -1 matches no clock reading from zero up, so the
    /// first hit counts.
    /// </summary>
    private float respawnZoneTime = -1f;

    public int PauseOrder => 10;

    /// <summary>Rights the truck where it stands and lifts it half a unit; its velocity is kept.</summary>
    public void RespawnTheCar(bool flag)
    {
        // The flag is up while the driver is told and the pose is written, so a respawn requested
        // from inside either is ignored.
        if (b_CarIsRespawning) return;
        b_CarIsRespawning = true;
        Driver.OnCarRespawned();
        var body = rb ?? GetComponent<Rigidbody>();
        var rotation = body?.Rotation ?? Transform.Rotation;
        // The correction is a world-space rotation, so it multiplies from the left; swapping the
        // factors would turn about the truck's own axes.
        var upright = Upright(rotation) * rotation;
        var position = (body?.Position ?? Transform.Position) + Vector3.UnitY * 0.5f;
        if (body != null)
        {
            body.Rotation = upright;
            body.Position = position;
        }
        else Transform.SetPositionAndRotation(position, upright);
        b_CarIsRespawning = false;
    }

    /// <summary>The shortest rotation that takes the truck's up axis to world up; the heading stays.</summary>
    private static Quaternion Upright(Quaternion rotation)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Rounding can push the dot product just past 1, where Acos returns NaN.
        float d = Math.Clamp(Vector3.Dot(up, Vector3.UnitY), -1f, 1f);
        var axis = Vector3.Cross(up, Vector3.UnitY);
        // Parallel or opposite axes give a cross product near zero, which cannot be normalised.
        if (axis.LengthSquared() < 1e-10f)
        {
            if (d > 0f) return Quaternion.Identity;
            // Exactly on its roof: roll over the truck's own forward axis.
            axis = Vector3.Transform(Vector3.UnitZ, rotation);
        }
        // On its side, with up at (1, 0, 0), d is 0 and the axis is (0, 0, 1), so the truck turns
        // 90 degrees about world z and its up becomes (0, 1, 0).
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }

    public void MoveCar(Vector3 position) => StartMove(position, null);

    public void MoveCar(Vector3 position, Vector3 eulerAngles) => StartMove(position, eulerAngles);

    private void StartMove(Vector3 position, Vector3? eulerAngles)
    {
        StopCoroutine(moveRoutine);
        moveRoutine = StartCoroutine(Move(position, eulerAngles));
    }

    /// <summary>
    /// Sets the pose at once, then waits for a physics step and writes back the velocity read
    /// beforehand, so the step cannot change the speed the truck carries through the move. Null
    /// angles leave the rotation as it is.
    /// </summary>
    private IEnumerator Move(Vector3 position, Vector3? eulerAngles)
    {
        var body = rb ?? GetComponent<Rigidbody>();
        var velocity = body?.Velocity ?? Vector3.Zero;
        if (body != null)
        {
            body.Position = position;
            if (eulerAngles is { } e) body.Rotation = Quat.Euler(e);
        }
        else
        {
            Transform.Position = position;
            if (eulerAngles is { } e) Transform.EulerAngles = e;
        }
        gameManager?.cam_P1?.ResetCamera();
        yield return new WaitForFixedUpdate();
        if (body != null) body.Velocity = velocity;
    }

    public void DeactivateCar()
    {
        // Kinematic holds the body in place while its wheel rays and collider are off.
        if (rb != null) rb.IsKinematic = true;
        SetParts(false);
    }

    public void ActivateCar()
    {
        StopCoroutine(activateRoutine);
        activateRoutine = StartCoroutine(Activate());
    }

    private IEnumerator Activate()
    {
        while (b_Pause || StartBoxBlocked()) yield return null;
        yield return null;
        if (rb != null) rb.IsKinematic = false;
        SetParts(true);
    }

    /// <summary>
    /// Overlapping trucks are released in order of player number: truck 3 waits for truck 1, but
    /// truck 1 does not wait for truck 3, so they cannot block each other for good.
    /// </summary>
    private bool StartBoxBlocked()
    {
        var rotation = rb?.Rotation ?? Transform.Rotation;
        int n = Physics.OverlapBoxNonAlloc(Transform.Position, new Vector3(0.1f, 1f, 1.5f), overlapBuffer, rotation);
        for (int i = 0; i < n; i++)
        {
            cc = overlapBuffer[i].SceneObject.GetComponent<CarController>();
            if (cc == null || cc == this || !cc.SceneObject.CompareTag(Tags.Car)) continue;
            var owner = overlapBuffer[i].SceneObject.GetComponentInParent<CarController>();
            if (owner != null && owner.playerNumber < playerNumber) return true;
        }
        return false;
    }

    private void SetParts(bool on)
    {
        foreach (var origin in RayCastWheels) origin.SetActive(on);
        Capsule_Rear?.SetActive(on);
        Capsule_Front?.SetActive(on);
        BodyCollider?.SetActive(on);
        Grp_BodyPlusBlobShadow?.SetActive(on);
        if (ColliderCarOnBack != null) ColliderCarOnBack.Enabled = on;
    }

    /// <summary>One step of a manual flip: roll by the steering, or ease back upright without it.</summary>
    public void ApplyFlip()
    {
        var body = rb ?? GetComponent<Rigidbody>();
        if (body == null) return;
        var rotation = body.Rotation;
        // Steering rolls about the truck's own z axis, as the roll multiplies from the right; a
        // turnDirection of 1 with the default power gives an angle of -5 per call. Without
        // steering, each call covers a share of the remaining tilt: 0.04 of it at a delta of 0.02
        // s, so it slows as it nears upright.
        Quaternion target = turnDirection != 0
            ? rotation * Quat.AngleAxis(turnDirection * flipPower, Vector3.UnitZ)
            : Quaternion.Slerp(rotation, Upright(rotation) * rotation, Mathf.Clamp01(2f * Time.deltaTime));
        body.MoveRotation(target);
    }

    public void Pause()
    {
        if (b_Pause) return;
        if (rb != null)
        {
            // Read before the body turns kinematic, so that Resume can give the truck its speed
            // back.
            tmpVelocity = rb.Velocity;
            rb.IsKinematic = true;
        }
        audio_?.Pause();
        objSkid_Sound?.Pause();
        obj_CarImpact_Sound?.Pause();
        b_Pause = true;
    }

    public void Resume()
    {
        if (!b_Pause) return;
        b_Pause = false;
        audio_?.UnPause();
        objSkid_Sound?.UnPause();
        obj_CarImpact_Sound?.UnPause();
        if (!b_CarIsRespawning && rb != null)
        {
            // The body must be dynamic again before it is given its velocity.
            rb.IsKinematic = false;
            rb.Velocity = tmpVelocity;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.instance;
        if (gc != null && gc.isGameEnded()) return;
        var o = other.SceneObject;
        // Every collider of the truck reports its own entry; one volume acts once per step.
        if (o.CompareTag(Tags.RespawnZone))
        {
            float step = World.Clock.FixedTime;
            if (respawnZoneTime == step) return;
            respawnZoneTime = step;
            RespawnTheCar(true);
            return;
        }
        // The player's truck under the autopilot is still the player's: it keeps its coins.
        if (b_AutoAcceleration && playerNumber != 1) return;
        var coin = o.GetComponent<Coin>();
        // A collected coin is inactive, so a second collider of the truck touching it in the same
        // step does not count it twice.
        if (coin == null || !o.ActiveInHierarchy) return;
        if (gc != null) gc.coins++;
        coin.particles?.SetActive(true);
        o.SetActive(false);
        var clip = gc != null && gc.sounds.Count > 1 ? gc.sounds[1] : null;
        SoundManagerKetra.instance?.PlaySound(clip, 1f, Transform.Position);
    }
}
