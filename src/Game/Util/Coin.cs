using Truckline.Engine;

namespace Truckline.Game.Util;

/// <summary>Marks a coin's trigger volume; the truck that drives through it collects it.</summary>
public sealed class Coin : Component
{
    /// <summary>The pick-up effect, switched on when the coin is taken.</summary>
    public SceneObject? particles;
}
