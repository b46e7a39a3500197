using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Flow;
using Truckline.Game.Garage;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Ui;

/// <summary>
/// The entry browser of one upgrade page: steps through the parts the selected truck is offered
/// in one kind, previews each on the showroom truck at once with its picture, running number
/// and price, and buys (which fits at once) or fits the entry on show.
/// </summary>
public sealed class UpgradeParts : Component
{
    public Button? prevButton;
    public Button? nextButton;
    public SceneObject? equipButton;
    public SceneObject? buyButton;
    public Image? imgPart;
    public Text? pricePart;
    public SceneObject? counter;
    public Text? counterTxt;

    /// <summary>0: the picture for an entry without a part; 1 wheels, 2 bumper, 3 cage, 4 snorkel.</summary>
    public Texture?[] img = new Texture?[5];
    public MoneyText? moneyTxt;
    public int visibleUpgrade = 1;
    public bool hasEmpty;
    public int visiblePart;
    public int totalParts;
    public Transform? carsHolder;
    public CarInventory? ci;

    /// <summary>The entry's name ("Wheel set 3") and what it changes on the truck.</summary>
    public Text? partName;
    public Text? partEffect;

    /// <summary>Shown when the entry on show is the fitted one, where neither button is.</summary>
    public SceneObject? fittedBadge;

    /// <summary>Where the keyboard goes when the entry on show can be neither bought nor fitted.</summary>
    public Button? backButton;

    protected override void OnEnable() => carsHolder = SceneObject.Find(ObjectNames.CarsHolder)?.Transform;

    private static GameController? Gc => GameController.instance;

    private CarUpgrades? Row()
    {
        var gc = Gc;
        if (gc == null) return null;
        int i = gc.currentCar - 1;
        return i >= 0 && i < gc.carUpgrades.Count ? gc.carUpgrades[i] : null;
    }

    public int GetPartsLength() => Row()?.Ids(visibleUpgrade).Length ?? 0;

    public int GetPart(int val) => Entry(Row()?.Ids(visibleUpgrade), val);

    public int GetPartPrice(int val) => Entry(Row()?.Prices(visibleUpgrade), val);

    public int GetPartOwn(int val) => Entry(Row()?.Owned(visibleUpgrade), val);

    private static int Entry(int[]? a, int i) => a != null && (uint)i < (uint)a.Length ? a[i] : 0;

    /// <summary>Shows page <paramref name="val"/> (pages 1 to 4; page 4 is the snorkel kind, 5) on its fitted entry.</summary>
    public void Setup(int val)
    {
        carsHolder ??= SceneObject.Find(ObjectNames.CarsHolder)?.Transform;
        int car = Gc?.currentCar ?? 1;
        ci = carsHolder != null && car >= 1 && car <= carsHolder.ChildCount
            ? carsHolder.GetChild(car - 1).SceneObject.GetComponent<CarInventory>()
            : null;
        visibleUpgrade = val == 4 ? 5 : val;
        totalParts = GetPartsLength() - 1;
        hasEmpty = GetPart(0) == 0;
        visiblePart = Row()?.GetCurrentPart(visibleUpgrade) ?? 0;
        if (pricePart != null) pricePart.Value = GetPartPrice(visiblePart) + " $";
        SetPart();
    }

    public void SetPart()
    {
        int id = GetPart(visiblePart);
        if (id != 0)
        {
            if (imgPart != null) imgPart.Texture = PartPictures.Get(visibleUpgrade, id) ?? img[visibleUpgrade == 5 ? 4 : Math.Clamp(visibleUpgrade, 0, 4)];
            counter?.SetActive(true);
            if (counterTxt != null) counterTxt.Value = (hasEmpty ? visiblePart : visiblePart + 1).ToString();
        }
        else
        {
            if (imgPart != null) imgPart.Texture = img[0];
            counter?.SetActive(false);
        }
        int own = GetPartOwn(visiblePart);
        equipButton?.SetActive(own == 1);
        buyButton?.SetActive(own == 0);
        fittedBadge?.SetActive(own == 2);
        SetCarPart(visiblePart);
        if (pricePart != null) pricePart.Value = GetPartPrice(visiblePart) + " $";
        Describe(id);
        KeepFocus();
    }

    /// <summary>Previews entry <paramref name="val"/> of the page's kind on the showroom truck.</summary>
    public void SetCarPart(int val)
    {
        if (ci == null) return;
        int id = GetPart(val);
        switch (visibleUpgrade)
        {
            case 1: ci.SetWheels(id); break;
            case 2: ci.SetBumper(id); break;
            case 3: ci.SetCage(id); break;
            case 4: ci.SetWinch(id); break;
            case 5: ci.SetSnorkel(id); break;
            default: ci.SetNitro(id); break;
        }
    }

