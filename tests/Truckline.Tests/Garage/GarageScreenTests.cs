/*
 * Drives the garage screen inside the real menu and checks browsing, buying, keyboard focus and
 * saving. Most tests open the screen through OpenGarage, which leaves truck 1 on show, then step
 * with buttonClickW or click through OnClick. Results are read from the screen's visibleCar, from
 * the one active model under carsHolder, and from the game controller's money, currentCar and
 * carUpgrades. Truck numbers count from 1 while carUpgrades counts from 0, so truck 3 is row 2.
 */
using Truckline.Engine.Input;
using Truckline.Engine.Storage;
using Truckline.Tests.Menus;
using Truckline.Engine.UI;
using Truckline.Game.Garage;
using Truckline.Game.Ui;

namespace Truckline.Tests.Garage;

[Collection(MenuCollection.Name)]
public sealed class GarageScreenTests
{
    /// <summary>The real menu scene with the garage open on the selected truck.</summary>
    private static (MenuHarness h, GarageScreen garage) OpenGarage(int money = 100, bool carousel = false, Action<GarageScreen>? before = null)
    {
        // The caller owns this harness and has to dispose it. Money, carousel and the before hook
        // are applied ahead of the click, so the screen opens with them in place.
        var h = new MenuHarness();
        h.Gc.money = money;
        var garage = h.Component<GarageScreen>("GarageScreen");
        garage.carousel = carousel;
        before?.Invoke(garage);
        h.Gc.OnClickBtnName("toGarageScreenButton");
        h.Host.RunSeconds(0.6f);
        return (h, garage);
    }

    private static int ShownTruck(GarageScreen g)
    {
        var holder = g.carsHolder!;
        var active = Enumerable.Range(0, holder.ChildCount).Where(i => holder.GetChild(i).SceneObject.ActiveSelf).ToArray();
        // Single fails when no model or several are active. Otherwise it returns the child index,
        // so child 4 becomes truck 5.
        return Assert.Single(active) + 1;
    }

    private static void Press(GarageScreen g, Button? b) => g.OnClick(b!.SceneObject);

    [Theory]
    [InlineData(false, 1, false, true)]
    [InlineData(false, 3, true, true)]
    [InlineData(false, 5, true, false)]
    [InlineData(true, 1, true, true)]
    [InlineData(true, 5, true, true)]
    public void The_browse_buttons_stop_at_the_ends_unless_the_line_up_wraps(bool carousel, int truck, bool prev, bool next)
    {
        var (h, g) = OpenGarage(carousel: carousel);
        using var _ = h;
        // The screen starts on truck 1, so truck 5 takes four forward steps and truck 1 none.
        for (int i = 1; i < truck; i++) g.buttonClickW(true);
        Assert.Equal(truck, g.visibleCar);
        Assert.Equal((prev, next), (g.prevButton!.Interactable, g.nextButton!.Interactable));
        Assert.Equal(truck, ShownTruck(g));
    }

    [Theory]
    [InlineData(false, 1, false, 1)]
    [InlineData(false, 5, true, 5)]
    [InlineData(true, 1, false, 5)]
    [InlineData(true, 5, true, 1)]
    public void Stepping_past_an_end_wraps_only_with_the_carousel(bool carousel, int from, bool forward, int expected)
    {
        var (h, g) = OpenGarage(carousel: carousel);
        using var _ = h;
        while (g.visibleCar != from) g.buttonClickW(true);
        // The loop above has already put the starting truck on show, and this is the step under
        // test. Forward from 5 gives 1 with the carousel and stays at 5 without it.
        g.buttonClickW(forward);
        Assert.Equal(expected, g.visibleCar);
        Assert.Equal(expected, ShownTruck(g));
    }

    [Fact]
    public void A_disabled_browse_button_does_nothing_and_makes_no_sound()
    {
        var (h, g) = OpenGarage();
        using var _ = h;
        int sounds = h.SoundsPlaying;
        // Truck 1 has nothing before it without the carousel, so this button is disabled. The
        // click is passed straight to OnClick, so the screen itself has to refuse it.
        Press(g, g.prevButton);
        h.Host.Step();
        Assert.Equal(1, g.visibleCar);
        Assert.Equal(sounds, h.SoundsPlaying);
    }

    [Theory]
    [InlineData(6000, true, 0)]
    [InlineData(5999, false, 5999)]
    public void Buying_truck_three_needs_its_whole_price(int money, bool bought, int left)
    {
        var (h, g) = OpenGarage(money);
        using var _ = h;
        g.buttonClickW(true);
        g.buttonClickW(true);
        Assert.True(g.buyButton!.ActiveSelf);
        Assert.Equal("6000 $", g.priceCar!.Value);
        // The scale at rest, because a refused purchase must have changed the label's scale two
        // frames later.
        var moneyScale = g.moneyTxt!.Transform.LocalScale;

        g.OnClick(g.buyButton);
        h.Host.RunFrames(2);

        Assert.Equal(left, h.Gc.money);
        // Row 2 is truck 3. With 6000 the money drops to 0 and the truck becomes the current one;
        // with 5999 nothing is taken and truck 1 stays current.
        Assert.Equal(bought ? 1 : 0, h.Gc.carUpgrades[2].owned);
        Assert.Equal(bought ? 3 : 1, h.Gc.currentCar);
        Assert.Equal(!bought, g.buyButton.ActiveSelf);
        Assert.Equal(bought, g.upgradeButton!.ActiveSelf);
        if (!bought)
        {
            Assert.Equal(g.moneyTxt.noMoney, g.moneyTxt.moneyTxt!.Color);
            Assert.NotEqual(moneyScale, g.moneyTxt.Transform.LocalScale);
        }
    }

