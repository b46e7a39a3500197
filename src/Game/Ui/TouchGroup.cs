namespace Truckline.Game.Ui;

/// <summary>Which buttons a sliding finger moves between: the pedals and nitro, the steering pair, or neither.</summary>
public enum TouchGroup
{
    Pedals,
    Steering,
    Single,
}
