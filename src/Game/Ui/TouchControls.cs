using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Ui;

/// <summary>
/// The on-screen pedals, steering buttons, nitro and respawn of the mobile build. It slides the
/// panel in, and turns touches into presses and releases of the player's truck through the race
/// HUD. Within the pedal group and within the steering group a finger may slide from one button
/// to the other without lifting: entering a button while its group is held presses it, leaving a
/// button releases it.
/// </summary>
public sealed class TouchControls : Component
{
    public const string NitroButton = ButtonNames.Nitro;
    public const string RespawnButton = ButtonNames.Respawn;
    public static readonly Vector2 HiddenPosition = new(0f, -600f);
    public const float SlideTime = 0.4f;

    public RectTransform? holder;
    public Color normal = new(0.055f, 0.075f, 0.105f, 0.62f);
    public Color selected = new(1f, 0.54f, 0.12f, 0.85f);
    public bool clickAccBrk;
    public bool clickLeftRight;
    public GameScreen? gameScreen;
    public List<TouchButton> buttons = new();

    /// <summary>The truck the buttons that drive it themselves (respawn) act on: the player's, whenever the controls come up or are touched.</summary>
    public readonly InitMobileInputs inputs = new();

    public void ShowControls()
    {
        if (!Ketra_Controller.isMobile) return;
        FollowPlayersTruck();
        SceneObject.SetActive(true);
        if (holder == null) return;
        Tweens.Cancel(holder.SceneObject);
        var rt = holder;
        rt.AnchoredPosition = HiddenPosition;
        Tweens.Value(rt.SceneObject, HiddenPosition.Y, 0f, SlideTime, y => rt.AnchoredPosition = new Vector2(0f, y))
            .SetEase(Ease.OutCubic).SetIgnoreTimeScale();
    }

    public void HideControls()
    {
        ReleaseAll();
        SceneObject.SetActive(false);
    }

    // A finger still down when the controls go away must not leave the truck driving.
    protected override void OnDisable() => ReleaseAll();

    public void Down(TouchButton b)
    {
        switch (b.group)
        {
            case TouchGroup.Pedals: clickAccBrk = true; break;
            case TouchGroup.Steering: clickLeftRight = true; break;
        }
        // The respawn button's own handler asks the truck; here it only lights up.
        if (b.SceneObject.Name == RespawnButton)
        {
            FollowPlayersTruck();
            Colour(b, true);
            return;
        }
        Press(b);
    }

    private void FollowPlayersTruck()
    {
        var car = GameController.instance?.currentCarController as CarController;
        if (car != null && car != inputs.carController) inputs.F_InitMobileButtons(car.SceneObject);
    }

    public void Up(TouchButton b)
    {
        switch (b.group)
        {
            case TouchGroup.Pedals: clickAccBrk = false; break;
            case TouchGroup.Steering: clickLeftRight = false; break;
        }
        // The release goes to the button first touched; a finger that slid on has its new button pressed too.
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].group == b.group && (b.group != TouchGroup.Single || buttons[i] == b)) Release(buttons[i]);
        Release(b);
        if (b.SceneObject.Name == RespawnButton) Colour(b, false);
    }

    public void Enter(TouchButton b)
    {
        bool held = b.group switch
        {
            TouchGroup.Pedals => clickAccBrk,
            TouchGroup.Steering => clickLeftRight,
            _ => false,
        };
        if (held) Press(b);
    }

    public void Exit(TouchButton b)
    {
        Release(b);
        if (b.SceneObject.Name == RespawnButton) Colour(b, false);
    }

    private void Press(TouchButton b)
    {
        if (b.held) return;
        b.held = true;
        gameScreen?.OnButtonDown(b.SceneObject);
        Colour(b, true);
    }

    private void Release(TouchButton b)
    {
        if (!b.held) return;
        b.held = false;
        gameScreen?.OnButtonUp(b.SceneObject);
        Colour(b, false);
    }

    private void ReleaseAll()
    {
        clickAccBrk = clickLeftRight = false;
        for (int i = 0; i < buttons.Count; i++) Release(buttons[i]);
    }

    private void Colour(TouchButton b, bool pressed)
    {
        if (b.image == null || b.SceneObject.Name == NitroButton) return;
        b.image.Color = pressed ? selected : normal;
    }
}
