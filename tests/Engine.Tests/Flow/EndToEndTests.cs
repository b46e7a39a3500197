/*
 * Plays the way from start-up to a saved win on a HeadlessHost, using simulated mouse clicks on
 * the real buttons. The host gets a PreferenceStore in a temporary directory before the content is
 * installed, so that the game saves there. GameController.instance then tells which screen is up,
 * and the test waits on it between clicks. The win itself is set off by a direct call, so no race
 * is driven.
 */
using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Storage;
using Truckline.Engine.UI;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Engine.Tests.Flow;

public sealed class EndToEndTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each run gets an empty directory, and Dispose
    /// deletes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-e2e-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static void Click(HeadlessHost host, string name) =>
        Click(host, SceneObject.Find(name) ?? throw new InvalidOperationException($"no button {name}"));

    private static void Click(HeadlessHost host, SceneObject target)
    {
        // The pointer moves a frame before the button goes down, and press and release get a frame
        // each, because input is taken up once a frame.
        host.NextInput.MousePosition = target.GetComponent<RectTransform>()!.GetScreenRect().Center;
        host.Step();
        host.Hold(KeyCode.Mouse0);
        host.Step();
        host.Release(KeyCode.Mouse0);
        host.Step();
    }

    [Fact]
    public void From_start_up_through_the_level_screen_into_level_one_and_a_saved_win()
    {
        using var host = new HeadlessHost(1f / 30f);
        var file = Path.Combine(dir, PreferenceStore.FileName);
        host.World.Prefs = new PreferenceStore(file);
        GameContent.Install(host.World, LaunchOptions.Default);

        Assert.True(host.RunUntil(() => GameController.instance?.currentScreen?.Name == "TitleScreen", 8f));
        var gc = GameController.instance!;
        host.RunSeconds(0.6f);
        Click(host, "toLevelScreenButton");
        Assert.Equal("LevelScreen", gc.currentScreen?.Name);
        Assert.True(File.Exists(file), "opening the level screen saves the progress");
        host.RunSeconds(0.6f);

        var level1 = SceneObject.FindObjectsOfType<Game.Ui.LevelScreenButton>().Single(b => b.nr == 1);
        Click(host, level1.SceneObject);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "GameScreen", 8f));
        Assert.Equal("Level1", SceneManager.GetActiveScene().Name);
        Assert.True(gc.isGameRunning());

        // Stars are set before LevelPass, and the same number is expected back from the saved
        // file.
        gc.currentLevelStars = 2;
        gc.LevelPass(0.5f);
        Assert.True(host.RunUntil(() => gc.currentScreen?.Name == "WinScreen", 2f));

        // A second store opened on the same file, so the values come from disk and not from the
        // memory of the running game.
        var saved = new PreferenceStore(file);
        Assert.Equal(2, saved.GetInt("selectableLevels"));
        Assert.Equal(2, saved.GetInt("currentLevel"));
        // Level 1 is at index 0 of the stars array.
        Assert.Equal(2, Ketra_Controller.ConvertToArray(saved.GetBytes("levelStars"))![0]);
        Assert.Equal(100, saved.GetInt("money"));
    }
}
