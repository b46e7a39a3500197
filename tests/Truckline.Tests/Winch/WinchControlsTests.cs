/*
 * Drives the winch through simulated mouse, keyboard and gamepad input in a headless world, and
 * checks both the winch and what the toggle and reticle show. The nested Rig adds a camera,
 * WinchControls, the toggle and the reticle to WinchRigFixture. A test projects a world point to a
 * pixel with OnScreen, brings the aim there, presses something and reads the outcome. Input is
 * written to the host's next input state, so a step must run before an assert can see its effect.
 */
using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Winch;

public sealed class WinchControlsTests
{
    private sealed class Rig : IDisposable
    {
        public readonly WinchRigFixture F;
        public readonly Camera Camera;
        public readonly WinchControls Controls;
        public readonly WinchToggle Toggle;
        public readonly RectTransform Reticle;

        public Rig(float postZ = 15f)
        {
            F = new WinchRigFixture();
            F.AddPost(postZ);
            var cam = new SceneObject(F.World, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0f, 3.5f, -7f);
            Camera = cam.AddComponent<Camera>();
            cam.Transform.LookAt(new Vector3(0f, 1.5f, postZ));
            Controls = F.Truck.SceneObject.AddComponent<WinchControls>();
            Controls.winch = F.Winch;
            Toggle = WinchRig.Toggle(new SceneObject(F.World, "Hud"), F.Winch);
            Controls.toggle = Toggle;
            Reticle = WinchRig.Reticle(UiFactory.CreateCanvas(F.World, "Hud canvas").SceneObject);
            Controls.reticle = Reticle;
            // The truck is created 0.01 above the ground, so it gets time to settle before
            // anything is aimed from it.
            F.Host.RunSeconds(0.3f);
        }

        public HeadlessHost Host => F.Host;
        public InputState Next => F.Host.NextInput;

