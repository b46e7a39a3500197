using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Truckline.Engine;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Ui;

/// <summary>
/// The race HUD. The lap counter writes the place and lap texts, the countdown writes the
/// countdown text and the trucks fill their nitro gauges; the HUD itself titles the level, pops
/// each new countdown step, runs the race clock and the small map, and hands the touch buttons
/// to the player's truck. It starts the race when the loading screen reveals it.
/// </summary>
public sealed class GameScreen : Component, ITweenTarget
{
    public const float LeaveTime = 0.5f;
    public const float CountdownPopScale = 1.8f;
    public const float CountdownPopTime = 0.45f;
    public const string CountdownLastStep = "GO";

    public RectTransform? holder;
    public SceneObject? holderTxt;
    public Text? levelTxt;

    /// <summary>The player's place number; the lap counter writes it ("4" before the start).</summary>
    public Text? posTxt;

    /// <summary>The place's ending, "st", "nd", "rd" or "th"; the lap counter writes it.</summary>
    public Text? posTxtPlace;

    /// <summary>"LAP " + lap + "/" + laps; the lap counter writes it.</summary>
    public Text? lapTxt;

    /// <summary>The countdown's step text; the countdown writes it, the HUD clears it when it comes up.</summary>
    public Text? timerTxt;

    public TouchControls? mobileControls;

    public Button? backButton; // the back key presses it: the pause button

    /// <summary>Nitro gauge per player number (entry playerNumber − 1) in the desktop layout; trucks set the fill.</summary>
    public List<Image?> nitroBars = new();

    /// <summary>The same gauges in the touch layout.</summary>
    public List<Image?> nitroBarsM = new();

    /// <summary>The desktop gauge's panel, hidden on the mobile build where the touch layout carries its own.</summary>
    public SceneObject? desktopNitro;

    public RaceClock? raceClock;
    public MiniMap? miniMap;

    /// <summary>The trail's gear and speed gauge, shown in place of the nitro gauge and the map on a trail.</summary>
    public TrailGauge? trailGauge;

    /// <summary>The coins picked up in this race, beside the lap.</summary>
    public Text? coinsTxt;

    /// <summary>A lap's time at the line, with its difference to the best lap before it, for <see cref="LapFlashTime"/>.</summary>
    public Text? lapFlashTxt;

    public const float LapFlashTime = 1f;
    public const float LapFlashFade = 0.25f;
    public static readonly Color Faster = Color.FromHex("#5BE37A");
    public static readonly Color Slower = Color.FromHex("#FF5A4E");

    // Counts a race reaches, made once, so that a coin picked up costs no string.
    private static readonly string[] CoinTexts = Enumerable.Range(0, 256).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private readonly StringBuilder flash = new(48);
    private float flashLeft;
    private Color flashColor;
    private CanvasGroup? flashGroup;
    private int coinsShown = -1;

    /// <summary>
    /// Starts the level's countdown. The race logic sets it when its countdown exists; until then
    /// the HUD only marks the race as running.
    /// </summary>
    [ThreadStatic] public static Action? CountdownStarter;

    /// <summary>The race time in seconds, set by the race logic for the level it runs; the clock reads 0:00.00 without it.</summary>
    public Func<float>? RaceTime;

    private bool started;
    private string? lastTimerText;

    /// <summary>StartGame has run since the HUD last came up.</summary>
    public bool Started => started;