    [Fact]
    public void Browsing_selects_owned_trucks_only_and_leaving_on_one_for_sale_keeps_the_last_owned()
    {
        var (h, g) = OpenGarage(before: _ => { });
        using var _ = h;
        // Ownership is written directly, so no money is spent and no purchase selects the truck;
        // only the browsing below can do that.
        h.Gc.carUpgrades[1].owned = 1;
        g.buttonClickW(true);
        Assert.Equal(2, h.Gc.currentCar);
        g.buttonClickW(true);
        g.buttonClickW(true);
        Assert.Equal(4, g.visibleCar);
        Assert.Equal(2, h.Gc.currentCar);

        h.Gc.OnClickBtnName("toTitleScreenButton");
        h.Host.RunSeconds(0.6f);
        Assert.Equal(2, h.Gc.currentCar);
        // The screen was left while showing truck 4, so the model on show has to go back to the
        // selected truck 2.
        Assert.Equal(2, ShownTruck(g));
    }

    [Fact]
    public void The_truck_figures_come_from_the_templates_and_differ_between_trucks()
    {
        var (h, g) = OpenGarage();
        using var _ = h;
        h.Host.RunSeconds(1f);
        var first = Enumerable.Range(0, 4).Select(g.stats!.Length).ToArray();
        g.buttonClickW(true);
        g.buttonClickW(true);
        g.buttonClickW(true);
        g.buttonClickW(true);
        // No frame runs between the four steps and this reading, so Length must give the new
        // truck's figures at once.
        var last = Enumerable.Range(0, 4).Select(g.stats.Length).ToArray();
        Assert.All(first.Concat(last), v => Assert.InRange(v, 0.05f, 1f));
        Assert.True(last[0] > first[0], "the monster truck is faster than the pickup");
        Assert.Equal(1f, last[0]);
    }

    [Fact]
    public void The_keyboard_browses_with_left_and_right_and_Enter_buys_the_truck_on_show()
    {
        var (h, g) = OpenGarage(money: 5000);
        using var _ = h;
        var events = h.World.GetSystem<EventSystem>();
        // Focus follows what can be done with the truck on show: race at first, buy on truck 2,
        // and race again after the purchase.
        Assert.Equal(g.raceButton!.SceneObject, events.SelectedObject);

        h.Host.Tap(KeyCode.RightArrow);
        h.Host.Step();
        Assert.Equal(2, g.visibleCar);
        Assert.Equal(g.buyButton, events.SelectedObject);

        h.Host.Tap(KeyCode.Return);
        h.Host.Step();
        Assert.Equal(1, h.Gc.carUpgrades[1].owned);
        // 5000 less the 3000 that truck 2 costs.
        Assert.Equal(2000, h.Gc.money);
        Assert.Equal(g.raceButton.SceneObject, events.SelectedObject);

        h.Host.Tap(KeyCode.UpArrow);
        h.Host.Step();
        Assert.Equal(g.upgradeButton, events.SelectedObject);
        h.Host.Tap(KeyCode.Return);
        h.Host.RunSeconds(0.6f);
        Assert.Equal("UpgradeScreen", h.Gc.currentScreen?.Name);
    }

    [Fact]
    public void A_bought_truck_is_in_the_progress_file_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("truckline-garage-").FullName;
        try
        {
            var file = Path.Combine(dir, PreferenceStore.FileName);
            var h = new MenuHarness(prefs: new PreferenceStore(file));
            // Declared inside the try block, so the harness is disposed before the finally block
            // deletes the directory its store writes to.
            using var _ = h;
            h.Gc.money = 3500;
            h.Gc.OnClickBtnName("toGarageScreenButton");
            h.Host.RunSeconds(0.6f);
            var g = h.Component<GarageScreen>("GarageScreen");
            g.buttonClickW(true);
            g.OnClick(g.buyButton!);
            // A second store reads the file afresh. No frame has run since the purchase, so the
            // save must have happened within the click.
            var saved = new PreferenceStore(file);
            // 3500 less 3000 leaves 500. The key owned1 counts from 0 like the rows and means
            // truck 2, while currentCar counts from 1.
            Assert.Equal((1, 500, 2), (saved.GetInt("owned1"), saved.GetInt("money"), saved.GetInt("currentCar")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
