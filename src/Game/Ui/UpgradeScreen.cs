/*
 * Runs the cycle of upgrade pages and hands each page's contents to the UpgradeParts browser in
 * up. Keys reach it through Update and clicks through OnClick; both page routes meet in
 * buttonClickW, which moves visibleUpgrade, swaps the page object and dots, then calls Setup on
 * the browser. visibleUpgrade counts pages from 1, while the children of upgradeHolder and the
 * dots count from 0.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Garage;

namespace Truckline.Game.Ui;

/// <summary>
/// The parts panel beside the showroom truck: four pages (wheels, bumper, roll cage, snorkel)
/// in a cycle, each an entry browser (<see cref="UpgradeParts"/>) over the selected truck's offers.
/// Left and right step through the entries, up and down through the pages.
/// </summary>
public sealed class UpgradeScreen : SlidingScreen
{
    public static readonly Vector2 OffScreen = new(-600f, 0f);

    public const int Pages = 4;

    public UpgradeParts? up;
    public Button? prevButton;
    public Button? nextButton;
    public Transform? upgradeHolder;
    public MoneyText? moneyTxt;
    public int visibleUpgrade = 1;
    public Transform? carsHolder;

    /// <summary>One dot per page under the header, the page on show lit.</summary>
    public List<Image> pageDots = new();

    protected override Vector2? StartPosition(bool flag) => OffScreen;

    protected override Vector2 EndPosition(bool flag) => OffScreen;

    protected override bool Unscaled => true;

    public void OnActivateAnim() => SlideIn(false);

    public void OnDeactivateAnim() => SlideOut(false);

    /// <summary>
    /// Starts each opening on page 1 whatever was shown last: the first child alone is active, and
    /// Setup(1) puts the browser on the fitted wheels.
    /// </summary>
    protected override void Prepare(bool flag)
    {
        carsHolder = SceneObject.Find(ObjectNames.CarsHolder)?.Transform;
        visibleUpgrade = 1;
        if (upgradeHolder != null)
            for (int i = 0; i < upgradeHolder.ChildCount; i++) upgradeHolder.GetChild(i).SceneObject.SetActive(i == 0);
        ShowDots();
        up?.Setup(1);
        if (GameController.instance is { } gc) gc.canRotateOnTouch = true;
    }

    protected override Selectable? DefaultFocus() => up?.ActionButton();

    protected override void Update()
    {
        var gc = GameController.instance;
        // Keys count only while this is the current screen, and one frame takes one action, with
        // left and right tested before up and down.
        if (gc == null || gc.currentScreen != SceneObject || up == null) return;
        if (BrowseLeft())
            up.Step(false);
        else if (BrowseRight())
            up.Step(true);
        else if (BrowseUp())
            Page(prevButton);
        else if (BrowseDown())
            Page(nextButton);
    }

    private void Page(Button? button)
    {
        // Going through OnClick gives the keys the same Interactable check and click sound as the
        // pointer.
        if (button != null) OnClick(button.SceneObject);
    }

    public void OnClick(SceneObject button)
    {
        bool next;
        if (button.Name == ButtonNames.Next) next = true;
        else if (button.Name == ButtonNames.Prev) next = false;
        else return;
        var b = next ? nextButton : prevButton;
        if (b == null || !b.Interactable) return;
        GameController.instance?.PlayClick();
        buttonClickW(next);
    }

    public void buttonClickW(bool next)
    {
        // Must come before Setup, while the browser still holds the old page's kind: it puts the
        // fitted part back on the truck, or an unbought preview would stay there.
        up?.SetPartDefault();
        if (next)
        {
            visibleUpgrade++;
            // Wraps round: from page 4, next gives 5 and so page 1; from page 1, previous gives 0
            // and so page 4.
            if (visibleUpgrade > Pages) visibleUpgrade = 1;
        }
        else
        {
            visibleUpgrade--;
            if (visibleUpgrade < 1) visibleUpgrade = Pages;
        }
        ChangePage(next);
        up?.Setup(visibleUpgrade);
    }

    /// <summary>
    /// Expects visibleUpgrade to hold the new page already; next tells which way it was reached, so
    /// that the page left can be worked out.
    /// </summary>
    public void ChangePage(bool next)
    {
        ShowDots();
        if (upgradeHolder == null) return;
        int count = upgradeHolder.ChildCount;
        if (count == 0) return;
        int hide = LeftBehind(visibleUpgrade, count, next);
        if ((uint)hide < (uint)count) upgradeHolder.GetChild(hide).SceneObject.SetActive(false);
        if (visibleUpgrade - 1 < count) upgradeHolder.GetChild(visibleUpgrade - 1).SceneObject.SetActive(true);
    }

    private void ShowDots()
    {
        for (int i = 0; i < pageDots.Count; i++)
            pageDots[i].Color = i == visibleUpgrade - 1 ? MenuTheme.Accent : new Color(1f, 1f, 1f, 0.25f);
    }
}
