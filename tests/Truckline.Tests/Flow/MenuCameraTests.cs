/*
 * Checks two camera components: MenuCamera, which orbits and zooms by mouse, and MoveCamera, which
 * sways during a race. Input given to the host takes effect in the next Step, so the tests set
 * input, step, and then measure the transform. GameController's flags decide whether either camera
 * moves at all.
 */
using System.Numerics;
using Truckline.Engine.Input;
using Truckline.Engine.Rendering;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Flow;

public class MenuCameraTests
{
    /// <summary>
    /// The camera starts 1 up and 5 back from the target, so its distance is sqrt(1 + 25), about
    /// 5.099. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (FlowFixture f, MenuCamera cam, SceneObject target) Orbit()
    {
        var f = new FlowFixture();
        var target = new SceneObject("Truck");
        var o = new SceneObject("OrbitCam");
        o.AddComponent<Camera>();
        o.Transform.Position = new Vector3(0, 1, -5);
        var cam = o.AddComponent<MenuCamera>();
        cam.target = target.Transform;
        f.Host.Step();
        return (f, cam, target);
    }

    [Fact]
    public void Without_the_orbit_flag_drags_and_the_wheel_do_nothing()
    {
        var (f, cam, _) = Orbit();
        // A deconstructed variable cannot be declared with using, so this second name disposes the
        // fixture when the test ends.
        using var _f = f;
        var before = cam.Transform.Position;
        f.Host.NextInput.MouseWheel = 3f;
        f.Host.Hold(KeyCode.Mouse1);
        f.Host.NextInput.MouseDelta = new Vector2(40, 0);
        f.Host.Step();
        Assert.Equal(before, cam.Transform.Position);
    }

    [Fact]
    public void A_right_drag_orbits_around_the_target_by_that_frames_movement_and_the_wheel_zooms_within_limits()
    {
        var (f, cam, target) = Orbit();
        using var _f = f;
        f.Gc.canRotateOnTouch = true;
        f.Host.Hold(KeyCode.Mouse1);
        f.Host.NextInput.MouseDelta = new Vector2(30, 0);
        f.Host.Step();
        float dist = Vector3.Distance(cam.Transform.Position, target.Transform.Position);
        // Turning must keep the starting distance, hence the same sqrt(26) as before the drag.
        Assert.Equal(MathF.Sqrt(26f), dist, 3);
        Assert.True(cam.Transform.Position.X < -0.1f, "dragging right swings the camera round the truck");
        f.Host.Release(KeyCode.Mouse1);
        f.Host.Step();

        // The wheel is set again before each step and pushed well past both ends: positive values
        // bring the camera in to 1, negative ones take it out to 20.
        for (int i = 0; i < 5; i++) { f.Host.NextInput.MouseWheel = 20f; f.Host.Step(); }
        Assert.Equal(1f, Vector3.Distance(cam.Transform.Position, target.Transform.Position), 3);
        for (int i = 0; i < 20; i++) { f.Host.NextInput.MouseWheel = -30f; f.Host.Step(); }
        Assert.Equal(20f, Vector3.Distance(cam.Transform.Position, target.Transform.Position), 3);
    }

    [Fact]
    public void The_race_camera_sways_only_while_the_race_runs()
    {
        using var f = new FlowFixture();
        Rng.Seed(5);
        var o = new SceneObject("RaceCam");
        o.Transform.EulerAngles = new Vector3(10, 0, 0);
        var sway = o.AddComponent<MoveCamera>();
        f.Host.RunSeconds(1f);
        Assert.False(sway.started);
        f.Gc.setGameRunning(true);
        f.Host.RunSeconds(2.5f);
        Assert.True(sway.started);
        var e = o.Transform.EulerAngles;
        Assert.True(Quat.Angle(Quat.Euler(10, 0, 0), o.Transform.Rotation) > 0.05f, "half way through its swing the camera has turned");
        // DeltaAngle takes the short way round, so a pitch read back as 370 counts as 10. The
        // extra 0.01 on the 3 degree limit leaves room for rounding.
        Assert.InRange(Mathf.DeltaAngle(10f, e.X), -3.01f, 3.01f);
        // The race is not marked as stopped here, so levelPass alone has to end the sway within
        // one frame.
        f.Gc.levelPass = true;
        f.Host.Step();
        Assert.False(sway.started);
    }
}
