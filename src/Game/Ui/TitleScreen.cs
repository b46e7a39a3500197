using System.Numerics;

namespace Truckline.Game.Ui;

/// <summary>
/// The first menu. At start-up its panel is already in place and only the buttons fade in;
/// every later return slides it in from the left.
/// </summary>
public sealed class TitleScreen : SlidingScreen
{
    public static readonly Vector2 OffScreen = new(-800f, 200f);

    protected override Vector2? StartPosition(bool flag) => flag ? null : OffScreen;

    protected override Vector2 EndPosition(bool flag) => OffScreen;

    public void OnActivateAnim(bool flag) => SlideIn(flag);

    public void OnDeactivateAnim() => SlideOut(false);
}
