using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Flow;

namespace Truckline.Game.Ui;

/// <summary>
/// The player's money on the garage and upgrade screens: it follows the game controller's money
/// within a frame and flashes red and swells when a purchase is refused.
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

    protected override void OnEnable()
    {
        if (!taken)
        {
            taken = true;
            rt ??= GetComponent<RectTransform>();
            moneyTxt ??= GetComponent<Text>();
            if (moneyTxt != null) normal = moneyTxt.Color;
        }
        UpdateMoney();
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc != null && gc.money != money) UpdateMoney();
    }

    public void UpdateMoney()
    {
        var gc = GameController.instance;
        if (gc != null) money = gc.money;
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
