using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.Storage;

namespace Truckline.Game.Controls;

/// <summary>
/// The players' keyboard and gamepad bindings: built from the defaults, overlaid with the ones
/// saved in the preference store, replaceable and saved again; plus short captions for display.
/// The race truck takes set 0 for the player and set 1 for everyone else.
/// </summary>
public sealed class InputManager : Component
{
    [ThreadStatic] private static InputManager? live;

    public static InputManager? instance => Util.Singleton.Live(live);

    public DefaultInputsValues? defaultInputsValues;
    public List<ListOfInputs> listOfInputs = new();

    private bool built;

    private static readonly Dictionary<string, KeyCode> keysByName = BuildKeyNames();
    private static readonly Dictionary<KeyCode, string> keyCaptions = new();

    protected override void Awake()
    {
        Util.Singleton.Claim(ref live, this);
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        Setup();
    }

    /// <summary>
    /// Builds the live sets from the defaults and overlays the stored ones. Runs once; a truck that
    /// starts before this component may call it to have its bindings in time.
    /// </summary>
    public void Setup()
    {
        if (built) return;
        built = true;
        defaultInputsValues ??= DefaultInputsValues.Standard();
        listOfInputs.Clear();
        foreach (var defaults in defaultInputsValues.ListOfInputs)
        {
            var set = new ListOfInputs();
            set.Gamepad.AddRange(defaults.Gamepad);
            foreach (var name in defaults.Desktop) set.Desktop.Add(FindTheKeyCodeUpdate(name));
            listOfInputs.Add(set);
        }
        LoadInputs();
    }

    /// <summary>
    /// Overlays the stored bindings: "PP_" + player + "_Desktop_" + index for keys and "_Pad_" for
    /// the pad, where the index is the entry's <see cref="PlayerAction"/> number.
    /// </summary>
    public void LoadInputs()
    {
        for (int s = 0; s < listOfInputs.Count; s++)
        {
            var set = listOfInputs[s];
            int p = s + 1;
            for (int i = 0; i < set.Desktop.Count; i++)
            {
                string key = "PP_" + p + "_Desktop_" + i;
                if (!Prefs.HasKey(key)) continue;
                var stored = FindTheKeyCodeUpdate(Prefs.GetString(key, set.Desktop[i].ToString()));
                // A name from an older build or a hand-edited store must not leave the player without a key.
                set.Desktop[i] = stored != KeyCode.None ? stored : DefaultKey(s, i, set.Desktop[i]);
            }
            for (int i = 0; i < set.Gamepad.Count; i++)
            {
                string key = "PP_" + p + "_Pad_" + i;
                if (Prefs.HasKey(key)) set.Gamepad[i] = Prefs.GetString(key, set.Gamepad[i]);
            }
        }
    }

    public void SaveInputs()
    {
        for (int s = 0; s < listOfInputs.Count; s++)
        {
            var set = listOfInputs[s];
            int p = s + 1;
            for (int i = 0; i < set.Desktop.Count; i++) Prefs.SetString("PP_" + p + "_Desktop_" + i, set.Desktop[i].ToString());
            for (int i = 0; i < set.Gamepad.Count; i++) Prefs.SetString("PP_" + p + "_Pad_" + i, set.Gamepad[i]);
        }
        try
        {
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bindings stay in force for this run and go out with the next save.
            Console.Error.WriteLine($"truckline: key bindings could not be saved: {e.Message}");
        }
    }

    /// <summary>
    /// Copies new bindings into the live sets, which the trucks already in a race hold, and saves.
    /// Entries beyond a live set's length are appended; sets beyond the live ones are ignored.
    /// </summary>
    public void SaveNew(List<ListOfInputs> newListOfInputs)
    {
        for (int s = 0; s < newListOfInputs.Count && s < listOfInputs.Count; s++)
        {
            var from = newListOfInputs[s];
            var to = listOfInputs[s];
            if (ReferenceEquals(from, to)) continue;
            for (int i = 0; i < from.Gamepad.Count; i++)
                if (i < to.Gamepad.Count) to.Gamepad[i] = from.Gamepad[i];
                else to.Gamepad.Add(from.Gamepad[i]);
            for (int i = 0; i < from.Desktop.Count; i++)
                if (i < to.Desktop.Count) to.Desktop[i] = from.Desktop[i];
                else to.Desktop.Add(from.Desktop[i]);
        }
        SaveInputs();
    }

    /// <summary>The key of that exact (case-sensitive) name, or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode FindTheKeyCodeUpdate(string? val) =>
        val != null && keysByName.TryGetValue(val, out var key) ? key : KeyCode.None;

    public static string ButtonToCaption(string? btn)
    {
        if (string.IsNullOrEmpty(btn)) return "";
        string s = btn.Replace("Joystick", "");
        if (s.Length > 0) s = s.Substring(1);
        s = s.Replace("Button", "B");
        return s switch
        {
            "B0" => "(X)",
            "B1" => "(A)",
            "B2" => "(B)",
            "B3" => "(Y)",
            "B4" => "(LBumper)",
            "B5" => "(RBumper)",
            "B6" => "(LTrigger)",
            "B7" => "(RTrigger)",
            "B8" => "(Back)",
            "B9" => "(Start)",
            "B10" => "LStick",
            "B11" => "RStick",
            "Axis1" => "XAxis",
            "Axis2" => "YAxis",
            _ => s,
        };
    }

