/*
 * Runs level select as a strip of pages, with one page at rest in view and the others switched
 * off. Each time the screen is prepared, SetupPages picks the page holding the current level,
 * resets the page positions and refreshes the arrows and the trial label. An arrow click then goes
 * through OnClick to ChangePage, which moves visibleScreen and tweens the old page out and the new
 * one in. The cards start the levels themselves, reading trialMode from this screen when clicked.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>
/// Level select: the levels in pages of five under <see cref="holderPage"/>, one page at a
/// time, opening on the page of the current level. Pages slide sideways by the width of the
/// page holder.
/// </summary>
public sealed class LevelScreen : SlidingScreen
{
    public RectTransform? holderPage;
    public Button? prevButton;
    public Button? nextButton;
    /// <summary>
    /// Counts from 1, so the page on show is child visibleScreen - 1 of the holder.
    /// </summary>
    public int visibleScreen = 1;
    public int totalScreens = 3;
    public float screenWidth;

    /// <summary>Whether a card starts its level as a time trial instead of a race.</summary>
    public bool trialMode;
    public Button? trialButton;
    public Text? trialLabel;

    public const string TrialOff = "Time trial: off";
    public const string TrialOn = "Time trial: ON";
    public const string TrialToggleName = "timeTrialToggle";

    /// <summary>
    /// LevelScreenButton numbers its cards with this too: card 3 on page 2 is 3 + 5 * 2 - 5 = level
    /// 8. The pages in the layout must hold the same count.
    /// </summary>
    public const int LevelsPerPage = 5;
    public const float PageSlideTime = 1f;
    public const float PageInDelay = 0.08f;

    public static readonly Vector2 OffScreen = new(-800f, 400f);
    public static readonly Vector2 DropOut = new(0f, -800f);

    protected override Vector2? StartPosition(bool flag) => OffScreen;

    protected override Vector2 EndPosition(bool flag) => flag ? OffScreen : DropOut;

    protected override float FadeOutTime => 0.5f;

    protected override void Awake()
    {
        // Measured only here, so a later resize of the holder does not change how far pages slide.
        if (holderPage != null) screenWidth = holderPage.Size.X;
    }

    public void OnActivateAnim(bool flag) => SlideIn(flag);

    protected override void Prepare(bool flag) => SetupPages();

    /// <summary>The current level's card, so that Enter alone starts the level the player is on.</summary>
    protected override Selectable? DefaultFocus()
    {
        int current = GameController.instance?.currentLevel ?? 1;
        if (holderPage != null && visibleScreen >= 1 && visibleScreen <= holderPage.Transform.ChildCount)
        {
            // Needs SetupPages to have run: it chooses visibleScreen and switches the page on, and
            // a card without a preset nr works it out in OnEnable.
            var page = holderPage.Transform.GetChild(visibleScreen - 1).SceneObject;
            foreach (var card in page.GetComponentsInChildren<LevelScreenButton>())
                if (card.nr == current && card.GetComponent<Button>() is { } b) return b;
        }
        return base.DefaultFocus();
    }

    public void OnDeactivateAnim(bool flag) => SlideOut(flag);

    private void SetupPages()
    {
        var gc = GameController.instance;
        int current = gc?.currentLevel ?? 1;
        int levels = gc?.totalLevels ?? 15;
        // Division rounded up: level 5 gives 9 / 5 = 1 and level 6 gives 10 / 5 = 2. Max keeps
        // level 0 on page 1.
        visibleScreen = Math.Max(1, (current + LevelsPerPage - 1) / LevelsPerPage);
        // The trail page, when the layout has one, comes after the level pages.
        totalScreens = Math.Max(levels / LevelsPerPage, holderPage?.Transform.ChildCount ?? 0);
        if (holderPage != null)
        {
            var t = holderPage.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var page = t.GetChild(i).SceneObject;
                // A slide still running from an earlier page change would go on moving this page
                // after it is placed below.
                Tweens.Cancel(page);
                if (i + 1 == visibleScreen)
                {
                    page.SetActive(true);
                    var rt = page.GetComponent<RectTransform>();
                    // A page that slid out earlier was left a full width to the side.
                    if (rt != null) rt.AnchoredPosition = Vector2.Zero;
                }
                else page.SetActive(false);
            }
        }
        updateBtn();
        ShowTrialMode();
    }

    public void updateBtn()
    {
        int pages = holderPage?.Transform.ChildCount ?? 0;
        // Tested first, because a lone page is also page 1 and would otherwise get a next arrow.
        if (pages == 1) { SetButton(prevButton, false); SetButton(nextButton, false); }
        else if (visibleScreen == 1) { SetButton(prevButton, false); SetButton(nextButton, true); }
        else if (visibleScreen == totalScreens) { SetButton(prevButton, true); SetButton(nextButton, false); }
        else { SetButton(prevButton, true); SetButton(nextButton, true); }
    }

    private static void SetButton(Button? b, bool on)
    {
        if (b == null) return;
        b.Interactable = on;
        b.SceneObject.SetActive(on);
    }

    /// <summary>Switches the cards between starting a race and starting a trial.</summary>
    public void ToggleTrial()
    {
        trialMode = !trialMode;
        GameController.instance?.PlayClick();
        ShowTrialMode();
    }

    private void ShowTrialMode()
    {
        if (trialLabel != null) trialLabel.Value = trialMode ? TrialOn : TrialOff;
    }

    public void OnClick(SceneObject obj)
    {
        bool forward;
        // The Interactable test keeps ChangePage from running at either end, where visibleScreen
        // would stay put and the wrong page would be taken as the one leaving.
        if (obj.Name == ButtonNames.Prev && prevButton != null && prevButton.Interactable) forward = false;
        else if (obj.Name == ButtonNames.Next && nextButton != null && nextButton.Interactable) forward = true;
        else return;
        GameController.instance?.PlayClick();
        ChangePage(forward);
    }

    private void ChangePage(bool forward)
    {
        if (forward && visibleScreen < totalScreens) visibleScreen++;
        else if (!forward && visibleScreen > 1) visibleScreen--;
        updateBtn();
        if (holderPage == null) return;
        int pages = holderPage.Transform.ChildCount;
        if (pages == 0) return;

        // visibleScreen has already moved, so the page being left is one behind it in the
        // direction of travel.
        int left = forward ? visibleScreen - 1 : visibleScreen + 1;
        if (forward && left < 1) left = pages;
        if (!forward && left > pages) left = 1;
        // With a width of 800, forward sends the old page from 0 to -800 and brings the new one
        // from 800 to 0; back mirrors this.
        float away = forward ? -screenWidth : screenWidth;
        var leaving = holderPage.Transform.GetChild(left - 1).SceneObject;
        Tweens.Cancel(leaving);
        var lrt = leaving.GetComponent<RectTransform>();
        // Starts from the page's present X, so a page caught halfway through its slide leaves
        // without a jump.
        if (lrt != null)
            Tweens.Value(leaving, lrt.AnchoredPosition.X, away, PageSlideTime, x => lrt.AnchoredPosition = new Vector2(x, lrt.AnchoredPosition.Y))
                .SetEase(Ease.OutQuint).SetOnComplete(() => leaving.SetActive(false));

        // totalScreens may come from the level count and exceed the pages in the holder.
        if (visibleScreen < 1 || visibleScreen > pages) return;
        var showing = holderPage.Transform.GetChild(visibleScreen - 1).SceneObject;
        // If this page was still sliding out, that tween would switch it off on completing.
        Tweens.Cancel(showing);
        showing.SetActive(true);
        var srt = showing.GetComponent<RectTransform>();
        if (srt == null) return;
        // Set at once because the tween waits PageInDelay, during which the page would show at its
        // old position.
        srt.AnchoredPosition = new Vector2(-away, srt.AnchoredPosition.Y);
        Tweens.Value(showing, -away, 0f, PageSlideTime, x => srt.AnchoredPosition = new Vector2(x, srt.AnchoredPosition.Y))
            .SetEase(Ease.OutQuint).SetDelay(PageInDelay);
    }
}
