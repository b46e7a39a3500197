/*
 * Seeds a preference store with damaged, odd or extreme garage values, starts the game on it and
 * checks the state that loading leaves on the controller. A seed is passed into FlowFixture's
 * constructor, because the values have to be in the store before the controller reads it. Every
 * test builds its own fixture or harness, so no state passes between cases. The last two tests
 * skip loading: they set money on a live controller and check its upper limit and the spending
 * rule.
 */
using Truckline.Engine.Storage;
using Truckline.Tests.Flow;
using Truckline.Tests.Race;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Garage;

/// <summary>Garage progress read from damaged or hand-edited stores, and money at its limits.</summary>
public sealed class StoredGarageTests
{
    private static byte[] Bytes(params int[] states) => Ketra_Controller.ConvertToByteArray(states)!;

    /// <summary>
    /// State 2 marks the fitted entry, 1 an owned one and 0 one not owned. With several 2s the
    /// first stays and later ones drop to 1; with none, entry 0 is fitted. Unknown states such as 7
    /// and -3 become 0, short arrays are padded and long ones cut, so seven snorkel states load as
    /// five.
    /// </summary>
    public static TheoryData<string, byte[], int[]> DamagedStates => new()
    {
        // key, stored states -> truck 1's states after loading
        { "cageOwned0", Bytes(), [2] },
        { "wheelsOwned0", Bytes(1, 1), [2, 1, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "wheelsOwned0", Bytes(1, 2, 2, 0, 2), [1, 2, 1, 0, 1, 0, 0, 0, 0, 0] },
        { "snorkelOwned0", Bytes(7, -3, 1, 2, 0, 2, 2), [0, 0, 1, 2, 0] },
        { "bumperOwned0", [1, 2, 3], [2, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(DamagedStates))]
    public void A_damaged_ownership_array_loads_with_exactly_one_fitted_entry(string key, byte[] stored, int[] expected)
    {
        using var f = new FlowFixture(seed: p => p.SetBytes(key, stored));
        var row = f.Gc.carUpgrades[0];
        // Kind 5 is the snorkel; no key here stands for kind 4.
        int kind = key switch { "wheelsOwned0" => 1, "bumperOwned0" => 2, "cageOwned0" => 3, _ => 5 };
        Assert.Equal(expected, row.Owned(kind));

        // A part bought for that kind is fitted and kept: nothing is paid for in vain.
        int last = expected.Length - 1;
        // For the one-entry cage row this fits entry 0 again; in the longer rows the 2 has to
        // move.
        row.SetCurrentPart(kind, last);
        Assert.Equal(2, row.Owned(kind)[last]);
        Assert.Single(row.Owned(kind), s => s == 2);
    }

    [Theory]
    [InlineData(3, false, 1)]
    [InlineData(3, true, 3)]
    [InlineData(9, false, 1)]
    [InlineData(-2, false, 1)]
    public void A_selected_truck_that_is_not_owned_falls_back_to_the_first_owned(int stored, bool ownIt, int expected)
    {
        using var f = new FlowFixture(seed: p =>
        {
            p.SetInt("currentCar", stored);
            // Ownership keys count from zero and currentCar from one, so owned2 belongs to truck
            // 3.
            if (ownIt) p.SetInt("owned2", 1);
        });
        Assert.Equal(expected, f.Gc.currentCar);
    }

    [Fact]
    public void Truck_one_stays_owned_and_odd_ownership_values_read_as_not_owned()
    {
        using var f = new FlowFixture(seed: p =>
        {
            p.SetInt("owned0", 0);
            p.SetInt("owned1", 5);
            p.SetInt("owned3", 1);
            p.SetInt("currentCar", 2);
        });
        Assert.Equal([1, 0, 0, 1, 0], f.Gc.carUpgrades.Select(r => r.owned));
        Assert.Equal(1, f.Gc.currentCar);
    }

    [Theory]
    [InlineData(-500, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Stored_money_loads_never_below_zero(int stored, int expected)
    {
        using var f = new FlowFixture(seed: p => p.SetInt("money", stored));
        Assert.Equal(expected, f.Gc.money);
    }

    [Fact]
    public void A_win_on_a_full_purse_stops_at_the_largest_amount_and_saves_it()
    {
        GameController? gc = null;
        using var h = new RaceHarness(before: w => gc = new SceneObject(w, "GameController", null).AddComponent<GameController>());
        // Ten below the limit, so a larger prize would wrap an unchecked int to a negative amount.
        gc!.money = int.MaxValue - 10;
        gc.coins = 30;
        h.Laps.carPosition[0] = 1;
        h.Manager.RaceIsFinished();
        Assert.Equal(int.MaxValue, gc.money);
        gc.SaveProgress();
        Assert.Equal(int.MaxValue, h.Host.World.Prefs.GetInt("money"));
    }

    /// <summary>
    /// A negative price is refused, since subtracting it would add money.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, -5, false, 100)]
    public void Spending_takes_the_price_only_when_it_is_there(int money, int price, bool paid, int left)
    {
        using var f = new FlowFixture();
        f.Gc.money = money;
        Assert.Equal(paid, f.Gc.TrySpend(price));
        Assert.Equal(left, f.Gc.money);
    }
}
