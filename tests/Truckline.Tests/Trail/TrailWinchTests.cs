/*
 * Runs the whole game without a window and checks the winch from mounting to release, worked by
 * the player's mouse and keys or by the autopilot. Start installs the game with its own preference
 * folder and a fixed seed, then steps until the trail race reports that it is initialised. Each
 * test owns the host it gets back and disposes it before Dispose removes the folder and puts the
 * static state back. The click tests pause and place the trail camera, move the pointer and then
 * tap, in that order, since the click acts on what lies under the pointer.
 */
using System.Numerics;
using Truckline.Content;
using Truckline.Content.Trails;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Engine.Storage;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;
using Truckline.Game.Trail;
using Truckline.Game.Ui;
using Truckline.Game.Vehicle;
using WinchComponent = Truckline.Game.Vehicle.Winch;

namespace Truckline.Tests.Trail;

/// <summary>The winch on the trail trucks, in the whole game, headless: mounted, aimed, pulled, let go.</summary>
public sealed class TrailWinchTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance, so preferences written by one test are not read by
    /// another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-trailwinch-").FullName;
    /// <summary>
    /// Captured while the test instance is built, before Start can install other options, so that
    /// Dispose can put the static value back.
    /// </summary>
    private readonly LaunchOptions previous = LaunchOptions.Current;

    public void Dispose()
    {
        LaunchOptions.Current = previous;
        // The mounting hook is static too, and would otherwise outlive this test's world.
        TrailCamera.InstallWinch = null;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The preference store and the seed are set before the game is installed, so that start-up
    /// already uses them. The caller must dispose the host that is returned.
    /// </summary>
    private (HeadlessHost host, TrailRace race) Start(int trail, bool autopilot, int seed = 3)
    {
        var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        Rng.Seed(seed);
        GameContent.Install(host.World, new LaunchOptions { Trail = trail, Autopilot = autopilot, Seed = seed });
        // Until the race object exists the null-conditional gives null, which is not equal to
        // true, so the wait goes on. It gives up after 40 simulated seconds.
        Assert.True(host.RunUntil(() => SceneObject.FindObjectOfType<TrailRace>()?.init == true, 40f), "the trail never came up");
        return (host, SceneObject.FindObjectOfType<TrailRace>()!);
    }

    /// <summary>
    /// Fails the test if the truck has no winch or one of another type; otherwise it unwraps the
    /// component that does the pulling.
    /// </summary>
    private static WinchComponent WinchOf(BotController truck) => Assert.IsType<TrailWinch>(truck.winch).winch;

    [Fact]
    public void The_player_truck_gets_a_winch_sized_to_it_and_its_button_in_the_trail_gauge()
    {
        var (host, race) = Start(1, autopilot: false);
        using (host)
        {
            var truck = race.player!;
            var w = WinchOf(truck);
            Assert.Same(truck.rb, w.body);
            Assert.False(w.connected);
            // A truck of a few tenths of a unit: a full-size truck's 2.5 m of arrival would end every pull at once.
            Assert.InRange(w.arrivalDistance, 0.1f, 0.8f);
            float weight = truck.rb!.Mass * 9.81f;
            // The bounds scale with the truck's weight: a pull below 0.3 of it would be too
            // feeble, and one above the full weight could lift the truck outright.
            Assert.InRange(w.pullForce, 0.3f * weight, 1f * weight);
            // An impulse per frame times frames per second is an average force, which makes the
            // jolt comparable with the steady pull.
            Assert.InRange(w.joltImpulse * WinchComponent.JoltFrameRate, 0.2f * w.pullForce, 1.5f * w.pullForce);
            var hud = (GameScreen)GameController.instance!.gameScreen!;
            var toggle = hud.trailGauge!.winchSlot!.SceneObject.GetComponentInChildren<WinchToggle>(true);
            Assert.NotNull(toggle);
            // The HUD button and the controls must refer to this very winch, or a click would act
            // on another one.
            Assert.Same(w, toggle!.winch);
            var controls = truck.GetComponent<WinchControls>();
            Assert.NotNull(controls);
            Assert.Same(w, controls!.winch);
            Assert.Same(toggle, controls.toggle);
            Assert.NotNull(controls.reticle);
            // The bots carry no winch of the player's: none of them got the controls.
            foreach (var bot in race.l_Bots) Assert.Null(bot.GetComponent<WinchControls>());
        }
    }

    /// <summary>Points the trail camera so that the anchor lies under <paramref name="pixel"/>, five units away.</summary>
    private static Camera AimCameraAt(TrailRace race, TrailAnchor anchor, Vector2 pixel)
    {
        race.trailCamera!.b_Pause = true;
        var cam = race.trailCamera.cam!;
        var ray = cam.ScreenPointToRay(pixel);
        // Moving the camera without turning it leaves the direction of the pixel's ray as it was.
        // Stepping back five units along that direction therefore puts a point 0.1 above the
        // anchor under the pixel.
        cam.Transform.Position = anchor.Transform.Position + Vector3.UnitY * 0.1f - Vector3.Normalize(ray.Direction) * 5f;
        return cam;
    }

    private static void MouseTo(HeadlessHost host, Vector2 pixel)
    {
        // The delta has to be worked out before the position is overwritten. The extra 0.01 keeps
        // it from being zero when the pointer is already there: from (640, 300) to (640, 300) it
        // is (0.01, 0).
        host.NextInput.MouseDelta = pixel - host.NextInput.MousePosition + new Vector2(0.01f, 0f);
        host.NextInput.MousePosition = pixel;
        host.Step();
    }

    private static Vector2 Centre(RectTransform rt)
    {
        var r = rt.GetScreenRect();
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    [Fact]
    public void A_click_on_an_anchor_hooks_the_winch_on_the_anchor_layer_C_pulls_and_the_HUD_toggle_lets_go()
    {
        var (host, race) = Start(1, autopilot: false);
        using (host)
        {
            Assert.True(host.RunUntil(() => GameController.instance!.isGameRunning(), 20f), "the countdown never ended");
            // A running game is not enough: while the loading screen is still up, it could take
            // the click meant for the anchor.
            Assert.True(host.RunUntil(() => GameController.instance!.currentScreen?.Name == ScreenNames.Game && SceneObject.Find(ScreenNames.Loading) == null, 10f), "the loading screen stays over the trail");
            var truck = race.player!;
            var w = WinchOf(truck);
            var anchor = race.anchors[0];
            var pixel = new Vector2(640f, 300f);
            AimCameraAt(race, anchor, pixel);
            MouseTo(host, pixel);
            host.Tap(KeyCode.Mouse0);
            // Read only for the failure message, to show which UI object lay under the pointer.
            var hover = host.World.GetSystem<EventSystem>().HoveredObject;
            Assert.True(w.connected, $"the click did not hook the winch (over {hover?.Name}, paused {GameController.instance!.isGamePaused()}, aim {truck.GetComponent<WinchControls>()!.aim})");
            Assert.Equal(Layers.WinchAnchor, w.hit.Collider!.SceneObject.Layer);
            Assert.True(truck.winch!.Connected);
            // The pull lasts as long as the key is held, so both the press and the release are
            // checked, each after a few frames.
            host.Hold(KeyCode.C);
            host.RunFrames(3);
            Assert.True(w.buttonPressed);
            host.Release(KeyCode.C);
            host.RunFrames(2);
            Assert.False(w.buttonPressed);

            var hud = (GameScreen)GameController.instance!.gameScreen!;
            var toggle = hud.trailGauge!.winchSlot!.SceneObject.GetComponentInChildren<WinchToggle>()!;
            Assert.True(toggle.winchConnected);
            var at = Centre(toggle.GetComponent<RectTransform>()!);
            MouseTo(host, at);
            host.Tap(KeyCode.Mouse0);
            host.Step();
            // Letting go has to show in three places: the truck's winch interface, the winch
            // object, which is switched off, and the HUD button's own state.
            Assert.False(truck.winch.Connected, "the HUD button did not let the truck's winch go");
            Assert.False(w.SceneObject.ActiveSelf);
            Assert.False(toggle.winchConnected);
        }
    }

    [Theory]
    [InlineData("toggle")]
    [InlineData("pause")]
    public void A_click_on_a_HUD_button_over_an_anchor_does_not_hook_the_winch(string button)
    {
        var (host, race) = Start(1, autopilot: false);
        using (host)
        {
            Assert.True(host.RunUntil(() => GameController.instance!.isGameRunning(), 20f), "the countdown never ended");
            var w = WinchOf(race.player!);
            var hud = (GameScreen)GameController.instance!.gameScreen!;
            RectTransform rt = button == "toggle"
                ? hud.trailGauge!.winchSlot!.SceneObject.GetComponentInChildren<WinchToggle>()!.GetComponent<RectTransform>()!
                : SceneObject.Find(ButtonNames.ToPauseScreen)!.GetComponent<RectTransform>()!;
            var pixel = Centre(rt);
            var cam = AimCameraAt(race, race.anchors[0], pixel);
            // The anchor really is under the button: without the HUD in the way the same aim would hook it.
            var ray = cam.ScreenPointToRay(pixel);
            // The mask limits the ray to the anchor layer, so scenery in front would not show up
            // here. The 50 unit reach is ample for a camera placed five units away.
            Assert.True(Engine.Physics.Physics.Raycast(ray.Origin, Vector3.Normalize(ray.Direction), out var hit, 50f, Layers.Mask(Layers.WinchAnchor), QueryTriggerInteraction.Ignore));
            Assert.Equal(Layers.WinchAnchor, hit.Collider!.SceneObject.Layer);
            MouseTo(host, pixel);
            host.Tap(KeyCode.Mouse0);
            host.Step();
            Assert.False(w.connected);
        }
    }

    [Fact]
    public void The_first_trails_third_hill_stalls_a_truck_without_a_winch_and_the_autopilots_winch_gets_it_up()
    {
        var (host, race) = Start(1, autopilot: true);
        using (host)
        {
            var truck = race.player!;
            var hand = truck.GetComponent<AutopilotWinch>()!;
            Assert.True(host.RunUntil(() => truck.finishedLaps, 240f), $"not finished; the truck stands at gate {truck.currentWp}");
            // Finishing alone proves little; at least one pull shows that the winch took part in
            // the climb.
            Assert.True(hand.pulls > 0, "finished without the winch: the climb does not need it");
        }
        // The second run uses the same trail and the same default seed, after the first host is
        // disposed, so it differs only in what is switched off below.
        var (host2, race2) = Start(1, autopilot: true);
        using (host2)
        {
            var truck = race2.player!;
            // The winch is taken away at each level: its object, the truck's reference to it, and
            // the autopilot component that would throw it.
            WinchOf(truck).SceneObject.SetActive(false);
            truck.winch = null;
            truck.GetComponent<AutopilotWinch>()!.Enabled = false;
            // Alone on the trail: a bot's bumper behind it would be a push up the hill.
            foreach (var bot in race2.l_Bots) bot.SceneObject.SetActive(false);
            // RunUntil returns false when the time runs out, so the truck has to be still short of
            // the finish after 150 seconds.
            Assert.False(host2.RunUntil(() => truck.finishedLaps, 150f), "a truck without a winch got up every climb");
            // The range shows that the truck did set off and got stuck partway, rather than never
            // leaving the start.
            Assert.InRange(truck.currentWp, 2, 12);
        }
    }

    [Fact]
    public void Pulling_up_a_trail_climb_allocates_nothing_per_step()
    {
        var (host, race) = Start(1, autopilot: true);
        using (host)
        {
            var truck = race.player!;
            var w = WinchOf(truck);
            var hand = truck.GetComponent<AutopilotWinch>()!;
            Assert.True(host.RunUntil(() => w.connected && w.buttonPressed, 200f), $"the autopilot never pulled ({hand.pulls} pulls, gate {truck.currentWp})");
            // A few frames of pulling go by first, so that allocations made on hooking up stay out
            // of the count.
            host.RunFrames(3);
            long bytes = Allocations.Of(() => host.RunFrames(20));
            // If the winch had let go by now, a count of zero could come from a truck that was no
            // longer pulling.
            Assert.True(w.connected && w.buttonPressed, "the pull ended inside the measurement");
            Assert.Equal(0L, bytes);
            // The HUD's button lights up for the autopilot's anchor as for the player's, and goes dark when it lets go.
            var toggle = ((GameScreen)GameController.instance!.gameScreen!).trailGauge!.winchSlot!.SceneObject.GetComponentInChildren<WinchToggle>(true)!;
            Assert.True(toggle.winchConnected);
            Assert.Same(toggle.winchOn, toggle.img!.Texture);
            Assert.True(host.RunUntil(() => !w.connected, 30f), "the autopilot never let go");
            // One more frame gives the HUD button time to follow the winch's state.
            host.RunFrames(1);
            Assert.False(toggle.winchConnected);
            Assert.Same(toggle.winchOff, toggle.img.Texture);
        }
    }
}
