using System.Numerics;
using Truckline.Content.Sounds;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Game;
using Truckline.Game.Opponents;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Trucks;

/// <summary>
/// The five trucks as trail trucks: the race trucks' bodies on four wheel colliders with the
/// bot drivetrain, engine and turbo sound, rear lights, exhaust smoke, wheel dust and skid
/// marks. The drivetrain keeps the numbers it was tuned with for a 1.8 t truck on 0.45 m
/// wheels; <see cref="BotController.lengthScale"/> and <see cref="BotController.massScale"/>
/// carry them to trucks a few tenths of a unit long.
/// </summary>
public static class TrailTrucks
{
    /// <summary>Mass of the truck the drivetrain numbers are for, kg: a laden pickup, so that a long climb asks for the low gears.</summary>
    public const float TunedMass = 1800f;

    /// <summary>Wheel radius of the truck the drivetrain numbers are for, m.</summary>
    public const float TunedWheelRadius = 0.45f;

    /// <summary>Height of the wheel colliders' tops above the truck's origin.</summary>
    public const float WheelTop = 0.06f;

    public const float SuspensionTravel = 0.05f;

    /// <summary>The share of the drivetrain's climbing help a trail truck gets: enough to crest a bank, not to fly off it.</summary>
    public const float ClimbAssist = 0.02f;

    public const float EngineVolume = 0.35f;

    public const float Drag = 0.3f;

    // Engines from a tired pickup to the monster's: the power curve scaled, the heavy two with a turbo.
    private static readonly float[] Power = [0.9f, 0.85f, 1f, 1.25f, 1.3f];
    private static readonly bool[] Turbo = [false, true, false, true, true];

    private static readonly Color Smoke = new(0.5f, 0.5f, 0.5f, 0.5f);
    private static readonly Color Dust = new(0.76f, 0.68f, 0.55f, 0.5f);

    public static Template Truck(int carNumber)
    {
        int n = Math.Clamp(carNumber, 1, TruckTemplates.Count);
        var design = TruckTemplates.Design(n);
        return new Template("Trail" + design.Name, root => Build(root, design, n));
    }

    /// <summary>The standard winch: a drum on a bracket, for the winch holder on the front bumper.</summary>
    public static void WinchModel(Transform holder, int id)
    {
        var o = new SceneObject(holder.SceneObject.World, "winch" + id, holder.SceneObject);
        var drum = MeshBuilder.Box(new Vector3(0.07f, 0.022f, 0.022f), Color.FromHex("#2E2F33"));
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = drum;
        mr.Material = new Material(Color.White, "winch") { Specular = 0.4f };
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(parent.World, name, parent) { Layer = Layers.Car };
        o.Transform.LocalPosition = at;
        return o;
    }

