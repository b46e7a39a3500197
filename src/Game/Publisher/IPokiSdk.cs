namespace Truckline.Game.Publisher;

/// <summary>
/// What the game uses of the Poki portal's SDK. The desktop has no portal, so nothing implements it
/// there; a web build supplies the portal's own.
/// </summary>
public interface IPokiSdk
{
    void Init();

    void TrackScreen(PokiTrackingScreen screen);

    void RequestPreroll();

    void RequestMidroll();

    /// <summary>An ad covers the game.</summary>
    event Action? AdStarted;

    /// <summary>The ad played to its end.</summary>
    event Action? AdCompleted;

    /// <summary>The portal showed no ad because of its frequency limit.</summary>
    event Action? AdLimit;

    /// <summary>The ad failed.</summary>
    event Action? AdError;
}
