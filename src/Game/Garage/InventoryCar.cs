namespace Truckline.Game.Garage;

/// <summary>The truck and part model library with the race settings that travel with it.</summary>
public sealed class InventoryCar
{
    /// <summary>Only the first entry is used.</summary>
    public List<ItemCar> inventoryItem = new();
    public bool b_mobile;
    public float mobileMaxSpeedOffset;
    public float mobileWheelStearingOffsetReactivity;
    public bool b_Countdown = true;
    public bool b_LapCounter = true;

    public ItemCar? Models => inventoryItem.Count > 0 ? inventoryItem[0] : null;
}
