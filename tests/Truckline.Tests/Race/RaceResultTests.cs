/*
 * Sets the player's place and time by hand, calls RaceIsFinished and reads the outcome from a
 * GameController, so no race has to be driven. A second theory checks the time format used in
 * those messages.
 */
using Truckline.Game.Flow;

namespace Truckline.Tests.Race;

/// <summary>The player's finish turned into stars, money and the result text, and race times as the HUD writes them.</summary>
public sealed class RaceResultTests
{
    /// <summary>
    /// Each coin adds 10 to the money gained but not to the message: third on level 7 with 4 coins
    /// gains 1050 + 40 = 1090 and reads 1050. Fourth place gains nothing, even with 7 coins.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string, bool> Places => new()
    {
        // level, place, coins -> stars, money gained (with the coin bonus), message, win
        { 1, 1, 5, 3, 1050, "1st Place \nTime: 1:23:500\nMoney: 1000\n", true },
        { 2, 1, 0, 3, 1000, "1st Place \nTime: 1:23:500\nMoney: 1000\n", true },
        { 3, 2, 0, 2, 900, "2nd Place \nTime: 1:23:500\nMoney: 900\n", true },
        { 7, 3, 4, 1, 1090, "3rd Place \nTime: 1:23:500\nMoney: 1050\n", true },
        { 15, 2, 0, 2, 4500, "2nd Place \nTime: 1:23:500\nMoney: 4500\n", true },
        { 15, 3, 0, 1, 2250, "3rd Place \nTime: 1:23:500\nMoney: 2250\n", true },
        { 1, 4, 7, 0, 0, "4th\t1:23:500\t+0\n", false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_place_earns_its_stars_reward_and_message(int level, int place, int coins, int stars, int gained, string message, bool win)
    {
        GameController? gc = null;
        // The hook runs before the level is built, so the controller is in the world by the race
        // manager's first frame.
        using var h = new RaceHarness(before: w => gc = new SceneObject(w, "GameController", null).AddComponent<GameController>());
        gc!.currentLevel = level;
        gc.coins = coins;
        int money = gc.money;
        h.Laps.carPosition[0] = place;
        h.Laps.carTime[0] = 83.5f;
        h.Manager.RaceIsFinished();
        Assert.Equal(stars, gc.currentLevelStars);
        Assert.Equal(money + gained, gc.money);
        Assert.Equal(message, gc.message);
        Assert.Equal(win, gc.levelPass);
        Assert.Equal(!win, gc.gameOver);
        Assert.Same(h.Manager, gc.gm);
        Assert.Same(h.Car(1), gc.currentCarController);
    }

    /// <summary>
    /// Minutes appear only from 60 s on, and 59.9996 must read 59:999 instead of rounding up to a
    /// full minute.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:000")]
    [InlineData(5.25f, "05:250")]
    [InlineData(59.9996f, "59:999")]
    [InlineData(83.5f, "1:23:500")]
    [InlineData(600f, "10:00:000")]
    [InlineData(754.1f, "12:34:100")]
    public void Race_times_read_minutes_seconds_and_milliseconds(float seconds, string text) =>
        Assert.Equal(text, Game_Manager.F_Timer(seconds));
}
