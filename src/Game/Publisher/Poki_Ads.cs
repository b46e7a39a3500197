using Truckline.Game.Flow;

namespace Truckline.Game.Publisher;

/// <summary>
/// The game on the Poki portal: the loading reports, the one pre-roll and the mid-rolls, and the
/// pause while an ad covers the game. Off (<see cref="isPoki"/> false) it does nothing, as on the
/// desktop, where no portal runs the game.
/// </summary>
public sealed class Poki_Ads
{
    public bool isPoki;
    public bool adVisible;
    public bool prerollDone;
    public bool trackStartDone;

    /// <summary>The portal's SDK; a build for the portal sets it.</summary>
    public IPokiSdk? sdk;

    private IPokiSdk? listening;

    public void Init()
    {
        if (!isPoki || sdk == null) return;
        sdk.Init();
        // A second Init must not make every ad pause the game twice.
        if (listening == sdk) return;
        if (listening != null) Unlisten(listening);
        listening = sdk;
        sdk.AdStarted += adStarted;
        sdk.AdCompleted += adClose;
        sdk.AdLimit += adClose;
        sdk.AdError += adClose;
    }

    public void trackScreen(PokiTrackingScreen val)
    {
        if (!isPoki || sdk == null) return;
        if (val == PokiTrackingScreen.gameStart)
        {
            if (trackStartDone) return;
            trackStartDone = true;
        }
        sdk.TrackScreen(val);
    }

    public void showAd(bool showPreroll)
    {
        if (!isPoki || sdk == null) return;
        if (!showPreroll)
        {
            sdk.RequestMidroll();
            return;
        }
        if (prerollDone) return;
        prerollDone = true;
        sdk.RequestPreroll();
    }

    /// <summary>An ad covers the game: it pauses as when the window loses focus.</summary>
    public void adStarted()
    {
        adVisible = true;
        GameController.instance?.ApplicationFocus("0");
    }

    /// <summary>The ad is gone, whether it played, was refused by the limit or failed.</summary>
    public void adClose()
    {
        adVisible = false;
        GameController.instance?.ApplicationFocus("1");
    }

    private void Unlisten(IPokiSdk old)
    {
        old.AdStarted -= adStarted;
        old.AdCompleted -= adClose;
        old.AdLimit -= adClose;
        old.AdError -= adClose;
    }
}
