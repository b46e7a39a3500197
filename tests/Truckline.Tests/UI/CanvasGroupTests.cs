/*
 * Checks how a CanvasGroup affects the objects beneath it: the alpha they are drawn with, whether
 * clicks reach them, and whether keyboard navigation stops at them. Each test builds a small tree
 * of panels and buttons in its own UiHarness, changes the group's settings and reads the result
 * through clicks, key taps or the computed alpha.
 */
using System.Numerics;
using Truckline.Engine.UI;

namespace Truckline.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void Alpha_multiplies_down_nested_groups_unless_a_group_ignores_its_parents()
    {
        using var ui = new UiHarness();
        var outer = ui.Panel("outer", 0f, 0f, 400f, 400f);
        var middle = ui.Panel("middle", 0f, 0f, 300f, 300f, outer.SceneObject);
        var leaf = ui.Panel("leaf", 0f, 0f, 100f, 100f, middle.SceneObject);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = middle.SceneObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.4f;

        Assert.Equal(0.5f, CanvasGroup.EffectiveAlpha(outer.SceneObject), 5);
        // The leaf has no group of its own and takes the product of those above it: 0.5 × 0.4 =
        // 0.2.
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(leaf.SceneObject), 5);
        inner.IgnoreParentGroups = true;
        Assert.Equal(0.4f, CanvasGroup.EffectiveAlpha(leaf.SceneObject), 5);
        inner.Enabled = false;
        // A disabled group drops out together with its ignore flag, so the outer 0.5 counts again.
        Assert.Equal(0.5f, CanvasGroup.EffectiveAlpha(leaf.SceneObject), 5);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_group_that_is_not_interactable_or_does_not_block_lets_clicks_through_to_what_is_below(bool interactable, bool blocksRaycasts)
    {
        using var ui = new UiHarness();
        int below = 0, inside = 0;
        ui.Button("below", 100f, 100f).OnClick.AddListener(() => below++);
        var menu = ui.Panel("menu", 50f, 50f, 600f, 400f);
        var group = menu.SceneObject.AddComponent<CanvasGroup>();
        var deep = ui.Panel("holder", 0f, 0f, 600f, 400f, menu.SceneObject);
        var button = ui.Button("inside", 50f, 50f, parent: deep.SceneObject);
        button.OnClick.AddListener(() => inside++);

        // The inner button's offset of 50 adds to the menu's 50, so both buttons start at (100,
        // 100) and this point lies on both.
        var overBoth = new Vector2(150f, 120f);
        ui.Click(overBoth);
        // The first click proves that the inner button really covers the lower one.
        Assert.Equal((0, 1), (below, inside));

        group.Interactable = interactable;
        group.BlocksRaycasts = blocksRaycasts;
        ui.Click(overBoth);
        Assert.Equal((1, 1), (below, inside));
        // Letting clicks through does not disable the button: with only BlocksRaycasts off, it
        // still reports itself interactable.
        Assert.Equal(interactable, button.IsInteractable());
    }

    [Fact]
    public void A_non_interactable_group_takes_its_selectables_out_of_navigation()
    {
        using var ui = new UiHarness();
        var top = ui.Button("top", 100f, 100f);
        var middle = ui.Button("middle", 100f, 200f);
        var bottom = ui.Button("bottom", 100f, 300f);
        middle.SceneObject.AddComponent<CanvasGroup>().Interactable = false;

        ui.Events.SetSelected(top.SceneObject);
        ui.Tap(Truckline.Engine.Input.KeyCode.DownArrow);
        // One press goes from the button at 200 down to nothing in between: the disabled middle
        // one is passed over and the selection lands on the bottom one.
        Assert.Same(bottom.SceneObject, ui.Events.SelectedObject);
        Assert.Equal(SelectionState.Disabled, middle.CurrentState);
    }
}
