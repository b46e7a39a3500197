using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Truckline.Engine.Input;

/// <summary>
/// What the player did in one frame: keys held, pressed and released by key code, gamepads,
/// the mouse (window pixels, y down) and touches. The backend fills one per frame; tests build
/// them by hand with <see cref="SetKey"/> and <see cref="FinishFrame"/>. A frame is a poll of what
/// is held, plus the presses and releases the backend saw happen since the last one
/// (<see cref="AddPress"/>, <see cref="AddRelease"/>), so a tap shorter than a frame still shows:
/// pressed and released within one frame reads as down and up in that frame and not held.
/// </summary>
public sealed class InputState
{
    public const int KeySlots = 512;
    public const int MaxGamepads = 8;

    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] down = new bool[KeySlots];
    private readonly bool[] up = new bool[KeySlots];
    private readonly bool[] pressed = new bool[KeySlots];
    private readonly bool[] released = new bool[KeySlots];

    public readonly GamepadState[] Gamepads = Enumerable.Range(0, MaxGamepads).Select(_ => new GamepadState()).ToArray();
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float MouseWheel;
    public bool MousePresent = true;
    public readonly List<Touch> Touches = new();

    /// <summary>True when <see cref="Touches"/> only mirror the mouse (desktop), so the pointer is not counted twice.</summary>
    public bool TouchesFromMouse;
    public readonly List<char> TypedText = new();

    /// <summary>Window size in pixels when this frame was polled.</summary>
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;

    public bool GetKey(KeyCode k) => (uint)k < KeySlots && held[(int)k];
    public bool GetKeyDown(KeyCode k) => (uint)k < KeySlots && down[(int)k];
    public bool GetKeyUp(KeyCode k) => (uint)k < KeySlots && up[(int)k];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeySlots; i++) if (down[i]) return true;
            return false;
        }
    }

    /// <summary>The first key, mouse or pad key code pressed this frame, or None.</summary>
    public KeyCode FirstKeyDown()
    {
        for (int i = 1; i < KeySlots; i++) if (down[i]) return (KeyCode)i;
        return KeyCode.None;
    }

    /// <summary>Sets whether a keyboard or mouse key is held; pad keys come from <see cref="Gamepads"/>.</summary>
    public void SetKey(KeyCode k, bool isHeld)
    {
        if ((uint)k < KeySlots) held[(int)k] = isHeld;
    }

    /// <summary>
    /// Records that a keyboard or mouse key went down since the last frame, however briefly: the
    /// frame shows it down even when it is up again by the time it is polled.
    /// </summary>
    public void AddPress(KeyCode k)
    {
        if ((uint)k < KeySlots) pressed[(int)k] = true;
    }

    /// <summary>Records that a keyboard or mouse key went up since the last frame.</summary>
    public void AddRelease(KeyCode k)
    {
        if ((uint)k < KeySlots) released[(int)k] = true;
    }

    /// <summary>Forgets the presses and releases recorded so far; they belong to one frame only.</summary>
    public void ClearPressesAndReleases()
    {
        Array.Clear(pressed);
        Array.Clear(released);
    }

    /// <summary>Starts a fresh poll: nothing held, pressed or released, no mouse motion, touches or text.</summary>
    public void ClearHeld()
    {
        Array.Clear(held);
        ClearPressesAndReleases();
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        Touches.Clear();
        TypedText.Clear();
    }

    /// <summary>
    /// Completes the frame: gamepad buttons become pad key codes, and presses and releases are
    /// found by comparing with the previous frame and from the ones recorded since. A press while
    /// the key was already held means it was let go in between, and a press of a key that is no
    /// longer held means it was let go after, so either also counts as a release (and the other
    /// way round), whether or not the backend reported that half.
    /// </summary>
    public void FinishFrame(InputState? previous)
    {
        for (int k = (int)KeyCode.JoystickButton0; k <= (int)KeyCode.Joystick8Button19; k++) held[k] = false;
        for (int p = 0; p < MaxGamepads; p++)
        {
            var pad = Gamepads[p];
            var prev = previous?.Gamepads[p];
            for (int b = 0; b < GamepadState.ButtonCount; b++)
            {
                bool h = pad.Connected && pad.Held[b];
                bool wasHeld = prev != null && prev.Connected && prev.Held[b];
                pad.Down[b] = h && !wasHeld;
                pad.Up[b] = !h && wasHeld;
                if (!h) continue;
                held[(int)KeyCode.JoystickButton0 + b] = true;
                held[(int)KeyCode.Joystick1Button0 + p * GamepadState.ButtonCount + b] = true;
            }
        }
        // Every frame, over every key slot: done a vector of slots at a time, on the bools' bytes.
        ReadOnlySpan<byte> kWas = previous != null ? MemoryMarshal.Cast<bool, byte>(previous.held.AsSpan()) : NoneHeld;
        ReadOnlySpan<byte> kHeld = MemoryMarshal.Cast<bool, byte>(held.AsSpan());
        ReadOnlySpan<byte> kPressed = MemoryMarshal.Cast<bool, byte>(pressed.AsSpan());
        ReadOnlySpan<byte> kReleased = MemoryMarshal.Cast<bool, byte>(released.AsSpan());
        Span<byte> kDown = MemoryMarshal.Cast<bool, byte>(down.AsSpan());
        Span<byte> kUp = MemoryMarshal.Cast<bool, byte>(up.AsSpan());
        var one = Vector<byte>.One;
        int i = 0;
        for (; i <= KeySlots - Vector<byte>.Count; i += Vector<byte>.Count)
        {
            var was = new Vector<byte>(kWas[i..]);
            var vh = new Vector<byte>(kHeld[i..]);
            var vp = new Vector<byte>(kPressed[i..]);
            var vr = new Vector<byte>(kReleased[i..]);
            (vp | (vh & ((was ^ one) | vr))).CopyTo(kDown[i..]);
            (vr | ((vh ^ one) & (was | vp)) | (vp & was)).CopyTo(kUp[i..]);
        }
        for (; i < KeySlots; i++)
        {
            bool was = kWas[i] != 0;
            bool hi = held[i], pi = pressed[i], ri = released[i];
            down[i] = pi || (hi && (!was || ri));
            up[i] = ri || (!hi && (was || pi)) || (pi && was);
        }
    }

    private static readonly byte[] NoneHeld = new byte[KeySlots];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyFrom(InputState o)
    {
        Array.Copy(o.held, held, KeySlots);
        Array.Copy(o.down, down, KeySlots);
        Array.Copy(o.up, up, KeySlots);
        Array.Copy(o.pressed, pressed, KeySlots);
        Array.Copy(o.released, released, KeySlots);
        for (int i = 0; i < MaxGamepads; i++) Gamepads[i].CopyFrom(o.Gamepads[i]);
        MousePosition = o.MousePosition;
        MouseDelta = o.MouseDelta;
        MouseWheel = o.MouseWheel;
        MousePresent = o.MousePresent;
        TouchesFromMouse = o.TouchesFromMouse;
        Touches.Clear(); Touches.AddRange(o.Touches);
        TypedText.Clear(); TypedText.AddRange(o.TypedText);
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
    }

    /// <summary>
    /// Axis by name: "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Horizontal", "Vertical",
    /// "JoystickKAxisN" (pad K) or "AxisN" (the first connected pad). Unknown names read 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return MouseDelta.X * 0.1f;
            case "Mouse Y": return -MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return MouseWheel * 0.1f;
            case "Horizontal":
                return Math.Clamp((GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f) + PadAxis(0, 1), -1f, 1f);
            case "Vertical":
                return Math.Clamp((GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f) - PadAxis(0, 2), -1f, 1f);
        }
        if (TryParseAxis(name, out int pad, out int axis)) return PadAxis(pad, axis);
        return 0f;
    }

    /// <summary>Reads axis <paramref name="axis"/> of pad slot <paramref name="pad"/>, or of the first connected pad when pad is 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float PadAxis(int pad, int axis)
    {
        if (pad > 0) return pad <= MaxGamepads && Gamepads[pad - 1].Connected ? Gamepads[pad - 1].Axis(axis) : 0f;
        foreach (var g in Gamepads) if (g.Connected) return g.Axis(axis);
        return 0f;
    }

    /// <summary>Parses "Joystick2Axis5" into pad 2, axis 5, and "Axis5" into pad 0 (any), axis 5.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryParseAxis(string name, out int pad, out int axis)
    {
        pad = 0; axis = 0;
        var s = name.AsSpan();
        if (s.StartsWith("Joystick"))
        {
            s = s["Joystick".Length..];
            int i = 0;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i == 0 || !int.TryParse(s[..i], out pad)) return false;
            s = s[i..];
        }
        if (!s.StartsWith("Axis")) return false;
        return int.TryParse(s["Axis".Length..], out axis) && axis > 0;
    }

    public string[] GetJoystickNames() => Gamepads.Select(g => g.Connected ? g.Name : "").ToArray();
}
