using System.Numerics;

namespace Truckline.Game.Ui;

/// <summary>
/// The garage panel: where the player picks a truck and goes on to the races or the upgrades.
/// Its browsing and buying come with the truck catalogue; for now it carries the navigation.
/// </summary>
public sealed class GarageScreen : SlidingScreen
{
    protected override Vector2? StartPosition(bool flag) => flag ? new Vector2(1000f, -200f) : new Vector2(200f, 250f);

    protected override Vector2 EndPosition(bool flag) => flag ? new Vector2(800f, -200f) : new Vector2(300f, 250f);

    protected override bool Unscaled => true;

    public void OnActivateAnim(bool flag) => SlideIn(flag);

    public void OnDeactivateAnim(bool flag) => SlideOut(flag);
}