    protected override void OnEnable()
    {
        started = false;
        // The arrows steer and Enter is no race control: nothing on the HUD may hold the menus' focus.
        EventSystem.Current.SetSelected(null);
        if (timerTxt != null)
        {
            timerTxt.Value = "";
            pop.Cancel();
            timerTxt.Transform.LocalScale = Vector3.One;
        }
        lastTimerText = timerTxt?.Value;
        desktopNitro?.SetActive(!Ketra_Controller.isMobile);
        if (trailGauge != null)
        {
            trailGauge.truck = null;
            trailGauge.SceneObject.SetActive(false);
        }
        miniMap?.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
        var gc = GameController.instance;
        // The last race's read-outs must not show before this race's lap counter writes its own.
        if (posTxt != null) posTxt.Value = "4";
        if (posTxtPlace != null) posTxtPlace.Value = SetNumberEnding(4);
        if (lapTxt != null && gc != null)
        {
            int i = gc.currentLevel - 1;
            int laps = i >= 0 && i < gc.lapNumbers.Length ? gc.lapNumbers[i] : 3;
            lapTxt.Value = "LAP 1/" + laps;
        }
        if (gc != null && gc.currentLevel <= gc.totalLevels)
        {
            bool testTrack = SceneManager.GetActiveScene().Name == SceneNames.Level(LaunchOptions.TestTrackLevel);
            if (levelTxt != null) levelTxt.Value = testTrack ? "Test track" : "Level " + gc.currentLevel;
            holderTxt?.SetActive(true);
        }
        else holderTxt?.SetActive(false);
        if (holder != null)
        {
            Tweens.Cancel(holder.SceneObject);
            holder.AnchoredPosition = Vector2.Zero;
        }
        raceClock?.Show(RaceTime?.Invoke() ?? 0f);
        flashLeft = 0f;
        if (lapFlashTxt != null) lapFlashTxt.Value = "";
        coinsShown = -1;
        ShowCoins();
    }

