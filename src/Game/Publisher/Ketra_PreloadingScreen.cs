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

    /// <summary>The desktop build has no engine splash; a host that shows one reports it here.</summary>
    public static Func<bool> IsShowingSplashScreen = static () => false;

    public static string VersionString =>
        typeof(Ketra_PreloadingScreen).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0";

    protected override void Start()
    {
        Time.timeScale = 1f;
        time = Time.time;
        screen ??= GetComponent<CanvasGroup>();
        if (screen != null) screen.Alpha = 1f;
        bool clean = Ketra_Controller.isCleanVersion;
        preloaderText?.SceneObject.SetActive(clean);
        preloaderAldane?.SceneObject.SetActive(!clean && Ketra_Controller.isAldaneGames);
        preloaderPellora?.SceneObject.SetActive(!clean && !Ketra_Controller.isAldaneGames);
        if (version != null) version.Value = "v" + VersionString;
        currentScene = SceneManager.GetActiveScene();
        SceneObject.DontDestroyOnLoad(SceneObject);
        StartCoroutine(LoadAsync(SceneNames.MainMenu, LoadSceneMode.Single));
    }

    protected override void Update()
    {
        if (doneShowingSplashScreen) return;
        wasShowingSplashScreen = IsShowingSplashScreen();
        if (!wasShowingSplashScreen && wasShowingSplashScreenLast)
        {
            doneShowingSplashScreen = true;
            timeShowingSplashScreen = Time.time - time;
        }
        wasShowingSplashScreenLast = wasShowingSplashScreen;
    }

    public void LoadScreen() => StartCoroutine(LoadAsync(SceneNames.MainMenu, LoadSceneMode.Single));

    public void OnClickPreloader() { }

    public IEnumerator LoadAsync(string val, LoadSceneMode mode)
    {
        var op = SceneManager.LoadSceneAsync(val, mode);
        while (!op.IsDone) yield return null;
        if (val == SceneNames.MainMenu)
        {
            val = SceneNames.MainMenuScene;
            op = SceneManager.LoadSceneAsync(val, mode);
            while (!op.IsDone) yield return null;
        }
        SceneManager.SetActiveScene(SceneManager.GetSceneByName(val));

        while (IsShowingSplashScreen())
        {
            doneShowingSplashScreen = true;
            timeShowingSplashScreen = Time.time - time;
            yield return null;
        }

        float elapsed = MathF.Max(0f, Time.time - time - timeShowingSplashScreen);
        if (elapsed < preloaderDurationMax) yield return new WaitForSeconds(preloaderDurationMax - elapsed);

        dotsAnim?.SetTrigger("done");
        yield return new WaitForSeconds(1f);

        if (screen != null)
        {
            var group = screen;
            Tweens.Value(SceneObject, group.Alpha, 0f, fadeDuration, a => group.Alpha = a).SetIgnoreTimeScale();
        }
        GameController.instance?.Init();
        yield return new WaitForSeconds(fadeDuration);

        if (mode == LoadSceneMode.Additive && currentScene.IsLoaded) SceneManager.UnloadSceneAsync(currentScene);
        GoogleMobile_Ads.instance?.showBanner();
        SceneObject.Destroy(SceneObject);
    }
}
