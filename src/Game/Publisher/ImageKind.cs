namespace Truckline.Game.Publisher;

/// <summary>Where a downloaded ad picture goes (the last argument of <see cref="Ketra_Controller.LoadAsyncAdsWWW"/>).</summary>
public static class ImageKind
{
    /// <summary><see cref="Ketra_Controller.mediaButtons"/>' sprites[i]; <see cref="Ketra_Controller.OnMediaBtnChange"/>.</summary>
    public const int MediaButton = 0;

    /// <summary><see cref="Ketra_Controller.adsImageWeb"/>' sprites[i][j]; <see cref="Ketra_Controller.OnAdsWebChange"/>.</summary>
    public const int Web = 1;

    /// <summary><see cref="Ketra_Controller.adsImageBigMobile"/>' sprites[i]; <see cref="Ketra_Controller.OnAdsBigMobileChange"/>.</summary>
    public const int BigMobile = 2;

    /// <summary><see cref="Ketra_Controller.adsImageSmallMobile"/>' sprites[i]; <see cref="Ketra_Controller.OnAdsSmallMobileChange"/>.</summary>
    public const int SmallMobile = 3;

    /// <summary><see cref="Ketra_Controller.seriesButton"/>'s sprite; <see cref="Ketra_Controller.OnSeriesBtnChange"/>.</summary>
    public const int Series = 4;
}