        public Vector2 OnScreen(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public void MouseTo(Vector2 pixel)
        {
            // The extra 0.01 keeps the delta non-zero even when the pointer is already at the
            // pixel, so the move still counts as mouse motion.
            Next.MouseDelta = pixel - Next.MousePosition + new Vector2(0.01f, 0f);
            Next.MousePosition = pixel;
            Host.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_click_on_a_post_hooks_the_winch_and_C_held_pulls_until_let_go()
    {
        using var r = new Rig();
        r.MouseTo(r.OnScreen(new Vector3(0f, 1.2f, 15f)));
        Assert.False(r.F.Winch.connected);
        Assert.Same(r.Toggle.winchOff, r.Toggle.img!.Texture);

        r.Host.Tap(KeyCode.Mouse0);
        Assert.True(r.F.Winch.connected);
        // The hook sits on the post's near face: the post is 0.6 deep, so its face is 0.3 before
        // its centre.
        Assert.Equal(15f - 0.3f, r.F.Winch.EndPosition.Z, 0.05f);
        Assert.True(r.Toggle.winchConnected);
        Assert.Same(r.Toggle.winchOn, r.Toggle.img.Texture);

        r.Host.Hold(KeyCode.C);
        r.Host.RunSeconds(0.5f);
        Assert.True(r.F.Winch.buttonPressed);
        Assert.True(r.F.Car.ForwardSpeed > 0.5f, $"pulled at {r.F.Car.ForwardSpeed}");
        r.Host.Release(KeyCode.C);
        r.Host.Step();
        Assert.False(r.F.Winch.buttonPressed);
        Assert.True(r.F.Winch.connected);
    }

    [Fact]
    public void The_right_stick_moves_the_aim_and_the_shoulders_hook_and_pull()
    {
        using var r = new Rig();
        var pad = r.Next.Gamepads[0];
        pad.Connected = true;
        var target = r.OnScreen(new Vector3(0f, 1.2f, 15f));
        // The condition also steers: each call sets the stick towards the target for the frame
        // that follows. At 30 pixels away the tilt is 0.5, at 18 or fewer it stays at 0.3, and
        // within 6 pixels the aim counts as arrived.
        Assert.True(r.Host.RunUntil(() =>
        {
            var d = target - r.Controls.aim;
            // Past the dead zone, slower as the aim closes in.
            var tilt = d.Length() < 1e-3f ? Vector2.Zero : Vector2.Normalize(d) * Math.Clamp(d.Length() / 60f, 0.3f, 1f);
            pad.Axes[WinchControls.StickX] = tilt.X;
            pad.Axes[WinchControls.StickY] = tilt.Y;
            return d.Length() < 6f;
        }, 5f), $"aim stuck at {r.Controls.aim}, wanted {target}");
        // The stick is centred first, so the aim rests while the marker is compared with it.
        pad.Axes[WinchControls.StickX] = pad.Axes[WinchControls.StickY] = 0f;
        r.Host.Step();
        // The marker shows where the stick aims.
        Assert.True(r.Controls.stickAiming);
        Assert.True(r.Reticle.SceneObject.ActiveSelf);
        var shown = r.Reticle.GetScreenRect();
        Assert.True(Vector2.Distance(new Vector2(shown.X + shown.Width / 2f, shown.Y + shown.Height / 2f), r.Controls.aim) < 1f,
            $"marker at {shown}, aim at {r.Controls.aim}");

        // One frame on button 4 is enough to hook, whereas button 5 pulls only for as long as it
        // is held.
        pad.Held[4] = true;
        r.Host.Step();
        pad.Held[4] = false;
        Assert.True(r.F.Winch.connected);

        pad.Held[5] = true;
        r.Host.RunSeconds(0.3f);
        Assert.True(r.F.Winch.buttonPressed);
        pad.Held[5] = false;
        r.Host.Step();
        Assert.False(r.F.Winch.buttonPressed);

        // The mouse takes the aim back, and its own pointer shows it.
        r.MouseTo(new Vector2(300f, 300f));
        Assert.False(r.Reticle.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(300f, 300f), r.Controls.aim);
    }

    [Theory]
    [InlineData("sky")]
    [InlineData("too close")]
    public void A_miss_or_a_refused_anchor_shows_the_hint_for_a_second(string aim)
    {
        // The near post has its face at z = 2.9 and the winch starts at about z = 2.1, so the
        // cable would be 0.8 long, under the one-unit minimum.
        using var r = new Rig(postZ: aim == "too close" ? 2.9f + 0.3f : 15f);
        var pixel = aim == "sky" ? new Vector2(640f, 40f) : r.OnScreen(new Vector3(0f, 1.2f, 2.9f));
        r.MouseTo(pixel);
        r.Host.Tap(KeyCode.Mouse0);
        Assert.False(r.F.Winch.connected);
        Assert.True(r.Toggle.txt!.ActiveSelf);
        r.Host.RunSeconds(0.6f);
        // Another miss starts the second again.
        r.Host.Tap(KeyCode.Mouse0);
        // This is 1.4 s after the first miss but 0.8 s after the second, so the hint is still up
        // only if its time was restarted; 0.3 s later it has run out.
        r.Host.RunSeconds(0.8f);
        Assert.True(r.Toggle.txt.ActiveSelf);
        r.Host.RunSeconds(0.3f);
        Assert.False(r.Toggle.txt.ActiveSelf);
    }

    [Fact]
    public void The_toggle_shows_each_state_and_its_button_lets_the_winch_go()
    {
        using var r = new Rig();
        var t = r.Toggle;
        // The codes are 2 for a miss with the hint, 0 for hooked and 1 for released without a
        // hint. Going from 2 to 0 also proves that hooking clears the hint.
        t.Winch(2);
        Assert.False(t.winchConnected);
        Assert.True(t.txt!.ActiveSelf);
        t.Winch(0);
        Assert.True(t.winchConnected);
        Assert.Same(t.winchOn, t.img!.Texture);
        Assert.False(t.txt.ActiveSelf);
        t.Winch(1);
        Assert.False(t.winchConnected);
        Assert.Same(t.winchOff, t.img.Texture);
        Assert.False(t.txt.ActiveSelf);

        // The test hooks the winch directly and tells the toggle nothing, so the toggle has to
        // show the new state by the next frame.
        r.F.AnchorAhead(10f);
        r.Host.Step();
        Assert.True(t.winchConnected);
        // A button with no winch of its own finds the one in the scene.
        t.winch = null;
        t.OnClick();
        Assert.False(r.F.Winch.connected);
        r.Host.Step();
        Assert.False(t.winchConnected);
        Assert.Same(t.winchOff, t.img.Texture);
    }
}