    /// <summary>A short caption for a key; cached, so a screen may ask every frame.</summary>
    public static string KeyToCaption(KeyCode key)
    {
        lock (keyCaptions)
        {
            if (!keyCaptions.TryGetValue(key, out var caption))
            {
                caption = BuildCaption(key);
                keyCaptions[key] = caption;
            }
            return caption;
        }
    }

    private KeyCode DefaultKey(int set, int entry, KeyCode current)
    {
        var sets = defaultInputsValues?.ListOfInputs;
        if (sets == null || set >= sets.Count || entry >= sets[set].Desktop.Count) return current;
        var key = FindTheKeyCodeUpdate(sets[set].Desktop[entry]);
        return key != KeyCode.None ? key : current;
    }

    private static Dictionary<string, KeyCode> BuildKeyNames()
    {
        var map = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        foreach (var key in Enum.GetValues<KeyCode>()) map.TryAdd(key.ToString(), key);
        return map;
    }

    private static string BuildCaption(KeyCode key)
    {
        if (key >= KeyCode.Keypad0 && key <= KeyCode.Keypad9) return "K" + (key - KeyCode.Keypad0);
        if (key >= KeyCode.F1 && key <= KeyCode.F15) return "F" + (key - KeyCode.F1 + 1);
        if (key >= KeyCode.Mouse0 && key <= KeyCode.Mouse6) return "M" + (key - KeyCode.Mouse0);
        if (key >= KeyCode.JoystickButton10 && key <= KeyCode.JoystickButton19) return "J" + (key - KeyCode.JoystickButton0);
        if (key >= KeyCode.Alpha0 && key <= KeyCode.Alpha9) return " " + (key - KeyCode.Alpha0) + " ";
        if (key >= KeyCode.A && key <= KeyCode.Z) return ((char)('A' + (key - KeyCode.A))).ToString();
        return key switch
        {
            KeyCode.KeypadPeriod => " . ",
            KeyCode.KeypadDivide => " / ",
            KeyCode.KeypadMultiply => " * ",
            KeyCode.KeypadMinus => " - ",
            KeyCode.KeypadPlus => " + ",
            KeyCode.KeypadEnter => "NT",
            KeyCode.KeypadEquals => " = ",
            KeyCode.UpArrow => "Up",
            KeyCode.DownArrow => "Down",
            KeyCode.RightArrow => "Right",
            KeyCode.LeftArrow => "Left",
            KeyCode.Insert => "Ins",
            KeyCode.Home => "Home",
            KeyCode.End => "End",
            KeyCode.PageUp => "PU",
            KeyCode.PageDown => "PD",
            KeyCode.Numlock => "Num",
            KeyCode.CapsLock => "Cap",
            KeyCode.ScrollLock => "Scr",
            KeyCode.RightShift => "RShift",
            KeyCode.LeftShift => "LShift",
            KeyCode.RightControl => "RCtrl",
            KeyCode.LeftControl => "LCtrl",
            KeyCode.RightAlt => "RAlt",
            KeyCode.LeftAlt => "LAlt",
            KeyCode.JoystickButton0 => "(A)",
            KeyCode.JoystickButton1 => "(B)",
            KeyCode.JoystickButton2 => "(X)",
            KeyCode.JoystickButton3 => "(Y)",
            KeyCode.JoystickButton4 => "(RB)",
            KeyCode.JoystickButton5 => "(LB)",
            KeyCode.JoystickButton6 => "(Back)",
            KeyCode.JoystickButton7 => "(Start)",
            KeyCode.JoystickButton8 => "(LS)",
            KeyCode.JoystickButton9 => "(RS)",
            KeyCode.Space => "Space",
            KeyCode.Exclaim => " ! ",
            KeyCode.DoubleQuote => " \" ",
            KeyCode.Hash => " # ",
            KeyCode.Dollar => " $ ",
            KeyCode.Ampersand => " & ",
            KeyCode.Quote => " ' ",
            KeyCode.LeftParen => " ( ",
            KeyCode.RightParen => " ) ",
            KeyCode.Asterisk => " * ",
            KeyCode.Plus => " + ",
            KeyCode.Comma => " , ",
            KeyCode.Minus => " - ",
            KeyCode.Period => " . ",
            KeyCode.Slash => " / ",
            KeyCode.Colon => " : ",
            KeyCode.Semicolon => " ; ",
            KeyCode.Less => " < ",
            KeyCode.Equals => " = ",
            KeyCode.Greater => " > ",
            KeyCode.Question => " ? ",
            KeyCode.At => " @ ",
            KeyCode.LeftBracket => " [ ",
            KeyCode.Backslash => " \\ ",
            KeyCode.RightBracket => " ] ",
            KeyCode.Caret => " ^ ",
            KeyCode.Underscore => " _ ",
            KeyCode.BackQuote => " ` ",
            KeyCode.Delete => "Del",
            KeyCode.Backspace => "BS",
            KeyCode.Tab => "Tab",
            KeyCode.Clear => "Clr",
            KeyCode.Return => "NT",
            KeyCode.None => "   ",
            KeyCode.Pause => "PS",
            KeyCode.Escape => "Esc",
            _ => key.ToString(),
        };
    }
}
