using System.Numerics;

namespace Truckline.Game.Ui;

/// <summary>How to drive and how to win. Coming from the garage it rises from the lower left, otherwise it comes in from the right.</summary>
public sealed class InstructionScreen : SlidingScreen
{
    public static readonly Vector2 StartFromGarage = new(-400f, -500f);
    public static readonly Vector2 StartOther = new(800f, -400f);
    public static readonly Vector2 EndToGarage = new(-450f, -600f);
    public static readonly Vector2 EndOther = new(800f, -400f);

    protected override Vector2? StartPosition(bool flag) => flag ? StartFromGarage : StartOther;

    protected override Vector2 EndPosition(bool flag) => flag ? EndToGarage : EndOther;

    protected override float SlideOutTime(bool flag) => flag ? 0.5f : 0.3f;

    public void OnActivateAnim(bool flag) => SlideIn(flag);

    public void OnDeactivateAnim(bool flag) => SlideOut(flag);
}
