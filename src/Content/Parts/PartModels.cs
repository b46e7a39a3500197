using Truckline.Engine;
using Truckline.Game.Garage;

namespace Truckline.Content.Parts;

/// <summary>
/// The part models of the garage, model id n of a kind at entry n − 1: wheel sets (unit radius,
/// axle along x; the truck scales them to each set's <see cref="WheelItem.radius"/>), bumpers,
/// roll cages and snorkels at truck scale. Every id the car catalogue offers has a model here.
/// </summary>
public static class PartModels
{
    public static readonly List<Template> Wheels = WheelModels.Build();
    public static readonly List<Template> Bumpers = BumperModels.Build();
    public static readonly List<Template> Cages = CageModels.Build();
    public static readonly List<Template> Snorkel = SnorkelModels.Build();

    /// <summary>The model library for the game controller and the race manager: trucks and parts.</summary>
    public static InventoryCar Library()
    {
        var item = new ItemCar();
        for (int n = 1; n <= Trucks.TruckTemplates.Count; n++) item.Cars.Add(Trucks.TruckTemplates.Truck(n));
        item.Wheels.AddRange(Wheels);
        item.Bumpers.AddRange(Bumpers);
        item.Cages.AddRange(Cages);
        item.Snorkel.AddRange(Snorkel);
        var inventory = new InventoryCar();
        inventory.inventoryItem.Add(item);
        return inventory;
    }
}
