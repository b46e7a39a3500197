using Truckline.Game.Garage;

namespace Truckline.Tests.Garage;

/// <summary>
/// A model library of bare templates named after their kind and id ("W3", "B2"), wheels with
/// a radius and offset that grow with the id, so that a test can tell which model was built.
/// </summary>
public static class TestParts
{
    public static float Radius(int id) => 0.04f + id * 0.002f;
    public static float Offset(int id) => id * 0.001f;

    public static InventoryCar Library(int wheels = 10, int bumpers = 18, int cages = 5, int snorkels = 6)
    {
        var item = new ItemCar();
        for (int i = 1; i <= wheels; i++)
        {
            int id = i;
            item.Wheels.Add(new Template("W" + id, root =>
            {
                new SceneObject("tyre", root);
                var w = root.AddComponent<WheelItem>();
                w.radius = Radius(id);
                w.offset = Offset(id);
            }));
        }
        for (int i = 1; i <= bumpers; i++) item.Bumpers.Add(new Template("B" + i, _ => { }));
        for (int i = 1; i <= cages; i++) item.Cages.Add(new Template("C" + i, _ => { }));
        for (int i = 1; i <= snorkels; i++) item.Snorkel.Add(new Template("S" + i, _ => { }));
        var inventory = new InventoryCar();
        inventory.inventoryItem.Add(item);
        return inventory;
    }
}
