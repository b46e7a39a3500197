using System.Numerics;
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;
using Truckline.Engine.Rendering;
using Truckline.Engine.Storage;
using Truckline.Engine.UI;
using Truckline.Game.Ads;
using Truckline.Game.Audio;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;

namespace Truckline.Tests.Flow;

/// <summary>Records the screen messages a screen receives and slides out like a real one.</summary>
public sealed class ScreenProbe : Component
{
    public readonly List<string> Log = new();

    private void OnActivateAnim(bool flag) => Log.Add($"in:{flag}");

    private void OnDeactivateAnim(bool flag)
    {
        Log.Add($"out:{flag}");
        Truckline.Engine.Tweening.Tweens.DelayedCall(SceneObject, 0.5f, () => SceneObject.SetActive(false));
    }

}

/// <summary>The race HUD as the controller sees it: it only records being started.</summary>
public sealed class GameScreen : Component
{
    public int Starts;
    private void StartGame() => Starts++;
}

/// <summary>A race object that remembers being paused.</summary>
public sealed class PausableProbe : Component, IPausable
{
    public int PauseOrder => 10;
    public int Pauses, Resumes;
    public void Pause() => Pauses++;
    public void Resume() => Resumes++;
}

/// <summary>
/// A small game: a menu scene with the persistent controller, its ten screens and the loading
/// screen; level scenes with a pause coordinator and one pausable race object.
/// </summary>
public sealed class FlowFixture : IDisposable
{
    public static readonly string[] ScreenNames =
    [
        "TitleScreen", "InstructionScreen", "GarageScreen", "UpgradeScreen", "LevelScreen",
        "GameScreen", "PauseScreen", "WinScreen", "LostScreen", "CongratulationsScreen",
    ];

    public readonly HeadlessHost Host = new(1f / 30f);
    public readonly string DataDir = Directory.CreateTempSubdirectory("truckline-flow-").FullName;
    public readonly AudioClip Click = AudioClip.Create("click", new float[441], 1);
    public int MenuBuilds;

    /// <summary>The ads' network: every load succeeds, a frame later.</summary>
    public readonly Ads.ScriptedAdNetwork AdNetwork = new();

    /// <param name="open">opens the store from the progress file's path, for a test that puts a file there first</param>
    public FlowFixture(bool mobile = false, Action<PreferenceStore>? seed = null, Func<string, PreferenceStore>? open = null)
    {
        // Launch options live per thread, and a test that ran before on this thread may have left a level in them.
        Game.LaunchOptions.Current = Game.LaunchOptions.Default;
        Game.Publisher.Ketra_Controller.isMobile = mobile;
        var file = Path.Combine(DataDir, PreferenceStore.FileName);
        var prefs = open != null ? open(file) : new PreferenceStore(file);
        seed?.Invoke(prefs);
        Host.World.Prefs = prefs;
        Host.World.Scenes.Register("MainMenuScene", BuildMenu);
        for (int i = 1; i <= 15; i++) Host.World.Scenes.Register("Level" + i, BuildLevel);
        Host.World.Scenes.LoadScene("MainMenuScene");
        Host.Step();
    }

    public World World => Host.World;
    public GameController Gc => GameController.instance!;
    public SceneObject Screen(string name) => Gc.GetScreen(name)!;
    public List<string> Log(string name) => Screen(name).GetComponent<ScreenProbe>()!.Log;
    public string PrefsFile => Path.Combine(DataDir, PreferenceStore.FileName);

    /// <summary>One-shot sounds played so far.</summary>
    public int TempAudioCount => World.Objects.Count(o => o.ActiveSelf && o.Name == "TempAudio");

    private void BuildMenu(World w)
    {
        MenuBuilds++;
        if (GameController.instance == null)
        {
            var root = new SceneObject("GameController");
            var gc = root.AddComponent<GameController>();
            new SceneObject("SoundManager", root).AddComponent<SoundManagerKetra>();
            var ads = new SceneObject("Ads", root);
            var holder = ads.AddComponent<GoogleMobile_AdsHolder>();
            holder.googleAds.network = AdNetwork;
            holder.googleAds.BannerAndroid = "banner";
            holder.googleAds.InterstitialAndroid = "interstitial";
            ads.AddComponent<Ads.ScriptedAdPump>().network = AdNetwork;
            holder.googleAds.Init();
            var canvas = new SceneObject("Canvas", root);
            canvas.AddComponent<Canvas>();
            foreach (var n in ScreenNames)
            {
                var s = new SceneObject(n, canvas);
                s.AddComponent<RectTransform>();
                s.AddComponent<ScreenProbe>();
                if (n == "GameScreen") s.AddComponent<GameScreen>();
                gc.screens.Add(s);
            }
            var loading = new SceneObject("LoadingScreen", canvas);
            loading.AddComponent<RectTransform>();
            loading.AddComponent<CanvasGroup>();
            gc.loadingScreen = loading.AddComponent<LoadingScreen>();
            gc.loadingScreen.loaderDurationMax = 1.5f;
            loading.SetActive(false);
            gc.sounds.Add(Click);
        }
        var cam = new SceneObject("MenuCamera") { Tag = "CameraMainMenu" };
        cam.AddComponent<Camera>();
        cam.AddComponent<GetCamera>();
    }

    private static void BuildLevel(World w)
    {
        new SceneObject("PauseManager").AddComponent<PauseManager>();
        new SceneObject("Truck").AddComponent<PausableProbe>();
        new SceneObject("Start_Position_01");
    }

    public void Dispose()
    {
        Game.Publisher.Ketra_Controller.isMobile = false;
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
