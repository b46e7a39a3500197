/*
 * Sets a player's progress straight on the controller of a menu harness and checks which card the
 * house network picks from it. Locked levels and unbought trucks come first, a missing third star
 * only when neither is left, and the turn number passed in alternates between the candidates. The
 * picker is given nothing but that number, so the progress has to be set before it is called.
 */
using Truckline.Game.Ads;
using Truckline.Tests.Menus;

namespace Truckline.Tests.Ads;

/// <summary>What the house network promotes from the player's progress, on the real menus.</summary>
[Collection(MenuCollection.Name)]
public sealed class HouseAdsTests
{
    // Levels open, trucks owned (1-based, truck 1 always), money, stars of every level -> headline, detail (its end) per turn.
    public static TheoryData<int, int[], int, int, string, string, string, string> Progress => new()
    {
        { 1, [1], 100, 0, "LEVEL 2 IS WAITING", "Win level 1 to open a new track.", "TRUCK 2 IN THE GARAGE", "Win races to buy it." },
        { 4, [1, 2], 9_000_000, 0, "LEVEL 5 IS WAITING", "Win level 4 to open a new track.", "TRUCK 3 IN THE GARAGE", "You can afford it now." },
        { 15, [1, 3], 0, 3, "TRUCK 2 IN THE GARAGE", "Win races to buy it.", "TRUCK 2 IN THE GARAGE", "Win races to buy it." },
        { 15, [1, 2, 3, 4, 5], 0, 2, "THREE STARS ON LEVEL 1?", "Finish first for the third star.", "THREE STARS ON LEVEL 1?", "Finish first for the third star." },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_cards_of_our_own_follow_the_progress(int open, int[] owned, int money, int stars,
        string first, string firstDetail, string second, string secondDetail)
    {
        using var h = new MenuHarness();
        var gc = h.Gc;
        gc.selectableLevels = open;
        gc.money = money;
        // Trucks are numbered from 1 in the data and from 0 in the upgrade rows, so truck 3 is row
        // 2.
        foreach (var car in owned) gc.carUpgrades[car - 1].owned = 1;
        Array.Fill(gc.levelStars, stars);
        // Turns 0 and 1 show the alternation: with a locked level and an unbought truck they
        // differ, with one candidate left both give the same card.
        var a = HouseAds.OwnCard(0)!;
        var b = HouseAds.OwnCard(1)!;
        Assert.Equal((first, second), (a.headline, b.headline));
        // Only the end is compared, because a truck's detail starts with its kind and price.
        Assert.EndsWith(firstDetail, a.detail);
        Assert.EndsWith(secondDetail, b.detail);
        Assert.NotNull(a.icon);
        // Truck cards lead to the garage; the level cards and the three-star card both lead to the
        // level select.
        Assert.Equal(a.headline.StartsWith("TRUCK", StringComparison.Ordinal) ? HouseAdAction.Garage : HouseAdAction.LevelSelect, a.action);
    }

    [Fact]
    public void A_truck_card_names_the_kind_of_truck_and_its_price()
    {
        using var h = new MenuHarness();
        // With 15 levels open there is no level card, so the first turn goes to truck 2, whose
        // price is in row 1.
        h.Gc.selectableLevels = 15;
        var card = HouseAds.OwnCard(0)!;
        Assert.Matches(@"^[A-Z][a-z ]+, \$\d+\. ", card.detail);
        Assert.Contains("$" + h.Gc.carUpgrades[1].price + ".", card.detail);
    }

    [Fact]
    public void With_everything_won_and_bought_nothing_is_promoted_but_the_banner_still_has_a_card()
    {
        // Cleared so that no promotion left in the static stores can fill the full-screen card.
        Game.Publisher.Ketra_Controller.ClearStores();
        using var h = new MenuHarness();
        var gc = h.Gc;
        gc.selectableLevels = gc.totalLevels;
        foreach (var row in gc.carUpgrades) row.owned = 1;
        Array.Fill(gc.levelStars, 3);
        Assert.Null(HouseAds.OwnCard(0));
        Assert.Null(HouseAds.ForFullScreen(0));
        // The banner always needs something to show, so it falls back to a level select card where
        // the full-screen ad gets null and stays away.
        Assert.Equal(HouseAdAction.LevelSelect, HouseAds.ForBanner(0).action);
    }
}
