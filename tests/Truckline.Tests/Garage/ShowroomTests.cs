/*
 * Checks the showroom truck and the pool behind it: CarInventory puts part models into a truck's
 * slots, and ObjectPooler supplies them by kind and number. The constructor creates the pool and
 * its library first, because trucks take their models from it. A fitted model is a child of its
 * slot; one taken off is detached and switched off but stays in pooledObjects for reuse. The truck
 * reads its number from its object's name, and without one it ignores requests.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Game.Flow;
using Truckline.Game.Garage;

namespace Truckline.Tests.Garage;

public sealed class ShowroomTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ObjectPooler pool;

    public ShowroomTests()
    {
        host.World.Prefs = new PreferenceStore();
        pool = new SceneObject("ObjectPooler").AddComponent<ObjectPooler>();
        pool.inventoryItemCar = TestParts.Library();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A showroom truck on its plinth with four wheel slots and the part slots.</summary>
    private static CarInventory Truck(string name = "Car3", float height = 0.5f, float wheelRadius = 0.05f)
    {
        var truck = new SceneObject(name);
        // Stays inactive until the name, height and slots are set, so start-up on activation sees
        // the finished truck.
        truck.SetActive(false);
        truck.Transform.LocalPosition = new Vector3(2f, height, 7f);
        var inv = truck.AddComponent<CarInventory>();
        inv.defaultWheelRadius = wheelRadius;
        inv.wheelsHolder = new SceneObject("wheels", truck).Transform;
        for (int i = 0; i < 4; i++) new SceneObject("slot" + i, inv.wheelsHolder.SceneObject);
        inv.bumperHolder = new SceneObject("bumperHolder", truck).Transform;
        inv.cageHolder = new SceneObject("cageHolder", truck).Transform;
        inv.snorkelHolder = new SceneObject("snorkelHolder", truck).Transform;
        inv.nitroHolder = new SceneObject("nitroHolder", truck).Transform;
        truck.SetActive(true);
        return inv;
    }

    private static SceneObject? Fitted(Transform? slot) => slot != null && slot.ChildCount > 0 ? slot.GetChild(0).SceneObject : null;

    /// <summary>
    /// Car12 leaves 12 after three characters. Showroom leaves letters and Car leaves nothing, so
    /// both give 0.
    /// </summary>
    [Theory]
    [InlineData("Car3", 3)]
    [InlineData("Car12", 12)]
    [InlineData("Showroom", 0)]
    [InlineData("Car", 0)]
    public void The_truck_number_comes_from_the_name_after_three_characters(string name, int nr)
    {
        var inv = Truck(name, height: 0.4f);
        Assert.Equal(nr, inv.nr);
        // The truck remembers the height it started at, which later height changes are worked out
        // from.
        Assert.Equal(0.4f, inv.yh);
    }

    [Fact]
    public void A_truck_without_a_number_ignores_every_request()
    {
        var inv = Truck("Showroom");
        inv.SetCar(2, 3, 1, 0, 2, 0);
        Assert.Null(Fitted(inv.bumperHolder));
        Assert.All(inv.wheelsHolder!.Children, s => Assert.Equal(0, s.ChildCount));
        // The request is dropped before the pool is asked, so no model gets built.
        Assert.Empty(pool.pooledObjects);
        Assert.Equal(0.5f, inv.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Showing_bumper_zero_empties_the_slot_and_returns_the_model_to_the_pool()
    {
        var inv = Truck();
        inv.SetBumper(2);
        var bumper = Fitted(inv.bumperHolder)!;
        Assert.Equal("bumper2", bumper.Name);
        Assert.True(bumper.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, bumper.Transform.LocalPosition);

        inv.SetBumper(0);
        Assert.Null(Fitted(inv.bumperHolder));
        Assert.False(bumper.ActiveSelf);
        Assert.Null(bumper.Transform.Parent);
        // The list counts each model built, whether fitted or not, so it stays at one through
        // removal and refitting.
        Assert.Single(pool.pooledObjects);

        inv.SetBumper(2);
        Assert.Same(bumper, Fitted(inv.bumperHolder));
        Assert.Single(pool.pooledObjects);
    }

    [Fact]
    public void Each_part_kind_goes_to_its_own_slot_under_its_pool_name()
    {
        var inv = Truck();
        // The first three numbers are wheel, bumper and cage, and the fifth is the snorkel. The
        // fourth and sixth are not zero either, yet the nitro slot has to stay empty.
        inv.SetCar(4, 7, 2, 3, 5, 1);
        Assert.Equal("bumper7", Fitted(inv.bumperHolder)!.Name);
        Assert.Equal("cage2", Fitted(inv.cageHolder)!.Name);
        Assert.Equal("snorkle5", Fitted(inv.snorkelHolder)!.Name);
        Assert.Null(Fitted(inv.nitroHolder));
        Assert.All(inv.wheelsHolder!.Children, s => Assert.Equal("wheel4", s.GetChild(0).Name));
    }

    [Fact]
    public void Switching_wheels_twice_reuses_the_first_slot_wheel_and_copies_the_others()
    {
        var inv = Truck();
        inv.SetWheels(3);
        var first = Fitted(inv.wheelsHolder!.GetChild(0))!;
        var others = Enumerable.Range(1, 3).Select(i => Fitted(inv.wheelsHolder.GetChild(i))!).ToArray();
        Assert.Equal(4, pool.pooledObjects.Count);

        inv.SetWheels(3);
        Assert.Same(first, Fitted(inv.wheelsHolder.GetChild(0)));
        for (int i = 1; i < 4; i++)
        {
            var w = Fitted(inv.wheelsHolder.GetChild(i))!;
            Assert.DoesNotContain(w, others);
            Assert.Equal("wheel3", w.Name);
            Assert.NotNull(w.GetComponent<WheelItem>());
            Assert.True(w.ActiveInHierarchy);
        }
        // The first call built four wheels. The second reuses one for slot 0 and makes three new
        // copies, 4 + 3 = 7, while the three old copies stay in the pool switched off.
        Assert.Equal(7, pool.pooledObjects.Count);
        Assert.All(others, o => Assert.False(o.ActiveSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void The_showroom_height_depends_on_the_truck_not_on_the_wheel(int wheel)
    {
        var inv = Truck(height: 0.5f, wheelRadius: 0.06f);
        inv.SetWheels(wheel);
        // Fitting twice shows that the lift does not add up from call to call.
        inv.SetWheels(wheel);
        var p = inv.Transform.LocalPosition;
        // 0.5 + 0.237 - 0.06 = 0.677 for all three wheels, because the truck's defaultWheelRadius
        // is used and not the radius of the fitted model.
        Assert.Equal(0.5f + 0.237f - 0.06f, p.Y, 5);
        Assert.Equal((2f, 7f), (p.X, p.Z));
    }

    [Fact]
    public void The_pool_hands_out_an_inactive_instance_by_name_or_builds_one_at_scale_one()
    {
        // Kind 1 means bumper to the pool, while SetCurrentPart uses 2 for it.
        var a = pool.GetPooledObject(1, 4)!;
        Assert.Equal("bumper4", a.Name);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        // The first instance is still active and counts as in use, so the same request has to
        // build another.
        Assert.NotSame(a, pool.GetPooledObject(1, 4));
        a.SetActive(false);
        Assert.Same(a, pool.GetPooledObject(1, 4));
        Assert.NotSame(a, pool.GetPooledObject(1, 5));
        // Passing an instance asks for a copy of it, where the plain request above handed back the
        // instance itself.
        var copy = pool.GetPooledObject(1, 4, a)!;
        Assert.NotSame(a, copy);
        Assert.Equal("bumper4", copy.Name);
        // Two from the plain requests for bumper 4, one bumper 5 and the copy. The request that
        // returned the inactive instance added none.
        Assert.Equal(4, pool.pooledObjects.Count);
        Assert.Null(pool.GetPooledObject(4, 1));
    }

    [Fact]
    public void The_current_truck_shows_its_fitted_parts_from_the_catalogue()
    {
        var gc = new SceneObject("GameController").AddComponent<GameController>();
        host.Step();
        // Row 2 is truck 3, which matches the number the truck takes from the name Car3.
        var row = gc.carUpgrades[2];
        row.SetCurrentPart(1, 6);
        row.SetCurrentPart(2, 3);
        row.SetCurrentPart(5, 1);
        var inv = Truck("Car3");
        inv.SetCarCurrent();
        Assert.Equal("wheel7", Fitted(inv.wheelsHolder!.GetChild(3))!.Name);
        // Option 3 in this truck's bumper list is model 6, so the options have to be translated
        // into model numbers before the pool is asked.
        Assert.Equal("bumper6", Fitted(inv.bumperHolder)!.Name);
        Assert.Null(Fitted(inv.cageHolder));
        Assert.Equal("snorkle2", Fitted(inv.snorkelHolder)!.Name);
    }
}
