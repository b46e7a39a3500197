using System.Collections;
using System.Numerics;
using Truckline.Content.Trucks;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Game.Flow;
using Truckline.Game.Garage;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Menu;

/// <summary>
/// Puts the five trucks on the showroom's turntable, each a display model of the race truck at
/// showroom size, dressed with its fitted parts from the catalogue; one of them is shown at a time.
/// </summary>
internal static class ShowroomTrucks
{
    /// <summary>Race trucks are built small; on a plinth they stand at a size the camera can frame.</summary>
    public const float DisplayScale = 4.5f;

    public const int Count = TruckTemplates.Count;

    public static void Place(SceneObject holder)
    {
        holder.AddComponent<ObjectPooler>();
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            var slot = holder.Transform.GetChild(i).SceneObject;
            int n = i + 1;
            var truck = TruckTemplates.Truck(n).Instantiate(slot.Transform);
            truck.Name = "Display" + n;
            truck.Transform.LocalPosition = Vector3.Zero;
            truck.Transform.LocalRotation = Quaternion.Identity;
            truck.Transform.LocalScale = new Vector3(DisplayScale);
            MakeStatic(truck);

            var design = TruckTemplates.Design(n);
            var car = truck.GetComponent<CarController>()!;
            var inventory = slot.AddComponent<CarInventory>();
            // The display's wheels come in one size, so wheel changes keep the truck's height.
            inventory.defaultWheelRadius = CarInventory.StandHeight;
            var customizer = truck.GetComponent<CarCustomizer>();
            inventory.bumperHolder = customizer?.bumperHolder;
            inventory.cageHolder = customizer?.cageHolder;
            inventory.snorkelHolder = customizer?.snorkelHolder;
            var wheels = new SceneObject(slot.World, "wheelsHolder", truck);
            inventory.wheelsHolder = wheels.Transform;
            for (int w = 0; w < car.Wheel_Grp_Rotate.Count; w++)
            {
                var wheelSlot = new SceneObject(slot.World, "WheelSlot" + w, wheels);
                wheelSlot.Transform.LocalPosition = car.Wheel_Grp_Rotate[w].LocalPosition;
                float r = design.WheelRadius;
                // The right-hand wheels face outwards the other way.
                wheelSlot.Transform.LocalScale = new Vector3(w % 2 == 0 ? r : -r, r, r);
            }
        }
        holder.AddComponent<ShowroomDresser>();
    }

    /// <summary>A display model: no physics, no driving, no sensors.</summary>
    private static void MakeStatic(SceneObject truck)
    {
        foreach (var c in truck.GetComponentsInChildren<Component>(true))
        {
            switch (c)
            {
                case Rigidbody body: body.IsKinematic = true; break;
                case Collider col: col.Enabled = false; break;
                case CarController or CheckCarOnHisBack or RollOverDetect or CentreOfMass: c.Enabled = false; break;
                case Engine.Audio.AudioSource src: src.Enabled = false; break;
            }
        }
    }
}
