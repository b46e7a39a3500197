using Truckline.Engine;

namespace Truckline.Game.Garage;

/// <summary>The model templates: model id n of a kind is entry n − 1 of that kind's list.</summary>
public sealed class ItemCar
{
    /// <summary>Truck templates, entry n − 1 for truck n.</summary>
    public List<Template> Cars = new();
    public List<Template> Cages = new();
    public List<Template> Snorkel = new();
    public List<Template> Bumpers = new();
    public List<Template> Wheels = new();
}
