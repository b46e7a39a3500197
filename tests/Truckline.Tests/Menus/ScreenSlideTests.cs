/*
 * Checks where the sliding menu screens come from and go to, and how their buttons fade, by
 * pressing buttons by name and sampling the panel position and button alpha at set times. Each
 * screen's holder carries the movement and its button group the fade, while the screen object
 * itself is switched off only once the slide's time is up. A screen's positions depend on the
 * other screen in the move, so the table lists pairs rather than single screens.
 */
using System.Numerics;
using Truckline.Engine.UI;
using Truckline.Game.Ui;

namespace Truckline.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class ScreenSlideTests
{
    /// <summary>
    /// Single makes the test fail if a screen has no SlidingScreen or more than one, so the panel
    /// measured is never picked by chance.
    /// </summary>
    private static RectTransform Holder(MenuHarness h, string screen) =>
        h.Screen(screen).Components.OfType<SlidingScreen>().Single().holder!;

    private static CanvasGroup Buttons(MenuHarness h, string screen) =>
        h.Screen(screen).Components.OfType<SlidingScreen>().Single().buttonGroup!;

    /// <summary>
    /// Allows half a unit of distance, as a slide sampled at frame ends need not give exact
    /// coordinates.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, got {actual}");

    [Fact]
    public void At_start_up_the_title_panel_stays_put_while_its_buttons_fade_in_over_a_fifth_of_a_second()
    {
        using var h = new MenuHarness();
        Assert.True(h.Screen("TitleScreen").ActiveSelf);
        Assert.Equal(0f, Buttons(h, "TitleScreen").Alpha);
        h.Host.RunSeconds(0.1f);
        Assert.InRange(Buttons(h, "TitleScreen").Alpha, 0.3f, 0.7f);
        AssertNear(Vector2.Zero, Holder(h, "TitleScreen").AnchoredPosition);
        // This brings the total to 0.25 s, just past the fifth of a second, so the alpha must be
        // exactly 1.
        h.Host.RunSeconds(0.15f);
        Assert.Equal(1f, Buttons(h, "TitleScreen").Alpha);
        AssertNear(Vector2.Zero, Holder(h, "TitleScreen").AnchoredPosition);
    }

    /// <summary>Button presses that lead to the move, then the screen that arrives and where it comes from, and the screen that leaves with where it goes and how long it takes.</summary>
    public static TheoryData<string[], string, float, float, string, float, float, float> Slides => new()
    {
        { ["toInstructionScreenButton"], "InstructionScreen", 800f, -400f, "TitleScreen", -800f, 200f, 0.5f },
        { ["toGarageScreenButton", "toInstructionScreenButton"], "InstructionScreen", -400f, -500f, "GarageScreen", 300f, 250f, 0.5f },
        { ["toInstructionScreenButton", "toGarageScreenButton"], "GarageScreen", 200f, 250f, "InstructionScreen", -450f, -600f, 0.5f },
        { ["toInstructionScreenButton", "toTitleScreenButton"], "TitleScreen", -800f, 200f, "InstructionScreen", 800f, -400f, 0.3f },
        { ["toLevelScreenButton", "toTitleScreenButton"], "TitleScreen", -800f, 200f, "LevelScreen", 0f, -800f, 0.5f },
        { ["toLevelScreenButton", "toGarageScreenButton"], "GarageScreen", 1000f, -200f, "LevelScreen", -800f, 400f, 0.5f },
        { ["toGarageScreenButton", "toLevelScreenButton"], "LevelScreen", -800f, 400f, "GarageScreen", 300f, 250f, 0.5f },
        { ["toGarageScreenButton", "toUpgradeScreenButton"], "UpgradeScreen", -600f, 0f, "GarageScreen", 300f, 250f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void Screens_arrive_from_and_leave_to_their_own_positions(string[] presses, string arriving, float fromX, float fromY,
        string leaving, float toX, float toY, float slideOut)
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        // Only the last press is measured. Those before it lead to the starting screen, and each
        // gets 0.7 s to finish, because a panel still on its way would turn round from where it is
        // instead of starting at its listed position.
        for (int i = 0; i < presses.Length - 1; i++)
        {
            h.Gc.OnClickBtnName(presses[i]);
            h.Host.RunSeconds(0.7f);
        }
        h.Gc.OnClickBtnName(presses[^1]);
        // Read before any further time is run: the press itself must place the arriving panel at
        // its start and hide its buttons.
        AssertNear(new Vector2(fromX, fromY), Holder(h, arriving).AnchoredPosition);
        Assert.Equal(0f, Buttons(h, arriving).Alpha);

        h.Host.RunSeconds(slideOut);
        AssertNear(new Vector2(toX, toY), Holder(h, leaving).AnchoredPosition);
        Assert.Equal(0f, Buttons(h, leaving).Alpha);
        // Brings the time since the press to 0.57 s whatever slideOut is: 0.5 + 0.07 or 0.3 +
        // 0.27. A panel that is out after 0.3 s is thus still given the full time before its
        // screen must be inactive.
        h.Host.RunSeconds(0.55f - slideOut + 0.02f);
        Assert.False(h.Screen(leaving).ActiveSelf);
        Assert.True(h.Screen(arriving).ActiveSelf);
        AssertNear(Vector2.Zero, Holder(h, arriving).AnchoredPosition);
        Assert.Equal(1f, Buttons(h, arriving).Alpha);
    }

    [Fact]
    public void Coming_back_during_a_slide_out_turns_the_panel_round_but_the_screen_still_goes_when_its_time_is_up()
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(0.6f);
        h.Gc.OnClickBtnName("toInstructionScreenButton");
        h.Host.RunSeconds(0.2f);
        var midway = Holder(h, "TitleScreen").AnchoredPosition;
        // Guards the test itself: the title has to be truly between rest at 0 and its exit at
        // -800, or the turn would prove nothing.
        Assert.True(midway.X < -10f && midway.X > -790f, $"title on its way out at {midway}");
        h.Gc.OnClickBtnName("toTitleScreenButton");
        // The return starts from the midway point, not from the title's usual entry position, so
        // the panel doesn't jump.
        Assert.Equal(midway, Holder(h, "TitleScreen").AnchoredPosition);
        h.Host.RunSeconds(0.1f);
        Assert.True(Holder(h, "TitleScreen").AnchoredPosition.X > midway.X, "the panel heads back in");
        // Now 0.6 s have passed since the first press. The switch-off started by that press still
        // takes effect, although the title was called back in the meantime.
        h.Host.RunSeconds(0.3f);
        Assert.False(h.Screen("TitleScreen").ActiveSelf);
    }
}
