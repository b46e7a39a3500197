/*
 * Instantiates the chosen part models on the truck and turns the wheel's radius and track offset
 * into the measurements and positions held by its CarController. Init resolves its references,
 * gets four model ids from ChooseParts, builds the models, then hands radius and offset to
 * ApplyWheelGeometry. That static method needs only a CarController and two numbers, not the
 * models. Both stages add to what is already there: a second run would stack another set of models
 * and append to the wheel reference list again.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Garage;

/// <summary>
/// Dresses a race truck before its first drive: builds the wheel, bumper, cage and snorkel
/// models and derives the wheel geometry from the chosen wheel model. The player's truck wears
/// the fitted parts of the selected truck; a computer-driven one picks at random from the
/// catalogue row of its car number. Runs once per truck: the track widths grow by the wheel
/// offset every time.
/// </summary>
public sealed class CarCustomizer : Component
{
    public Transform? bumperHolder;
    public Transform? cageHolder;
    public Transform? snorkelHolder;
    public CarController? cc;
    public Game_Manager? gameManager;
    public SceneObject? go;

    private static readonly Quaternion WheelTilt = Engine.Quat.Euler(1f, 1f, 1f);

    public void Init()
    {
        // Only references that are still null are looked up, so those assigned beforehand win.
        bumperHolder ??= Transform.FindDeep(ObjectNames.BumperHolder);
        cageHolder ??= Transform.FindDeep(ObjectNames.CageHolder);
        snorkelHolder ??= Transform.FindDeep(ObjectNames.SnorkelHolder);
        cc ??= GetComponent<CarController>();
        gameManager ??= SceneObject.FindObjectOfType<Game_Manager>();
        if (cc == null) return;

        var models = Library()?.Models;
        var (wheel, bumper, cage, snorkel) = ChooseParts(cc);

        // These defaults hold when no wheel template or WheelItem is found: the truck keeps its
        // present radius and track width.
        float radius = cc.PicWheelSize, offset = 0f;
        bool wheelRead = false;
        var wheelTemplate = Pick(models?.Wheels, wheel);
        if (wheelTemplate != null)
        {
            foreach (var slot in cc.Wheel_Z_Rotate)
            {
                go = wheelTemplate.Instantiate(slot);
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalRotation = WheelTilt;
                go.Transform.LocalScale = Vector3.One;
                // The slots share one template, so the first WheelItem found supplies the geometry
                // for the whole truck.
                if (!wheelRead && go.GetComponentInChildren<WheelItem>(true) is { } item)
                {
                    radius = item.radius;
                    offset = item.offset;
                    wheelRead = true;
                }
            }
        }
        Attach(Pick(models?.Bumpers, bumper), bumperHolder);
        Attach(Pick(models?.Cages, cage), cageHolder);
        Attach(Pick(models?.Snorkel, snorkel), snorkelHolder);

        ApplyWheelGeometry(cc, radius, offset);
    }

    /// <summary>The wheel geometry of a truck wearing wheels of this radius and track offset.</summary>
    public static void ApplyWheelGeometry(CarController cc, float radius, float offset)
    {
        // Stored first, because the offsets and wheel scales below read PicWheelSize.
        cc.PicWheelSize = radius;
        cc.RearWheelsDistance += offset;
        cc.FrontWheelsDistance += offset;
        // Four wheels give 2, two give 1. The half is counted from Wheel_Z_Rotate but classifies
        // entries of Wheel_X_Rotate, so the two lists need the same length and order.
        cc.wheelsHalfCount = (int)(cc.Wheel_Z_Rotate.Count * 0.5f);
        // For example, a radius plus wheel size of 0.5 gives 0.45 / 0.45 * 0.092 + 0.018 = 0.11;
        // the same value in front with a pivot height of 0 makes SpringHeight 0.145 and restLength
        // 0.155.
        cc.offsetWheelRear = (cc.PicWheelSize + cc.WheelSizeRear - 0.05f) / 0.45f * 0.092f + 0.018f;
        cc.offsetWheelFront = (cc.PicWheelSize + cc.WheelSizeFront - 0.05f) / 0.45f * 0.092f + 0.018f;
        float pivotHeight = cc.pivotWheels?.LocalPosition.Y ?? 0f;
        cc.SpringHeight = cc.offsetWheelFront - pivotHeight + 0.035f;
        cc.restLength = cc.SpringHeight + 0.01f;
        cc.dis = cc.SpringHeight;

        for (int i = 0; i < cc.Wheel_X_Rotate.Count; i++)
        {
            bool front = IsFrontWheel(i, cc.wheelsHalfCount);
            var t = cc.Wheel_X_Rotate[i];
            // SpringHeight already contains the front offset, which cancels out here: a front
            // wheel sits at 0.03 plus the pivot height whatever its radius, and a rear wheel
            // differs from that by offsetWheelRear minus offsetWheelFront.
            t.LocalPosition = new Vector3(0f, 0.065f - cc.SpringHeight + (front ? cc.offsetWheelFront : cc.offsetWheelRear), 0f);
            t.LocalScale = new Vector3(cc.PicWheelSize + (front ? cc.WheelSizeFront : cc.WheelSizeRear));
        }

        if (cc.pivotCarSelection != null)
            cc.pivotCarSelection.LocalPosition = new Vector3(0f, 0.035f - cc.SpringHeight, cc.pivotOffsetZ);

        // The order of the rays matters: 0 and 1 are the front pair, right side positive, and 2
        // and 3 the rear. With two rays, front and rear lie on the centre line; a single ray stays
        // where it is.
        var rays = cc.RayCastWheels;
        if (rays.Count > 2)
        {
            PlaceRay(rays[0], cc.FrontWheelsDistance, cc.LenghtWheelsDistance);
            PlaceRay(rays[1], -cc.FrontWheelsDistance, cc.LenghtWheelsDistance);
            PlaceRay(rays[2], cc.RearWheelsDistance, -cc.LenghtWheelsDistance);
            if (rays.Count > 3) PlaceRay(rays[3], -cc.RearWheelsDistance, -cc.LenghtWheelsDistance);
        }
        else if (rays.Count == 2)
        {
            PlaceRay(rays[0], 0f, cc.LenghtWheelsDistance);
            PlaceRay(rays[1], 0f, -cc.LenghtWheelsDistance);
        }

        // Has to follow the positioning loop, because it records each wheel's new local height as
        // its reference.
        foreach (var t in cc.Wheel_X_Rotate)
        {
            cc.Wheel_X_RefLocalPosition.Add(t.LocalPosition.Y);
            cc.wheelsCount++;
        }
    }

    /// <summary>Front wheels are the first two of four or more, or the first of two.</summary>
    public static bool IsFrontWheel(int index, int wheelsHalfCount) =>
        (index < 2 && wheelsHalfCount > 1) || (index == 0 && wheelsHalfCount == 1);

    private (int wheel, int bumper, int cage, int snorkel) ChooseParts(CarController car)
    {
        var gc = GameController.instance;
        var rows = gc?.carUpgrades;
        bool computer = IsComputerDriven(car);
        // Truck numbers start at 1, rows at 0. Without a catalogue, or with a number outside it,
        // the truck gets wheel 1 and no other parts.
        int rowIndex = (computer ? car.carNumber : gc?.currentCar ?? 1) - 1;
        if (rows == null || rowIndex < 0 || rowIndex >= rows.Count) return (1, 0, 0, 0);
        var row = rows[rowIndex];
        if (computer) return (RandomId(row.wheels), RandomId(row.bumper), RandomId(row.cage), RandomId(row.snorkel));
        // Kind 4 is the winch, which is not dressed here, so the snorkel is asked for as 5.
        return (row.GetCurrentPartId(1), row.GetCurrentPartId(2), row.GetCurrentPartId(3), row.GetCurrentPartId(5));
    }

    /// <summary>The truck's opponent driver decides; the truck itself looks for it only after dressing.</summary>
    private static bool IsComputerDriven(CarController car)
    {
        // A driver that is present but disabled makes this the player's truck, as does having
        // none.
        var driver = car.carAI;
        if (driver == null)
            foreach (var c in car.SceneObject.Components)
                if (c is ICarDriver) { driver = c; break; }
        return driver != null && driver.Enabled;
    }

    /// <summary>
    /// An id of 0 in the row is a valid draw and means no part. The upper bound has to be
    /// exclusive, since Length is not a valid index.
    /// </summary>
    private static int RandomId(int[] ids) => ids.Length == 0 ? 0 : ids[Engine.Rng.Range(0, ids.Length)];

    private InventoryCar? Library() => GameController.instance?.inventoryItemCar;

    /// <summary>
    /// Id 1 is entry 0; an id of 0 or past the end gives null, and nothing is built for that part.
    /// </summary>
    private static Template? Pick(List<Template>? list, int id) =>
        list != null && id >= 1 && id <= list.Count ? list[id - 1] : null;

    private void Attach(Template? template, Transform? holder)
    {
        if (template == null || holder == null) return;
        go = template.Instantiate(holder);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
    }

    private static void PlaceRay(SceneObject ray, float x, float z)
    {
        float y = ray.Transform.LocalPosition.Y;
        ray.Transform.LocalPosition = new Vector3(x, y, z);
    }
}
