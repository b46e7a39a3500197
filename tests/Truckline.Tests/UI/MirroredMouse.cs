using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;

namespace Truckline.Tests.UI;

/// <summary>
/// The mouse as the desktop backend reports it: the left button held, pressed or released, and
/// finger 0 at the mouse standing in for it, down from the frame the button went down and lifted
/// in the frame after it came up.
/// </summary>
internal sealed class MirroredMouse(HeadlessHost host)
{
    private bool fingerWasDown;

    /// <summary>One frame with the mouse at a pixel; a tap is pressed and let go between the two polls.</summary>
    public void Frame(Vector2 at, bool held, bool tap = false)
    {
        var input = host.NextInput;
        input.TouchesFromMouse = true;
        input.MouseDelta = at - input.MousePosition;
        input.MousePosition = at;
        input.SetKey(KeyCode.Mouse0, held);
        if (tap)
        {
            input.AddPress(KeyCode.Mouse0);
            input.AddRelease(KeyCode.Mouse0);
        }
        bool down = held || tap;
        input.Touches.Clear();
        if (down || fingerWasDown)
        {
            var phase = down && !fingerWasDown ? TouchPhase.Began : !down ? TouchPhase.Ended
                : input.MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            input.Touches.Add(new Touch(0, at, phase));
        }
        fingerWasDown = down;
        host.Step();
    }

    public void Frames(Vector2 at, bool held, int count)
    {
        for (int i = 0; i < count; i++) Frame(at, held);
    }
}
