using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Raylib.Input;
using Truckline.Tests.Support;
using Truckline.Tests.UI;
using Truckline.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Truckline.Tests.Core;

/// <summary>
/// Real X events into the test window through xdotool: a key or click made and let go before
/// the next frame polls, as synthetic input and quick taps at a low frame rate are. "--window"
/// sends the events to the test window itself; the others go through the X server's input
/// (XTEST) to whatever has the focus or is under the pointer, which here is the only window.
/// </summary>
[Collection(WindowCollection.Name)]
public class RaylibInputTests(WindowFixture fixture)
{
    private const int MaxPolls = 200;

    /// <summary>Runs xdotool on the test window; the command is finished, its events sent, when this returns.</summary>
    private static void XdoTool(string arguments)
    {
        var id = Run("search --name \"^Truckline tests$\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        Run(arguments.Replace("{w}", id));
    }

    private static string Run(string arguments)
    {
        var psi = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("xdotool is needed for the input tests (./test.sh installs it)", e); }
        using var _ = p;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {arguments}: {error}");
        return output;
    }

    /// <summary>
    /// Polls frames until one shows the key pressed, and returns the frames seen; the X server
    /// may take a moment to deliver, but the press and release of one xdotool call arrive together.
    /// </summary>
    private static List<(bool down, bool held, bool up)> FramesUntilDown(RaylibInput input, KeyCode key, int after = 3)
    {
        var frames = new List<(bool, bool, bool)>();
        int left = after;
        for (int i = 0; i < MaxPolls && left > 0; i++)
        {
            RL.PollInputEvents();
            var s = input.Poll();
            frames.Add((s.GetKeyDown(key), s.GetKey(key), s.GetKeyUp(key)));
            if (frames.Exists(f => f.Item1)) left--;
            else Thread.Sleep(10);
        }
        return frames;
    }

    [Theory]
    [InlineData("key --window {w} --delay 0 Escape", KeyCode.Escape)]
    [InlineData("key --window {w} --delay 0 Return", KeyCode.Return)]
    [InlineData("windowraise {w} windowfocus {w} key --delay 0 a", KeyCode.A)]
    [InlineData("windowraise {w} mousemove --window {w} 300 200 click 1", KeyCode.Mouse0)]
    [InlineData("mousemove --window {w} 300 200 click --window {w} 1", KeyCode.Mouse0)]
    [InlineData("mousemove --window {w} 300 200 click --window {w} 3", KeyCode.Mouse1)]
    public void A_tap_let_go_before_the_frame_polls_is_pressed_and_released_in_that_frame_once(string command, KeyCode key)
    {
        fixture.Run(() =>
        {
            RL.SetExitKey(KeyboardKey.Null);
            var input = new RaylibInput();
            RL.PollInputEvents();
            input.Poll();
            XdoTool(command);
            var frames = FramesUntilDown(input, key);
            int first = frames.FindIndex(f => f.down);
            Assert.True(first >= 0, $"no frame saw {key} pressed in {frames.Count} polls");
            Assert.Equal((true, false, true), frames[first]);
            Assert.All(frames.Skip(first + 1), f => Assert.Equal((false, false, false), f));
        });
    }

    [Theory]
    [InlineData("keydown --window {w} space", "keyup --window {w} space", KeyCode.Space)]
    [InlineData("mousemove --window {w} 300 200 mousedown --window {w} 1", "mouseup --window {w} 1", KeyCode.Mouse0)]
    public void A_press_still_held_at_the_poll_is_down_and_held_then_up_when_let_go(string press, string release, KeyCode key)
    {
        fixture.Run(() =>
        {
            var input = new RaylibInput();
            RL.PollInputEvents();
            input.Poll();
            XdoTool(press);
            var frames = FramesUntilDown(input, key);
            int first = frames.FindIndex(f => f.down);
            Assert.True(first >= 0, $"no frame saw {key} pressed in {frames.Count} polls");
            Assert.Equal((true, true, false), frames[first]);
            Assert.All(frames.Skip(first + 1), f => Assert.Equal((false, true, false), f));

            XdoTool(release);
            (bool down, bool held, bool up) last = default;
            for (int i = 0; i < MaxPolls && !last.up; i++)
            {
                RL.PollInputEvents();
                var s = input.Poll();
                last = (s.GetKeyDown(key), s.GetKey(key), s.GetKeyUp(key));
                if (!last.up) { Assert.Equal((false, true, false), last); Thread.Sleep(10); }
            }
            Assert.Equal((false, false, true), last);
        });
    }

    [Fact]
    public void A_click_let_go_before_the_frame_polls_clicks_the_button_under_it_once()
    {
        fixture.Run(() =>
        {
            var input = new RaylibInput();
            RL.PollInputEvents();
            input.Poll();
            using var host = new HeadlessHost();
            var canvas = UiFactory.CreateCanvas(host.World);
            int clicks = 0;
            var button = UiFactory.CreateButton(canvas.SceneObject, "garage", "Garage");
            UiHarness.Place(button.RectTransform, 200f, 150f, 200f, 60f);
            button.OnClick.AddListener(() => clicks++);
            host.Step();

            XdoTool("mousemove --window {w} 300 180 click --window {w} 1");
            bool seen = false;
            for (int i = 0; i < MaxPolls && !seen; i++)
            {
                RL.PollInputEvents();
                var s = input.Poll();
                seen = s.GetKeyDown(KeyCode.Mouse0);
                host.NextInput.CopyFrom(s);
                host.Step();
                if (!seen) Thread.Sleep(10);
            }
            Assert.True(GlfwMouseButtons.Hooked, "the GLFW mouse-button callback is not in place");
            Assert.True(seen, "the click never arrived");
            for (int i = 0; i < 3; i++)
            {
                RL.PollInputEvents();
                host.NextInput.CopyFrom(input.Poll());
                host.Step();
            }
            Assert.Equal(1, clicks);
        });
    }
}
