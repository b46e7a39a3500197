/*
 * Drives a headless UI world by hand, one frame at a time. The pointer, key and pad methods write
 * the wanted input into the host and then step it, so a test can check the result as soon as the
 * call returns. Resize, Panel and Button only set things up and take effect with a later step.
 * Place is static, so tests that run their own host can use it too.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.UI;

namespace Truckline.Tests.UI;

/// <summary>A headless world with one canvas, and the pointer, key and pad moves the UI tests make.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        Resize(width, height);
        Canvas = UiFactory.CreateCanvas(World);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Canvas Canvas { get; }
    public EventSystem Events => World.GetSystem<EventSystem>();
    public SceneObject Root => Canvas.SceneObject;

    public void Resize(int width, int height)
    {
        Host.NextInput.ScreenWidth = width;
        Host.NextInput.ScreenHeight = height;
    }

    /// <summary>Places a rect by its top-left corner and size in canvas units (y down), anchored to the canvas's top-left.</summary>
    public static RectTransform Place(RectTransform rt, float x, float y, float w, float h)
    {
        // Both anchors sit on one point, so SizeDelta is the size itself rather than an addition
        // to a stretched parent. The layout's y points up, hence the minus: y = 300 becomes -300,
        // below the parent's top edge.
        rt.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public Image Panel(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var image = UiFactory.CreatePanel(parent ?? Root, name, Color.White);
        Place(image.RectTransform, x, y, w, h);
        return image;
    }

    public Button Button(string name, float x, float y, float w = 200f, float h = 60f, SceneObject? parent = null)
    {
        var b = UiFactory.CreateButton(parent ?? Root, name, name);
        Place(b.RectTransform, x, y, w, h);
        return b;
    }

    public void MoveTo(Vector2 pixel)
    {
        Host.NextInput.MousePosition = pixel;
        Host.Step();
    }

    /// <summary>
    /// The button stays held on return, so a second Press at another pixel is a drag; Release ends
    /// it.
    /// </summary>
    public void Press(Vector2 pixel)
    {
        Host.NextInput.MousePosition = pixel;
        Host.Hold(KeyCode.Mouse0);
        Host.Step();
    }

    public void Release(Vector2 pixel)
    {
        Host.NextInput.MousePosition = pixel;
        Host.Release(KeyCode.Mouse0);
        Host.Step();
    }

    public void Click(Vector2 pixel)
    {
        Press(pixel);
        Release(pixel);
    }

    public void Tap(KeyCode key)
    {
        Host.Tap(key);
        Host.Step();
    }

    /// <summary>
    /// Takes two frames, one held and one let go, so that the next tap of the same button counts as
    /// a new press.
    /// </summary>
    public void TapPad(int button)
    {
        var pad = Host.NextInput.Gamepads[0];
        pad.Connected = true;
        pad.Held[button] = true;
        Host.Step();
        pad.Held[button] = false;
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
