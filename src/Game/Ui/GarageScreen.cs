using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Input;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Garage;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Ui;

/// <summary>
/// The garage: one truck at a time on the showroom turntable (the children of "CarsHolder",
/// exactly one active). The player browses with the arrows, buys a truck not yet owned, and
/// opens the upgrades of an owned one; browsing onto an owned truck makes it the truck to race.
/// </summary>
public sealed class GarageScreen : SlidingScreen
{
    public Transform? carsHolder;
    public Button? prevButton;
    public Button? nextButton;
    public SceneObject? upgradeButton;
    public SceneObject? buyButton;
    public Text? priceCar;
    public MoneyText? moneyTxt;
    public bool carousel;
    public int visibleCar = 1;

    /// <summary>The race button, which Enter presses on an owned truck.</summary>
    public Button? raceButton;

    /// <summary>"TRUCK 2", with the place in the line-up under it.</summary>
    public Text? carName;
    public Text? carCount;

    /// <summary>What each truck is ("Pickup", "Buggy"), truck n at entry n − 1, shown beside its place in the line-up.</summary>
    public string[] carKinds = [];

    /// <summary>Shown on a truck the player owns: it is the one they race.</summary>
    public SceneObject? ownedBadge;

    /// <summary>Shown instead of the badge on a truck for sale.</summary>
    public SceneObject? forSaleNote;

    /// <summary>Top speed, acceleration, grip and nitro of the truck on show.</summary>
    public StatBars? stats;

    private readonly List<TruckStats> lineUp = new();

    // The truck the garage opens on next time instead of the player's own (0: their own).
    [ThreadStatic] private static int pendingCar;

    /// <summary>
    /// Opens the garage, the next time it comes up, browsing truck <paramref name="car"/> (1 to the
    /// number of trucks) rather than the one the player races: what a promotion of that truck leads to.
    /// A garage already on screen browses to it at once.
    /// </summary>
    public static void ShowTruck(int car)
    {
        pendingCar = car;
        if (Gc?.GetScreen(ScreenNames.Garage)?.GetComponent<GarageScreen>() is { } garage && Gc.currentScreen == garage.SceneObject)
            garage.BrowseTo(TakePending());
    }

    // The truck asked for, if it is one of the line-up, once.
    private static int TakePending()
    {
        int car = pendingCar;
        pendingCar = 0;
        return car >= 1 && car <= (Gc?.totalCars ?? 0) ? car : 0;
    }

    private void BrowseTo(int car)
    {
        if (car == 0 || car == visibleCar) return;
        visibleCar = car;
        if (carsHolder != null) ShowOnly(carsHolder, car);
        updateBtn();
        SetCurrentCar();
        Focus(DefaultFocus());
    }

    protected override Vector2? StartPosition(bool flag) => flag ? new Vector2(1000f, -200f) : new Vector2(200f, 250f);

    protected override Vector2 EndPosition(bool flag) => flag ? new Vector2(800f, -200f) : new Vector2(300f, 250f);

    protected override bool Unscaled => true;

    private static GameController? Gc => GameController.instance;

    private int TotalCars => Gc?.totalCars ?? 5;

    public void OnActivateAnim(bool flag) => SlideIn(flag);

    protected override void Prepare(bool flag)
    {
        carsHolder = SceneObject.Find(ObjectNames.CarsHolder)?.Transform;
        int asked = TakePending();
        visibleCar = asked > 0 ? asked : Gc?.currentCar ?? 1;
        if (carsHolder != null)
        {
            for (int i = 0; i < carsHolder.ChildCount; i++) carsHolder.GetChild(i).SceneObject.SetActive(i == visibleCar - 1);
            MeasureLineUp();
        }
        updateBtn();
        SetCurrentCar();
        ShownInventory()?.SetCarCurrent();
        if (Gc != null) Gc.canRotateOnTouch = true;
    }

    protected override Selectable? DefaultFocus() => Owned(visibleCar) ? raceButton : buyButton?.GetComponent<Button>();

    public void OnDeactivateAnim(bool flag)
    {
        if (Gc != null) Gc.canRotateOnTouch = false;
        SlideOut(flag);
        // Left on a truck for sale: the turntable goes back to the truck the player races.
        if (!Owned(visibleCar) && carsHolder != null && Gc != null) ShowOnly(carsHolder, Gc.currentCar);
    }

