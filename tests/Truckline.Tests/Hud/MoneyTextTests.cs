/*
 * Checks the money label's two jobs: following the controller's money through a listener on
 * moneyValue, and flashing when a purchase is refused. The listener is held only while the label
 * is active, so hiding, destroying or unloading it has to bring the listener count back to where
 * it was. The controller outlives scenes, and a listener left behind would stay on it.
 */
using System.Numerics;
using Truckline.Tests.Menus;
using Truckline.Engine.UI;
using Truckline.Game.Ui;

namespace Truckline.Tests.Hud;

[Collection(MenuCollection.Name)]
public sealed class MoneyTextTests
{
    /// <summary>
    /// The colour is set before the component is added, because MoneyText takes its normal colour
    /// from the text at that moment.
    /// </summary>
    private static MoneyText Label(MenuHarness h, Color colour)
    {
        var canvas = UiFactory.CreateCanvas(h.World, "Money canvas");
        var text = UiFactory.CreateText(canvas.SceneObject, "moneyTxt", "", 30f);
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
        // A colour other than the one used elsewhere here shows that the flash returns to the
        // label's own colour.
        var gold = Color.FromHex("#FFC83A");
        var label = Label(h, gold);
        label.NoMoney();
        h.Host.RunSeconds(0.08f);
        Assert.Equal(label.noMoney, label.moneyTxt!.Color);
        float first = label.Transform.LocalScale.X;
        Assert.True(first > 1.1f, $"swelling, at {first}");

        label.NoMoney();
        // Past the end of the first flash, which must not cut the second one short.
        h.Host.RunSeconds(0.35f);
        // It is now 0.43 s since the first refusal but 0.35 s since the second, so a leftover end
        // of the first flash would already have reset the colour.
        Assert.Equal(label.noMoney, label.moneyTxt.Color);
        Assert.True(label.Transform.LocalScale.X > 1.01f, "the second flash runs its own two swells");

        // 0.55 s after the second refusal, the flash has to be over and its tweens gone.
        h.Host.RunSeconds(0.2f);
        Assert.Equal(gold, label.moneyTxt.Color);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        Assert.False(Truckline.Engine.Tweening.Tweens.IsTweening(label.SceneObject));
    }

    [Fact]
    public void The_bound_label_changes_on_the_frame_the_money_does_and_not_otherwise()
    {
        using var h = new MenuHarness();
        h.Gc.money = 700;
        int listeners = h.Gc.moneyValue.ListenerCount;
        var label = Label(h, MenuTheme.TextBright);
        var text = label.moneyTxt!;
        Assert.Equal(listeners + 1, h.Gc.moneyValue.ListenerCount);

        // Nothing writes the text while the money stands, however many frames pass.
        text.Value = "untouched";
        h.Host.RunFrames(5);
        // Assigning the same amount must not notify, or the marker text would be overwritten.
        h.Gc.money = 700;
        h.Host.Step();
        Assert.Equal("untouched", text.Value);

        // A change shows as it is made, not a frame later.
        h.Gc.money -= 250;
        // No frame is stepped between the change and this check, so the listener itself must write
        // the text.
        Assert.Equal("Money: $450", text.Value);
        Assert.Equal(450, label.money);

        // Hidden, the label lets go; shown again, it has the money of that moment.
        label.SceneObject.SetActive(false);
        Assert.Equal(listeners, h.Gc.moneyValue.ListenerCount);
        h.Gc.AddMoney(1000);
        // The hidden label keeps its old text while the purse goes to 1450; activating it reads
        // the amount afresh.
        Assert.Equal("Money: $450", text.Value);
        label.SceneObject.SetActive(true);
        Assert.Equal("Money: $1450", text.Value);

        SceneObject.Destroy(label.SceneObject);
        h.Host.Step();
        Assert.Equal(listeners, h.Gc.moneyValue.ListenerCount);
    }

    [Fact]
    public void A_label_that_goes_with_its_scene_leaves_no_binding_on_the_controller_that_stays()
    {
        using var h = new MenuHarness();
        int listeners = h.Gc.moneyValue.ListenerCount;
        var label = Label(h, MenuTheme.TextBright);
        Assert.Equal(listeners + 1, h.Gc.moneyValue.ListenerCount);

        h.World.Scenes.Register("Elsewhere", _ => { });
        h.World.Scenes.LoadScene("Elsewhere");
        h.Host.RunFrames(3);
        Assert.True(label.IsDestroyed);
        // The same controller survives the scene change, so the count below is taken on the object
        // the label was bound to.
        Assert.Same(h.Gc, Game.Flow.GameController.instance);
        Assert.Equal(listeners, h.Gc.moneyValue.ListenerCount);
    }
}
