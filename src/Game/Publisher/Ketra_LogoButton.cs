using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Publisher;

/// <summary>
/// The publisher's logo, which leads to its games. Away on the phone build (unless told to stay)
/// and in a clean build, which carries no publisher; elsewhere it shows the logo of the site the
/// build is branded for.
/// </summary>
public sealed class Ketra_LogoButton : Component
{
    public const string ObjectName = "LogoButton";

    public Image? logoAldane;
    public Image? logoPellora;
    public bool hideOnMobile = true;

    // On waking rather than at the first frame: the screen it is on is drawn in the frame it comes up,
    // which would show both logos, or one that is not wanted, for a frame. It may switch its own
    // object off while waking, so it is added after the object's other components.
    protected override void Awake()
    {
        if ((hideOnMobile && Ketra_Controller.isMobile) || Ketra_Controller.isCleanVersion)
        {
            SceneObject.SetActive(false);
            return;
        }
        logoAldane?.SceneObject.SetActive(Ketra_Controller.isAldaneGames);
        logoPellora?.SceneObject.SetActive(!Ketra_Controller.isAldaneGames);
    }

    public void OnClickButton() => Ketra_Controller.OpenLogoGameLink();
}
