using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.TimeTrial;

namespace Truckline.Game.Ui;

/// <summary>
/// One level card: its number, a lock until the level is reached, the best stars once it is,
/// and the highlight of the current level. The level number comes from the names of the card
/// ("Level3" is the third on its page) and of its page ("Page2"), two levels up.
/// </summary>
public sealed class LevelScreenButton : Component
{
    public SceneObject? lockTxt;
    public Text? levelTxt;
    public Color selected = MenuTheme.Accent;
    public Color selectedTxt = MenuTheme.TextOnAccent;
    public Color normal;
    public Color normalTxt;
    public RectTransform? starts;
    public Color startColorOn = MenuTheme.StarOn;
    public Color startColorOff = MenuTheme.StarOff;
    public int nr;

    /// <summary>The medal of the level's best trial time, hidden until one is earned.</summary>
    public Image? medal;
    public Color gold = new(1f, 0.8f, 0.2f);
    public Color silver = new(0.82f, 0.85f, 0.9f);
    public Color bronze = new(0.8f, 0.5f, 0.27f);

    private Image? image;
    private bool lookTaken;
    private Action? listener;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        var button = GetComponent<Button>();
        listener = OnClick;
        button?.OnClick.AddListener(listener);
    }

    protected override void OnEnable()
    {
        if (!lookTaken)
        {
            lookTaken = true;
            if (image != null) normal = image.Color;
            if (levelTxt != null) normalTxt = levelTxt.Color;
        }
        if (nr <= 0) nr = NumberFromNames();
        if (nr <= 0) return;
        Refresh();
    }

    private int NumberFromNames()
    {
        var page = Transform.Parent?.Parent?.SceneObject;
        int pageAt = ObjectNames.LevelPagePrefix.Length, cardAt = ObjectNames.LevelCardPrefix.Length;
        if (page == null || page.Name.Length <= pageAt || !int.TryParse(page.Name.AsSpan(pageAt), out int pageNr) || pageNr <= 0) return 0;
        if (Name.Length <= cardAt || !int.TryParse(Name.AsSpan(cardAt), out int inPage)) return 0;
        return inPage + LevelScreen.LevelsPerPage * pageNr - LevelScreen.LevelsPerPage;
    }

    /// <summary>Shows the lock, highlight and stars for the controller's progress as it is now.</summary>
    public void Refresh()
    {
        var gc = GameController.instance;
        if (gc == null || nr > gc.totalLevels) return;
        if (levelTxt != null) levelTxt.Value = nr.ToString();
        ShowMedal(gc);
        if (nr > gc.selectableLevels)
        {
            lockTxt?.SetActive(true);
            starts?.SceneObject.SetActive(false);
            return;
        }
        lockTxt?.SetActive(false);
        bool isCurrent = nr == gc.currentLevel;
        if (image != null) image.Color = isCurrent ? selected : normal;
        if (levelTxt != null) levelTxt.Color = isCurrent ? selectedTxt : normalTxt;
        if (starts == null) return;
        starts.SceneObject.SetActive(true);
        int earned = nr - 1 < gc.levelStars.Length ? gc.levelStars[nr - 1] : 0;
        var t = starts.Transform;
        for (int k = 0; k < 3 && k < t.ChildCount; k++)
        {
            var star = t.GetChild(k).SceneObject.GetComponent<Image>();
            if (star != null) star.Color = k < earned ? startColorOn : startColorOff;
        }
    }

    private void ShowMedal(GameController gc)
    {
        if (medal == null) return;
        int best = nr - 1 < gc.trialBest.Length ? gc.trialBest[nr - 1] : 0;
        var earned = gc.medals?.For(nr, best) ?? Medal.None;
        medal.SceneObject.SetActive(earned != Medal.None);
        medal.Color = earned switch { Medal.Gold => gold, Medal.Silver => silver, _ => bronze };
    }

    public void OnClick()
    {
        var gc = GameController.instance;
        if (gc == null || nr <= 0 || nr > gc.totalLevels || nr > gc.selectableLevels) return;
        gc.PlayClick();
        if (GetComponentInParent<LevelScreen>() is { trialMode: true }) gc.InitiateTrial(nr);
        else
        {
            gc.timeTrial = false;
            gc.InitiateGame(nr);
        }
    }
}
