/*
 * Starts the whole game through FlowFixture on a progress file that is damaged, unreadable or held
 * by another program, and follows it through play and saving. Each test passes an open callback
 * that prepares the file and returns the store the game will use, so the damage is in place before
 * the store reads it. The tests then change progress through the game controller, save, and look
 * at the disk either by its bytes or through a second PreferenceStore.
 */
using Truckline.Engine.Storage;
using Truckline.Tests.Flow;

namespace Truckline.Tests.Core;

/// <summary>The whole game on a damaged or contested progress file: it starts, plays and saves.</summary>
public sealed class DamagedProgressStartTests
{
    [Theory]
    [InlineData("repeated key")]
    [InlineData("repeated values")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("cut short")]
    public void The_game_starts_at_the_title_from_the_defaults_and_its_first_save_writes_a_fresh_file(string damage)
    {
        var messages = new List<string>();
        // Stays null for the kinds that are plain text files; a using statement accepts null and
        // then disposes nothing.
        IDisposable? made = null;
        using var f = new FlowFixture(open: file =>
        {
            switch (damage)
            {
                case "repeated key":
                    File.WriteAllText(file, """{ "version": 1, "values": { "money": { "int": 5000 }, "money": { "int": 9000 } } }""");
                    break;
                case "repeated values":
                    File.WriteAllText(file, """{ "version": 1, "values": { "money": { "int": 5000 } }, "values": { } }""");
                    break;
                case "cut short":
                    File.WriteAllText(file, """{ "version": 1, "values": { "money": { "int": 5000 }, "currentLevel": { "in""");
                    break;
                default:
                    made = NonRegularFiles.Make(damage, file);
                    break;
            }
            // Reading /dev/zero never comes to an end and opening a FIFO without a writer blocks,
            // so a store that tried either would stall the test run.
            return NonRegularFiles.WithoutHanging(file, () => new PreferenceStore(file, messages.Add));
        });
        using (made)
        {
            var gc = f.Gc;
            Assert.True(gc.isInit);
            gc.Init();
            Assert.Equal(["in:True"], f.Log("TitleScreen"));
            // These are the defaults. In particular the money is 100, not the 5000 or 9000 that a
            // partly read file could have given.
            Assert.Equal((100, 1, 1, 1), (gc.money, gc.currentLevel, gc.selectableLevels, gc.currentCar));
            Assert.Contains("and the game starts afresh", Assert.Single(messages));
            Assert.NotNull(f.World.Prefs.SetAsidePath);

            gc.AddMoney(150);
            gc.SaveProgress();
            // A fresh store on the same path proves the save: 100 + 150 = 250, and a null
            // SetAsidePath shows that the new file was accepted as it is.
            var reread = new PreferenceStore(f.PrefsFile);
            Assert.Equal(250, reread.GetInt("money"));
            Assert.Null(reread.SetAsidePath);
        }
    }

    [Fact]
    public void The_game_plays_on_a_file_it_can_neither_read_nor_move_and_never_saves_over_it()
    {
        var messages = new List<string>();
        byte[] original = [];
        using var f = new FlowFixture(open: file =>
        {
            // A plain store first writes a genuine file with a telling amount. Only then is the
            // game given a store whose reads and moves are refused.
            var s = new PreferenceStore(file);
            s.SetInt("money", 777_777);
            s.Save();
            original = File.ReadAllBytes(file);
            var files = new FaultyFiles
            {
                ReadFails = new UnauthorizedAccessException($"Access to the path '{file}' is denied."),
                MoveAsideFails = new UnauthorizedAccessException($"Access to the path '{file}' is denied."),
            };
            return new PreferenceStore(file, messages.Add, files);
        });
        var gc = f.Gc;
        gc.Init();
        Assert.Equal(["in:True"], f.Log("TitleScreen"));
        // The default, not 777777: the unreadable amount must not reach the game.
        Assert.Equal(100, gc.money);
        gc.AddMoney(1);
        gc.SaveProgress();
        gc.SaveProgress();
        // After two attempts to save, the bytes are unchanged, and the single message is the one
        // from opening; saving adds no more.
        Assert.Equal(original, File.ReadAllBytes(f.PrefsFile));
        Assert.Contains("will not save over it", Assert.Single(messages));
    }

    [Fact]
    public void A_race_result_saved_while_a_second_instance_holds_the_file_goes_out_with_the_next_save()
    {
        var messages = new List<string>();
        var files = new FaultyFiles();
        // The test keeps hold of the file layer, so it can seize and release the file while the
        // game is running.
        using var f = new FlowFixture(open: file => new PreferenceStore(file, messages.Add, files));
        var gc = f.Gc;
        // Each failed rename lowers this count by one, so the largest int keeps the file held
        // however often a save tries again.
        files.HeldFor = int.MaxValue;
        gc.AddMoney(400);
        gc.levelStars[0] = 3;
        gc.SaveProgress();
        gc.SaveProgress();
        Assert.Contains("held by another program", Assert.Single(messages));
        // A failed save costs nothing in memory: 100 + 400 is still there for the next one.
        Assert.Equal(500, gc.money);

        files.HeldFor = 0;
        gc.AddMoney(1);
        gc.SaveProgress();
        var reread = new PreferenceStore(f.PrefsFile);
        // The save that gets through writes the whole state, both the 500 + 1 money and the stars
        // set before the failures. The stars are stored as bytes and have to be converted back to
        // an array.
        Assert.Equal(501, reread.GetInt("money"));
        Assert.Equal(3, Game.Publisher.Ketra_Controller.ConvertToArray(reread.GetBytes("levelStars"))![0]);
    }
}
