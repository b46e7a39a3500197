using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Tests.Menus;

namespace Truckline.Tests.Results;

/// <summary>The result cards' buttons, pressed with the mouse after a real result: which level each one races.</summary>
[Collection(MenuCollection.Name)]
public sealed class ResultButtonTests
{
    public static TheoryData<int, bool, bool, string, string, string, int> Presses => new()
    {
        // level raced, won, every level already beaten -> card, button, its caption, level it starts
        { 2, true, false, "WinScreen", "resetLevelButton", "Retry", 2 },
        { 2, true, false, "WinScreen", "nextLevelButton", "NEXT", 3 },
        { 15, true, true, "WinScreen", "resetLevelButton", "Retry", 15 },
        { 15, true, true, "WinScreen", "nextLevelButton", "NEXT", 1 },
        { 15, true, false, "CongratulationsScreen", "resetLevelButton", "Race again", 15 },
        { 4, false, false, "LostScreen", "playButton", "RETRY", 4 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_result_button_races_the_level_it_names(int level, bool win, bool allDone, string card, string button,
        string caption, int starts)
    {
        using var h = new MenuHarness();
        // Empty tracks: the race HUD comes up over them as over a real level.
        for (int n = 1; n <= 15; n++) h.World.Scenes.Register(SceneNames.Level(n), _ => { });
        var gc = h.Gc;
        gc.selectableLevels = allDone ? 15 : level;
        gc.done = allDone;
        gc.InitiateGame(level);
        Assert.True(h.Host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 10f), "the race never came up");
        Assert.Equal(level, gc.lastRacedLevel);

        gc.currentLevelStars = win ? 2 : 0;
        if (win) gc.LevelPass(0.5f);
        else gc.GameOver(0.5f);
        Assert.True(h.Host.RunUntil(() => gc.currentScreen?.Name == card, 2f), $"no {card}");
        h.Host.RunSeconds(1f);

        var pressed = MenuHarness.Child(h.Screen(card), button);
        Assert.Equal(caption, MenuHarness.Child(pressed, "Label").GetComponent<Text>()!.Value);
        h.Click(pressed);
        Assert.True(h.Host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 10f), "the next race never came up");
        Assert.Equal(SceneNames.Level(starts), SceneManager.GetActiveScene().Name);
        Assert.Equal(starts, gc.currentLevel);
        Assert.Equal(starts, gc.lastRacedLevel);
    }
}
