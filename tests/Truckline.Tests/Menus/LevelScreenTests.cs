/*
 * Checks the level select screen: which page it opens on, what each card shows, what a click on a
 * card does and how the pages slide. OpenLevels sets the progress on the controller, initialises
 * it and opens the screen, and Page and Card then find objects by name. Checks on sliding depend
 * on time, since a page change takes about a second and the old page is switched off only at its
 * end.
 */
using System.Numerics;
using Truckline.Engine.UI;
using Truckline.Game.Ui;

namespace Truckline.Tests.Menus;

/// <summary>
/// Levels and pages count from 1, but the array of stars counts from 0, so the stars of level 1 are
/// at index 0.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed class LevelScreenTests
{
    /// <summary>
    /// Holds Init back until the progress is set, so that the controller starts with these values.
    /// The stars callback writes straight into the controller's own array and may be left out.
    /// </summary>
    private static MenuHarness OpenLevels(int currentLevel, int selectable, Action<int[]>? stars = null)
    {
        var h = new MenuHarness(init: false);
        h.Gc.currentLevel = currentLevel;
        h.Gc.selectableLevels = selectable;
        stars?.Invoke(h.Gc.levelStars);
        h.Gc.Init();
        h.Host.RunSeconds(0.6f);
        h.Gc.OnClickBtnName("toLevelScreenButton");
        h.Host.RunSeconds(0.6f);
        return h;
    }

    private static SceneObject Page(MenuHarness h, int page) => MenuHarness.Child(h.Screen("LevelScreen"), "Page" + page);

    /// <summary>
    /// Card names repeat on each page, so the search must start from the right page. Level 7 gives
    /// page 6 / 5 + 1 = 2 and card 6 % 5 + 1 = 2, which is "Level2" under "Page2".
    /// </summary>
    private static LevelScreenButton Card(MenuHarness h, int level) =>
        MenuHarness.Child(Page(h, (level - 1) / 5 + 1), "Level" + ((level - 1) % 5 + 1)).GetComponent<LevelScreenButton>()!;

    [Theory]
    [InlineData(1, 1, true, false, true)]
    [InlineData(7, 8, false, true, true)]
    // The last level page leads on to the trails.
    [InlineData(12, 12, false, true, true)]
    [InlineData(15, 15, false, true, true)]
    public void The_screen_opens_on_the_page_of_the_current_level_with_the_page_buttons_that_lead_somewhere(
        int current, int selectable, bool prevHidden, bool prevShown, bool nextShown)
    {
        using var h = OpenLevels(current, selectable);
        var screen = h.Component<LevelScreen>("LevelScreen");
        // Rounds up to pages of five: 1 gives page 1, 7 gives 2, and both 12 and 15 give 3.
        int page = (current + 4) / 5;
        Assert.Equal(page, screen.visibleScreen);
        for (int p = 1; p <= 3; p++) Assert.Equal(p == page, Page(h, p).ActiveSelf);
        // The opening page must be at rest in its place, not part of the way through a slide.
        Assert.Equal(Vector2.Zero, Page(h, page).GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(prevShown, screen.prevButton!.SceneObject.ActiveSelf);
        Assert.NotEqual(prevHidden, screen.prevButton.Interactable);
        Assert.Equal(nextShown, screen.nextButton!.SceneObject.ActiveSelf);
        Assert.Equal(nextShown, screen.nextButton.Interactable);
    }

    [Fact]
    public void Cards_number_themselves_from_their_names_and_show_locks_highlight_and_best_stars()
    {
        using var h = OpenLevels(3, 4, s => { s[0] = 3; s[1] = 2; });
        // Level 3 opens page 1, so page 2 is brought up as well before cards 6 to 10 are read. The
        // wait outlasts the slide.
        h.Component<LevelScreen>("LevelScreen").OnClick(MenuHarness.Child(h.Screen("LevelScreen"), "nextButton"));
        h.Host.RunSeconds(1.2f);
        for (int level = 1; level <= 10; level++)
        {
            var card = Card(h, level);
            Assert.Equal(level, card.nr);
            Assert.Equal(level.ToString(), card.levelTxt!.Value);
            // With four selectable levels, cards 1 to 4 show stars and cards 5 to 10 show a lock,
            // never both.
            Assert.Equal(level > 4, card.lockTxt!.ActiveSelf);
            Assert.Equal(level <= 4, card.starts!.SceneObject.ActiveSelf);
        }
        Assert.Equal(MenuTheme.Accent, Card(h, 3).GetComponent<Image>()!.Color);
        Assert.Equal(Card(h, 3).selectedTxt, Card(h, 3).levelTxt!.Color);
        Assert.Equal(Card(h, 1).normal, Card(h, 1).GetComponent<Image>()!.Color);
        // Guards the check before it: if both colours were equal, a highlighted card would pass as
        // a normal one.
        Assert.NotEqual(Card(h, 1).normal, Card(h, 1).selected);

        Color[] StarColours(int level)
        {
            var t = Card(h, level).starts!.Transform;
            return Enumerable.Range(0, 3).Select(k => t.GetChild(k).SceneObject.GetComponent<Image>()!.Color).ToArray();
        }
        var on = MenuTheme.StarOn;
        var off = MenuTheme.StarOff;
        Assert.Equal([on, on, on], StarColours(1));
        Assert.Equal([on, on, off], StarColours(2));
        // Level 4 is open but was given no stars, so its three stars are shown dark rather than
        // hidden.
        Assert.Equal([off, off, off], StarColours(4));
    }

    [Fact]
    public void A_fresh_game_highlights_level_one_with_three_dark_stars_and_locks_the_rest()
    {
        using var h = OpenLevels(1, 1);
        var first = Card(h, 1);
        Assert.Equal(first.selected, first.GetComponent<Image>()!.Color);
        Assert.False(first.lockTxt!.ActiveSelf);
        var t = first.starts!.Transform;
        Assert.All(Enumerable.Range(0, 3), k => Assert.Equal(MenuTheme.StarOff, t.GetChild(k).SceneObject.GetComponent<Image>()!.Color));
        // The second argument of Range is a count, so this covers levels 2 to 5, the rest of the
        // first page.
        Assert.All(Enumerable.Range(2, 4), level => Assert.True(Card(h, level).lockTxt!.ActiveSelf));
    }

    [Fact]
    public void Clicking_a_locked_level_does_nothing_and_clicking_an_open_one_clicks_and_starts_it()
    {
        using var h = OpenLevels(1, 2);
        // Gives the sounds from opening the screen time to end, because one ending between two
        // counts would upset the comparison.
        h.Host.RunSeconds(1f);
        int quiet = h.SoundsPlaying;
        h.Click(Card(h, 3).SceneObject);
        Assert.Equal(quiet, h.SoundsPlaying);
        // A locked card must leave no trace: no sound, no loading screen and no change of the
        // current level.
        Assert.False(h.Gc.loadingScreen!.SceneObject.ActiveSelf);
        Assert.Equal(1, h.Gc.currentLevel);

        h.Click(Card(h, 2).SceneObject);
        Assert.Equal(quiet + 1, h.SoundsPlaying);
        Assert.Equal(2, h.Gc.currentLevel);
        Assert.True(h.Gc.loadingScreen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Paging_forward_slides_the_old_page_out_left_and_the_new_one_in_from_the_right_over_a_second()
    {
        using var h = OpenLevels(1, 15);
        var screen = h.Component<LevelScreen>("LevelScreen");
        // The slide is measured against this width, and with a width near zero the end positions
        // below would prove nothing.
        Assert.True(screen.screenWidth > 500f);
        var page1 = Page(h, 1).GetComponent<RectTransform>()!;
        var page2 = Page(h, 2).GetComponent<RectTransform>()!;
        int quiet = h.SoundsPlaying;
        h.Click(screen.nextButton!.SceneObject);
        Assert.Equal(quiet + 1, h.SoundsPlaying);
        Assert.Equal(2, screen.visibleScreen);
        Assert.True(page2.SceneObject.ActiveSelf);
        // The click has already run a few frames, so both pages are on the move: the new one still
        // right of its place, the old one already left of it.
        Assert.True(page2.AnchoredPosition.X > 0f && page1.AnchoredPosition.X < 0f, $"{page1.AnchoredPosition} {page2.AnchoredPosition}");
        h.Host.RunSeconds(0.5f);
        Assert.True(page1.SceneObject.ActiveSelf, "the old page is still on its way out");
        // Brings the total to about 1.1 seconds, just past the end of the slide.
        h.Host.RunSeconds(0.6f);
        Assert.False(page1.SceneObject.ActiveSelf);
        Assert.Equal(-screen.screenWidth, page1.AnchoredPosition.X, 0.5f);
        Assert.Equal(0f, page2.AnchoredPosition.X, 0.5f);
        Assert.True(screen.prevButton!.SceneObject.ActiveSelf && screen.nextButton.SceneObject.ActiveSelf);

        // Going back mirrors the movement: page 1 returns from the left and page 2 leaves to the
        // right, ending at plus one screen width.
        h.Click(screen.prevButton.SceneObject);
        Assert.Equal(1, screen.visibleScreen);
        Assert.True(page1.AnchoredPosition.X < 0f, "page 1 comes back from the left");
        h.Host.RunSeconds(1.2f);
        Assert.Equal(screen.screenWidth, page2.AnchoredPosition.X, 0.5f);
        Assert.False(page2.SceneObject.ActiveSelf);
        Assert.False(screen.prevButton.SceneObject.ActiveSelf);
    }
}
