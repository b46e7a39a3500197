/*
 * Checks the marker components that switch their scene object on or off by the kind of build. Each
 * test sets static flags on Ketra_Controller, adds a marker to a new SceneObject, steps the host
 * and reads ActiveSelf. The flags must be set before the marker is added, because it decides only
 * once.
 */
using Truckline.Engine.Hosting;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

public sealed class MarkerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly bool wasMobile = Ketra_Controller.isMobile;

    public MarkerTests() => Ketra_Controller.ResetLinkState();

    public void Dispose()
    {
        Ketra_Controller.ResetLinkState();
        // Restored after the reset so that the saved value is the one left behind.
        Ketra_Controller.isMobile = wasMobile;
        host.Dispose();
    }

    /// <summary>
    /// HideOnWeb follows the portal flag alone: a desktop build off the portal keeps its object.
    /// KeepOnClean is the reverse of HideOnClean.
    /// </summary>
    [Theory]
    [InlineData("HideOnMobile", false, false, false, true)]
    [InlineData("HideOnMobile", true, false, false, false)]
    [InlineData("HideOnMobile", false, false, true, true)]
    [InlineData("HideOnWeb", true, false, false, true)]
    [InlineData("HideOnWeb", false, false, false, true)]
    [InlineData("HideOnWeb", false, false, true, false)]
    [InlineData("HideOnClean", false, true, false, false)]
    [InlineData("HideOnClean", false, false, false, true)]
    [InlineData("KeepOnClean", false, true, false, true)]
    [InlineData("KeepOnClean", false, false, false, false)]
    public void A_marker_keeps_or_takes_out_its_object_by_the_kind_of_build(string marker, bool mobile, bool clean, bool onPortal, bool active)
    {
        Ketra_Controller.isMobile = mobile;
        Ketra_Controller.isCleanVersion = clean;
        Ketra_Controller.pokiAds.isPoki = onPortal;
        var o = new SceneObject("marked");
        switch (marker)
        {
            case "HideOnMobile": o.AddComponent<HideOnMobile>(); break;
            case "HideOnWeb": o.AddComponent<HideOnWeb>(); break;
            case "HideOnClean": o.AddComponent<HideOnClean>(); break;
            default: o.AddComponent<KeepOnClean>(); break;
        }
        host.Step();
        Assert.Equal(active, o.ActiveSelf);
    }

    [Fact]
    public void A_marker_acts_once_when_its_object_is_made()
    {
        Ketra_Controller.isCleanVersion = false;
        var o = new SceneObject("logo");
        o.AddComponent<HideOnClean>();
        host.Step();
        Ketra_Controller.isCleanVersion = true;
        // Switching the object off and on would make a marker that checks on every activation hide
        // it now that the build is clean.
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        Assert.True(o.ActiveSelf);
    }
}