    protected override void OnDisable()
    {
        // A pop does not go on behind a hidden HUD; the HUD puts the text right when it comes up.
        pop.Cancel();
        if (Ketra_Controller.isMobile) mobileControls?.SceneObject.SetActive(false);
        // The hook belongs to the level that set it; the next level sets its own.
        RaceTime = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (timerTxt != null && !ReferenceEquals(timerTxt.Value, lastTimerText))
        {
            lastTimerText = timerTxt.Value;
            if (lastTimerText.Length > 0) PopCountdown(lastTimerText);
        }
        raceClock?.Show(RaceTime?.Invoke() ?? 0f);
        ShowCoins();
        FadeLapFlash();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ShowCoins()
    {
        int c = GameController.instance?.coins ?? 0;
        if (c == coinsShown || coinsTxt == null) return;
        coinsShown = c;
        coinsTxt.Value = c >= 0 && c < CoinTexts.Length ? CoinTexts[c] : c.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Flashes lap <paramref name="lap"/>'s time, "LAP 2  0:41.20  -0.85": green when it beat
    /// <paramref name="best"/>, red when slower; without a best (negative) just the time. The
    /// lap counter calls it at the line, so the one string it makes is made once a lap.
    /// </summary>
    public void FlashLap(int lap, float time, float best)
    {
        if (lapFlashTxt == null) return;
        int cs = RaceClock.Centiseconds(time);
        flash.Clear().Append("LAP ").Append(lap).Append("  ");
        AppendTime(flash, cs);
        flashColor = MenuTheme.TextBright;
        if (best >= 0f)
        {
            int delta = cs - RaceClock.Centiseconds(best);
            flash.Append("  ").Append(delta < 0 ? '-' : '+');
            AppendTime(flash, Math.Abs(delta), false);
            flashColor = delta < 0 ? Faster : delta > 0 ? Slower : MenuTheme.TextBright;
        }
        lapFlashTxt.Value = flash.ToString();
        lapFlashTxt.Color = flashColor;
        // A group fades the outline and the shadow with the letters.
        flashGroup = lapFlashTxt.SceneObject.GetComponent<CanvasGroup>();
        if (flashGroup != null) flashGroup.Alpha = 1f;
        flashLeft = LapFlashTime;
    }

    // m:ss.cc, or s.cc for a difference under a minute.
    private static void AppendTime(StringBuilder b, int cs, bool minutes = true)
    {
        int seconds = cs / 100;
        if (minutes || seconds >= 60)
        {
            b.Append(seconds / 60).Append(':');
            if (seconds % 60 < 10) b.Append('0');
            b.Append(seconds % 60);
        }
        else b.Append(seconds);
        b.Append('.');
        if (cs % 100 < 10) b.Append('0');
        b.Append(cs % 100);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FadeLapFlash()
    {
        if (flashLeft <= 0f || lapFlashTxt == null) return;
        flashLeft -= Time.deltaTime;
        if (flashLeft <= 0f)
        {
            lapFlashTxt.Value = "";
            return;
        }
        float a = MathF.Min(flashLeft / LapFlashFade, 1f);
        if (flashGroup != null) flashGroup.Alpha = a;
        else lapFlashTxt.Color = new Color(flashColor.R, flashColor.G, flashColor.B, flashColor.A * a);
    }

    // The countdown step's pop: a tween with no closure, so that "GO" popping on the frame the
    // race starts costs nothing. It runs on game time and waits out a pause-all even when a step
    // comes during it.
    private Tween pop;

    private void PopCountdown(string step)
    {
        var o = timerTxt!.SceneObject;
        timerTxt.Color = step == CountdownLastStep ? MenuTheme.Accent : MenuTheme.TextBright;
        pop.Cancel();
        o.Transform.LocalScale = new Vector3(CountdownPopScale, CountdownPopScale, 1f);
        pop = World.Tweens.Value(o, CountdownPopScale, 1f, CountdownPopTime, this).SetEase(Ease.OutBack).SetHoldWhilePaused();
    }

    void ITweenTarget.SetTweenValue(int channel, float value)
    {
        if (timerTxt != null) timerTxt.Transform.LocalScale = new Vector3(value, value, 1f);
    }

    public void OnActivateAnim() { }

    /// <summary>
    /// Does what the HUD's coming up would do with the new level before it comes up: draws the
    /// track's map (some 9 ms of raster work), so that the reveal under the fading loading
    /// screen does not. The loading screen calls it once the level has loaded.
    /// </summary>
    public void Prepare() => miniMap?.Rebuild();

    /// <summary>Leaves with a pause or result screen: the bars lift away and the HUD goes after half a second of real time.</summary>
    public void OnDeactivateAnim()
    {
        Tweens.Cancel(SceneObject);
        var self = SceneObject;
        if (holder != null)
        {
            Tweens.Cancel(holder.SceneObject);
            var rt = holder;
            Tweens.Value(rt.SceneObject, 0f, 160f, LeaveTime, y => rt.AnchoredPosition = new Vector2(0f, y))
                .SetEase(Ease.InCubic).SetIgnoreTimeScale();
        }
        Tweens.DelayedCall(self, LeaveTime, () => self.SetActive(false)).SetIgnoreTimeScale();
    }

    /// <summary>Starts the countdown and marks the race as running; a second call before the HUD comes up again does nothing.</summary>
    public void StartGame()
    {
        if (started) return;
        started = true;
        CountdownStarter?.Invoke();
        GameController.instance?.setGameRunning(true);
    }

    /// <summary>A trail instead of a race: the gear and speed of <paramref name="truck"/> in place of the nitro gauge and the map.</summary>
    public void ShowTrail(Opponents.BotController? truck)
    {
        desktopNitro?.SetActive(false);
        miniMap?.SceneObject.Transform.Parent?.SceneObject.SetActive(false);
        if (trailGauge == null) return;
        trailGauge.truck = truck;
        trailGauge.SceneObject.SetActive(truck != null);
    }

    /// <summary>The ending of a place number: "st", "nd" and "rd" for 1, 2 and 3, "th" for every other number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string SetNumberEnding(int n) => n switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => "th",
    };

    public void OnButtonDown(SceneObject button) => Forward(button, 1);

    public void OnButtonUp(SceneObject button) => Forward(button, 0);

    private static void Forward(SceneObject button, int value)
    {
        var current = GameController.instance?.currentCarController;
        if (current is CarController car) car.OnClick(button.Name, value);
        else current?.GetComponent<Trail.TrailPlayerInput>()?.OnClick(button.Name, value);
    }

    public void ShowControls() => mobileControls?.ShowControls();

    public void HideControls() => mobileControls?.HideControls();
}
