/*
 * Holds the handling and body numbers of the race trucks and assembles a complete truck from them.
 * Truck picks a design and wraps Build in a template; Build then adds the rigid body, colliders,
 * roll-over sensors, visuals, part holders and wheel pivots to the root, and finishes with the
 * effects and Tune, which fills in the controller's numbers. The heights hang together: ray
 * height, spring length and rest compression put the ground at -0.02 in the truck's own space, and
 * the wheels, the blob shadow and the spring strength all depend on that. The controller finds its
 * objects through the fields and lists that Build fills.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game;
using Truckline.Game.Garage;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Trucks;

/// <summary>
/// The five race trucks, in catalogue order: a cheap pickup, a light buggy, a wagon, a heavy
/// hauler and a monster truck. Each template carries the objects the part fitting and the
/// driving model look for; the wheel models come from the fitting.
/// </summary>
public static class TruckTemplates
{
    /// <summary>
    /// Must equal the number of entries in Designs. Truck clamps to this constant, so a larger
    /// value would index past the array, and a design added without raising it could not be reached
    /// through Truck.
    /// </summary>
    public const int Count = 5;

    /// <summary>Height of the wheel ray origins above the truck's origin.</summary>
    public const float RayHeight = 0.07f;

    /// <summary>Spring compression at rest: the ground sits this much less than the rest length below the ray origins.</summary>
    public const float RestCompression = 0.03f;

    /// <summary>
    /// The springs' rest length is 0.01 more than this, 0.12. Less the rest compression of 0.03, a
    /// standing truck has 0.09 between ray origin and ground.
    /// </summary>
    public const float DefaultSpringHeight = 0.11f;

    /// <summary>Local height of pivotWheels: with a standard wheel (radius 0.055) the fitting arrives at a spring height of 0.11.</summary>
    public const float PivotWheelsHeight = -0.056f;

    /// <summary>
    /// The position in the array is the truck number less one, so reordering entries changes which
    /// truck a number means. Fields left out keep the defaults of TruckDesign. Spring and damper
    /// strengths are not listed, because Tune derives them from the mass.
    /// </summary>
    private static readonly TruckDesign[] Designs =
    [
        new()
        {
            Name = "Truck1", Style = TruckStyle.Pickup, Mass = 40f, MaxSpeed = 3f, Force = 200f, BrakeForce = 120f, YawRate = 105f,
            HalfTrack = 0.1f, Chassis = new Vector3(0.16f, 0.07f, 0.36f), Cab = new Vector3(0.15f, 0.08f, 0.14f),
            Paint = Color.FromHex("#C8362B"), Trim = Color.FromHex("#3A3D42"),
        },
        new()
        {
            Name = "Truck2", Style = TruckStyle.Buggy, Mass = 28f, MaxSpeed = 3.5f, Force = 148f, BrakeForce = 86f, YawRate = 135f,
            HalfTrack = 0.1f, HalfBase = 0.12f, Chassis = new Vector3(0.14f, 0.05f, 0.32f), Cab = new Vector3(0.13f, 0.07f, 0.13f), CabZ = -0.02f,
            Paint = Color.FromHex("#F2C230"), Trim = Color.FromHex("#1E1F22"), RotationSpeed = 1.9f, MaxBoost = 1f, BoostBurnRate = 0.3f,
        },
        new()
        {
            Name = "Truck3", Style = TruckStyle.Wagon, Mass = 44f, MaxSpeed = 3.7f, Force = 228f, BrakeForce = 136f, YawRate = 120f,
            HalfTrack = 0.105f, Chassis = new Vector3(0.17f, 0.075f, 0.37f), Cab = new Vector3(0.16f, 0.085f, 0.26f), CabZ = -0.03f,
            Paint = Color.FromHex("#2E6FC4"), Trim = Color.FromHex("#D9DDE2"), BoostRegenRate = 0.06f,
        },
        new()
        {
            Name = "Truck4", Style = TruckStyle.Hauler, Mass = 68f, MaxSpeed = 3.9f, Force = 348f, BrakeForce = 208f, YawRate = 100f,
            HalfTrack = 0.117f, HalfBase = 0.135f, Chassis = new Vector3(0.19f, 0.085f, 0.41f), Cab = new Vector3(0.18f, 0.09f, 0.13f), CabZ = 0.07f,
            Paint = Color.FromHex("#5D6B2F"), Trim = Color.FromHex("#C9A227"), WheelRadius = 0.06f, MaxBoost = 1.2f, BodyRoll = 3.5f,
        },
        new()
        {
            Name = "Truck5", Style = TruckStyle.Monster, Mass = 52f, MaxSpeed = 4.4f, Force = 316f, BrakeForce = 160f, YawRate = 128f,
            HalfTrack = 0.115f, HalfBase = 0.13f, Chassis = new Vector3(0.16f, 0.07f, 0.36f), Cab = new Vector3(0.15f, 0.08f, 0.15f), CabZ = 0f,
            Paint = Color.FromHex("#1C1C20"), Trim = Color.FromHex("#FF7A1A"), WheelRadius = 0.065f, MaxBoost = 1.5f, BoostRegenRate = 0.07f,
        },
    ];

    /// <summary>The template of truck <paramref name="carNumber"/> (1 to 5; other numbers are clamped).</summary>
    /// <summary>The shape and handling numbers of truck <paramref name="carNumber"/> (1 to 5).</summary>
    internal static TruckDesign Design(int carNumber) => Designs[Math.Clamp(carNumber, 1, Designs.Length) - 1];

    /// <summary>
    /// Out-of-range numbers give the nearest truck: 0 builds Truck1 and 9 builds Truck5. The number
    /// is clamped again for Build, so that the controller's carNumber always agrees with the design
    /// used.
    /// </summary>
    public static Template Truck(int carNumber)
    {
        var design = Designs[Math.Clamp(carNumber, 1, Count) - 1];
        return new Template(design.Name, root => Build(root, design, Math.Clamp(carNumber, 1, Count)));
    }

    /// <summary>
    /// Creates a child at a position relative to its parent. It goes on the car layer unless told
    /// otherwise, as layers are set here object by object.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition, int layer = Layers.Car)
    {
        var o = new SceneObject(parent.World, name, parent) { Layer = layer };
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>
    /// Fills an empty root with the whole truck. Heights are built upwards from the chassis
    /// underside, through the cab's bottom, to the roof, and later objects reuse those values.
    /// </summary>
    private static void Build(SceneObject root, TruckDesign s, int carNumber)
    {
        root.Tag = Tags.Car;
        root.Layer = Layers.Car;
        // Wheels above the standard radius raise the body by 1.2 times the excess: 0.065 gives
        // 0.06 + 0.01 * 1.2 = 0.072. Smaller wheels do not lower it, as the difference stops at
        // zero.
        float chassisBottom = 0.06f + MathF.Max(0f, s.WheelRadius - 0.055f) * 1.2f;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = s.Mass;
        rb.Interpolate = true;
        rb.AngularDrag = 2f;

        var car = root.AddComponent<CarController>();
        var customizer = root.AddComponent<CarCustomizer>();
        car.carNumber = carNumber;

        // Two boxes on one object, chassis and cab, with the same sizes and centres as the drawn
        // body. The object stays at the origin, so the boxes are placed by their centres alone.
        var body = Child(root, "BodyCollider", Vector3.Zero);
        var chassis = body.AddComponent<BoxCollider>();
        chassis.Size = s.Chassis;
        chassis.Center = new Vector3(0f, chassisBottom + s.Chassis.Y / 2f, 0f);
        chassis.Friction = 0.4f;
        var cab = body.AddComponent<BoxCollider>();
        cab.Size = s.Cab;
        float cabBottom = chassisBottom + s.Chassis.Y;
        cab.Center = new Vector3(0f, cabBottom + s.Cab.Y / 2f, s.CabZ);
        cab.Friction = 0.4f;
        car.BodyCollider = body;

        // The last argument picks the end of the truck: 1 for the front, -1 for the rear.
        car.Capsule_Front = Bumper(root, "Capsule_Front", s, chassisBottom, 1f);
        car.Capsule_Rear = Bumper(root, "Capsule_Rear", s, chassisBottom, -1f);

        float roofY = cabBottom + s.Cab.Y;
        // A trigger, so it senses contact without holding the truck up. It is centred on the roof
        // line and 0.04 tall, so it reaches 0.02 above the cab.
        var roof = Child(root, "CheckCarOnHisBack", new Vector3(0f, roofY, s.CabZ));
        var roofBox = roof.AddComponent<BoxCollider>();
        roofBox.IsTrigger = true;
        roofBox.Size = new Vector3(s.Cab.X * 0.9f, 0.04f, s.Cab.Z * 0.9f);
        var sensor = roof.AddComponent<CheckCarOnHisBack>();
        sensor.cc = car;
        car.ColliderCarOnBack = roofBox;

        // Sits wholly above the roof line, from 0 to 0.03, so it reaches 0.01 higher than the
        // sensor before it but covers a smaller area.
        var rollOver = Child(root, "RollOverDetect", new Vector3(0f, roofY + 0.015f, s.CabZ));
        var rollBox = rollOver.AddComponent<BoxCollider>();
        rollBox.IsTrigger = true;
        rollBox.Size = new Vector3(s.Cab.X * 0.7f, 0.03f, s.Cab.Z * 0.7f);
        rollOver.AddComponent<RollOverDetect>();

        // Body, lights, shadow and part holders hang under this one object, while colliders and
        // wheels hang under the root. Moving or tilting it therefore carries fitted parts along
        // with the body and leaves the wheels alone.
        var visual = Child(root, "Grp_BodyPlusBlobShadow", Vector3.Zero);
        car.Grp_BodyPlusBlobShadow = visual;
        TruckLooks.Body(visual, s, chassisBottom);
        car.stopLight = TruckLooks.StopLights(visual, s, chassisBottom);
        TruckLooks.BlobShadow(visual, s);
        // The holders mark where parts attach: the middle of the chassis front, the centre of the
        // roof and, for the snorkel, the foot of the cab's front right corner.
        customizer.bumperHolder = Child(visual, ObjectNames.BumperHolder, new Vector3(0f, chassisBottom + 0.02f, s.Chassis.Z / 2f)).Transform;
        customizer.cageHolder = Child(visual, ObjectNames.CageHolder, new Vector3(0f, roofY, s.CabZ)).Transform;
        customizer.snorkelHolder = Child(visual, ObjectNames.SnorkelHolder, new Vector3(s.Chassis.X / 2f, cabBottom, s.CabZ + s.Cab.Z / 2f)).Transform;

        // Ground height in the truck's space when it stands at rest: 0.07 - (0.12 - 0.03) = -0.02.
        // A wheel centre goes one radius above it, so a wheel of 0.065 sits at 0.045.
        float groundY = RayHeight - (DefaultSpringHeight + 0.01f - RestCompression);
        var rays = Child(root, "RayCastWheels", Vector3.Zero);
        var wheels = Child(root, "Wheels", Vector3.Zero);
        // Wheels come in the order front right, front left, rear right, rear left. Each pass adds
        // one entry to each of the four lists, so an index means the same wheel in all of them.
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? s.HalfTrack : -s.HalfTrack;
            float z = i < 2 ? s.HalfBase : -s.HalfBase;
            car.RayCastWheels.Add(Child(rays, "RayCast_" + WheelName(i), new Vector3(x, RayHeight, z)));
            var group = Child(wheels, "Wheel_Grp_Rotate_" + WheelName(i), new Vector3(x, groundY + s.WheelRadius, z));
            // Nested pivots: the group places the wheel, the next turns inside it and the
            // innermost spins inside that, so each rotation can be set without disturbing the
            // others.
            var turn = Child(group, "Wheel_X_Rotate", Vector3.Zero);
            var spin = Child(turn, "Wheel_Z_Rotate", Vector3.Zero);
            car.Wheel_Grp_Rotate.Add(group.Transform);
            car.Wheel_X_Rotate.Add(turn.Transform);
            car.Wheel_Z_Rotate.Add(spin.Transform);
        }
        car.leanWheels = false;

        car.pivotWheels = Child(root, "pivotWheels", new Vector3(0f, PivotWheelsHeight, 0f)).Transform;
        car.pivotCarSelection = Child(root, "pivotCarSelection", new Vector3(0f, 0.035f - DefaultSpringHeight, 0f)).Transform;
        car.camTarget = Child(root, "camTarget", new Vector3(0f, roofY + 0.04f, 0.05f));
        car.t_ApplyForce = Child(root, "t_ApplyForce", new Vector3(0f, 0.01f, 0f)).Transform;

        TruckEffects.Fit(root, car, s, carNumber, chassisBottom);

        // Only writes numbers to the controller and uses none of the objects made above.
        Tune(car, s);
    }

    /// <summary>
    /// Must match the signs in Build's loop: even indices are on the right (+X), and the first two
    /// are at the front (+Z).
    /// </summary>
    private static string WheelName(int i) => i switch { 0 => "FR", 1 => "FL", 2 => "RR", _ => "RL" };

    /// <summary>
    /// Adds a capsule lying across one end of the truck. Its radius is half the chassis height, so
    /// it covers exactly the height of the chassis.
    /// </summary>
    private static SceneObject Bumper(SceneObject root, string name, TruckDesign s, float chassisBottom, float side)
    {
        float r = s.Chassis.Y * 0.5f;
        // The centre is 0.6 of a radius inside the chassis end, so the round face sticks out by
        // the other 0.4. For Truck1, with a radius of 0.035, that is 0.014.
        var o = Child(root, name, new Vector3(0f, chassisBottom + r, side * (s.Chassis.Z / 2f - r * 0.6f)));
        var capsule = o.AddComponent<CapsuleCollider>();
        // Axis 0 is X, so the capsule's height is measured across the truck. For Truck1 it becomes
        // the larger of 0.16 and 2 * 0.125, which is 0.25.
        capsule.Direction = 0;
        capsule.Radius = r;
        // As wide as the tyres: a truck on its side rests on the capsule's end, so that the low wheel rays still start above the ground.
        capsule.Height = MathF.Max(s.Chassis.X, 2f * (s.HalfTrack + 0.025f));
        capsule.Friction = 0.3f;
        return o;
    }

    /// <summary>
    /// Derives the suspension from the mass and copies the design's handling numbers to the
    /// controller.
    /// </summary>
    private static void Tune(CarController car, TruckDesign s)
    {
        float weightPerWheel = s.Mass * 9.81f / 4f;
        // Each spring carries a quarter of the weight at exactly the rest compression. For Truck1:
        // 40 * 9.81 / 4 = 98.1, and 98.1 / 0.03 = 3270. The damper follows as 0.8 * sqrt(3270 *
        // 10), about 145. Changing RestCompression therefore alters both stiffness and ride
        // height.
        car.springConstant = weightPerWheel / RestCompression;
        // A little under half of critical damping per corner: it settles in a bounce without feeling stiff.
        car.damperConstant = 0.8f * MathF.Sqrt(car.springConstant * s.Mass / 4f);
        car.SpringHeight = DefaultSpringHeight;
        car.restLength = DefaultSpringHeight + 0.01f;
        car.dis = DefaultSpringHeight;
        car.MaxSpeed = s.MaxSpeed;
        car.Force = s.Force;
        car.BrakeForce = s.BrakeForce;
        car.eulerAngleVelocity = new Vector3(0f, s.YawRate, 0f);
        car.com = new Vector3(0f, 0f, 0.01f);
        car.CarRotationSpeed = s.RotationSpeed;
        car.BodyRotationValue = s.BodyRoll;
        car.refCoeffZ_Min = s.DriftGrip;
        car.maxBoost = s.MaxBoost;
        // Starts with a full boost tank.
        car.boost = s.MaxBoost;
        car.boostBurnRate = s.BoostBurnRate;
        car.boostRegenRate = s.BoostRegenRate;
        // Each pair is an input and its output. The curve begins at 0.3, not zero, so a zero input
        // still gives some response; the rotation curve likewise begins at 0.35.
        car.curveAcceleration = ResponseCurve.Smooth((0f, 0.3f), (0.5f, 0.7f), (1f, 1f));
        car.curveRotation = ResponseCurve.Smooth((0f, 0.35f), (1f, 1f));
        // Steep: a stopped truck on a slope swaps to straight-up springs within a few steps.
        car.curve_01 = ResponseCurve.Smooth((0f, 4f), (1f, 25f));
        car.PicWheelSize = s.WheelRadius;
        // These are half distances, measured from the truck's centre, although the names suggest
        // full spans. They match the wheel positions set in Build.
        car.FrontWheelsDistance = s.HalfTrack;
        car.RearWheelsDistance = s.HalfTrack;
        car.LenghtWheelsDistance = s.HalfBase;
        // Grows in a straight line with wheel size: a radius of 0.05 gives 0.018, and 0.065 gives
        // about 0.021. Front and rear share the value.
        car.offsetWheelFront = car.offsetWheelRear = (s.WheelRadius - 0.05f) / 0.45f * 0.092f + 0.018f;
    }
}
