using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;

namespace Truckline.Game.Vehicle;

/// <summary>
/// The HUD's winch button: its picture follows whether its winch is attached, whoever anchored it
/// (the player's aim, the V key, the autopilot), pressing it lets the winch go, and a missed aim
/// shows a hint for a second.
/// </summary>
public sealed class WinchToggle : Component
{
    public const float HintSeconds = 1f;

    public SceneObject? txt;
    public Image? img;
    public Texture? winchOn;
    public Texture? winchOff;
    public bool winchConnected;

    /// <summary>The winch the button lets go; when unset, the one in the scene.</summary>
    public Winch? winch;

    private Action? hideHint;

    /// <summary>0 attached, 1 released, 2 released with the hint shown for a second.</summary>
    public void Winch(int state)
    {
        if (state == 0)
        {
            winchConnected = true;
            if (img != null) img.Texture = winchOn;
            txt?.SetActive(false);
            return;
        }
        winchConnected = false;
        if (img != null) img.Texture = winchOff;
        if (state != 2 || txt == null) return;
        txt.SetActive(true);
        Tweens.Cancel(txt);
        hideHint ??= HideHint;
        Tweens.DelayedCall(txt, HintSeconds, hideHint);
    }

    protected override void Update()
    {
        // Only the button's own winch: looking one up in the scene every frame would cost a search per frame.
        if (winch == null || winch.IsDestroyed || winch.connected == winchConnected) return;
        Winch(winch.connected ? 0 : 1);
    }

    public void OnClick()
    {
        Winch(1);
        var target = FindWinch();
        if (target != null && target.SceneObject.ActiveSelf) target.SceneObject.SetActive(false);
    }

    private void HideHint()
    {
        if (txt != null && txt.IsAlive) txt.SetActive(false);
    }

    private Winch? FindWinch() => winch != null && !winch.IsDestroyed ? winch : SceneObject.FindObjectOfType<Winch>();
}
