/*
 * Drives InputManager in a headless host against preferences in a temporary folder, and checks its
 * static lookups from key and pad names to keys and captions. Start seeds a store, gives it to the
 * world, adds the manager and steps one frame; the tests then read listOfInputs. Preference keys
 * count players from one and entries from zero, so PP_1_Desktop_2 belongs to
 * listOfInputs[0].Desktop[2]. A seed has to be in the store before the manager is added, or the
 * first frame would already have run on the defaults. The name and caption tests call static
 * methods and use no manager.
 */
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Storage;
using Truckline.Game.Controls;

namespace Truckline.Tests.Controls;

public sealed class InputManagerTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so no world or preference file
    /// is shared between cases.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-keys-").FullName;

    private string PrefsFile => Path.Combine(dir, PreferenceStore.FileName);

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The seeded values are not saved here. The manager sees them because it is given the same
    /// store object, still holding them in memory.
    /// </summary>
    private InputManager Start(Action<PreferenceStore>? seed = null)
    {
        var store = new PreferenceStore(PrefsFile);
        seed?.Invoke(store);
        host.World.Prefs = store;
        var manager = new SceneObject("InputManager").AddComponent<InputManager>();
        // The live sets are read only after this frame, which gives the new component its chance
        // to start.
        host.Step();
        return manager;
    }

    [Fact]
    public void Without_stored_keys_the_live_sets_are_the_defaults()
    {
        var im = Start();
        Assert.Same(im, InputManager.instance);
        var defaults = DefaultInputsValues.Standard().ListOfInputs;
        Assert.Equal(defaults.Count, im.listOfInputs.Count);
        for (int s = 0; s < defaults.Count; s++)
        {
            // The defaults hold desktop keys as names while the live sets hold KeyCode values, so
            // the keys are turned back into text to compare. Pad entries are text on both sides.
            Assert.Equal(defaults[s].Desktop, im.listOfInputs[s].Desktop.Select(k => k.ToString()));
            Assert.Equal(defaults[s].Gamepad, im.listOfInputs[s].Gamepad);
        }
        // The literals pin the defaults themselves; the loop above would still pass if a default
        // and its live entry changed together. Position carries the meaning: entry 2, UpArrow
        // here, is the one the next test stores W for to accelerate.
        Assert.Equal([KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.P, KeyCode.R, KeyCode.Space], im.listOfInputs[0].Desktop);
        Assert.Equal(["Joystick1Axis1", "Joystick1Axis1", "Joystick1Axis10", "Joystick1Axis9", "Joystick1Button7", "Joystick1Button3", "Joystick1Button0"],
            im.listOfInputs[0].Gamepad);
        Assert.Equal([KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S], im.listOfInputs[1].Desktop.Take(4));
        Assert.All(im.listOfInputs, set => Assert.Equal(7, set.Desktop.Count));
    }

    [Fact]
    public void A_stored_W_makes_player_one_accelerate_with_W()
    {
        // PP_1 is set 0 and Desktop_2 its third entry, so W takes the place of UpArrow and the
        // other entries keep their defaults.
        var im = Start(p => p.SetString("PP_1_Desktop_2", "W"));
        Assert.Equal(KeyCode.W, im.listOfInputs[0].Desktop[2]);
        Assert.Equal(KeyCode.UpArrow, DefaultKeyOf(0, 2));
        // W is also player two's default for the same entry. The same key may stand in both sets,
        // and storing it for one player does not take it from the other.
        Assert.Equal(KeyCode.W, im.listOfInputs[1].Desktop[2]);
        Assert.Equal(KeyCode.LeftArrow, im.listOfInputs[0].Desktop[0]);
    }

    private static KeyCode DefaultKeyOf(int set, int entry) =>
        InputManager.FindTheKeyCodeUpdate(DefaultInputsValues.Standard().ListOfInputs[set].Desktop[entry]);

    /// <summary>
    /// Names must match exactly: a wrong case, an empty text and digits all count as no key.
    /// Enum.TryParse would accept "112" as a number, so that case tells a match by name from plain
    /// enum parsing.
    /// </summary>
    [Theory]
    [InlineData("Banana")]
    [InlineData("w")]
    [InlineData("")]
    [InlineData("112")]
    public void A_stored_name_that_matches_no_key_falls_back_to_the_default_key(string stored)
    {
        var im = Start(p =>
        {
            // Two entries with different defaults, P and A, get the same bad text, so a fallback
            // to one fixed key would fail.
            p.SetString("PP_1_Desktop_4", stored);
            p.SetString("PP_2_Desktop_0", stored);
        });
        Assert.Equal(KeyCode.P, im.listOfInputs[0].Desktop[4]);
        Assert.Equal(KeyCode.A, im.listOfInputs[1].Desktop[0]);
    }

    [Fact]
    public void Stored_pad_texts_replace_the_defaults_entry_by_entry()
    {
        var im = Start(p =>
        {
            // Only the fourth text of player two changes, from Joystick2Axis9 to Joystick2Button6.
            // Index 9 lies past the seven entries of a set, and must neither be read in nor make
            // the set longer.
            p.SetString("PP_2_Pad_3", "Joystick2Button6");
            p.SetString("PP_1_Pad_9", "ignored: beyond the set");
        });
        Assert.Equal(["Joystick2Axis1", "Joystick2Axis1", "Joystick2Axis10", "Joystick2Button6", "Joystick2Button7", "Joystick2Button3", "Joystick2Button0"],
            im.listOfInputs[1].Gamepad);
        Assert.Equal(7, im.listOfInputs[0].Gamepad.Count);
    }

    [Fact]
    public void SaveNew_changes_the_sets_the_trucks_hold_and_persists_them()
    {
        var im = Start();
        // Keeps a reference to the live set as a truck would. SaveNew has to copy into this
        // object; putting a new one in the list would leave holders on the old keys.
        var held = im.listOfInputs[0];
        // The replacement is short on purpose of the check: one set instead of two, and four pad
        // texts instead of seven. What it leaves out must keep its present value.
        var replacement = new List<ListOfInputs>
        {
            new()
            {
                Desktop = [KeyCode.J, KeyCode.L, KeyCode.I, KeyCode.K, KeyCode.Escape, KeyCode.Backspace, KeyCode.LeftShift],
                Gamepad = ["Joystick1Axis1", "Joystick1Axis1", "Joystick1Button0", "Joystick1Button2"],
            },
        };
        im.SaveNew(replacement);
        Assert.Same(held, im.listOfInputs[0]);
        Assert.Equal(replacement[0].Desktop, held.Desktop);
        Assert.Equal(KeyCode.W, im.listOfInputs[1].Desktop[2]);

        // A second store opened on the same path shows what reached the disk rather than what is
        // in memory. W for player two is there too, although the replacement held no second set.
        var reread = new PreferenceStore(PrefsFile);
        Assert.Equal("I", reread.GetString("PP_1_Desktop_2"));
        Assert.Equal("Joystick1Button2", reread.GetString("PP_1_Pad_3"));
        Assert.Equal("W", reread.GetString("PP_2_Desktop_2"));

        // A new host and manager play the part of the next start of the game. The first four pad
        // texts come from the replacement, and the fifth is still the default Joystick1Button7.
        using var next = new HeadlessHost();
        next.World.Prefs = reread;
        var again = new SceneObject("InputManager").AddComponent<InputManager>();
        next.Step();
        Assert.Equal(replacement[0].Desktop, again.listOfInputs[0].Desktop);
        Assert.Equal(replacement[0].Gamepad, again.listOfInputs[0].Gamepad.Take(4));
        Assert.Equal("Joystick1Button7", again.listOfInputs[0].Gamepad[4]);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var first = Start();
        var second = new SceneObject("Another").AddComponent<InputManager>();
        // The duplicate is checked after a frame has run; by then its whole scene object must be
        // gone, and instance must still be the first manager.
        host.Step();
        Assert.Same(first, InputManager.instance);
        Assert.False(second.SceneObject.IsAlive);
    }

    /// <summary>
    /// An unknown name, a null and the name "None" itself give KeyCode.None, so a caller cannot
    /// tell them apart by the result. Case, digits and a leading space all spoil a match.
    /// </summary>
    [Theory]
    [InlineData("UpArrow", KeyCode.UpArrow)]
    [InlineData("Joystick3Button7", KeyCode.Joystick3Button7)]
    [InlineData("Alpha0", KeyCode.Alpha0)]
    [InlineData("None", KeyCode.None)]
    [InlineData("uparrow", KeyCode.None)]
    [InlineData("97", KeyCode.None)]
    [InlineData(" A", KeyCode.None)]
    [InlineData(null, KeyCode.None)]
    public void Key_names_match_exactly(string? name, KeyCode key) =>
        Assert.Equal(key, InputManager.FindTheKeyCodeUpdate(name));

    /// <summary>
    /// Captions are for display and cannot be turned back into keys: Return and KeypadEnter both
    /// give "NT". Keys without a short form, such as Percent or Joystick1Button0, show their enum
    /// name, and None gives three spaces.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Keypad5, "K5")]
    [InlineData(KeyCode.Keypad0, "K0")]
    [InlineData(KeyCode.LeftWindows, "LeftWindows")]
    [InlineData(KeyCode.KeypadEnter, "NT")]
    [InlineData(KeyCode.Return, "NT")]
    [InlineData(KeyCode.KeypadMinus, " - ")]
    [InlineData(KeyCode.UpArrow, "Up")]
    [InlineData(KeyCode.LeftArrow, "Left")]
    [InlineData(KeyCode.PageDown, "PD")]
    [InlineData(KeyCode.F1, "F1")]
    [InlineData(KeyCode.F15, "F15")]
    [InlineData(KeyCode.CapsLock, "Cap")]
    [InlineData(KeyCode.RightControl, "RCtrl")]
    [InlineData(KeyCode.LeftAlt, "LAlt")]
    [InlineData(KeyCode.Mouse6, "M6")]
    [InlineData(KeyCode.JoystickButton0, "(A)")]
    [InlineData(KeyCode.JoystickButton2, "(X)")]
    [InlineData(KeyCode.JoystickButton4, "(RB)")]
    [InlineData(KeyCode.JoystickButton5, "(LB)")]
    [InlineData(KeyCode.JoystickButton9, "(RS)")]
    [InlineData(KeyCode.JoystickButton10, "J10")]
    [InlineData(KeyCode.JoystickButton19, "J19")]
    [InlineData(KeyCode.Joystick1Button0, "Joystick1Button0")]
    [InlineData(KeyCode.Space, "Space")]
    [InlineData(KeyCode.Exclaim, " ! ")]
    [InlineData(KeyCode.Alpha7, " 7 ")]
    [InlineData(KeyCode.Backslash, " \\ ")]
    [InlineData(KeyCode.BackQuote, " ` ")]
    [InlineData(KeyCode.Percent, "Percent")]
    [InlineData(KeyCode.A, "A")]
    [InlineData(KeyCode.Z, "Z")]
    [InlineData(KeyCode.Delete, "Del")]
    [InlineData(KeyCode.Backspace, "BS")]
    [InlineData(KeyCode.Clear, "Clr")]
    [InlineData(KeyCode.None, "   ")]
    [InlineData(KeyCode.Pause, "PS")]
    [InlineData(KeyCode.Escape, "Esc")]
    [InlineData(KeyCode.Print, "Print")]
    public void Keys_have_short_captions(KeyCode key, string caption)
    {
        Assert.Equal(caption, InputManager.KeyToCaption(key));
        // Assert.Same compares references, so asking twice must return the same string object and
        // not an equal one built anew.
        Assert.Same(InputManager.KeyToCaption(key), InputManager.KeyToCaption(key));
    }

    /// <summary>
    /// The joystick number plays no part: button 9 is "(Start)" on joysticks 1 and 2. The button
    /// numbering differs from KeyToCaption, where JoystickButton0 is "(A)" while button 0 is "(X)"
    /// here, so the two mappings cannot be merged. Texts too short to hold a button, "" and "J",
    /// give an empty caption instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Joystick2Button9", "(Start)")]
    [InlineData("Joystick1Button16", "B16")]
    [InlineData("Joystick1Button9", "(Start)")]
    [InlineData("Joystick1Button0", "(X)")]
    [InlineData("Joystick1Button1", "(A)")]
    [InlineData("Joystick4Button5", "(RBumper)")]
    [InlineData("Joystick1Button7", "(RTrigger)")]
    [InlineData("Joystick1Button11", "RStick")]
    [InlineData("Joystick1Axis1", "XAxis")]
    [InlineData("Joystick1Axis2", "YAxis")]
    [InlineData("Joystick1Axis10", "Axis10")]
    [InlineData("", "")]
    [InlineData("J", "")]
    public void Pad_names_have_short_captions(string button, string caption) =>
        Assert.Equal(caption, InputManager.ButtonToCaption(button));
}