    /// <summary>Shows truck <paramref name="car"/> alone on the stand, dressed with its fitted parts.</summary>
    public static void ShowOnly(Transform holder, int car)
    {
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var slot = holder.GetChild(i).SceneObject;
            slot.SetActive(i == car - 1);
            if (i == car - 1) slot.GetComponent<CarInventory>()?.SetCarCurrent();
        }
    }

    protected override void Update()
    {
        var gc = Gc;
        if (gc == null || gc.currentScreen != SceneObject) return;
        // Left and right browse whatever has the focus; the buttons move the focus up and down only.
        if (BrowseLeft())
            Browse(prevButton);
        else if (BrowseRight())
            Browse(nextButton);
    }

    private void Browse(Button? button)
    {
        if (button == null) return;
        OnClick(button.SceneObject);
        var focused = EventSystem.Current.SelectedObject;
        // The focus follows the truck: Buy on a truck for sale, Race on one of the player's own.
        if (focused == null || focused == buyButton || focused == raceButton?.SceneObject || focused == upgradeButton)
            Focus(DefaultFocus());
    }

    public void OnClick(SceneObject button)
    {
        switch (button.Name)
        {
            case ButtonNames.Prev:
            case ButtonNames.Next:
                bool next = button.Name == ButtonNames.Next;
                var b = next ? nextButton : prevButton;
                if (b == null || !b.Interactable) return;
                Gc?.PlayClick();
                buttonClickW(next);
                break;
            case ButtonNames.Buy:
                Buy();
                break;
        }
    }

    private void Buy()
    {
        var gc = Gc;
        if (gc == null) return;
        gc.PlayClick();
        var row = Row(visibleCar);
        if (row == null || row.owned == 1) return;
        if (!gc.TrySpend(row.price))
        {
            moneyTxt?.NoMoney();
            return;
        }
        row.owned = 1;
        SetCurrentCar();
        // A purchase is kept at once: quitting straight after must not lose the truck or the money.
        gc.SaveProgress();
        Focus(raceButton);
    }

    public void buttonClickW(bool next)
    {
        int total = TotalCars;
        if (next)
        {
            if (carousel) visibleCar = visibleCar + 1 > total ? 1 : visibleCar + 1;
            else if (visibleCar < total) visibleCar++;
        }
        else
        {
            if (carousel) visibleCar = visibleCar - 1 < 1 ? total : visibleCar - 1;
            else if (visibleCar > 1) visibleCar--;
        }
        SetCurrentCar();
        updateBtn();
        ChangePage(next);
    }

    public void ChangePage(bool next)
    {
        if (carsHolder == null) return;
        int count = carsHolder.ChildCount;
        if (count == 0) return;
        int hide = LeftBehind(visibleCar, count, next);
        if ((uint)hide < (uint)count) carsHolder.GetChild(hide).SceneObject.SetActive(false);
        if (visibleCar - 1 < count)
        {
            carsHolder.GetChild(visibleCar - 1).SceneObject.SetActive(true);
            ShownInventory()?.SetCarCurrent();
        }
    }

    public void SetCurrentCar()
    {
        var gc = Gc;
        var row = Row(visibleCar);
        bool owned = row != null && row.owned == 1;
        if (owned && gc != null) gc.currentCar = visibleCar;
        buyButton?.SetActive(!owned);
        upgradeButton?.SetActive(owned);
        ownedBadge?.SetActive(owned);
        forSaleNote?.SetActive(!owned);
        if (!owned && priceCar != null && row != null) priceCar.Value = row.price + " $";
        if (carName != null) carName.Value = "TRUCK " + visibleCar;
        if (carCount != null)
            carCount.Value = visibleCar - 1 < carKinds.Length
                ? carKinds[visibleCar - 1] + "  \u00B7  " + visibleCar + " / " + TotalCars
                : visibleCar + " / " + TotalCars;
        ShowStats();
        LinkButtons(owned);
    }

    public void updateBtn()
    {
        int children = carsHolder?.ChildCount ?? 0;
        if (children == 1) { Set(prevButton, false); Set(nextButton, false); }
        else if (carousel) { Set(prevButton, true); Set(nextButton, true); }
        else if (visibleCar == 1) { Set(prevButton, false); Set(nextButton, true); }
        else if (visibleCar == TotalCars) { Set(prevButton, true); Set(nextButton, false); }
        else { Set(prevButton, true); Set(nextButton, true); }
    }

    private static void Set(Button? b, bool on)
    {
        if (b != null) b.Interactable = on;
    }

    private static CarUpgrades? Row(int car)
    {
        var rows = Gc?.carUpgrades;
        return rows != null && car >= 1 && car <= rows.Count ? rows[car - 1] : null;
    }

    private static bool Owned(int car) => Gc?.IsOwned(car) ?? false;

    private CarInventory? ShownInventory() =>
        carsHolder != null && visibleCar >= 1 && visibleCar <= carsHolder.ChildCount
            ? carsHolder.GetChild(visibleCar - 1).SceneObject.GetComponent<CarInventory>()
            : null;

    /// <summary>The figures of every showroom truck, read from their templates' driving values.</summary>
    private void MeasureLineUp()
    {
        lineUp.Clear();
        if (carsHolder == null) return;
        for (int i = 0; i < carsHolder.ChildCount; i++)
        {
            var car = carsHolder.GetChild(i).SceneObject.GetComponentInChildren<CarController>(true);
            lineUp.Add(car != null ? TruckStats.Of(car) : default);
        }
    }

    private void ShowStats()
    {
        if (stats == null || visibleCar < 1 || visibleCar > lineUp.Count) return;
        var truck = lineUp[visibleCar - 1];
        for (int s = 0; s < TruckStats.Count; s++) stats.Set(s, TruckStats.Bar(truck, lineUp, s));
    }

    /// <summary>Up and down walk the column of buttons; left and right are the browsing keys.</summary>
    private void LinkButtons(bool owned)
    {
        var top = owned ? upgradeButton?.GetComponent<Button>() : buyButton?.GetComponent<Button>();
        if (top == null || raceButton == null) return;
        top.SelectOnDown = raceButton;
        raceButton.SelectOnUp = top;
    }
}