    private static void Build(SceneObject root, TruckDesign s, int carNumber)
    {
        root.Tag = Tags.Car;
        root.Layer = Layers.Car;
        float chassisBottom = WheelTop + MathF.Max(0f, s.WheelRadius - 0.055f);

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = s.Mass;
        rb.Interpolate = true;
        rb.AngularDrag = 1f;
        // Air and rolling resistance: the engine stops pulling at its limit, and nothing else would hold a truck back downhill.
        rb.Drag = Drag;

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

        var truck = root.AddComponent<BotController>();
        truck.rb = rb;
        truck.carNr = carNumber;
        truck.lengthScale = s.WheelRadius / TunedWheelRadius;
        truck.massScale = s.Mass / TunedMass;
        truck.climbAssist = ClimbAssist;
        // As loud as a race truck's engine; the drivetrain's volume rises a little above 1 with load and revs.
        truck.soundVolume = EngineVolume;
        truck.COM = Child(root, "COM", new Vector3(0f, chassisBottom - 0.01f, 0f)).Transform;
        truck.engine.powerArray = [.. truck.engine.powerArray.Select(p => p * Power[carNumber - 1])];
        truck.engine.hasTurbine = Turbo[carNumber - 1];
        truck.transmission.gear = BotTransmission.Neutral;

        var visual = Child(root, "Body", Vector3.Zero);
        TruckLooks.Body(visual, s, chassisBottom);
        var stop = TruckLooks.StopLights(visual, s, chassisBottom);
        truck.lights.rearLeft = stop;
        truck.lights.rearRight = stop;
        truck.bumperHolder = Child(visual, ObjectNames.BumperHolder, new Vector3(0f, chassisBottom + 0.02f, s.Chassis.Z / 2f)).Transform;
        truck.cageHolder = Child(visual, ObjectNames.CageHolder, new Vector3(0f, cabBottom + s.Cab.Y, s.CabZ)).Transform;
        truck.snorkelHolder = Child(visual, ObjectNames.SnorkelHolder, new Vector3(s.Chassis.X / 2f, cabBottom, s.CabZ + s.Cab.Z / 2f)).Transform;
        truck.winchHolder = Child(root, ObjectNames.WinchHolder, new Vector3(0f, chassisBottom + 0.015f, s.Chassis.Z / 2f + 0.012f)).Transform;

        var wheels = Child(root, "Wheels", Vector3.Zero);
        var front = new BotAxleInfo { steering = true, steerCoeff = 1f };
        var rear = new BotAxleInfo { steering = false };
        var dust = new ParticleSystem?[2];
        for (int i = 0; i < 4; i++)
        {
            bool left = i % 2 == 1;
            bool isFront = i < 2;
            float x = left ? -s.HalfTrack : s.HalfTrack;
            float z = isFront ? s.HalfBase : -s.HalfBase;
            var o = Child(wheels, "WheelCollider_" + (isFront ? "F" : "R") + (left ? "L" : "R"), new Vector3(x, WheelTop, z));
            var wc = o.AddComponent<WheelCollider>();
            wc.Radius = s.WheelRadius;
            wc.SuspensionDistance = SuspensionTravel;
            wc.Mass = 1.5f;
            // Softly sprung: at rest the weight takes half the travel, so the wheels can follow rocks both ways.
            float k = s.Mass * 9.81f / 4f / (SuspensionTravel * 0.5f);
            wc.SuspensionSpring = new JointSpring(k, 0.55f * 2f * MathF.Sqrt(k * s.Mass / 4f), 0f);
            wc.LayerMask = Layers.Mask(Layers.Default) | Layers.Mask(Layers.Ground);
            wc.ForwardFriction = WheelFrictionCurve.DefaultForward with { Stiffness = 1.1f };
            wc.SidewaysFriction = WheelFrictionCurve.DefaultSideways with { Stiffness = 1.1f };
            var skid = o.AddComponent<WheelColliderSkid>();
            skid.isLeft = left;
            var model = Child(wheels, "Wheel_" + (isFront ? "F" : "R") + (left ? "L" : "R"), new Vector3(x, WheelTop - SuspensionTravel * 0.5f, z));
            var info = new BotWheelInfo { collider = wc, visual = model.Transform };
            var axle = isFront ? front : rear;
            if (left) axle.leftWheel = info;
            else axle.rightWheel = info;
            if (!isFront) dust[left ? 0 : 1] = Emitter(o, "dust", Dust, s.WheelRadius, 64, new RandomRange(0.1f, 0.25f), Quat.Euler(-30f, 180f, 0f));
        }
        truck.axleInfos.Add(front);
        truck.axleInfos.Add(rear);
        truck.smoke.dust = dust;
        var exhaust = Child(root, "exhaust", new Vector3(s.Chassis.X * 0.3f, chassisBottom + 0.01f, -s.Chassis.Z / 2f - 0.006f));
        truck.smoke.exhaust = Emitter(exhaust, "smoke", Smoke, 0.025f, 48, new RandomRange(0.05f, 0.1f), Quat.Euler(-10f, 180f, 0f));
        truck.smoke.speedScale = truck.lengthScale * 0.5f;

        var sfx = root.World.GetSystem<AudioSystem>().Mixer.FindMatchingGroups("SFX").FirstOrDefault();
        truck.engine.sound = Source(root, "engineSound", SoundLibrary.EngineLoop(carNumber), 0.35f, sfx);
        truck.engine.turbine.sound = truck.engine.hasTurbine ? Source(root, "turboSound", SoundLibrary.NitroLoop, 0f, sfx) : null;
    }

    private static ParticleSystem Emitter(SceneObject parent, string name, Color colour, float size, int max, RandomRange speed, Quaternion facing)
    {
        var o = new SceneObject(parent.World, name, parent) { Layer = Layers.Car };
        o.Transform.LocalRotation = facing;
        var p = o.AddComponent<ParticleSystem>();
        p.MaxParticles = max;
        p.EmissionRate = 0f;
        p.StartLifetime = new RandomRange(0.5f, 0.9f);
        p.StartSpeed = speed;
        p.StartSize = new RandomRange(size, size * 1.6f);
        p.StartColor = colour;
        p.ColorOverLifetime = new Color(1f, 1f, 1f, 0f);
        p.SizeOverLifetime = 2.5f;
        p.Gravity = new Vector3(0f, 0.1f, 0f);
        p.Drag = 2f;
        p.ShapeAngle = 25f;
        return p;
    }

    private static AudioSource Source(SceneObject root, string name, AudioClip clip, float volume, AudioMixerGroup? group)
    {
        var source = TruckEffects.Source(root, name, clip, loop: true, volume, muted: false, group);
        source.PlayOnAwake = true;
        return source;
    }
}
