using System.Collections;
using System.Reflection;
using Truckline.Engine;
using Truckline.Engine.Sequences;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Ads;
using Truckline.Game.Flow;

namespace Truckline.Game.Publisher;

/// <summary>
/// The first screen: it covers the loading of the menu scenes, stays at least a minimum time,
/// finishes its dots, fades out, hands over to the game controller's Init and removes itself.
/// </summary>
public sealed class Ketra_PreloadingScreen : Component
{
    public CanvasGroup? screen;
    public Image? backgroundOverlay;
    public Image? preloaderAldane;
    public Image? preloaderPellora;
    public Text? preloaderText;
    public PreloaderDots? dotsAnim;
    public Text? version;
    public float preloaderDurationMax = 3f;
    public float fadeDuration = 0.5f;
    public Scene currentScene;
    public bool wasShowingSplashScreenLast;
    public bool wasShowingSplashScreen;
    public bool doneShowingSplashScreen;
    public float timeShowingSplashScreen;
    public float time;

    [ThreadStatic] private static Func<bool>? splash;

    /// <summary>Raised when a preloader's sequence (minimum time, dots, fade) is over and it removes itself, with its world.</summary>
    public static event Action<World>? SequenceEnded;

    /// <summary>
    /// Whether the engine's start-up splash covers the screen. The desktop build shows none; a host
    /// that does reports it here (per thread, as the other game statics).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static Func<bool> IsShowingSplashScreen
    {
        get => splash ?? NoSplash;
        set => splash = value;
    }

    private static readonly Func<bool> NoSplash = static () => false;

    /// <summary>The scene load under way, or null between loads.</summary>
    public AsyncOperation? loading { get; private set; }

    private bool loadStarted;

    /// <summary>The application's version, as the build stamps it on the game's assembly.</summary>
    public static string VersionString =>
        typeof(Ketra_PreloadingScreen).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0";

    protected override void Start()
    {
        Time.timeScale = 1f;
        // Real time: the frame that builds the menus is long, and the game clock counts at most a
        // third of a second of it, so on that clock the screen would stay up for the build on top
        // of its minimum.
        time = Time.unscaledTime;
        screen ??= GetComponent<CanvasGroup>();
        if (screen != null) screen.Alpha = 1f;
        bool clean = Ketra_Controller.isCleanVersion;
        preloaderText?.SceneObject.SetActive(clean);
        preloaderAldane?.SceneObject.SetActive(!clean && Ketra_Controller.isAldaneGames);
        preloaderPellora?.SceneObject.SetActive(!clean && !Ketra_Controller.isAldaneGames);
        // The dots finish in the colour of the logo above them.
        if (dotsAnim != null && !clean && !Ketra_Controller.isAldaneGames) dotsAnim.filled = PublisherLogos.PelloraTeal;
        if (version != null) version.Value = "v" + VersionString;
        currentScene = SceneManager.GetActiveScene();
        SceneObject.DontDestroyOnLoad(SceneObject);
        StartLoading();
    }

    private void StartLoading()
    {
        // The web entry may come on top of the set-up's own start: the menus load once.
        if (loadStarted) return;
        loadStarted = true;
        StartCoroutine(LoadAsync(SceneNames.MainMenu, LoadSceneMode.Single));
    }

    protected override void Update()
    {
        if (doneShowingSplashScreen) return;
        wasShowingSplashScreen = IsShowingSplashScreen();
        if (!wasShowingSplashScreen && wasShowingSplashScreenLast)
        {
            doneShowingSplashScreen = true;
            timeShowingSplashScreen = Time.unscaledTime - time;
        }
        wasShowingSplashScreenLast = wasShowingSplashScreen;
    }

    /// <summary>The web builds' entry: tells the portal the loading began, and loads the menus.</summary>
    public void LoadScreen()
    {
        Ketra_Controller.pokiAds.trackScreen(PokiTrackingScreen.gameLoaderStart);
        StartLoading();
    }

    public void OnClickPreloader() { }

    public IEnumerator LoadAsync(string val, LoadSceneMode mode)
    {
        loading = SceneManager.LoadSceneAsync(val, mode);
        while (!loading.IsDone) yield return null;
        if (val == SceneNames.MainMenu)
        {
            val = SceneNames.MainMenuScene;
            loading = SceneManager.LoadSceneAsync(val, mode);
            while (!loading.IsDone) yield return null;
        }
        loading = null;
        SceneManager.SetActiveScene(SceneManager.GetSceneByName(val));

        while (IsShowingSplashScreen())
        {
            doneShowingSplashScreen = true;
            timeShowingSplashScreen = Time.unscaledTime - time;
            yield return null;
        }

        float elapsed = MathF.Max(0f, Time.unscaledTime - time - timeShowingSplashScreen);
        if (elapsed < preloaderDurationMax) yield return new WaitForSecondsRealtime(preloaderDurationMax - elapsed);

        dotsAnim?.SetTrigger(PreloaderDots.DoneTrigger);
        yield return new WaitForSecondsRealtime(1f);

        if (screen != null)
        {
            var group = screen;
            Tweens.Value(SceneObject, group.Alpha, 0f, fadeDuration, a => group.Alpha = a).SetIgnoreTimeScale();
        }
        GameController.instance?.Init();
        yield return new WaitForSecondsRealtime(fadeDuration);

        if (mode == LoadSceneMode.Additive && currentScene.IsLoaded) SceneManager.UnloadSceneAsync(currentScene);
        GoogleMobile_Ads.instance?.showBanner();
        Ketra_Controller.pokiAds.trackScreen(PokiTrackingScreen.gameLoaderFinished);
        SceneObject.Destroy(SceneObject);
        SequenceEnded?.Invoke(World);
    }
}
