/*
 * Checks the money label in a MenuHarness: its text follows the controller's money, and a refusal
 * makes it flash in colour and size. Label builds a fresh label on its own canvas, and the tests
 * then change the money or call NoMoney and advance the harness's host. The flash test depends on
 * exact timing, since its second flash must begin while the first still runs.
 */
using System.Numerics;
using Truckline.Engine.Tests.Menus;
using Truckline.Engine.UI;
using Truckline.Game.Ui;

namespace Truckline.Engine.Tests.Hud;

[Collection(MenuCollection.Name)]
public sealed class MoneyTextTests
{
    private static MoneyText Label(MenuHarness h, Color colour)
    {
        var canvas = UiFactory.CreateCanvas(h.World, "Money canvas");
        var text = UiFactory.CreateText(canvas.SceneObject, "moneyTxt", "", 30f);
        // Set before MoneyText is added, because the component takes its normal colour from the
        // text and returns to it after a flash.
        text.Color = colour;
        return text.SceneObject.AddComponent<MoneyText>();
    }

    [Fact]
    public void The_label_shows_the_money_at_once_and_follows_it_within_a_frame()
    {
        using var h = new MenuHarness();
        h.Gc.money = 2500;
        var label = Label(h, MenuTheme.TextBright);
        Assert.Equal("Money: $2500", label.moneyTxt!.Value);
        Assert.Equal(MenuTheme.TextBright, label.normal);

        h.Gc.money += 1800;
        h.Host.Step();
        Assert.Equal("Money: $4300", label.moneyTxt.Value);
        Assert.Equal(4300, label.money);
    }

    [Fact]
    public void Two_quick_refusals_restart_the_flash_and_it_ends_at_the_normal_colour_and_size()
    {
        using var h = new MenuHarness();
        var gold = Color.FromHex("#FFC83A");
        var label = Label(h, gold);
        label.NoMoney();
        h.Host.RunSeconds(0.08f);
        Assert.Equal(label.noMoney, label.moneyTxt!.Color);
        float first = label.Transform.LocalScale.X;
        Assert.True(first > 1.1f, $"swelling, at {first}");

        // Starts 0.08 s into the first flash. The checks after it fall 0.35 s and 0.55 s into the
        // second one, during it and past its end.
        label.NoMoney();
        // Past the end of the first flash, which must not cut the second one short.
        h.Host.RunSeconds(0.35f);
        Assert.Equal(label.noMoney, label.moneyTxt.Color);
        Assert.True(label.Transform.LocalScale.X > 1.01f, "the second flash runs its own two swells");

        h.Host.RunSeconds(0.2f);
        Assert.Equal(gold, label.moneyTxt.Color);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        // No tween may be left on the object, or it could still move the scale away from one.
        Assert.False(Tweening.Tweens.IsTweening(label.SceneObject));
    }
}
