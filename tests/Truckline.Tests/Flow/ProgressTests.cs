/*
 * Checks how the player's progress is loaded, repaired, changed by a result and saved. The
 * fixture's seed callback fills the preference store before GameController loads from it, so the
 * tests can read the outcome from the controller's fields. Saves are checked by opening a second
 * PreferenceStore on the same file, which shows what was written and not just what the controller
 * holds. Star arrays pass through the byte codec of Ketra_Controller, whose format the first test
 * fixes.
 */
using Truckline.Engine.Rendering;
using Truckline.Engine.Storage;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Flow;

public class ProgressTests
{
    [Fact]
    public void The_integer_array_codec_is_four_little_endian_bytes_per_element()
    {
        var bytes = Ketra_Controller.ConvertToByteArray([3, 0, 2])!;
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0 }, bytes);
        Assert.Equal([3, 0, 2], Ketra_Controller.ConvertToArray(bytes)!);
        // In two's complement -1 is four FF bytes, and 256 has its 1 in the second byte, so this
        // covers both the sign and the byte order.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x01, 0x00, 0x00 }, Ketra_Controller.ConvertToByteArray([-1, 256]));
        Assert.Empty(Ketra_Controller.ConvertToByteArray([])!);
        // Null stays null in both directions while an empty array stays empty, so a missing value
        // can be told from one with no elements.
        Assert.Null(Ketra_Controller.ConvertToByteArray(null));
        Assert.Null(Ketra_Controller.ConvertToArray(null));
        // Six bytes hold one whole element; the two left over are dropped.
        Assert.Equal([7], Ketra_Controller.ConvertToArray([7, 0, 0, 0, 9, 9])!);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void A_fresh_install_starts_from_the_defaults(bool mobile, int quality)
    {
        using var f = new FlowFixture(mobile);
        var gc = f.Gc;
        Assert.True(gc.isInit);
        Assert.Equal((100, 1, 1, 1), (gc.money, gc.currentLevel, gc.selectableLevels, gc.currentCar));
        Assert.All(gc.levelStars, s => Assert.Equal(0, s));
        Assert.Equal(15, gc.levelStars.Length);
        Assert.Equal(quality, gc.quality);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        // Fog is off at quality 0 and on at 2, so a fresh mobile install starts without it.
        Assert.Equal(quality != 0, RenderSettings.Fog);
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal(mobile ? 0 : 2, f.World.Prefs.GetInt("DifficultyChoise", -1));
        Assert.All(f.Gc.screens, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void Stored_progress_is_loaded_and_saved_under_its_keys()
    {
        using var f = new FlowFixture(seed: p =>
        {
            p.SetInt("money", 4321);
            p.SetInt("currentLevel", 5);
            p.SetInt("selectableLevels", 6);
            p.SetInt("currentCar", 3);
            p.SetInt("owned2", 1);
            p.SetInt("quality", 1);
            p.SetBool("done", true);
            p.SetBytes("levelStars", Ketra_Controller.ConvertToByteArray([3, 2, 1])!);
        });
        var gc = f.Gc;
        Assert.Equal((4321, 5, 6, 3, 1, true), (gc.money, gc.currentLevel, gc.selectableLevels, gc.currentCar, gc.quality, gc.done));
        // Three stars were stored for fifteen levels, and the other twelve are filled with zero.
        Assert.Equal([3, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], gc.levelStars);

        gc.money = 77;
        gc.levelStars[14] = 2;
        gc.SaveProgress();
        var reread = new PreferenceStore(f.PrefsFile);
        Assert.Equal(77, reread.GetInt("money"));
        Assert.Equal(2, Ketra_Controller.ConvertToArray(reread.GetBytes("levelStars"))![14]);
        Assert.Equal(15, Ketra_Controller.ConvertToArray(reread.GetBytes("levelStars"))!.Length);
    }

    [Fact]
    public void Impossible_stored_values_are_brought_back_within_the_rules()
    {
        using var f = new FlowFixture(seed: p =>
        {
            p.SetInt("currentLevel", 99);
            p.SetInt("selectableLevels", -3);
            p.SetInt("currentCar", 0);
            p.SetInt("quality", 7);
            p.SetString("money", "lots");
            p.SetInt("done", 1);
            p.SetBytes("levelStars", Ketra_Controller.ConvertToByteArray(Enumerable.Repeat(9, 20).ToArray())!);
        });
        var gc = f.Gc;
        // Level 99 is cut to 15, the last one, while -3 unlocked levels and car 0 are raised to 1.
        // Quality 7 is not cut to the nearest level but becomes 0.
        Assert.Equal((15, 1, 1, 0), (gc.currentLevel, gc.selectableLevels, gc.currentCar, gc.quality));
        // A value stored under another type counts as absent: the text in "money" gives the
        // default 100 and the integer in "done" gives false.
        Assert.Equal((100, false), (gc.money, gc.done));
        Assert.All(gc.levelStars, s => Assert.Equal(3, s));
    }

    /// <summary>
    /// In the first row six bytes make one element, 2, and the spare bytes 1 and 0 are dropped, so
    /// level two gets 0 and not 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 0, 0, 0, 1, 0 }, new[] { 2, 0 })]
    [InlineData(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 }, new[] { 1, 2, 0 })]
    [InlineData(new byte[0], new[] { 0, 0 })]
    public void Short_or_ragged_star_arrays_fill_the_missing_levels_with_zero(byte[] stored, int[] firstStars)
    {
        using var f = new FlowFixture(seed: p => p.SetBytes("levelStars", stored));
        Assert.Equal(firstStars, f.Gc.levelStars.Take(firstStars.Length));
        Assert.All(f.Gc.levelStars.Skip(firstStars.Length), s => Assert.Equal(0, s));
    }

    /// <summary>
    /// A level keeps the better of its stored and earned stars. The next level is unlocked only if
    /// it was still locked, and the count stops at 15. The first win of level 15 sets done, stays
    /// on 15 and shows the congratulations; with done already set, the same win shows the ordinary
    /// card and goes round to level 1.
    /// </summary>
    [Theory]
    // level, unlocked, stored stars, earned stars, done before -> screen, stars after, unlocked after, level after, done after
    [InlineData(4, 4, 1, 2, false, "WinScreen", 2, 5, 5, false)]
    [InlineData(2, 6, 3, 1, false, "WinScreen", 3, 6, 3, false)]
    [InlineData(15, 15, 0, 3, false, "CongratulationsScreen", 3, 15, 15, true)]
    [InlineData(15, 15, 3, 1, true, "WinScreen", 3, 15, 1, true)]
    [InlineData(14, 14, 0, 1, false, "WinScreen", 1, 15, 15, false)]
    public void Winning_applies_stars_unlocks_and_the_next_level(int level, int unlocked, int stored, int earned, bool done,
        string screen, int starsAfter, int unlockedAfter, int levelAfter, bool doneAfter)
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        // ShowResults works from these fields, so they must be set before it is called. Levels
        // count from 1 and the star array from 0, hence level - 1.
        gc.currentLevel = level;
        gc.selectableLevels = unlocked;
        gc.levelStars[level - 1] = stored;
        gc.currentLevelStars = earned;
        gc.done = done;
        gc.ShowResults(true);
        Assert.Equal(screen, gc.currentScreen?.Name);
        Assert.Equal(starsAfter, gc.levelStars[level - 1]);
        Assert.Equal((unlockedAfter, levelAfter, doneAfter), (gc.selectableLevels, gc.currentLevel, gc.done));
        // ShowResults saves by itself; no separate SaveProgress call is needed.
        Assert.Equal(levelAfter, new PreferenceStore(f.PrefsFile).GetInt("currentLevel"));
    }

    [Fact]
    public void A_loss_changes_no_progress_and_shows_the_loss_text()
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        gc.currentLevel = 3;
        gc.selectableLevels = 3;
        gc.money = 500;
        gc.ShowResults(false);
        Assert.Equal((3, 3, 500), (gc.currentLevel, gc.selectableLevels, gc.money));
        Assert.Equal(GameController.LossMessage, gc.message);
        Assert.Equal("LostScreen", gc.currentScreen?.Name);
        // A loss writes the file too, although none of the values checked above has changed.
        Assert.True(File.Exists(f.PrefsFile));
    }

    [Fact]
    public void Quality_cycles_and_fog_follows()
    {
        using var f = new FlowFixture();
        var gc = f.Gc;
        Assert.Equal(2, gc.quality);
        // The argument is the wanted level, not a step. One past the top, 2 + 1 = 3, goes round to
        // 0.
        gc.QualityToggle(gc.quality + 1);
        Assert.Equal(0, gc.quality);
        Assert.False(RenderSettings.Fog);
        gc.QualityToggle(1);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
    }
}
