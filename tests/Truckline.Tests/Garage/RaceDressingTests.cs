/*
 * Checks how CarCustomizer.Init dresses a race truck: which models it hangs on the wheels and part
 * holders, and how the wheel's radius and offset turn into suspension values and wheel positions
 * on the CarController. A test sets the upgrade rows or the part library, builds a truck with
 * Truck, calls Init and reads the result. The player's truck wears the parts of the selected
 * truck's row, while a truck with an enabled driver component draws its parts at random.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Game.Flow;
using Truckline.Game.Garage;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Garage;

/// <summary>Stands in for the opponent driver: the truck is computer-driven while it is enabled.</summary>
public sealed class DriverProbe : Component, ICarDriver
{
    public float angle => 0f;
    public void OnCarRespawned() { }
}

public sealed class RaceDressingTests : IDisposable
{
    /// <summary>
    /// Init moves the ray origins sideways and lengthwise only, so this height is expected back
    /// unchanged.
    /// </summary>
    private const float RayHeight = 0.03f;

    private readonly HeadlessHost host = new();
    private readonly GameController gc;

    public RaceDressingTests()
    {
        host.World.Prefs = new PreferenceStore();
        gc = new SceneObject("GameController").AddComponent<GameController>();
        host.Step();
        gc.inventoryItemCar = TestParts.Library();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A race truck as the customiser sees it, built inactive so that nothing of the truck's own
    /// start-up runs: per wheel a steering pivot with a spinning pivot inside, a ray origin per
    /// wheel, the wheel pivot raised 0.02, and the part holders found by name.
    /// </summary>
    private static (CarController cc, CarCustomizer custom) Truck(int wheels, int carNumber = 1, bool computer = false)
    {
        var root = new SceneObject("Truck");
        root.SetActive(false);
        var cc = root.AddComponent<CarController>();
        var custom = root.AddComponent<CarCustomizer>();
        if (computer) root.AddComponent<DriverProbe>();
        cc.carNumber = carNumber;
        // Front and rear get different sizes and distances, so a mix-up of the two shows in the
        // results.
        cc.WheelSizeFront = 0.01f;
        cc.WheelSizeRear = 0.02f;
        cc.FrontWheelsDistance = 0.08f;
        cc.RearWheelsDistance = 0.085f;
        cc.LenghtWheelsDistance = 0.127f;
        cc.pivotOffsetZ = 0.01f;
        var body = new SceneObject("Body", root);
        cc.pivotWheels = new SceneObject("pivotWheels", root).Transform;
        cc.pivotWheels.LocalPosition = new Vector3(0f, 0.02f, 0f);
        cc.pivotCarSelection = new SceneObject("pivotCarSelection", root).Transform;
        for (int i = 0; i < wheels; i++)
        {
            var x = new SceneObject("Wheel_X_" + i, cc.pivotWheels.SceneObject);
            // The wheel pivots and ray origins start well away from their final places, so one
            // that Init skipped could not pass as placed.
            x.Transform.LocalPosition = new Vector3(0.3f, 0.3f, 0.3f);
            cc.Wheel_X_Rotate.Add(x.Transform);
            // The wheel model is hung on this inner pivot, while height and scale are set on the
            // outer one.
            cc.Wheel_Z_Rotate.Add(new SceneObject("Wheel_Z_" + i, x).Transform);
            var ray = new SceneObject("Ray_" + i, root);
            ray.Transform.LocalPosition = new Vector3(1f, RayHeight, 1f);
            cc.RayCastWheels.Add(ray);
        }
        new SceneObject("bumperHolder", body);
        new SceneObject("cageHolder", body);
        new SceneObject("snorkelHolder", body);
        return (cc, custom);
    }

    /// <summary>
    /// Null stands for a missing holder as well as an empty one.
    /// </summary>
    private static string? Model(Transform? holder) => holder != null && holder.ChildCount > 0 ? holder.GetChild(0).Name : null;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Z, actual.Z, 5);
    }

    [Fact]
    public void The_player_with_standard_fittings_gets_wheel_one_and_no_other_part()
    {
        var (cc, custom) = Truck(4);
        custom.Init();
        Assert.All(cc.Wheel_Z_Rotate, z => Assert.Equal("W1(Clone)", Model(z)));
        // Shows that Init found the holder, so the null model on the next line can only mean that
        // it is empty.
        Assert.NotNull(custom.bumperHolder);
        Assert.Null(Model(custom.bumperHolder));
        Assert.Null(Model(custom.cageHolder));
        Assert.Null(Model(custom.snorkelHolder));
        Assert.Equal(TestParts.Radius(1), cc.PicWheelSize);
    }

    [Fact]
    public void The_player_wears_the_fitted_parts_of_the_selected_truck()
    {
        gc.currentCar = 2;
        var row = gc.carUpgrades[1];
        // SetCurrentPart takes the part kind and a position in this truck's own options, not a
        // model number. Wheel option 3 is W4 and cage option 1 is C4.
        row.SetCurrentPart(1, 3);
        row.SetCurrentPart(2, 1);
        row.SetCurrentPart(3, 1);
        row.SetCurrentPart(5, 2);
        // The car number is 5 while truck 2 is selected, so the parts show that the player's row
        // is chosen by currentCar, not by carNumber.
        var (cc, custom) = Truck(4, carNumber: 5);
        custom.Init();
        Assert.All(cc.Wheel_Z_Rotate, z => Assert.Equal("W4(Clone)", Model(z)));
        Assert.Equal("B1(Clone)", Model(custom.bumperHolder));
        Assert.Equal("C4(Clone)", Model(custom.cageHolder));
        Assert.Equal("S2(Clone)", Model(custom.snorkelHolder));
        Assert.Same(custom.snorkelHolder!.GetChild(0).SceneObject, custom.go);

        var wheel = cc.Wheel_Z_Rotate[2].GetChild(0);
        Assert.Equal(Vector3.Zero, wheel.LocalPosition);
        Assert.Equal(Vector3.One, wheel.LocalScale);
        // The dot product of two unit quaternions nears 1 as they agree, which leaves room for
        // rounding.
        Assert.True(Quaternion.Dot(Quat.Euler(1f, 1f, 1f), wheel.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void Four_wheels_take_their_geometry_from_the_wheel_model()
    {
        // Index 0 is the wheel that standard fittings give. Replacing it with a known radius and
        // offset fixes the input of the sums below.
        gc.inventoryItemCar!.Models!.Wheels[0] = new Template("Big", root =>
        {
            var w = root.AddComponent<WheelItem>();
            w.radius = 0.06f;
            w.offset = 0.01f;
        });
        var (cc, custom) = Truck(4);
        custom.Init();

        // The wheel radius plus the truck's own rear size makes 0.08. Less 0.05 that is 0.03,
        // which scales to about 0.0061 and gives 0.0241 with the base added. The front, with 0.07,
        // comes to 0.0221 and the spring to 0.0371.
        const float rear = (0.06f + 0.02f - 0.05f) / 0.45f * 0.092f + 0.018f;
        const float front = (0.06f + 0.01f - 0.05f) / 0.45f * 0.092f + 0.018f;
        const float spring = front - 0.02f + 0.035f;
        Assert.Equal(0.06f, cc.PicWheelSize);
        // The wheel's offset of 0.01 is added to the truck's own distance on each axle: 0.08
        // becomes 0.09 and 0.085 becomes 0.095.
        Assert.Equal(0.09f, cc.FrontWheelsDistance, 6);
        Assert.Equal(0.095f, cc.RearWheelsDistance, 6);
        Assert.Equal(2, cc.wheelsHalfCount);
        Assert.Equal(rear, cc.offsetWheelRear, 6);
        Assert.Equal(front, cc.offsetWheelFront, 6);
        Assert.Equal(spring, cc.SpringHeight, 6);
        Assert.Equal(spring + 0.01f, cc.restLength, 6);
        Assert.Equal(spring, cc.dis, 6);

        // The spring height contains the front offset, which cancels out here, so the front wheels
        // sit at 0.05 whatever their size. The rear ones differ by the gap between the two
        // offsets, about 0.052.
        float frontY = 0.065f - spring + front, rearY = 0.065f - spring + rear;
        float[] heights = [frontY, frontY, rearY, rearY];
        float[] scales = [0.07f, 0.07f, 0.08f, 0.08f];
        for (int i = 0; i < 4; i++)
        {
            Near(new Vector3(0f, heights[i], 0f), cc.Wheel_X_Rotate[i].LocalPosition);
            Near(new Vector3(scales[i]), cc.Wheel_X_Rotate[i].LocalScale);
            // The stored reference height must match the position just set.
            Assert.Equal(heights[i], cc.Wheel_X_RefLocalPosition[i], 5);
        }
        Assert.Equal(4, cc.wheelsCount);
        Near(new Vector3(0f, 0.035f - spring, 0.01f), cc.pivotCarSelection!.LocalPosition);
        // Even indexes lie on the positive side and odd ones on the negative. The front pair sits
        // at plus LenghtWheelsDistance and the rear pair at minus.
        Near(new Vector3(0.09f, RayHeight, 0.127f), cc.RayCastWheels[0].Transform.LocalPosition);
        Near(new Vector3(-0.09f, RayHeight, 0.127f), cc.RayCastWheels[1].Transform.LocalPosition);
        Near(new Vector3(0.095f, RayHeight, -0.127f), cc.RayCastWheels[2].Transform.LocalPosition);
        Near(new Vector3(-0.095f, RayHeight, -0.127f), cc.RayCastWheels[3].Transform.LocalPosition);
    }

    [Fact]
    public void Two_wheels_are_one_front_and_one_rear_on_the_centre_line()
    {
        var (cc, custom) = Truck(2);
        custom.Init();
        float r = TestParts.Radius(1);
        float front = (r + 0.01f - 0.05f) / 0.45f * 0.092f + 0.018f;
        float rear = (r + 0.02f - 0.05f) / 0.45f * 0.092f + 0.018f;
        float spring = front - 0.02f + 0.035f;
        // With a half count of 1, index 1 is already the rear wheel, whereas on a four-wheeler it
        // is still a front one.
        Assert.Equal(1, cc.wheelsHalfCount);
        Near(new Vector3(0f, 0.065f - spring + front, 0f), cc.Wheel_X_Rotate[0].LocalPosition);
        Near(new Vector3(0f, 0.065f - spring + rear, 0f), cc.Wheel_X_Rotate[1].LocalPosition);
        Near(new Vector3(r + 0.01f), cc.Wheel_X_Rotate[0].LocalScale);
        Near(new Vector3(r + 0.02f), cc.Wheel_X_Rotate[1].LocalScale);
        // X is 0 for both rays, so the front and rear wheel distances have no effect on a
        // two-wheeler.
        Near(new Vector3(0f, RayHeight, 0.127f), cc.RayCastWheels[0].Transform.LocalPosition);
        Near(new Vector3(0f, RayHeight, -0.127f), cc.RayCastWheels[1].Transform.LocalPosition);
        Assert.Equal(2, cc.wheelsCount);
    }

    /// <summary>
    /// The second value is half the wheel count. With 1 only index 0 is a front wheel, and with 2
    /// indexes 0 and 1 are. The rows with 3 try the first and fifth wheels of a six-wheeler.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, false)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 3, true)]
    [InlineData(4, 3, false)]
    public void Front_wheels_are_the_first_two_or_the_first_of_two(int index, int halfCount, bool front) =>
        Assert.Equal(front, CarCustomizer.IsFrontWheel(index, halfCount));

    [Fact]
    public void A_computer_truck_of_car_number_three_can_get_any_wheel_of_its_row()
    {
        // A fixed seed repeats the same draws on each run, and 300 trucks give every wheel and
        // bumper ample chances to turn up.
        Rng.Seed(7);
        var seen = new HashSet<string>();
        var bumpers = new HashSet<string?>();
        for (int n = 0; n < 300; n++)
        {
            var (cc, custom) = Truck(4, carNumber: 3, computer: true);
            custom.Init();
            var names = cc.Wheel_Z_Rotate.Select(z => Model(z)!).Distinct().ToArray();
            // The wheel is drawn once per truck, so its four wheels must match.
            Assert.Single(names);
            seen.Add(names[0]);
            bumpers.Add(Model(custom.bumperHolder));
            Assert.Null(Model(custom.cageHolder));
            SceneObject.Destroy(cc.SceneObject);
        }
        Assert.Equal(Enumerable.Range(1, 7).Select(i => $"W{i}(Clone)").ToHashSet(), seen);
        // Null counts as a result too, since a computer truck may be drawn without a bumper. The
        // gaps in the numbers come from this truck's own list of options.
        Assert.Equal(new HashSet<string?> { null, "B1(Clone)", "B3(Clone)", "B6(Clone)", "B17(Clone)" }, bumpers);
    }

    [Fact]
    public void A_disabled_driver_leaves_the_truck_to_the_player()
    {
        // Row 0 belongs to truck 1, the one selected at the start. Option 9 gives W10, which lies
        // outside the W1 to W7 that a computer truck with this car number can draw, so a random
        // pick cannot pass by luck.
        gc.carUpgrades[0].SetCurrentPart(1, 9);
        var (cc, custom) = Truck(4, carNumber: 3, computer: true);
        cc.GetComponent<DriverProbe>()!.Enabled = false;
        custom.Init();
        Assert.Equal("W10(Clone)", Model(cc.Wheel_Z_Rotate[0]));
    }
}
