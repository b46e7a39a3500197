using System.Collections;
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Sequences;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Ads;
using Truckline.Game.Audio;
using Truckline.Game.Publisher;

namespace Truckline.Game.Flow;

/// <summary>
/// The full-screen panel that covers a scene change: fades in, loads the level or the menu
/// scene in place of the current one, holds for a minimum time, shows the new scene's screen,
/// switches the music and fades out. It belongs to the persistent game controller.
/// </summary>
public sealed class LoadingScreen : Component
{
    public RectTransform?[] loadingImages = new RectTransform?[2];
    public float loaderDurationMax = 1.5f;
    public bool fadeIn = true;
    public bool fadeOut = true;
    public RectTransform? holder;
    public CanvasGroup? loadingScreen;
    public float fadeDuration = 0.5f;
    public float time;
    public Scene activeScene;
    public string screen = "";

    /// <summary>A scene the next load goes to instead of the level's (the test track); used once.</summary>
    public string? sceneOverride;

    /// <summary>Raised when the race HUD should start (its countdown); the HUD listens.</summary>
    public static event Action? RaceScreenShown;

    protected override void OnEnable()
    {
        holder ??= GetComponent<RectTransform>();
        loadingScreen ??= GetComponent<CanvasGroup>();
        if (loadingScreen == null) return;
        if (fadeIn)
        {
            loadingScreen.Alpha = 0f;
            var group = loadingScreen;
            Tweens.Value(SceneObject, 0f, 1f, fadeDuration, a => group.Alpha = a);
        }
        else loadingScreen.Alpha = 1f;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (loadingImages.Length > 0 && loadingImages[0] != null) loadingImages[0]!.Transform.Rotate(new Vector3(0f, 0f, -300f * dt));
        if (loadingImages.Length > 1 && loadingImages[1] != null) loadingImages[1]!.Transform.Rotate(new Vector3(0f, 0f, 300f * dt));
    }

    public void ShowScreen(string name)
    {
        var gc = GameController.instance;
        Time.timeScale = 1f;
        screen = name;
        SoundManagerKetra.instance?.StopMusic(false);
        GoogleMobile_Ads.instance?.hideBanner();
        if (gc != null)
        {
            gc.ShowScreen(ScreenNames.Loading, true);
            gc.moveCamera = false;
        }
        else SceneObject.SetActive(true);
        // A load asked for while the previous one is still fading out replaces it; the old
        // sequence would otherwise close the panel in the middle of the new load.
        StopAllCoroutines();
        StartCoroutine(Load());
    }

    /// <summary>The scene a load for <paramref name="screenName"/> goes to.</summary>
    public static string TargetScene(string screenName, int level) =>
        screenName == ScreenNames.Game ? SceneNames.Level(level) : SceneNames.MainMenuScene;

    private IEnumerator Load()
    {
        var gc = GameController.instance;
        time = Time.time;
        yield return new WaitForSeconds(fadeDuration + 0.5f);

        activeScene = SceneManager.GetActiveScene();
        bool toRace = screen == ScreenNames.Game;
        var target = sceneOverride ?? TargetScene(screen, gc?.currentLevel ?? 1);
        sceneOverride = null;
        var op = SceneManager.LoadSceneAsync(target);
        if (gc != null) gc.isLoaded = true;
        while (!op.IsDone) yield return null;
        if (toRace && gc?.gameScreen is Ui.GameScreen hud) hud.Prepare();
        yield return new WaitForEndOfFrame();

        if (activeScene.IsLoaded) SceneManager.UnloadSceneAsync(activeScene);
        yield return new WaitUntil(() => GameController.instance == null || GameController.instance.isLoaded);

        float elapsed = Time.time - time;
        if (loaderDurationMax > elapsed) yield return new WaitForSeconds(loaderDurationMax - elapsed);
        yield return new WaitForSeconds(0.5f);

        var sound = SoundManagerKetra.instance;
        sound?.StopMusic(true);
        sound?.SoundOn();
        if (toRace)
        {
            int tracks = sound?.gameSound.Count ?? 0;
            sound?.PlayMusic(1, tracks > 0 ? Rng.Range(0, tracks) : 0);
        }
        else
        {
            sound?.PlayMusic(0, 0);
            GoogleMobile_Ads.instance?.showBanner();
        }

        gc = GameController.instance;
        gc?.ShowScreen(screen, true);
        if (toRace)
        {
            if (gc != null) gc.moveCamera = true;
            gc?.gameScreen?.SceneObject.SendMessage("StartGame");
            RaceScreenShown?.Invoke();
            if (Ketra_Controller.isMobile) gc?.gameScreen?.SceneObject.SendMessage("ShowControls", true);
        }
        else if (gc != null && screen == ScreenNames.Level)
        {
            gc.MoveCamera(gc.gameCamera, GameController.LevelPose.Position, GameController.LevelPose.Rotation, false);
        }
        else if (gc != null && screen == ScreenNames.Garage)
        {
            gc.MoveCamera(gc.gameCamera, GameController.GaragePose.Position, GameController.GaragePose.Rotation, false);
        }

        if (fadeOut && loadingScreen != null)
        {
            var group = loadingScreen;
            Tweens.Value(SceneObject, group.Alpha, 0f, fadeDuration, a => group.Alpha = a);
            yield return new WaitForSeconds(fadeDuration);
        }
        yield return new WaitForSeconds(0.5f);
        SceneObject.SetActive(false);
    }
}
