/*
 * Shows the first child as a promotion button once the controller's series store holds a picture,
 * and opens that store's text as a link on a click. Awake hides the child and UpdateButtons shows
 * it. OnEnable subscribes and then reads the store at once, so a picture that came earlier still
 * appears.
 */
using Truckline.Engine;

namespace Truckline.Game.Publisher;

/// <summary>The button that promotes the game's series: hidden until its picture has arrived.</summary>
public sealed class Ketra_SeriesAds : Component
{
    public SceneObject? button;

    /// <summary>
    /// Kept in a field so that OnDisable and the handler itself hand Unsubscribe the delegate that
    /// OnEnable subscribed.
    /// </summary>
    private readonly Action update;

    public Ketra_SeriesAds() => update = () =>
    {
        if (PromoSlots.Gone(this)) Ketra_Controller.OnSeriesBtnChange.Unsubscribe(update!);
        else UpdateButtons();
    };

    protected override void Awake()
    {
        button = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        button?.SetActive(false);
    }

    protected override void OnEnable()
    {
        Ketra_Controller.OnSeriesBtnChange.Subscribe(update);
        UpdateButtons();
    }

    protected override void OnDisable() => Ketra_Controller.OnSeriesBtnChange.Unsubscribe(update);

    public void UpdateButtons()
    {
        if (button == null || Ketra_Controller.seriesButton?.sprite is not { } sprite) return;
        var picture = PromoSlots.Picture(button);
        if (picture != null) picture.Texture = sprite;
        button.SetActive(true);
    }

    public void OnClickButton()
    {
        var series = Ketra_Controller.seriesButton;
        if (series != null && !string.IsNullOrEmpty(series.text)) Ketra_Controller.OpenLink(series.text);
        PromoSlots.PlayClick();
    }
}
