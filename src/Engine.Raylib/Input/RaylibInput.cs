using System.Numerics;
using Raylib_cs;
using Truckline.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Truckline.Engine.Raylib.Input;

/// <summary>
/// Fills the engine's per-frame input snapshot from raylib: keys by US layout, the mouse
/// (which also stands in for one finger), text typed, and up to eight gamepads that may come
/// and go at any time. Every key press and mouse click since the last frame shows, even one let
/// go again before the frame polls (a synthetic tap, or a quick one at a low frame rate): keys
/// through raylib's press queue, mouse buttons through <see cref="GlfwMouseButtons"/>. Pad
/// buttons are only polled, by raylib as by GLFW, so a pad press must last until a poll.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton Button, int Index)[] ButtonMap =
    [
        (GamepadButton.RightFaceDown, 0), (GamepadButton.RightFaceRight, 1), (GamepadButton.RightFaceLeft, 2),
        (GamepadButton.RightFaceUp, 3), (GamepadButton.LeftTrigger1, 4), (GamepadButton.RightTrigger1, 5),
        (GamepadButton.MiddleLeft, 6), (GamepadButton.MiddleRight, 7), (GamepadButton.LeftThumb, 8),
        (GamepadButton.RightThumb, 9), (GamepadButton.LeftFaceUp, 10), (GamepadButton.LeftFaceDown, 11),
        (GamepadButton.LeftFaceLeft, 12), (GamepadButton.LeftFaceRight, 13), (GamepadButton.LeftTrigger2, 14),
        (GamepadButton.RightTrigger2, 15), (GamepadButton.Middle, 16),
    ];

    private static readonly KeyCode[] ByRaylibKey = BuildKeyLookup();

    private readonly bool[] triggerAwake = new bool[InputState.MaxGamepads * 2];
    private InputState previous = new();
    private InputState current = new();
    private bool fingerWasDown;

    /// <summary>Polls raylib into a fresh snapshot; the returned object is reused two frames later.</summary>
    public InputState Poll()
    {
        (previous, current) = (current, previous);
        var s = current;
        s.ClearHeld();
        foreach (var (key, code) in KeyMap)
            if (RL.IsKeyDown(key)) s.SetKey(code, true);
        // raylib's IsKeyPressed compares this poll with the last, so a key pressed and let go in
        // between never shows there; the press queue its GLFW key callback fills keeps every one.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if ((uint)k < ByRaylibKey.Length && ByRaylibKey[k] != KeyCode.None) s.AddPress(ByRaylibKey[k]);

        GlfwMouseButtons.Hook();
        for (int b = 0; b < 7; b++)
        {
            var code = KeyCode.Mouse0 + b;
            if (RL.IsMouseButtonDown((MouseButton)b)) s.SetKey(code, true);
            if (!GlfwMouseButtons.Hooked) continue;
            GlfwMouseButtons.Take(b, out int pressCount, out int releaseCount);
            if (pressCount > 0) s.AddPress(code);
            if (releaseCount > 0) s.AddRelease(code);
        }

        s.MousePosition = RL.GetMousePosition();
        s.MouseDelta = RL.GetMouseDelta();
        s.MouseWheel = RL.GetMouseWheelMove();
        s.MousePresent = true;
        s.TouchesFromMouse = true;
        s.ScreenWidth = RL.GetScreenWidth();
        s.ScreenHeight = RL.GetScreenHeight();

        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            if (ch < 0x10000) s.TypedText.Add((char)ch);

        PollGamepads(s);
        s.FinishFrame(previous);
        MirrorFinger(s);
        return s;
    }

    /// <summary>
    /// The left button stands in for one finger. A click made and let go within one frame puts
    /// the finger down for that frame and lifts it in the next, as a finger has one phase a frame.
    /// </summary>
    private void MirrorFinger(InputState s)
    {
        bool down = s.GetKey(KeyCode.Mouse0) || s.GetKeyDown(KeyCode.Mouse0);
        if (down || fingerWasDown)
        {
            var phase = down && !fingerWasDown ? TouchPhase.Began : !down ? TouchPhase.Ended
                : s.MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            s.Touches.Add(new Touch(0, s.MousePosition, phase));
        }
        fingerWasDown = down;
    }

    private void PollGamepads(InputState s)
    {
        for (int p = 0; p < InputState.MaxGamepads; p++)
        {
            var pad = s.Gamepads[p];
            Array.Clear(pad.Held);
            Array.Clear(pad.Axes);
            pad.Connected = RL.IsGamepadAvailable(p);
            if (!pad.Connected)
            {
                triggerAwake[p * 2] = triggerAwake[p * 2 + 1] = false;
                continue;
            }
            if (pad.Name.Length == 0) pad.Name = RL.GetGamepadName_(p) ?? $"Gamepad {p + 1}";
            foreach (var (button, index) in ButtonMap)
                if (RL.IsGamepadButtonDown(p, button)) pad.Held[index] = true;

            pad.Axes[1] = RL.GetGamepadAxisMovement(p, GamepadAxis.LeftX);
            pad.Axes[2] = RL.GetGamepadAxisMovement(p, GamepadAxis.LeftY);
            pad.Axes[4] = RL.GetGamepadAxisMovement(p, GamepadAxis.RightX);
            pad.Axes[5] = RL.GetGamepadAxisMovement(p, GamepadAxis.RightY);
            pad.Axes[6] = (pad.Held[13] ? 1f : 0f) - (pad.Held[12] ? 1f : 0f);
            pad.Axes[7] = (pad.Held[10] ? 1f : 0f) - (pad.Held[11] ? 1f : 0f);
            pad.Axes[9] = Trigger(p * 2, RL.GetGamepadAxisMovement(p, GamepadAxis.LeftTrigger));
            pad.Axes[10] = Trigger(p * 2 + 1, RL.GetGamepadAxisMovement(p, GamepadAxis.RightTrigger));
        }
        for (int p = 0; p < InputState.MaxGamepads; p++)
            if (!s.Gamepads[p].Connected) s.Gamepads[p].Name = "";
    }

    /// <summary>
    /// Triggers rest at -1, but many drivers report 0 until a trigger first moves, which would
    /// read as half pressed; a trigger counts only once it has been seen at rest.
    /// </summary>
    private float Trigger(int slot, float raw)
    {
        if (raw < -0.5f) triggerAwake[slot] = true;
        if (!triggerAwake[slot]) return 0f;
        return Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock),
            (KeyboardKey.PrintScreen, KeyCode.Print), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftWindows), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.RightSuper, KeyCode.RightWindows), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }

    private static KeyCode[] BuildKeyLookup()
    {
        var lookup = new KeyCode[InputState.KeySlots];
        foreach (var (k, c) in KeyMap) lookup[(int)k] = c;
        return lookup;
    }

    /// <summary>The key code a raylib key becomes, for tests and the key-binding screen.</summary>
    public static KeyCode ToKeyCode(KeyboardKey key) => (uint)key < ByRaylibKey.Length ? ByRaylibKey[(int)key] : KeyCode.None;
}
