/*
 * Answers static input queries by forwarding each one to the InputState of the world that
 * World.Require() returns. That world is looked up again on every access, so nothing is cached
 * here between calls.
 */
using System.Numerics;

namespace Truckline.Engine.Input;

/// <summary>The input of the current frame of the world on this thread.</summary>
public static class Input
{
    private static InputState S => World.Require().Input;

    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool anyKeyDown => S.AnyKeyDown;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxis(name);
    /// <summary>
    /// Mouse buttons share the key slots of the keyboard, counted up from Mouse0, so b = 1 reads
    /// the code one past it.
    /// </summary>
    public static bool GetMouseButton(int b) => S.GetKey(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonDown(int b) => S.GetKeyDown(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonUp(int b) => S.GetKeyUp(KeyCode.Mouse0 + b);
    public static Vector2 mousePosition => S.MousePosition;
    public static IReadOnlyList<Touch> touches => S.Touches;
    public static int touchCount => S.Touches.Count;
    public static string[] GetJoystickNames() => S.GetJoystickNames();
}
