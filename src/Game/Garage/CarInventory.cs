/*
 * Swaps pooled part models in and out of a showroom truck's slots. OnEnable has to read a positive
 * truck number first, because the setters leave the slots alone while nr is 0 or less.
 * SetCarCurrent passes the fitted ids of that truck's row to SetCar, while a preview can call the
 * setters with other ids. A slot holds one model at a time: Empty releases the old one before the
 * next is requested and placed.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Game.Flow;

namespace Truckline.Game.Garage;

/// <summary>
/// A showroom truck: shows the fitted parts of its catalogue row, or a part the upgrade screen
/// is previewing, with models from the <see cref="ObjectPooler"/>. The truck number comes from
/// the object's name, a three-character prefix followed by the number ("Car3").
/// </summary>
public sealed class CarInventory : Component
{
    /// <summary>The showroom height depends on the wheel radius the truck model was built for.</summary>
    public const float StandHeight = 0.237f;

    public float defaultWheelRadius;
    public Transform? wheelsHolder;
    public Transform? bumperHolder;
    public Transform? cageHolder;
    public Transform? winchHolder;
    public Transform? snorkelHolder;
    public Transform? nitroHolder;
    public int nr;
    public float yh;

    protected override void OnEnable()
    {
        // The guard keeps yh at the height the truck had before SetWheels moved it; reading it
        // again on a later enable would count that shift twice.
        if (nr != 0) return;
        string name = SceneObject.Name;
        if (name.Length > 3 && int.TryParse(name.AsSpan(3), out int n)) nr = n;
        yh = Transform.LocalPosition.Y;
    }

    public void SetCarCurrent()
    {
        if (nr <= 0) return;
        var rows = GameController.instance?.carUpgrades;
        if (rows == null || nr > rows.Count) return;
        var row = rows[nr - 1];
        SetCar(row.GetCurrentPartId(1), row.GetCurrentPartId(2), row.GetCurrentPartId(3), 0, row.GetCurrentPartId(5), 0);
    }

    public void SetCar(int wheel, int bumper, int cage, int winch, int snorkel, int nitro)
    {
        SetWheels(wheel);
        SetBumper(bumper);
        SetCage(cage);
        SetSnorkel(snorkel);
    }

    public void SetWheels(int wheel)
    {
        if (nr <= 0 || wheelsHolder == null) return;
        var pool = ObjectPooler.instance;
        SceneObject? previous = null;
        for (int i = 0; i < wheelsHolder.ChildCount; i++)
        {
            var slot = wheelsHolder.GetChild(i);
            Empty(slot);
            SceneObject? w;
            if (i == 0)
            {
                w = pool?.GetPooledObject(0, wheel);
                var p = Transform.LocalPosition;
                // Worked out from yh rather than the present height, so repeated calls do not add
                // up: a default radius of 0.2 puts the truck 0.037 above yh.
                Transform.LocalPosition = new Vector3(p.X, yh + StandHeight - defaultWheelRadius, p.Z);
            }
            else
            {
                // Later slots copy the wheel placed before them, so if the first slot gets none,
                // the rest stay empty too.
                w = previous == null ? null : pool?.GetPooledObject(0, wheel, previous);
            }
            if (w == null) continue;
            Place(w, slot);
            previous = w;
        }
    }

    /// <summary>
    /// The pool's kinds 1, 2 and 3 are the catalogue's kinds 2, 3 and 5; the two numberings must
    /// not be mixed.
    /// </summary>
    public void SetBumper(int bumper) => Show(bumperHolder, 1, bumper);

    public void SetCage(int cage) => Show(cageHolder, 2, cage);

    public void SetSnorkel(int snorkel) => Show(snorkelHolder, 3, snorkel);

    public void SetWinch(int winch) { }

    public void SetNitro(int nitro)
    {
        if (nr <= 0 || nitroHolder == null) return;
        Empty(nitroHolder);
    }

    private void Show(Transform? slot, int part, int id)
    {
        if (nr <= 0 || slot == null) return;
        // Emptied before the zero check, so id 0 removes the part, and before the request, so the
        // same model can be taken straight back.
        Empty(slot);
        if (id == 0) return;
        var o = ObjectPooler.instance?.GetPooledObject(part, id);
        if (o != null) Place(o, slot);
    }

    private static void Empty(Transform slot)
    {
        if (slot.ChildCount == 0) return;
        var old = slot.GetChild(0).SceneObject;
        // Detaching alone would not release the model: the pool hands out again only what is
        // inactive.
        old.SetActive(false);
        old.Transform.SetParent(null, false);
    }

    private static void Place(SceneObject o, Transform slot)
    {
        o.Transform.SetParent(slot, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        // Activated last, so the model appears only once it is in place.
        o.SetActive(true);
    }
}
