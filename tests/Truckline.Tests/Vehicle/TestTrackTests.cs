/*
 * Runs the scene that TestTrackScene builds in a headless host and checks that trucks drive, climb
 * the ramps, land the jump and are followed by the camera. Spawn builds the scene and returns the
 * wanted truck; Place then sets it down before an obstacle and lets it settle. The manager is
 * reached through the static Game_Manager.instance, so tests read it and its camera only after
 * Spawn. Keys are held after placing, so the truck does not drive off while it settles.
 */
using System.Numerics;
using Truckline.Content.TestTrack;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Rendering;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Vehicle;

/// <summary>The test track as a player meets it: ramps, the jump and the chase camera, with real physics.</summary>
public sealed class TestTrackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a world and its held keys are
    /// not carried from one case to the next.
    /// </summary>
    private readonly HeadlessHost host = new(0.02f);

    /// <summary>
    /// The built scene already has a truck in slot 0. It is kept if its number matches, otherwise
    /// it is destroyed and the wanted one spawned. Call it once per test, as it builds the whole
    /// scene into the host's world.
    /// </summary>
    private CarController Spawn(int carNumber)
    {
        TestTrackScene.Build(host.World);
        var car = Game_Manager.instance!.list_Cars[0]!;
        if (car.carNumber != carNumber)
        {
            SceneObject.Destroy(car.SceneObject);
            // Gives the destroyed truck a step to leave the world before its replacement is
            // spawned.
            host.Step();
            car = Game_Manager.instance.SpawnPlayer(Content.Trucks.TruckTemplates.Truck(carNumber), carNumber)!;
        }
        host.Step();
        return car;
    }

    /// <summary>
    /// Writes the pose to the rigid body, stops its travel and runs 25 steps, so a truck set down
    /// at 0.15 drops onto its wheels before the test goes on.
    /// </summary>
    private void Place(CarController car, Vector3 at, float yaw = 0f)
    {
        car.rb!.Rotation = Quat.Euler(0f, yaw, 0f);
        car.rb.Position = at;
        car.rb.Velocity = Vector3.Zero;
        host.RunSeconds(0.5f);
    }

    /// <summary>
    /// The Y of this vector is the cosine of the tilt, so the limits of 0.8 and 0.9 used below
    /// allow about 37 and 26 degrees.
    /// </summary>
    private static Vector3 Up(CarController car) => Vector3.Transform(Vector3.UnitY, car.rb!.Rotation);

    [Fact]
    public void The_players_truck_starts_on_the_start_position_and_drives()
    {
        var car = Spawn(1);
        Assert.Equal("Truck1", car.SceneObject.Name);
        Assert.Equal(1, car.playerNumber);
        Assert.True(Vector3.Distance(car.rb!.Position, TestTrackScene.StartPosition) < 0.2f);
        Assert.True(Game_Manager.instance!.init);
        host.Hold(KeyCode.UpArrow);
        host.RunSeconds(2f);
        Assert.True(car.rb.Position.Z > 2f, $"only got to {car.rb.Position}");
    }

    /// <summary>
    /// Pairs trucks 1 to 5 with each index of TestTrackScene.Ramps, so a ramp added there is tested
    /// with no change here.
    /// </summary>
    public static TheoryData<int, int> RampRuns()
    {
        var data = new TheoryData<int, int>();
        for (int truck = 1; truck <= 5; truck++)
            for (int lane = 0; lane < TestTrackScene.Ramps.Length; lane++) data.Add(truck, lane);
        return data;
    }

    [Theory]
    [MemberData(nameof(RampRuns))]
    public void Every_truck_climbs_every_ramp_with_a_run_up(int truck, int lane)
    {
        var car = Spawn(truck);
        var (x, _) = TestTrackScene.Ramps[lane];
        Place(car, new Vector3(x, 0.15f, TestTrackScene.RampStartZ - 3f));
        host.Hold(KeyCode.UpArrow);
        float top = 0f, lowest = float.MaxValue;
        // Five seconds of driving. The extremes are taken after each step because a truck may
        // crest the ramp and come down again before the run ends.
        for (int i = 0; i < 250; i++)
        {
            host.Step();
            top = MathF.Max(top, car.rb!.Position.Y);
            lowest = MathF.Min(lowest, car.rb.Position.Y);
        }
        Assert.True(top > TestTrackScene.RampHeight - 0.05f, $"truck {truck} topped out at {top:F2} on lane {lane}");
        // Bottoming out on a hard landing brings the origin near the ground, never through it.
        Assert.True(lowest > -0.08f, $"truck {truck} sank to {lowest:F3}");
        Assert.True(car.rb!.Position.Y > -0.01f, $"truck {truck} ended below its ride height at {car.rb.Position.Y:F3}");
        Assert.True(Up(car).Y > 0.8f, $"truck {truck} ended tipped: up {Up(car)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_jump_is_landed_on_the_wheels(int truck)
    {
        var car = Spawn(truck);
        Place(car, new Vector3(0f, 0.15f, TestTrackScene.JumpZ - 5f));
        host.Hold(KeyCode.UpArrow);
        bool airborne = false;
        // Ends 5 units past JumpZ, or after 200 steps if the truck never gets that far, so a stuck
        // truck fails an assertion instead of looping on.
        for (int i = 0; i < 200 && car.rb!.Position.Z < TestTrackScene.JumpZ + 5f; i++)
        {
            host.Step();
            // One step with no wheel on the ground is enough, but only beyond JumpZ, so a hop
            // during the run-up does not count as the jump.
            airborne |= car.NumberOfWheelThatTouchGround == 0 && car.rb.Position.Z > TestTrackScene.JumpZ;
        }
        Assert.True(airborne, "never left the ground at the lip");
        host.RunSeconds(0.5f);
        Assert.True(Up(car).Y > 0.9f, $"landed tipped: up {Up(car)}");
        Assert.Equal(4, car.NumberOfWheelThatTouchGround);
    }

    [Fact]
    public void The_chase_camera_trails_behind_the_truck_and_looks_at_it()
    {
        var car = Spawn(1);
        var cam = Game_Manager.instance!.cam_P1!;
        host.Hold(KeyCode.UpArrow);
        host.RunSeconds(2f);
        var target = car.camTarget!.Transform.Position;
        var offset = cam.Transform.Position - target;
        var flat = new Vector2(offset.X, offset.Z);
        // Only the horizontal distance is held to distanceO; the camera's height is left out by
        // flattening the offset to X and Z.
        Assert.InRange(flat.Length(), cam.distanceO - 0.05f, cam.distanceO + 0.05f);
        Assert.True(offset.Z < -1f, $"camera not behind: {offset}");
        // A dot product above 0.999 means the view direction is within about 2.6 degrees of the
        // target.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(target - cam.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void Reset_puts_the_camera_straight_behind_the_target_one_unit_above_its_height()
    {
        var car = Spawn(1);
        var cam = Game_Manager.instance!.cam_P1!;
        Place(car, new Vector3(-2f, 0.15f, 3f), 90f);
        cam.Pause();
        // No step runs between the reset and the check, so the position read is the one
        // ResetCamera wrote.
        cam.ResetCamera();
        var target = car.camTarget!.Transform;
        // Only the target's yaw counts. At 90 degrees its forward is +x, so the camera belongs
        // cam.distance towards -x.
        var expected = target.Position - Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, target.EulerAngles.Y, 0f)) * cam.distance;
        expected.Y = target.Position.Y + cam.height + 1f;
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(0, 15f)]
    [InlineData(1, 25f)]
    [InlineData(2, 30f)]
    public void The_draw_distance_follows_the_quality_level_also_while_paused(int quality, float far)
    {
        Spawn(1);
        var cam = Game_Manager.instance!.cam_P1!;
        cam.Pause();
        // Starts from another level, 2 when testing 0 and 0 otherwise, so the far plane has to
        // change during the pause to pass.
        QualitySettings.SetQualityLevel(quality == 0 ? 2 : 0);
        host.Step();
        QualitySettings.SetQualityLevel(quality);
        host.Step();
        Assert.Equal(far, cam.cam!.FarClipPlane);
    }

    [Fact]
    public void Nitro_widens_the_view_and_fringes_the_picture_then_both_settle_back()
    {
        var car = Spawn(1);
        var cam = Game_Manager.instance!.cam_P1!;
        host.Hold(KeyCode.UpArrow);
        host.RunSeconds(1.5f);
        host.Hold(KeyCode.Space);
        host.RunSeconds(1f);
        Assert.True(car.boosting);
        Assert.Equal(90f, cam.cam!.FieldOfView, 3);
        // The lower bound follows the truck's speed up to 4: at speed 3 the value must lie between
        // about 0.617 and 0.889.
        Assert.InRange(cam.ca, MathF.Min(car.Speed, 4f) / 4.5f - 0.05f, 4f / 4.5f);
        Assert.Equal(cam.ca, cam.profile!.ChromaticAberration, 5);
        host.Release(KeyCode.Space);
        // The up arrow is still held, so the view has to settle back while the truck drives on
        // without nitro.
        host.RunSeconds(1.5f);
        Assert.Equal(60f, cam.cam.FieldOfView, 3);
        Assert.True(cam.ca < 0.01f);
    }

    public void Dispose() => host.Dispose();
}
