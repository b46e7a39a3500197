/*
 * Tests the winch's physics, sound, cable and release rules in a headless world built by
 * WinchRigFixture. The fixture builds the truck and calls Setup; a test then usually lets the
 * truck settle, hooks with AnchorAhead or SetPoint, sets buttonPressed and steps the host. The
 * force runs from the winch through its start point, a separate body joined to the truck, so tests
 * measure both. Several tests zero joltImpulse to leave the steady pull alone, and raise pullForce
 * where ground friction has to be overcome.
 */
using System.Numerics;
using Truckline.Engine.Physics;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Winch;

public sealed class WinchTests
{
    [Fact]
    public void Setup_puts_the_start_point_on_the_truck_half_a_unit_above_its_holder_and_waits_unanchored()
    {
        using var f = new WinchRigFixture();
        Assert.False(f.Winch.SceneObject.ActiveSelf);
        Assert.False(f.Winch.connected);
        Assert.Same(f.Car, f.Winch.car);
        Assert.False(f.Winch.rope!.IsTrigger);
        Assert.Same(f.Truck.Transform, f.Winch.startPoint!.Transform.Parent);
        Assert.Same(f.Truck, f.Winch.startPoint.ConnectedBody);
        Assert.False(f.Winch.startPoint.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(0f, Vector3.Distance(f.Holder.Position + new Vector3(0f, 0.5f, 0f), f.Start), 0.001f);
        Assert.Equal("SFX", f.Winch.asu!.OutputAudioMixerGroup?.Name);

        // Fixed to the truck: it rides along when the truck drives off.
        f.Host.RunSeconds(0.5f);
        // Setting the velocity directly tests the joint without the winch pulling. The tolerance
        // grows from 0.001 at rest to 0.05 because a jointed body may lag slightly behind the
        // truck.
        f.Truck.Velocity = new Vector3(0f, 0f, 3f);
        f.Host.RunSeconds(1f);
        Assert.Equal(0f, Vector3.Distance(f.Holder.Position + new Vector3(0f, 0.5f, 0f), f.Start), 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mounted_on_another_truck_the_winch_pulls_that_one_even_when_the_first_is_gone(bool destroyFirst)
    {
        using var f = new WinchRigFixture();
        f.Host.RunSeconds(0.3f);
        // Eight units to the side clears the first truck, which is 2 wide, so neither can touch or
        // push the other.
        var second = f.AddTruck("Truck 2", new Vector3(8f, WinchRigFixture.TruckSize.Y * 0.5f + 0.01f, -4f), Quaternion.Identity);
        // The start point is a child of the first truck, so here Setup has to remount a winch
        // whose old mounting has been destroyed.
        if (destroyFirst) SceneObject.Destroy(f.Truck.SceneObject);
        f.Host.RunSeconds(0.3f);
        f.Winch.Setup(second);
        Assert.Same(second.GetComponent<BoxTruck>(), f.Winch.car);
        var holder = second.Transform.Find(Game.ObjectNames.WinchHolder)!;
        Assert.Equal(0f, Vector3.Distance(holder.Position + new Vector3(0f, 0.5f, 0f), f.Start), 0.001f);
        Assert.Same(second.Transform, f.Winch.startPoint!.Transform.Parent);

        // The start point is kept in the truck's own space, so the later comparison shows slip
        // against the truck and not the distance driven.
        var onTruck = second.Transform.InverseTransformPoint(f.Start);
        f.AnchorAhead(20f);
        f.Winch.joltImpulse = 0f;
        // On 1.5 t this gives 8 m/s² before friction, against 2 m/s² for the 3000 N that the
        // frame-rate test reckons with.
        f.Winch.pullForce = 12000f;
        f.Winch.buttonPressed = true;
        f.Host.RunSeconds(1f);
        Assert.True(second.Position.Z > -3f, $"the second truck stayed at {second.Position}");
        Assert.Equal(0f, Vector3.Distance(onTruck, second.Transform.InverseTransformPoint(f.Start)), 0.05f);
        Assert.Equal(0f, Vector3.Distance(f.Winch.cable!.endPoints[0], f.Start), 0.01f);
        if (!destroyFirst) Assert.True(MathF.Abs(f.Truck.Velocity.Z) < 0.05f, "the first truck is left alone");
    }

    /// <summary>
    /// The cases sit around two thresholds. At 0.9 the anchor is refused outright. At 2.4 it hooks
    /// but already counts as arrived, so the next frame releases it. At 2.6 it is just outside that
    /// range and holds.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false, false)]
    [InlineData(2.4f, true, false)]
    [InlineData(2.6f, true, true)]
    [InlineData(8f, true, true)]
    public void An_anchor_under_one_unit_is_refused_and_one_short_of_arrival_lets_go_at_the_next_frame(float distance, bool connects, bool holds)
    {
        using var f = new WinchRigFixture();
        f.Host.RunSeconds(0.5f);
        var end = f.AnchorAhead(distance);
        Assert.Equal(connects, f.Winch.connected);
        Assert.Equal(connects, f.Winch.SceneObject.ActiveSelf);
        if (connects)
        {
            // The joint's limit is the distance at the moment of hooking, so a fresh cable starts
            // taut with no slack.
            Assert.Equal(distance, f.Winch.endPoint!.LinearLimit.Limit, 0.001f);
            Assert.Equal(0f, Vector3.Distance(end, f.Winch.EndPosition), 0.001f);
        }
        f.Host.Step();
        Assert.Equal(holds, f.Winch.connected);
        Assert.Equal(holds, f.Winch.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SetPoint_hooks_the_first_anchor_surface_on_the_mask_and_a_miss_changes_nothing()
    {
        using var f = new WinchRigFixture();
        f.AddPost(12f);
        var decoy = new SceneObject(f.World, "Rock") { Layer = Layers.Default };
        // The rock stands between the start point, at about z = 2.1, and the post at 12, and it
        // crosses the line of aim.
        decoy.Transform.Position = new Vector3(0f, 1.2f, 8f);
        decoy.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 0.4f);
        f.Host.RunSeconds(0.3f);

        // Aimed past the sky: nothing on the anchor layer lies that way.
        f.Winch.SetPoint(f.Start + new Vector3(0f, 10f, 1f), Layers.Mask(Layers.WinchAnchor));
        Assert.False(f.Winch.connected);

        // The rock on another layer is looked through; the post's near face takes the hook.
        f.Winch.SetPoint(new Vector3(0f, f.Start.Y, 30f), Layers.Mask(Layers.WinchAnchor));
        Assert.True(f.Winch.connected);
        Assert.Equal(12f - 0.3f, f.Winch.EndPosition.Z, 0.01f);
        Assert.Equal(12f - 0.3f - f.Start.Z, f.Winch.endPoint!.LinearLimit.Limit, 0.01f);
        Assert.Same(f.Post!.GetComponent<BoxCollider>(), f.Winch.hit.Collider);
    }

    /// <summary>Presses of the pull control as (start, length) in seconds, and the jolts they should give.</summary>
    public static TheoryData<float[], int> PressSchedules => new()
    {
        { new[] { 0.1f, 0.5f }, 1 },
        { new[] { 0.1f, 0.5f, 1.2f, 0.5f }, 1 },
        { new[] { 0.1f, 0.5f, 2.9f, 0.5f }, 1 },
        { new[] { 0.1f, 0.5f, 3.3f, 0.5f }, 2 },
        { new[] { 0.1f, 0.5f, 2.9f, 0.5f, 3.6f, 0.5f }, 2 },
        { new[] { 0.1f, 5f }, 1 },
    };

    /// <summary>
    /// The first press jolts at 0.1 s, so another can start from about 3.1 s. A press at 1.2 or 2.9
    /// gives none, and holding the latter past 3.1 does not give a late one, since a jolt needs a
    /// fresh press. Nor does the refused press at 2.9 restart the wait: the one at 3.6 jolts.
    /// Holding for 5 s gives a single jolt.
    /// </summary>
    [Theory]
    [MemberData(nameof(PressSchedules))]
    public void A_jolt_lasts_a_fifth_of_a_second_and_at_most_one_starts_every_three_seconds(float[] presses, int jolts)
    {
        using var f = new WinchRigFixture();
        f.Host.RunSeconds(0.3f);
        // Far enough that neither the jolts nor the pull bring the truck close.
        f.AnchorAhead(200f);
        var winch = f.Winch;
        float t = 0f, joltStart = 0f;
        int seen = 0;
        bool was = false;
        var durations = new List<float>();
        // Seven seconds outlasts the longest schedule, whose press ends at 5.1 s, so a late extra
        // jolt would be counted.
        while (t < 7f)
        {
            bool held = false;
            // Entries are read in pairs of start and length, and a press includes its start but
            // not its end.
            for (int i = 0; i < presses.Length; i += 2) held |= t >= presses[i] && t < presses[i] + presses[i + 1];
            winch.buttonPressed = held;
            f.Host.Step();
            t += f.Host.FrameTime;
            // Jolts are counted on the rising edge of cankick and timed to its falling edge. Both
            // use the clock after the step, so the difference is whole frames: 0.2 s is ten of
            // 0.02 s, with room for one more.
            if (winch.cankick && !was) { seen++; joltStart = t; }
            if (!winch.cankick && was) durations.Add(t - joltStart);
            was = winch.cankick;
            Assert.True(winch.connected);
        }
        Assert.Equal(jolts, seen);
        Assert.All(durations, d => Assert.InRange(d, 0.19f, 0.23f));
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_jolt_and_the_pull_push_as_hard_at_any_frame_rate(float frameTime)
    {
        // With no ground and no gravity nothing resists the truck, so its final speed is simply
        // total impulse over mass.
        using var f = new WinchRigFixture(frameTime: frameTime, ground: false);
        f.Truck.UseGravity = false;
        // The start point has its own body, and its weight would otherwise hang on the truck
        // through the joint.
        f.Winch.startPoint!.GetComponent<Rigidbody>()!.UseGravity = false;
        f.AnchorAhead(200f);
        f.Host.Step();
        f.Winch.buttonPressed = true;
        f.Host.RunSeconds(0.6f);
        // The jolt is 3000 N·s for each 1/30 s of its 0.2 s, the pull 3000 N, on 1.5 t and the 20 kg start point.
        float mass = WinchRigFixture.TruckMass + 20f;
        // This comes to 19800 N·s over 1520 kg, about 13 m/s. A jolt given once per frame
        // regardless of frame time would push some 29 times at 144 frames a second instead of 6,
        // and end near 58 m/s.
        float expected = (3000f * 6f + 3000f * 0.6f) / mass;
        Assert.InRange(f.Truck.Velocity.Z, expected * 0.93f, expected * 1.07f);
    }

    [Theory]
    [InlineData(true, "stuck")]
    [InlineData(false, "pull")]
    public void A_pull_that_does_not_move_the_truck_forward_plays_stuck_and_one_that_does_plays_pull(bool pinned, string clip)
    {
        using var f = new WinchRigFixture();
        if (pinned)
        {
            // A wall just ahead of the bumper, below the cable.
            var wall = new SceneObject(f.World, "Wall");
            // The wall's near face is at z = 2.4, 0.4 ahead of the truck's front, and its top is
            // at 1, under the cable at about 1.2. The truck first rolls up to it and then stands.
            wall.Transform.Position = new Vector3(0f, 0.5f, 2.6f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 1f, 0.4f);
        }
        f.Host.RunSeconds(0.3f);
        f.AnchorAhead(60f);
        f.Winch.joltImpulse = 0f;
        f.Winch.pullForce = 12000f;
        f.Winch.buttonPressed = true;
        // Long enough for the pinned truck to close the gap and stop, and for the clip to follow
        // its speed.
        f.Host.RunSeconds(1.5f);
        var asu = f.Winch.asu!;
        Assert.True(asu.IsPlaying);
        Assert.Same(clip == "stuck" ? f.Winch.stuck : f.Winch.pull, asu.Clip);
        Assert.Equal(pinned, f.Car.ForwardSpeed <= Game.Vehicle.Winch.MovingSpeed);

        f.Winch.buttonPressed = false;
        f.Host.Step();
        Assert.False(asu.IsPlaying);
    }

    public enum Release { Overstretch, Arrival, Toggle, Deactivation }

    [Theory]
    [InlineData(Release.Overstretch)]
    [InlineData(Release.Arrival)]
    [InlineData(Release.Toggle)]
    [InlineData(Release.Deactivation)]
    public void The_winch_lets_go_when_overstretched_on_arrival_by_the_button_or_when_switched_off(Release how)
    {
        using var f = new WinchRigFixture();
        f.Host.RunSeconds(0.3f);
        f.AnchorAhead(10f);
        f.Host.Step();
        Assert.True(f.Winch.connected);
        var toggle = Content.Trucks.WinchRig.Toggle(new SceneObject(f.World, "Hud"), f.Winch);
        // The toggle is put in its hooked state first, so the check after the click sees a real
        // change.
        toggle.Winch(0);
        f.Winch.buttonPressed = true;
        switch (how)
        {
            case Release.Overstretch:
                // Dragged back far past the cable's length (a bigger truck, a slide down a bank).
                f.Truck.Position += new Vector3(0f, 0f, -20f);
                // The anchor is now about 30 away on a cable of 10; the stretch is noticed when a
                // frame runs, so this case needs the step.
                f.Host.Step();
                break;
            case Release.Arrival:
                Assert.True(f.Host.RunUntil(() => !f.Winch.connected, 6f), "never arrived");
                // Release comes once the distance drops under about 2.5. The lower bound leaves
                // room for what a fast truck covers within a frame.
                Assert.InRange(f.Winch.val, 1.5f, 2.5f);
                break;
            case Release.Toggle:
                // Neither this case nor the next steps the host, so the release has to be complete
                // when the call returns.
                toggle.OnClick();
                break;
            case Release.Deactivation:
                f.Winch.SceneObject.SetActive(false);
                break;
        }
        Assert.False(f.Winch.connected);
        Assert.False(f.Winch.buttonPressed);
        Assert.False(f.Winch.lastButtonPressed);
        Assert.False(f.Winch.SceneObject.ActiveSelf);
        if (how == Release.Toggle)
        {
            Assert.False(toggle.winchConnected);
            Assert.Same(toggle.winchOff, toggle.img!.Texture);
        }

        // Switched on again, it hooks where its end point is, with the cable as long as it now is.
        var end = f.Winch.EndPosition;
        // Activation alone hooks the winch again, without a frame. The one-unit minimum still
        // applies, and the limit is measured afresh: about 30 after the overstretch, not the
        // earlier 10.
        f.Winch.SceneObject.SetActive(true);
        float d = Vector3.Distance(f.Start, end);
        Assert.Equal(d >= 1f, f.Winch.connected);
        if (d >= 1f) Assert.Equal(d, f.Winch.endPoint!.LinearLimit.Limit, 0.001f);
    }

    [Fact]
    public void A_slack_cable_catches_a_truck_sliding_down_a_slope_at_its_length()
    {
        // The slope's tangent, about 0.21, far exceeds the friction of 0.05, so the truck cannot
        // stand on its own.
        using var f = new WinchRigFixture(slopeDegrees: 12f, friction: 0.05f);
        f.Host.RunSeconds(0.2f);
        var up = f.Truck.Transform.Forward;
        f.AnchorAhead(6f);
        // The button is never pressed here, so the joint's limit alone has to stop the slide; the
        // anchor is uphill because the truck faces that way.
        f.Host.RunSeconds(4f);
        Assert.True(f.Winch.connected);
        float length = Vector3.Distance(f.Start, f.Winch.EndPosition);
        Assert.InRange(length, 5.7f, 6.3f);
        Assert.True(MathF.Abs(Vector3.Dot(f.Truck.Velocity, up)) < 0.1f, $"still sliding at {f.Truck.Velocity}");
    }

    [Fact]
    public void The_winch_drags_a_truck_up_a_slope_its_engine_cannot_climb()
    {
        // Returns the height gained. Each call builds and disposes its own world, so the two runs
        // start alike.
        float Climb(bool winch)
        {
            using var f = new WinchRigFixture(slopeDegrees: 10f, friction: 0.05f);
            // At 9.81 m/s² the slope drags the truck back with about 2560 N and friction resists
            // with some 720 N. The engine's 1500 N cannot make up the difference, but a further
            // 3000 N from the winch can.
            f.Car.driveForce = 1500f;
            f.Host.RunSeconds(0.2f);
            float y0 = f.Truck.Position.Y;
            if (winch)
            {
                f.AnchorAhead(25f);
                f.Winch.buttonPressed = true;
                Assert.True(f.Host.RunUntil(() => !f.Winch.connected, 12f), "never arrived");
                Assert.InRange(f.Winch.val, 1.5f, 2.5f);
            }
            else f.Host.RunSeconds(6f);
            return f.Truck.Position.Y - y0;
        }

        Assert.True(Climb(winch: false) < 0f, "the engine alone holds or loses ground");
        // 25 units up a 10° slope, less the last 2.5: some 3.9 units higher.
        Assert.InRange(Climb(winch: true), 3.3f, 4.6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cable_is_drawn_from_the_start_point_to_the_anchor_as_the_truck_moves(bool interpolated)
    {
        // At 60 frames a second over 50 steps, a truck drawn between its steps.
        using var f = new WinchRigFixture(frameTime: 1f / 60f);
        // Interpolation makes the drawn pose differ from the physics pose between steps, and the
        // cable has to meet the start point in both cases.
        f.Truck.Interpolate = interpolated;
        f.AddPost(20f);
        f.Host.RunSeconds(0.3f);
        // Aiming 0.25 to the side stays on the post, which reaches 0.3 either way, and makes the
        // cable run at a slight angle.
        f.Winch.SetPoint(new Vector3(0.25f, 1f, 20f), Layers.Mask(Layers.WinchAnchor));
        Assert.True(f.Winch.connected);
        var cable = f.Winch.cable!;
        float thickness = cable.Transform.LocalScale.X;
        f.Winch.joltImpulse = 0f;
        f.Winch.pullForce = 12000f;
        f.Winch.buttonPressed = true;
        var onTruck = f.Truck.Transform.InverseTransformPoint(f.Start);
        // 72 frames are 1.2 s, checked one by one so that a lag in a single frame shows.
        for (int i = 0; i < 72; i++)
        {
            f.Host.Step();
            var e = cable.endPoints;
            Assert.Equal(0f, Vector3.Distance(onTruck, f.Truck.Transform.InverseTransformPoint(f.Start)), 0.01f);
            Assert.Equal(0f, Vector3.Distance(e[0], f.Start), 0.01f);
            Assert.Equal(0f, Vector3.Distance(e[1], f.Winch.EndPosition), 0.01f);
            // Stretching may change only the cable's length along Z, so its thickness is compared
            // exactly.
            Assert.Equal(thickness, cable.Transform.LocalScale.X);
        }
        // The start point began at about z = 2.1; without this check, a truck that never moved
        // would pass the loop.
        Assert.True(f.Start.Z > 3f, $"the truck came some way: {f.Start}, {f.Truck.Velocity}, {f.Winch.EndPosition}, {f.Winch.connected}");
    }

    [Fact]
    public void The_cable_is_solid_for_a_crate_but_never_pushes_the_truck_it_pulls()
    {
        using var f = new WinchRigFixture();
        f.Host.RunSeconds(0.3f);
        var truckAt = f.Truck.Position;
        f.AnchorAhead(12f);
        f.Host.Step();
        var middle = (f.Start + f.Winch.EndPosition) * 0.5f;
        var crate = new SceneObject(f.World, "Crate");
        // Half the crate and half the cable make 0.18, so at 0.2 the crate starts just clear and
        // drops onto the cable.
        crate.Transform.Position = middle + new Vector3(0f, 0.2f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        crate.AddComponent<Rigidbody>().Mass = 2f;
        f.Host.RunSeconds(1.5f);
        // It rests on the cable, 0.03 + 0.15 above the cable's middle, instead of falling to the ground.
        Assert.InRange(crate.Transform.Position.Y, middle.Y + 0.1f, middle.Y + 0.3f);
        Assert.True(Vector3.Distance(truckAt, f.Truck.Position) < 0.02f, $"the truck moved to {f.Truck.Position}");

        // Hooked behind, the cable runs right through the truck's body, and still does not shove it.
        f.Winch.SetAtPoint(f.Start + new Vector3(0f, -0.4f, -9f));
        f.Host.RunSeconds(1f);
        Assert.True(f.Winch.connected);
        Assert.True(Vector3.Distance(truckAt, f.Truck.Position) < 0.02f, $"the truck was shoved to {f.Truck.Position}");
    }

    [Fact]
    public void Paused_with_the_level_the_winch_neither_pulls_nor_sounds_and_takes_up_again_on_resume()
    {
        using var f = new WinchRigFixture(ground: false);
        f.Truck.UseGravity = false;
        f.Winch.startPoint!.GetComponent<Rigidbody>()!.UseGravity = false;
        var pause = new SceneObject(f.World, "PauseManager").AddComponent<Game.Flow.PauseManager>();
        f.AnchorAhead(200f);
        // Without the jolt the speed grows evenly, by about 0.39 m/s in 0.2 s at 3000 N on 1520
        // kg, which clears the 0.2 asked for.
        f.Winch.joltImpulse = 0f;
        f.Winch.buttonPressed = true;
        f.Host.RunSeconds(0.2f);
        float before = f.Truck.Velocity.Z;
        Assert.True(before > 0.2f);
        Assert.True(f.Winch.asu!.IsPlaying);

        pause.PauseGame();
        Assert.True(f.Winch.paused);
        f.Host.RunSeconds(0.5f);
        // Equal to three decimals; half a second of unpaused pulling would have added about 1 m/s.
        Assert.Equal(before, f.Truck.Velocity.Z, 3);
        Assert.True(f.Winch.asu.IsPaused);

        pause.ResumeGame();
        // The button stayed pressed through the pause, so the pull resumes without a new press.
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Truck.Velocity.Z > before + 0.2f);
        Assert.True(f.Winch.asu.IsPlaying);
    }
}