    public void SetPartDefault() => SetCarPart(Row()?.GetCurrentPart(visibleUpgrade) ?? 0);

    public void OnClick(SceneObject button)
    {
        switch (button.Name)
        {
            case ButtonNames.Prev:
                if (prevButton != null && prevButton.Interactable) Step(false);
                break;
            case ButtonNames.Next:
                if (nextButton != null && nextButton.Interactable) Step(true);
                break;
            case ButtonNames.Equip:
                Equip();
                break;
            case ButtonNames.Buy:
                Buy();
                break;
        }
    }

    /// <summary>The entry step of the arrows, with its click.</summary>
    public void Step(bool next)
    {
        Gc?.PlayClick();
        buttonClickW(next);
    }

    public void buttonClickW(bool next)
    {
        if (next) visiblePart = visiblePart + 1 > totalParts ? 0 : visiblePart + 1;
        else visiblePart = visiblePart - 1 < 0 ? Math.Max(totalParts, 0) : visiblePart - 1;
        SetPart();
    }

    private void Equip()
    {
        var gc = Gc;
        gc?.PlayClick();
        var row = Row();
        if (gc == null || row == null || GetPartOwn(visiblePart) == 0) return;
        row.SetCurrentPart(visibleUpgrade, visiblePart);
        equipButton?.SetActive(false);
        fittedBadge?.SetActive(true);
        // A fitting is kept at once, as a purchase is.
        gc.SaveProgress();
        KeepFocus();
    }

    private void Buy()
    {
        var gc = Gc;
        gc?.PlayClick();
        var row = Row();
        if (gc == null || row == null || GetPartOwn(visiblePart) != 0) return;
        if (!gc.TrySpend(GetPartPrice(visiblePart)))
        {
            moneyTxt?.NoMoney();
            return;
        }
        row.SetCurrentPart(visibleUpgrade, visiblePart);
        buyButton?.SetActive(false);
        fittedBadge?.SetActive(true);
        // Saved before anything else can happen: quitting straight after must not lose the part or the money.
        gc.SaveProgress();
        KeepFocus();
    }

    /// <summary>The button Enter presses on this entry: buy, fit, or, when there is nothing to do, back.</summary>
    public Selectable? ActionButton()
    {
        if (buyButton is { ActiveSelf: true }) return buyButton.GetComponent<Button>();
        if (equipButton is { ActiveSelf: true }) return equipButton.GetComponent<Button>();
        return backButton;
    }

    /// <summary>Moves the focus onto the entry's action when it sat on an action that has just gone.</summary>
    private void KeepFocus()
    {
        var events = EventSystem.Current;
        var focused = events.SelectedObject;
        if (focused != null && focused != buyButton && focused != equipButton && focused != backButton?.SceneObject) return;
        var target = ActionButton();
        if (target != null && target.IsActiveAndEnabled && target.IsInteractable()) target.Select();
    }

    private static readonly string[] KindNames = ["", "Wheel set", "Bumper", "Roll cage", "Winch", "Snorkel", "Nitro"];

    private void Describe(int id)
    {
        string kind = KindNames[Math.Clamp(visibleUpgrade, 1, 6)];
        int number = hasEmpty ? visiblePart : visiblePart + 1;
        if (partName != null) partName.Value = id == 0 ? "No " + kind.ToLowerInvariant() : kind + " " + number;
        if (partEffect != null) partEffect.Value = Effect(id);
    }

    /// <summary>What the entry changes, in the terms the driving model uses it.</summary>
    private string Effect(int id)
    {
        if (visibleUpgrade != 1) return id == 0 ? "The truck as it left the factory." : "Looks only: it does not change the handling.";
        var standard = WheelFacts.Of(GetPart(0));
        var chosen = WheelFacts.Of(id);
        if (standard == null || chosen == null || standard.Value.Radius <= 0f) return "";
        float size = (chosen.Value.Radius / standard.Value.Radius - 1f) * 100f;
        float track = HalfTrack() is float t and > 0f ? (chosen.Value.Offset - standard.Value.Offset) / t * 100f : 0f;
        if (MathF.Abs(size) < 0.5f && MathF.Abs(track) < 0.5f) return "The standard wheels: the handling as designed.";
        return Signed(size) + "% wheel size: a taller ride over the bumps.\n" + Signed(track) + "% track width: steadier in the turns.";
    }

    private static string Signed(float percent)
    {
        int p = (int)MathF.Round(percent);
        return p >= 0 ? "+" + p : p.ToString();
    }

    private float? HalfTrack()
    {
        var car = ci?.SceneObject.GetComponentInChildren<CarController>(true);
        return car?.FrontWheelsDistance;
    }
}
