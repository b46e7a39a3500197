/*
 * Builds a four-wheeled car on spring suspension and checks that it stands still, drives, brakes
 * and steers on flat ground. Each test lets the car settle first, so that the drop onto its
 * springs doesn't disturb what is measured afterwards. Inputs are set on the wheels, and the
 * results are read from the body's motion and the wheels' ground contacts.
 */
using System.Numerics;
using Truckline.Engine.Physics;

namespace Truckline.Tests.Physics;

public class WheelTests
{
    private sealed class Car
    {
        public Rigidbody Body = null!;
        public WheelCollider[] Wheels = null!;
    }

    private static Car BuildCar(PhysicsScene scene, float height = 1.2f)
    {
        var root = new SceneObject(scene.World, "Car") { Layer = Layers.Car };
        root.Transform.Position = new Vector3(0f, height, 0f);
        root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        var wheels = new WheelCollider[4];
        int k = 0;
        // The order matters to callers: wheels 0 and 1 are the front pair at z = 1.4, which the
        // steering test turns, and 2 and 3 are the rear pair.
        foreach (var (x, z) in new[] { (-0.85f, 1.4f), (0.85f, 1.4f), (-0.85f, -1.4f), (0.85f, -1.4f) })
        {
            var w = new SceneObject(scene.World, $"Wheel{k}", root);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            wc.SuspensionSpring = new JointSpring(30000f, 4000f, 0.5f);
            wheels[k++] = wc;
        }
        return new Car { Body = rb, Wheels = wheels };
    }

    [Fact]
    public void Car_on_flat_ground_settles_on_its_springs_and_stays_still()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var car = BuildCar(scene);
        scene.Steps(200);

        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.True(hit.Normal.Y > 0.99f);
        // Each spring carries a quarter of the weight.
        Assert.InRange(hit.Force, 1200f * 9.81f / 4f * 0.9f, 1200f * 9.81f / 4f * 1.1f);
        // Adds the wheel mount's 0.2 m drop, the 0.35 radius and half the 0.3 travel, then
        // subtracts the sag under load: 2943 N per wheel / 30000 = 0.098 m. The body should
        // therefore rest at about 0.60.
        float expectedHeight = 0.2f + car.Wheels[0].Radius + car.Wheels[0].SuspensionDistance * 0.5f + 1200f * 9.81f / 4f / 30000f * -1f;
        Assert.InRange(car.Body.Position.Y, expectedHeight - 0.05f, expectedHeight + 0.05f);

        var start = car.Body.Position;
        float worst = 0f;
        // Linear and angular speed are summed so that rocking on the springs counts too, while the
        // distance check below catches a creep too slow for the speed limit.
        for (int i = 0; i < 300; i++)
        {
            scene.Steps(1);
            worst = MathF.Max(worst, car.Body.Velocity.Length() + car.Body.AngularVelocity.Length());
        }
        Assert.True(worst < 0.02f, $"moving at {worst}");
        Assert.True(Vector3.Distance(start, car.Body.Position) < 0.005f, $"crept {Vector3.Distance(start, car.Body.Position)} m");
        Assert.All(car.Wheels, w => Assert.InRange(w.Rpm, -0.5f, 0.5f));
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_and_brakes_stop_it()
    {
        using var scene = new PhysicsScene();
        scene.Ground(halfSize: 200f);
        var car = BuildCar(scene);
        scene.Steps(100);

        foreach (var w in car.Wheels) w.MotorTorque = 400f;
        scene.Steps(150);
        var v = car.Body.Velocity;
        Assert.True(v.Z > 3f, $"forward speed {v.Z}");
        Assert.InRange(v.X, -0.2f, 0.2f);
        Assert.True(car.Wheels[0].Rpm > 0f);
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.True(hit.ForwardSlip <= 0f, "a driven tyre slips backwards");

        // The wheel mesh pose follows the spin.
        car.Wheels[0].GetWorldPose(out var pos, out var rot);
        // On ground at height 0 the wheel's centre should sit about one radius up, at 0.35.
        Assert.InRange(pos.Y, 0.3f, 0.45f);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation; a result near 1 would mean the wheel hasn't turned relative to the body.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, car.Body.Rotation)) < 0.9999f || car.Wheels[0].Rpm == 0f);

        // The motor torque is cleared along with braking, so the car is not held against its own
        // drive while it stops.
        foreach (var w in car.Wheels) { w.MotorTorque = 0f; w.BrakeTorque = 3000f; }
        scene.Steps(200);
        Assert.InRange(car.Body.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void Steered_wheels_turn_the_car()
    {
        using var scene = new PhysicsScene();
        scene.Ground(halfSize: 200f);
        var car = BuildCar(scene);
        scene.Steps(100);
        foreach (var w in car.Wheels) w.MotorTorque = 300f;
        // Only the front pair is steered, while all four wheels keep driving.
        car.Wheels[0].SteerAngle = car.Wheels[1].SteerAngle = 20f;
        scene.Steps(150);
        // Positive steering turns right: the heading swings from +z toward +x.
        Assert.True(car.Body.Transform.Forward.X > 0.2f, $"heading {car.Body.Transform.Forward}");
        Assert.True(car.Body.Position.X > 0.5f);
    }
}
