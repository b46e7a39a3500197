using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Game.Flow;

namespace Truckline.Game.Garage;

/// <summary>
/// The sizes a wheel model brings to the truck's wheel geometry (its radius and the track it
/// adds), read once per model from the wheel's own <see cref="WheelItem"/>.
/// </summary>
public readonly record struct WheelFacts(float Radius, float Offset)
{
    private static readonly ConditionalWeakTable<Template, StrongBox<WheelFacts>> known = new();

    /// <summary>The facts of wheel model <paramref name="id"/> in the game's model library, or null without one.</summary>
    public static WheelFacts? Of(int id)
    {
        var wheels = GameController.instance?.inventoryItemCar?.Models?.Wheels;
        if (wheels == null || id < 1 || id > wheels.Count) return null;
        var template = wheels[id - 1];
        if (known.TryGetValue(template, out var box)) return box.Value;
        var world = World.Current;
        if (world == null) return null;
        // Built inactive and taken down at once: nothing of it is ever seen or simulated.
        var holder = new SceneObject(world, "WheelFacts");
        holder.SetActive(false);
        var wheel = template.Instantiate(holder.Transform);
        var item = wheel.GetComponentInChildren<WheelItem>(true);
        var facts = new WheelFacts(item?.radius ?? 0f, item?.offset ?? 0f);
        world.DestroyImmediate(holder);
        known.AddOrUpdate(template, new StrongBox<WheelFacts>(facts));
        return facts;
    }
}
