namespace Truckline.Engine.Input;

/// <summary>
/// One gamepad slot. Axes are numbered as their names say ("Joystick1Axis1" is axis 1):
/// 1 left stick x (right positive), 2 left stick y (down positive), 4 right stick x,
/// 5 right stick y, 6 d-pad x, 7 d-pad y (up positive), 9 left trigger, 10 right trigger (0..1).
/// </summary>
public sealed class GamepadState
{
    public const int ButtonCount = 20;
    public const int AxisCount = 11;

    public bool Connected;
    public string Name = "";
    public readonly bool[] Held = new bool[ButtonCount];
    public readonly bool[] Down = new bool[ButtonCount];
    public readonly bool[] Up = new bool[ButtonCount];
    public readonly float[] Axes = new float[AxisCount];

    public float Axis(int number) => number > 0 && number < AxisCount ? Axes[number] : 0f;

    internal void CopyFrom(GamepadState o)
    {
        Connected = o.Connected;
        Name = o.Name;
        Array.Copy(o.Held, Held, ButtonCount);
        Array.Copy(o.Down, Down, ButtonCount);
        Array.Copy(o.Up, Up, ButtonCount);
        Array.Copy(o.Axes, Axes, AxisCount);
    }
}
