using Truckline.Engine;

namespace Truckline.Game.Flow;

/// <summary>The level's race manager: sets up the trucks and the chase camera.</summary>
public sealed class Game_Manager : Component
{
    public static Game_Manager? instance;

    public bool b_UseCountdown = true;
    public Component? inventoryItemCar;
    public bool init;
}
