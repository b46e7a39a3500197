using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.UI;
using Truckline.Game.Controls;

namespace Truckline.Game.Ui;

/// <summary>
/// Player 1's seven actions with their key and gamepad captions. Choosing an action's key or
/// pad cell waits for the next key or pad button and binds it; a key already bound to another
/// action swaps with it, so no action is ever left without a key. Escape cancels.
/// </summary>
public sealed class ControlsPage : Component
{
    public static readonly string[] ActionNames = ["Steer left", "Steer right", "Accelerate", "Brake / reverse", "Pause", "Respawn", "Nitro"];

    public Text?[] keyTexts = new Text?[7];
    public Text?[] padTexts = new Text?[7];
    public Text? hint;

    /// <summary>The action waiting for a key (0..6), or -1.</summary>
    public int waitingKey = -1;

    /// <summary>The action waiting for a pad button (0..6), or -1.</summary>
    public int waitingPad = -1;

    /// <summary>The page's Back, which the back key presses when no key is awaited.</summary>
    public Button? backButton;

    private int armedFrame;
    private int endedFrame = -1;

    /// <summary>
    /// True while a key or pad button is awaited, and through the frame that ended the wait, so
    /// the Esc that cancelled it, or the pad's B that became a binding, does nothing else.
    /// </summary>
    public bool capturing => waitingKey >= 0 || waitingPad >= 0 || endedFrame == Time.frameCount;

    private static ListOfInputs? Player => InputManager.instance is { } m && m.listOfInputs.Count > 0 ? m.listOfInputs[0] : null;

    public void Refresh()
    {
        var set = Player;
        for (int i = 0; i < 7; i++)
        {
            if (keyTexts[i] != null)
                keyTexts[i]!.Value = waitingKey == i ? "press key" : set != null && i < set.Desktop.Count ? InputManager.KeyToCaption(set.Desktop[i]).Trim() : "-";
            if (padTexts[i] != null)
                padTexts[i]!.Value = waitingPad == i ? "press button" : set != null && i < set.Gamepad.Count ? PadCaption(set.Gamepad[i]) : "-";
        }
        if (hint != null)
            hint.Value = waitingKey >= 0 || waitingPad >= 0 ? "Esc cancels" : "Choose a key or pad cell to change it";
    }

    /// <summary>The binding captions, with the stick and trigger axes named as players know them.</summary>
    public static string PadCaption(string entry)
    {
        // Our pads number their buttons as the key codes do (0 is the south button), so a
        // bound button reads best through the key captions.
        int at = entry.IndexOf("Button", StringComparison.Ordinal);
        if (at >= 0 && int.TryParse(entry.AsSpan(at + 6), out int b) && b >= 0 && b < 20)
            return InputManager.KeyToCaption(KeyCode.JoystickButton0 + b);
        var caption = InputManager.ButtonToCaption(entry);
        return caption switch
        {
            "XAxis" => "L-Stick",
            "YAxis" => "L-Stick Y",
            "Axis9" => "LT",
            "Axis10" => "RT",
            _ => caption,
        };
    }

    public void BeginKey(int action)
    {
        waitingKey = action;
        waitingPad = -1;
        Arm();
    }

    /// <summary>Waits for a pad button; steering and pedal entries are analogue axes and stay as they are.</summary>
    public void BeginPad(int action)
    {
        var set = Player;
        if (set == null || action >= set.Gamepad.Count || set.Gamepad[action].Contains("Axis")) return;
        waitingPad = action;
        waitingKey = -1;
        Arm();
    }

    private void Arm()
    {
        // The press that chose the cell must not become the new binding.
        armedFrame = Time.frameCount;
        EventSystem.Current.SendNavigationEvents = false;
        Refresh();
    }

    protected override void OnDisable() => Cancel();

    public void Cancel()
    {
        if (waitingKey < 0 && waitingPad < 0) return;
        endedFrame = Time.frameCount;
        waitingKey = waitingPad = -1;
        EventSystem.Current.SendNavigationEvents = true;
        Refresh();
    }

    protected override void Update()
    {
        if (waitingKey < 0 && waitingPad < 0 || Time.frameCount <= armedFrame) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Cancel();
            return;
        }
        if (waitingKey >= 0)
        {
            var key = World.Input.FirstKeyDown();
            if (key == KeyCode.None || key >= KeyCode.Mouse0) return;
            Rebind(waitingKey, key);
        }
        else
        {
            for (int b = 0; b < GamepadState.ButtonCount; b++)
            {
                if (!Input.GetKeyDown(KeyCode.JoystickButton0 + b)) continue;
                RebindPad(waitingPad, "Joystick1Button" + b);
                break;
            }
        }
    }

    /// <summary>Binds a key to an action; if another action had it, that action takes the old key.</summary>
    public void Rebind(int action, KeyCode key)
    {
        var set = Player;
        var manager = InputManager.instance;
        if (set == null || manager == null || action >= set.Desktop.Count) { Cancel(); return; }
        var fresh = Copy(manager.listOfInputs);
        var mine = fresh[0];
        int other = mine.Desktop.IndexOf(key);
        if (other >= 0 && other != action) mine.Desktop[other] = mine.Desktop[action];
        mine.Desktop[action] = key;
        manager.SaveNew(fresh);
        Cancel();
        Refresh();
    }

    public void RebindPad(int action, string button)
    {
        var manager = InputManager.instance;
        var set = Player;
        if (set == null || manager == null || action >= set.Gamepad.Count) { Cancel(); return; }
        var fresh = Copy(manager.listOfInputs);
        var mine = fresh[0];
        int other = mine.Gamepad.IndexOf(button);
        if (other >= 0 && other != action) mine.Gamepad[other] = mine.Gamepad[action];
        mine.Gamepad[action] = button;
        manager.SaveNew(fresh);
        Cancel();
        Refresh();
    }

    private static List<ListOfInputs> Copy(List<ListOfInputs> sets) =>
        sets.Select(s => new ListOfInputs { type = s.type, Desktop = new List<KeyCode>(s.Desktop), Gamepad = new List<string>(s.Gamepad) }).ToList();
}
