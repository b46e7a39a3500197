/*
 * Drives the upgrade screen inside the real menu scene, from opening it on a chosen truck to
 * buying and fitting parts. Two objects share the work: UpgradeScreen turns the pages, one per
 * kind of part, and UpgradeParts steps through the entries of the page on show and handles buying
 * and fitting. The tests press their buttons or call the same handlers, then read the purse, the
 * truck's ownership row and the models hanging in its holders. A page has to be chosen before an
 * entry, because stepping entries acts on the page on show.
 */
using Truckline.Engine.Input;
using Truckline.Tests.Menus;
using Truckline.Engine.UI;
using Truckline.Game.Garage;
using Truckline.Game.Ui;

namespace Truckline.Tests.Garage;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which matters here
/// because the game controller is reached through a static instance.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed class UpgradeScreenTests
{
    /// <summary>The real menu scene with the upgrade screen open on truck <paramref name="car"/>.</summary>
    private static (MenuHarness h, UpgradeScreen screen, UpgradeParts parts) Open(int car = 1, int money = 100)
    {
        var h = new MenuHarness();
        h.Gc.money = money;
        // Ownership, money and the chosen truck are set before the clicks, so the screens open on
        // them. The row index is one less than the truck number.
        h.Gc.carUpgrades[car - 1].owned = 1;
        h.Gc.currentCar = car;
        h.Gc.OnClickBtnName("toGarageScreenButton");
        h.Host.RunSeconds(0.6f);
        h.Gc.OnClickBtnName("toUpgradeScreenButton");
        h.Host.RunSeconds(0.6f);
        var screen = h.Component<UpgradeScreen>("UpgradeScreen");
        return (h, screen, screen.up!);
    }

    private static string? Header(UpgradeScreen s)
    {
        var t = s.upgradeHolder!;
        // Single throws when no header or more than one is active, so every call also checks that
        // exactly one shows.
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject).Single(o => o.ActiveSelf).Name;
    }

    /// <summary>
    /// Null covers both a missing slot and an empty one, which is how the tests read "nothing
    /// fitted".
    /// </summary>
    private static SceneObject? Fitted(Transform? slot) => slot != null && slot.ChildCount > 0 ? slot.GetChild(0).SceneObject : null;

    [Theory]
    [InlineData(true, new[] { 2, 3, 4, 1, 2 })]
    [InlineData(false, new[] { 4, 3, 2, 1, 4 })]
    public void The_pages_cycle_through_the_four_kinds(bool forward, int[] pages)
    {
        var (h, s, up) = Open();
        using var _ = h;
        Assert.Equal((1, "WHEELS", 1), (s.visibleUpgrade, Header(s), up.visibleUpgrade));
        string[] headers = ["WHEELS", "BUMPER", "ROLL CAGE", "SNORKEL"];
        foreach (int page in pages)
        {
            s.OnClick((forward ? s.nextButton : s.prevButton)!.SceneObject);
            Assert.Equal(page, s.visibleUpgrade);
            Assert.Equal(headers[page - 1], Header(s));
            // Page numbers and part kinds agree for 1 to 3 and part at the fourth page: the
            // snorkel is kind 5.
            Assert.Equal(page == 4 ? 5 : page, up.visibleUpgrade);
        }
    }

    /// <summary>Entry on show, picture kind (0 for "no part"), counter text or null when hidden, price label.</summary>
    [Theory]
    [InlineData(1, 2, 0, 0, null, "0 $")]
    [InlineData(1, 2, 1, 2, "1", "400 $")]
    [InlineData(1, 1, 0, 1, "1", "0 $")]
    [InlineData(1, 1, 9, 1, "10", "2600 $")]
    [InlineData(2, 3, 1, 3, "1", "4000 $")]
    public void An_entry_shows_its_picture_number_and_price(int car, int page, int entry, int kind, string? counter, string price)
    {
        var (h, s, up) = Open(car);
        // Both loops step forward until the wanted page and entry show, so a row naming one that
        // the cycle never reaches would hang the test.
        using var _ = h;
        while (s.visibleUpgrade != page) s.buttonClickW(true);
        while (up.visiblePart != entry) up.buttonClickW(true);
        Assert.Equal(price, up.pricePart!.Value);
        Assert.Equal(counter != null, up.counter!.ActiveSelf);
        // Wheels count from their first entry, so entry 9 reads "10". Bumpers and cages have "no
        // part" as entry 0, which hides the counter, so their entry 1 reads "1".
        if (counter != null) Assert.Equal(counter, up.counterTxt!.Value);
        if (kind == 0) Assert.Same(up.img[0], up.imgPart!.Texture);
        else Assert.NotSame(up.img[0], up.imgPart!.Texture);
    }

    [Fact]
    public void A_single_entry_page_stays_on_its_entry()
    {
        var (h, s, up) = Open();
        using var _ = h;
        s.buttonClickW(true);
        s.buttonClickW(true);
        // totalParts is 0 while one entry is on show, so it acts as the last index and not as a
        // count.
        Assert.Equal((3, 0), (up.visibleUpgrade, up.totalParts));
        up.buttonClickW(true);
        Assert.Equal(0, up.visiblePart);
        up.buttonClickW(false);
        Assert.Equal(0, up.visiblePart);
    }

    [Fact]
    public void Buying_bumper_three_with_exactly_its_price_fits_it_and_keeps_the_old_one_to_fit_again()
    {
        // Bumper entry 3 costs 800, so this purse is the smallest that can pay and ends at zero.
        var (h, s, up) = Open(money: 800);
        using var _ = h;
        s.buttonClickW(true);
        for (int i = 0; i < 3; i++) up.buttonClickW(true);
        Assert.Equal("800 $", up.pricePart!.Value);
        Assert.True(up.buyButton!.ActiveSelf);

        up.OnClick(up.buyButton);
        var row = h.Gc.carUpgrades[0];
        Assert.Equal(0, h.Gc.money);
        // Entry 0 drops from fitted to owned, which lets it be fitted again below without paying.
        Assert.Equal([1, 0, 0, 2, 0, 0, 0, 0, 0], row.bumperOwned);
        Assert.False(up.buyButton.ActiveSelf);
        // Model names do not follow entry numbers: entry 3 builds "bumper9".
        Assert.Equal("bumper9", Fitted(up.ci!.bumperHolder)!.Name);

        for (int i = 0; i < 3; i++) up.buttonClickW(false);
        Assert.True(up.equipButton!.ActiveSelf);
        up.OnClick(up.equipButton);
        Assert.Equal([2, 0, 0, 1, 0, 0, 0, 0, 0], row.bumperOwned);
        // Entry 0 is "no part", so fitting it leaves the holder empty.
        Assert.Null(Fitted(up.ci.bumperHolder));
    }

    [Fact]
    public void A_refused_purchase_changes_nothing_and_flashes_the_money()
    {
        // One short of the 800 that entry 3 costs.
        var (h, s, up) = Open(money: 799);
        using var _ = h;
        s.buttonClickW(true);
        for (int i = 0; i < 3; i++) up.buttonClickW(true);
        up.OnClick(up.buyButton!);
        h.Host.Step();
        Assert.Equal(799, h.Gc.money);
        Assert.Equal([2, 0, 0, 0, 0, 0, 0, 0, 0], h.Gc.carUpgrades[0].bumperOwned);
        Assert.True(up.buyButton!.ActiveSelf);
        Assert.Equal(up.moneyTxt!.noMoney, up.moneyTxt.moneyTxt!.Color);
    }

    [Fact]
    public void A_previewed_snorkel_goes_back_to_the_fitted_one_when_the_page_changes()
    {
        var (h, s, up) = Open();
        using var _ = h;
        // One page back from the wheels wraps round to the snorkel.
        s.buttonClickW(false);
        Assert.Equal(5, up.visibleUpgrade);
        up.buttonClickW(true);
        Assert.Equal("snorkle2", Fitted(up.ci!.snorkelHolder)!.Name);
        // The snorkel was only previewed, and truck 1 has none fitted, so leaving the page must
        // empty the holder.
        s.buttonClickW(true);
        Assert.Null(Fitted(up.ci.snorkelHolder));
    }

    [Fact]
    public void The_keyboard_steps_entries_with_left_and_right_pages_with_up_and_down_and_buys_with_Enter()
    {
        var (h, s, up) = Open(money: 1000);
        using var _ = h;
        var events = h.World.GetSystem<EventSystem>();
        h.Host.Tap(KeyCode.RightArrow);
        h.Host.Step();
        Assert.Equal(1, up.visiblePart);
        // Stepping onto an entry that is for sale moves the selection to the buy button, which is
        // what lets Enter buy later on.
        Assert.Equal(up.buyButton, events.SelectedObject);
        h.Host.Tap(KeyCode.DownArrow);
        h.Host.Step();
        Assert.Equal(2, s.visibleUpgrade);
        h.Host.Tap(KeyCode.RightArrow);
        h.Host.Step();
        h.Host.Tap(KeyCode.Return);
        h.Host.Step();
        // Bumper entry 1 costs 400 of the 1000.
        Assert.Equal(600, h.Gc.money);
        Assert.Equal(1, h.Gc.carUpgrades[0].GetCurrentPart(2));
        // With the entry bought there is nothing left to buy, and the selection goes to the back
        // button.
        Assert.Equal(up.backButton!.SceneObject, events.SelectedObject);
    }
}
