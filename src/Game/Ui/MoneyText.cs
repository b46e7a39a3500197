using System.Collections;
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>
/// The player's money on the garage and upgrade screens: bound to the game controller's money, it
/// changes on the frame the money does and costs nothing in between; it flashes red and swells
/// when a purchase is refused.
/// </summary>
public sealed class MoneyText : Component
{
    public const string Prefix = "Money: $";
    public const float FlashScale = 1.4f;
    public const float FlashTime = 0.1f;

    public Color noMoney = MenuTheme.Danger;
    public Color normal = MenuTheme.TextBright;
    public Text? moneyTxt;
    public int money;
    public RectTransform? rt;

    private bool taken;
    private Action? restore;
    private Action<int>? show;
    private IDisposable? binding;

    protected override void OnEnable()
    {
        if (!taken)
        {
            taken = true;
            rt ??= GetComponent<RectTransform>();
            moneyTxt ??= GetComponent<Text>();
            if (moneyTxt != null) normal = moneyTxt.Color;
        }
        if (GameController.instance != null) BindMoney();
        else
        {
            UpdateMoney();
            StartCoroutine(WaitForController());
        }
    }

    // The label may come up before the game controller does; the wait ends with the label's disabling.
    private IEnumerator WaitForController()
    {
        while (GameController.instance == null) yield return null;
        BindMoney();
    }

    private void BindMoney()
    {
        show ??= Show;
        binding = GameController.instance!.moneyValue.Bind(show);
    }

    // The controller outlives the menu scene: a label that keeps its binding would be kept alive by it.
    protected override void OnDisable()
    {
        binding?.Dispose();
        binding = null;
    }

    public void UpdateMoney()
    {
        var gc = GameController.instance;
        if (gc != null) money = gc.money;
        if (moneyTxt != null) moneyTxt.Value = Prefix + money;
    }

    private void Show(int value)
    {
        money = value;
        if (moneyTxt != null) moneyTxt.Value = Prefix + money;
    }

    /// <summary>A refused purchase: red, a quick double swell, then back to normal colour and size.</summary>
    public void NoMoney()
    {
        Tweens.Cancel(SceneObject);
        if (moneyTxt != null) moneyTxt.Color = noMoney;
        restore ??= Restore;
        Tweens.Scale(SceneObject, new Vector3(FlashScale, FlashScale, 1f), FlashTime)
            .SetLoopPingPong(2)
            .SetOnComplete(restore);
    }

    private void Restore()
    {
        if (moneyTxt != null) moneyTxt.Color = normal;
        Transform.LocalScale = Vector3.One;
    }
}
