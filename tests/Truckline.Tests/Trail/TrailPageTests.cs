/*
 * Walks the menu from the level select's last level page to the trail page and starts a trail by
 * clicking its card. The harness is filled with progress and a best time before Init, and the game
 * is run for a moment after each step so that screens can settle.
 */
using Truckline.Game;
using Truckline.Game.Ui;
using Truckline.Tests.Menus;

namespace Truckline.Tests.Trail;

/// <summary>The level select's page of trails, after the level pages.</summary>
[Collection(MenuCollection.Name)]
public sealed class TrailPageTests
{
    [Fact]
    public void The_last_level_page_leads_to_the_trails_which_show_their_best_times_and_start_when_clicked()
    {
        using var h = new MenuHarness(init: false);
        h.Gc.currentLevel = 15;
        h.Gc.selectableLevels = 15;
        // Trail 2 gets 83,450 ms, which its card must show as 1:23.45; the other trails keep no
        // time.
        h.Gc.trailBest[1] = 83_450;
        h.Gc.Init();
        h.Host.RunSeconds(0.6f);
        h.Gc.OnClickBtnName(ButtonNames.ToLevelScreen);
        h.Host.RunSeconds(0.6f);
        var screen = h.Component<LevelScreen>(ScreenNames.Level);
        Assert.Equal(4, screen.totalScreens);
        screen.OnClick(screen.nextButton!.SceneObject);
        h.Host.RunSeconds(1.2f);
        var page = MenuHarness.Child(h.Screen(ScreenNames.Level), ObjectNames.TrailPage);
        Assert.True(page.ActiveSelf);
        // The trail page is the last one, so there is a way back but none forward.
        Assert.False(screen.nextButton.SceneObject.ActiveSelf);
        Assert.True(screen.prevButton!.SceneObject.ActiveSelf);

        var cards = page.GetComponentsInChildren<TrailCard>();
        Assert.Equal([1, 2, 3], cards.Select(c => c.nr));
        Assert.Equal(TrailCard.NoRun, cards[0].bestTxt!.Value);
        Assert.Equal("Best 1:23.45", cards[1].bestTxt!.Value);

        h.Click(cards[2].SceneObject);
        Assert.Equal(3, h.Gc.trail);
        Assert.Equal(SceneNames.Trail(3), h.Gc.loadingScreen!.sceneOverride);
    }
}
