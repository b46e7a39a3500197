namespace Truckline.Game.Garage;

/// <summary>Holds the race set-up switches; only the first entry is used.</summary>
public sealed class InventoryGlobalPrefs
{
    public List<ItemGlobalPrefs> inventoryItem = new();
}
