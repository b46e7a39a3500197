/*
 * Checks the upgrade table of the five trucks: what each row offers, what is owned or fitted, and
 * how that is stored. CarUpgrades.Catalogue builds fresh rows, SetCurrentPart changes their
 * states, and Load and Save move those states through the world's preference store under keys that
 * end in the row's index. A state is 0 for not owned, 1 for owned and 2 for fitted. Stored values
 * must be in place before a row is loaded; the last test does this through a FlowFixture to show
 * that GameController loads and saves the same rows.
 */
using Truckline.Content.Parts;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Tests.Flow;
using Truckline.Game.Garage;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Garage;

public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so neither the host nor the store
    /// carries anything over from one test to the next.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly PreferenceStore store = new();

    /// <summary>
    /// Load and Save take only an index and use the store of the world, so it has to be set before
    /// either is called.
    /// </summary>
    public CatalogueTests() => host.World.Prefs = store;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Key names without the row index: key + 3 gives "wheelsOwned3" for the fourth truck.
    /// </summary>
    private static readonly string[] OwnedKeys = ["wheelsOwned", "bumperOwned", "cageOwned", "winchOwned", "snorkelOwned", "nitroOwned"];

    private static List<CarUpgrades> LoadedCatalogue()
    {
        var rows = CarUpgrades.Catalogue();
        for (int i = 0; i < rows.Count; i++) rows[i].Load(i);
        return rows;
    }

    [Fact]
    public void A_fresh_store_owns_truck_one_only_with_every_standard_part_fitted()
    {
        var rows = LoadedCatalogue();
        Assert.Equal([1, 0, 0, 0, 0], rows.Select(r => r.owned));
        Assert.All(rows, r => Assert.Equal(1, r.traction));
        foreach (var row in rows)
            for (int kind = 0; kind <= 6; kind++)
            {
                Assert.Equal(0, row.GetCurrentPart(kind));
                // Entry 0 is the standard part, fitted from the start and therefore marked 2.
                Assert.Equal(2, row.Owned(kind)[0]);
                Assert.All(row.Owned(kind).Skip(1), s => Assert.Equal(0, s));
            }
    }

    [Fact]
    public void The_rows_carry_the_prices_and_offers_of_the_catalogue()
    {
        var rows = CarUpgrades.Catalogue();
        Assert.Equal([0, 3000, 6000, 15000, 30000], rows.Select(r => r.price));
        Assert.Equal([1000, 1200, 1400, 1600, 0], rows.Select(r => r.priceTraction));
        Assert.Equal([0, 2, 3, 9, 10, 11, 15, 16, 17], rows[0].bumper);
        Assert.Equal([0, 5], rows[4].cage);
        Assert.Equal([0, 20000], rows[4].priceCage);
        Assert.Equal([1, 2, 3, 4, 0], rows[3].nitro);
        Assert.Equal([0, 7500, 8000, 8500, 9000], rows[4].priceSnorkel);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], rows[2].wheels);
        foreach (var row in rows)
            for (int kind = 1; kind <= 6; kind++)
            {
                // Ids, prices and states are parallel arrays in which one index means the same
                // part, so their lengths must agree. The standard part at index 0 costs nothing.
                Assert.Equal(row.Ids(kind).Length, row.Prices(kind).Length);
                Assert.Equal(row.Ids(kind).Length, row.Owned(kind).Length);
                Assert.Equal(0, row.Prices(kind)[0]);
            }
    }

    [Fact]
    public void Rows_share_no_arrays()
    {
        // SetCurrentPart writes into a row's arrays, so an array shared between rows, or between
        // two calls of Catalogue, would fit the part on other trucks too.
        var rows = CarUpgrades.Catalogue();
        rows[0].wheels[0] = 99;
        rows[0].SetCurrentPart(1, 4);
        Assert.Equal(1, rows[1].wheels[0]);
        Assert.Equal(0, rows[1].GetCurrentPart(1));
        Assert.Equal(0, CarUpgrades.Catalogue()[0].GetCurrentPart(1));
    }

    /// <summary>
    /// Kinds 1 to 5 are wheels, bumper, cage, winch and snorkel. The other numbers tried here,
    /// including the usual 6, all lead to the nitro.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(42)]
    public void Kind_numbers_outside_one_to_five_answer_for_the_nitro(int kind)
    {
        var row = CarUpgrades.Catalogue()[1];
        row.SetCurrentPart(kind, 3);
        // The states began as 2, 0, 0, 0, 0. Fitting entry 3 turns the old 2 into 1 and puts the 2
        // at index 3.
        Assert.Equal([1, 0, 0, 2, 0], row.nitroOwned);
        Assert.Equal(3, row.GetCurrentPart(0));
        Assert.Equal(3, row.GetCurrentPart(6));
        Assert.Equal(0, row.GetCurrentPart(4));
    }

    [Fact]
    public void Fitting_a_bumper_keeps_the_old_one_owned_and_saves_nine_states()
    {
        var row = CarUpgrades.Catalogue()[0];
        row.SetCurrentPart(2, 3);
        Assert.Equal([1, 0, 0, 2, 0, 0, 0, 0, 0], row.bumperOwned);
        // GetCurrentPart gives the index and GetCurrentPartId the id found there: this truck's
        // bumpers begin 0, 2, 3, 9, so index 3 is id 9.
        Assert.Equal(9, row.GetCurrentPartId(2));
        // Fitting the part that is already fitted must not lower it to merely owned.
        row.SetCurrentPart(2, 3);
        Assert.Equal([1, 0, 0, 2, 0, 0, 0, 0, 0], row.bumperOwned);

        row.Save(0);
        var bytes = store.GetBytes("bumperOwned0")!;
        // Nine states of four bytes each make 36.
        Assert.Equal(36, bytes.Length);
        Assert.Equal([1, 0, 0, 2, 0, 0, 0, 0, 0], Ketra_Controller.ConvertToArray(bytes)!);
    }

    [Fact]
    public void Fitting_an_entry_the_kind_does_not_have_changes_nothing()
    {
        var row = CarUpgrades.Catalogue()[0];
        // This truck has a single cage entry, so 1 and -1 both lie outside the array. They are
        // ignored without an exception and the standard entry stays fitted.
        row.SetCurrentPart(3, 1);
        row.SetCurrentPart(3, -1);
        Assert.Equal([2], row.cageOwned);
    }

    [Fact]
    public void A_saved_row_loads_back_exactly_and_prices_never_come_from_the_store()
    {
        var rows = CarUpgrades.Catalogue();
        var row = rows[3];
        row.owned = 1;
        row.traction = 4;
        // A wrong price is set on purpose: if it travelled through the store, the loaded row would
        // show 1 and not the catalogue's 15000.
        row.price = 1;
        row.SetCurrentPart(1, 6);
        row.SetCurrentPart(2, 10);
        row.SetCurrentPart(3, 1);
        row.SetCurrentPart(4, 2);
        row.SetCurrentPart(5, 4);
        row.SetCurrentPart(6, 4);
        row.Save(3);
        foreach (var key in OwnedKeys) Assert.True(store.HasKey(key + 3), key + 3);
        Assert.Equal(4, store.GetInt("traction3"));
        // Saving row 3 must leave the keys of the other rows alone.
        Assert.False(store.HasKey("owned0"));

        var loaded = CarUpgrades.Catalogue()[3];
        loaded.Load(3);
        Assert.Equal((1, 4), (loaded.owned, loaded.traction));
        for (int kind = 1; kind <= 6; kind++) Assert.Equal(row.Owned(kind), loaded.Owned(kind));
        Assert.Equal(15000, loaded.price);
        Assert.Equal([0, 1000, 1200, 1400, 1600], loaded.priceWinch);
        Assert.Equal(16, loaded.GetCurrentPartId(2));
    }

    [Fact]
    public void A_short_stored_cage_array_fills_the_rest_with_not_owned()
    {
        store.SetBytes("cageOwned1", Ketra_Controller.ConvertToByteArray([2])!);
        var rows = LoadedCatalogue();
        Assert.Equal([2, 0], rows[1].cageOwned);
    }

    [Fact]
    public void A_short_array_without_a_fitted_entry_answers_zero_and_refuses_to_fit()
    {
        store.SetBytes("wheelsOwned0", Ketra_Controller.ConvertToByteArray([1, 1])!);
        var row = LoadedCatalogue()[0];
        Assert.Equal([1, 1, 0, 0, 0, 0, 0, 0, 0, 0], row.wheelsOwned);
        // With no entry marked 2 the answer is 0, the same as when the standard part is fitted, so
        // the caller cannot tell the two cases apart.
        Assert.Equal(0, row.GetCurrentPart(1));
        // Fitting needs a fitted entry to replace. Without one the call changes nothing, even
        // though index 5 is within the array.
        row.SetCurrentPart(1, 5);
        Assert.Equal([1, 1, 0, 0, 0, 0, 0, 0, 0, 0], row.wheelsOwned);
    }

    [Fact]
    public void A_long_stored_array_is_cut_to_the_catalogue()
    {
        // Nine states are stored for a kind with six entries. The first six are kept, so the
        // fitted mark at index 5 survives and the one at the end is dropped.
        store.SetBytes("snorkelOwned2", Ketra_Controller.ConvertToByteArray([1, 0, 0, 0, 0, 2, 1, 1, 2])!);
        // A stored empty array is not the same as a missing key: it is filled up with zeros, so
        // not even the standard nitro entry is fitted.
        store.SetBytes("nitroOwned2", Ketra_Controller.ConvertToByteArray([])!);
        var row = LoadedCatalogue()[2];
        Assert.Equal([1, 0, 0, 0, 0, 2], row.snorkelOwned);
        Assert.Equal(5, row.GetCurrentPart(5));
        Assert.Equal([0, 0, 0, 0, 0], row.nitroOwned);
    }

    [Fact]
    public void Owned_and_traction_default_per_truck_when_their_keys_are_absent()
    {
        // Only the third truck has a stored value. Each other row falls back to its own default,
        // which is 1 for the first truck and 0 for the rest.
        store.SetInt("owned2", 1);
        var rows = LoadedCatalogue();
        Assert.Equal([1, 0, 1, 0, 0], rows.Select(r => r.owned));
    }

    [Fact]
    public void Every_offered_part_has_a_model_at_its_id()
    {
        foreach (var row in CarUpgrades.Catalogue())
        {
            // Wheel ids start at 1, while the kinds below also use 0. InRange includes both ends,
            // so the highest id may equal the count.
            Assert.All(row.wheels, id => Assert.InRange(id, 1, PartModels.Wheels.Count));
            Assert.All(row.bumper, id => Assert.InRange(id, 0, PartModels.Bumpers.Count));
            Assert.All(row.cage, id => Assert.InRange(id, 0, PartModels.Cages.Count));
            Assert.All(row.snorkel, id => Assert.InRange(id, 0, PartModels.Snorkel.Count));
        }
        var library = PartModels.Library();
        Assert.Same(PartModels.Wheels[6], library.Models!.Wheels[6]);
        Assert.Equal(5, library.Models.Cars.Count);
    }

    [Fact]
    public void The_game_controller_loads_and_saves_the_catalogue_with_the_progress()
    {
        using var f = new FlowFixture(seed: p =>
        {
            p.SetInt("owned1", 1);
            // Three states are enough for a longer row: index 2 is read as fitted and the missing
            // entries become not owned.
            p.SetBytes("wheelsOwned1", Ketra_Controller.ConvertToByteArray([1, 0, 2])!);
        });
        var rows = f.Gc.carUpgrades;
        Assert.Equal(5, rows.Count);
        Assert.Equal(1, rows[1].owned);
        Assert.Equal(2, rows[1].GetCurrentPart(1));

        rows[4].owned = 1;
        rows[4].SetCurrentPart(3, 1);
        f.Gc.SaveProgress();
        var reread = new PreferenceStore(f.PrefsFile);
        Assert.Equal(1, reread.GetInt("owned4"));
        Assert.Equal([1, 2], Ketra_Controller.ConvertToArray(reread.GetBytes("cageOwned4"))!);
        // SaveProgress writes all six part arrays of each of the five trucks, including those that
        // were not changed here.
        for (int i = 0; i < 5; i++)
            foreach (var key in OwnedKeys) Assert.True(reread.HasKey(key + i), key + i);
    }
}
