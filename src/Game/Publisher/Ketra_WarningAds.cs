using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Publisher;

/// <summary>
/// The notice that the site the game runs on lacks the publisher's ad identifiers: a button that
/// shows a message, which closes again or opens the list of the identifiers. It shows only after
/// the configuration service raised the warning, and ignores every press before that.
/// </summary>
public sealed class Ketra_WarningAds : Component
{
    public const string ButtonName = "button";
    public const string CloseName = "closeButton";
    public const string OpenName = "openButton";

    public SceneObject? button;
    public SceneObject? message;
    public Button? btn;

    private readonly Action update;

    public Ketra_WarningAds() => update = () =>
    {
        if (PromoSlots.Gone(this)) Ketra_Controller.OnWarningBtnChange.Unsubscribe(update!);
        else UpdateButtons();
    };

    protected override void Awake()
    {
        button?.SetActive(false);
        message?.SetActive(false);
        btn = button?.GetComponent<Button>();
    }

    protected override void OnEnable()
    {
        Ketra_Controller.OnWarningBtnChange.Subscribe(update);
        UpdateButtons();
    }

    protected override void OnDisable() => Ketra_Controller.OnWarningBtnChange.Unsubscribe(update);

    public void UpdateButtons()
    {
        if (!Ketra_Controller.warnedWebsite) return;
        button?.SetActive(true);
        if (btn != null) btn.Interactable = true;
    }

    public void OnClickButton(SceneObject val)
    {
        World.GetSystem<Cursor>().Set(null, Vector2.Zero);
        if (!Ketra_Controller.warnedWebsite) return;
        switch (val.Name)
        {
            case ButtonName:
                if (btn != null) btn.Interactable = false;
                message?.SetActive(true);
                break;
            case CloseName:
                if (btn != null) btn.Interactable = true;
                message?.SetActive(false);
                break;
            case OpenName:
                if (btn != null) btn.Interactable = true;
                message?.SetActive(false);
                Ketra_Controller.OpenWarningAdsIDLink();
                break;
        }
        PromoSlots.PlayClick();
    }
}
