using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game.Controls;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

/// <summary>
/// The race truck: one rigid body on ray-cast springs, pushed from one point, gripped in its
/// own frame and turned by rotating the body. The player's truck and the opponents share it.
/// </summary>
public sealed partial class CarController : Component
{
    // Handling, set by the truck template.
    public int myLayerMask = Layers.DefaultRaycastMask & ~(1 << Layers.Car);
    public ResponseCurve curveAcceleration = ResponseCurve.Smooth((0f, 0f), (1f, 1f));
    public ResponseCurve curve_01 = ResponseCurve.Smooth((0f, 0f), (1f, 1f));
    public float MaxSpeed = 3f;
    public float springConstant;
    public float damperConstant;
    public float SpringHeight = 0.11f;
    public float restLength;
    public float dis = 0.2f;
    public float offsetWheelFront = 1f;
    public float offsetWheelRear = 1f;
    public float Force = 120f;
    public float BrakeForce = 35f;
    public Transform? t_ApplyForce;
    public float Coeff = 0.15f;
    public float refCoeffZ_Min = 0.5f;
    public float refCoeffZ_Max = 1.5f;
    public float CoeffZWhenCarIsSlow = 10f;
    public Vector3 com;
    public List<SceneObject> RayCastWheels = new();
    public List<Transform> Wheel_X_Rotate = new();
    public List<Transform> Wheel_Z_Rotate = new();
    public List<Transform> Wheel_Grp_Rotate = new();
    public bool leanWheels;
    public SceneObject? Grp_BodyPlusBlobShadow;
    public float BodyRotationValue = 5f;
    public AudioSource? audio_;
    public float MaxAudioPitch = 0.9f;
    public AudioSource? objSkid_Sound;
    public SceneObject? stopLight;
    public float maxBoost = 1f;
    public float boostBurnRate = 0.01f;
    public float boostRegenRate = 0.01f;

    // Wheel geometry: the template's design values, completed by the part fitting.
    public float PicWheelSize;
    public float RearWheelsDistance;
    public float FrontWheelsDistance;
    public float LenghtWheelsDistance = 0.127f;
    public float WheelSizeFront;
    public float WheelSizeRear;
    public float pivotOffsetZ;
    public Transform? pivotWheels;
    public Transform? pivotCarSelection;
    public SceneObject? camTarget;

    // Set by the race before or during the race.
    public int playerNumber = 1;
    public int carNumber = 1;
    public float offsetSpeedForMobile;
    public float offsetSpeedDifficultyManager;
    public float randomSpeedOffset;
    public bool b_CountdownActivate;
    public bool raceIsFinished;
    public bool carOnBack;

    // Run-time state of the driving step.
    public Rigidbody? rb;
    public Component? carAI;
    public Game_Manager? gameManager;
    public bool b_AutoAcceleration;
    public float ReachMaxRotationAcc;
    public float tmpmulti;
    public float tmprotate;
    public float DirBackward_ = 1f;
    public float CoeffZ = 1.5f;
    public float tmpFakeBodyRotation;
    public float[] tmpAngle = new float[4];
    public int NumberOfWheelThatTouchGround;
    public int wheelsCount;
    public int wheelsHalfCount;
    public float[] springforce2 = new float[4];
    public float[] damperForce2 = new float[4];
    public float[] previous_Length2 = new float[4];
    public float[] current_Length2 = new float[4];
    public float[] springVelocity2 = new float[4];
    public List<float> Wheel_X_RefLocalPosition = new();
    public float Slide_01 = 1f;
    public float Slide_02;
    public float Slide_03;
    public bool StopAcceleration;
    public float Speed;
    public float VelocityDir;
    public bool Once;
    public float boost = 1f;
    public bool boosting;
    public bool boostPrev;
    public bool boostReleased;
    public bool b_MaxAccelerationAfterCountdown = true;
    public bool b_Pause;
    public bool b_CarIsRespawning;

    // Controls: the bindings the player's driver reads, and the truck's own steering and throttle
    // state, which it moves on from the control record every step.
    public ListOfInputs? keys;
    public ResponseCurve curveRotation = ResponseCurve.Smooth((0f, 0.3f), (1f, 1f));
    public float CarRotationSpeed = 1.5f;
    public float offsetRotationForMobile;
    public float hitTime;
    public float Input_Acceleration;
    public bool b_CarAccelerate;
    public float btn_Rotation;
    public float ReachMaxRotation;
    public int turnDirection;

    // Lifecycle.
    public Vector3 tmpVelocity;
    public float flipPower = -5f;
    public SceneObject? Capsule_Rear;
    public SceneObject? Capsule_Front;
    public SceneObject? BodyCollider;
    public Collider? ColliderCarOnBack;
    public AudioSource? obj_CarImpact_Sound;
    public CarController? cc;

    // Effects carried by the template.
    public float impactVolumeMax = 0.3f;
    public ParticleSystem? SmokeLeft;
    public ParticleSystem? SmokeRight;
    public float startSizeMultiplier;
    public float SmokesMultiplier = 0.5f;
    public AudioSource? boostLoopSnd;
    public AudioClip? boostStart;
    public AudioClip? boostEnd;
    public List<ParticleSystem> boostParticles = new();

    public float MaxCarSpeed => boosting ? MaxSpeed + 1f : MaxSpeed;

    public float NormalizedSpeed => Mathf.InverseLerp(0f, MaxCarSpeed, MathF.Abs(Speed));

    /// <summary>The speed limit with every offset the race adds.</summary>
    public float SpeedLimit => MaxCarSpeed + offsetSpeedDifficultyManager + offsetSpeedForMobile + randomSpeedOffset;
}
