using System.Numerics;

namespace Truckline.Game.Ui;

/// <summary>
/// The parts panel beside the showroom truck. Its part pages come with the part catalogue;
/// for now it carries the way back to the garage.
/// </summary>
public sealed class UpgradeScreen : SlidingScreen
{
    public static readonly Vector2 OffScreen = new(-600f, 0f);

    protected override Vector2? StartPosition(bool flag) => OffScreen;

    protected override Vector2 EndPosition(bool flag) => OffScreen;

    protected override bool Unscaled => true;

    public void OnActivateAnim() => SlideIn(false);

    public void OnDeactivateAnim() => SlideOut(false);
}
