/*
 * Checks when the HandCursor component puts the hand picture into the world's Cursor system and
 * when it takes it out again. A null texture stands for the ordinary arrow. The first class places
 * a few widgets in a small interface, moves the pointer and reads the cursor; the second does the
 * same in the game's real menus, where a press must also send the hand away.
 */
using System.Numerics;
using Truckline.Tests.Menus;
using Truckline.Tests.UI;
using Truckline.Engine.UI;
using Truckline.Game.Controls;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Controls;

public class HandCursorTests
{
    /// <summary>A button, a disabled button, a toggle, a slider and a button in a group that takes no input, with the hand component.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Builds every widget before the hand component and then steps once, so the first test
        /// action meets an interface that has already run a frame.
        /// </summary>
        public Fixture()
        {
            Ui = new UiHarness();
            Live = Ui.Button("live", 100f, 100f);
            var off = Ui.Button("off", 400f, 100f);
            off.Interactable = false;
            var toggle = UiFactory.CreateToggle(Ui.Root, "toggle", "Sound");
            UiHarness.Place(toggle.RectTransform, 700f, 100f, 320f, 40f);
            var slider = UiFactory.CreateSlider(Ui.Root, "slider");
            UiHarness.Place(slider.RectTransform, 100f, 300f, 320f, 32f);
            var group = UiFactory.CreateRect(Ui.Root, "group", new Vector2(1280f, 720f));
            group.StretchToParent();
            group.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
            Ui.Button("grouped", 500f, 300f, parent: group.SceneObject);
            Hand = new SceneObject(Ui.World, "Hand").AddComponent<HandCursor>();
            Ui.Host.Step();
        }

        public UiHarness Ui { get; }
        public Button Live { get; }
        public HandCursor Hand { get; }
        public Cursor Cursor => Ui.World.GetSystem<Cursor>();

        /// <summary>
        /// Clear of the widgets: the toggle ends at x 1020 and the slider at y 332.
        /// </summary>
        public static readonly Vector2 Empty = new(1100f, 600f);

        /// <summary>
        /// Gives the screen point for a name, which may be a path such as "group/grouped". "toggle"
        /// yields the centre of the whole 320 by 40 control, about (860, 120), while "toggle box"
        /// aims near its left end.
        /// </summary>
        public Vector2 Point(string place) => place switch
        {
            "empty" => Empty,
            "toggle box" => new Vector2(720f, 120f),
            _ => Ui.Root.Transform.Find(place)!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center,
        };

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData("live", true)]
    [InlineData("toggle", true)]
    [InlineData("toggle box", true)]
    [InlineData("off", false)]
    [InlineData("slider", false)]
    [InlineData("group/grouped", false)]
    [InlineData("empty", false)]
    public void The_hand_shows_over_buttons_and_toggles_that_can_be_pressed(string place, bool hand)
    {
        using var f = new Fixture();
        f.Ui.MoveTo(f.Point(place));
        Assert.Equal(hand, f.Cursor.Texture != null);
        // Where the arrow is expected there is no texture, so the picture and hot spot checks
        // would have nothing to read.
        if (!hand) return;
        Assert.Same(Ketra_Controller.cursorHand, f.Cursor.Texture);
        Assert.Equal(new Vector2(f.Cursor.Texture!.Width / 2f, 0f), f.Cursor.Hotspot);
    }

    [Fact]
    public void The_arrow_comes_back_when_the_pointer_leaves_or_the_button_stops_taking_presses()
    {
        using var f = new Fixture();
        var centre = f.Point("live");
        f.Ui.MoveTo(centre);
        Assert.NotNull(f.Cursor.Texture);
        f.Ui.MoveTo(Fixture.Empty);
        Assert.Null(f.Cursor.Texture);

        f.Ui.MoveTo(centre);
        Assert.NotNull(f.Cursor.Texture);
        // The pointer stays still from here on, so the change has to be noticed by the next frame
        // and not by a movement.
        f.Live.Interactable = false;
        f.Ui.Host.Step();
        Assert.Null(f.Cursor.Texture);
        f.Live.Interactable = true;
        f.Ui.Host.Step();
        Assert.NotNull(f.Cursor.Texture);

        f.Hand.Enabled = false;
        // No frame runs after the component is switched off, so disabling it has to clear the
        // cursor at once.
        Assert.Null(f.Cursor.Texture);
    }

    [Fact]
    public void Another_cursor_is_left_alone_while_the_hand_has_nothing_to_say()
    {
        using var f = new Fixture();
        var other = Engine.Rendering.Texture.Solid("other", Color.Red);
        f.Ui.MoveTo(Fixture.Empty);
        // Set after the pointer has reached the empty spot. If the component wrote null on each
        // idle frame, one of the three frames below would wipe this texture.
        f.Cursor.Set(other, Vector2.One);
        f.Ui.Host.RunFrames(3);
        Assert.Same(other, f.Cursor.Texture);
    }

    [Fact]
    public void The_mobile_build_never_shows_the_hand()
    {
        // The flag is static and shared with other tests, so it is put back in the finally block
        // even when an assertion fails. It must be set before the fixture is built, since the
        // component is created there.
        bool was = Ketra_Controller.isMobile;
        Ketra_Controller.isMobile = true;
        try
        {
            using var f = new Fixture();
            f.Ui.MoveTo(f.Point("live"));
            Assert.Null(f.Cursor.Texture);
            Assert.False(f.Hand.Enabled);
        }
        finally { Ketra_Controller.isMobile = was; }
    }

    [Fact]
    public void Moving_on_and_off_buttons_allocates_nothing()
    {
        using var f = new Fixture();
        var live = f.Point("live");
        var toggle = f.Point("toggle");
        // Four unmeasured rounds come first, so that one-time allocations such as lazily built
        // caches are not counted.
        for (int i = 0; i < 4; i++) { f.Ui.MoveTo(live); f.Ui.MoveTo(toggle); f.Ui.MoveTo(Fixture.Empty); }
        long bytes = Allocations.Of(() =>
        {
            // Thirty rounds of three moves make 90 pointer changes, so even an occasional
            // allocation would show.
            for (int i = 0; i < 30; i++)
            {
                f.Ui.MoveTo(live);
                f.Ui.MoveTo(toggle);
                f.Ui.MoveTo(Fixture.Empty);
            }
        });
        Assert.Equal(0L, bytes);
    }
}

/// <summary>
/// Plays through the real menus: hover a button, press it, and hover a button on the next screen.
/// </summary>
[Collection(MenuCollection.Name)]
public class HandCursorMenuTests
{
    [Fact]
    public void A_button_press_puts_the_arrow_back_until_the_pointer_reaches_another_button()
    {
        using var h = new MenuHarness();
        h.Host.RunSeconds(1f);
        var cursor = h.World.GetSystem<Cursor>();
        var howTo = MenuHarness.Child(h.Screen("TitleScreen"), "toInstructionScreenButton");
        var centre = howTo.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // The hand must be showing before the press, or its absence afterwards would prove
        // nothing.
        h.Host.NextInput.MousePosition = centre;
        h.Host.Step();
        Assert.Same(Ketra_Controller.cursorHand, cursor.Texture);

        h.Click(howTo);
        Assert.Equal("InstructionScreen", h.Gc.currentScreen?.Name);
        Assert.Null(cursor.Texture);
        // A leaving screen takes no presses; let this one go on taking them, as a screen that stays
        // would, so that only the hold-off after the press keeps the hand away.
        h.Screen("TitleScreen").GetComponent<CanvasGroup>()!.Interactable = true;
        h.Host.Step();
        // This check and the next rule out the other reasons for an arrow: the button takes
        // presses and the pointer is over it, so only the press itself can be holding the hand
        // back.
        Assert.True(howTo.GetComponent<Button>()!.IsInteractable(), "the pressed button takes presses again");
        Assert.True(Under(h.World.GetSystem<EventSystem>().HoveredObject, howTo), "the pointer is still over the pressed button");
        Assert.Null(cursor.Texture);

        h.Host.RunSeconds(1f);
        var back = MenuHarness.Child(h.Screen("InstructionScreen"), "toTitleScreenButton");
        h.Host.NextInput.MousePosition = back.GetComponent<RectTransform>()!.GetScreenRect().Center;
        h.Host.Step();
        Assert.Same(Ketra_Controller.cursorHand, cursor.Texture);
    }

    /// <summary>
    /// Tells whether an object is the root or lies somewhere below it, by walking up the parents.
    /// The hovered object may be a child of the button, such as its label, so comparing it directly
    /// would not do. A null object gives false.
    /// </summary>
    private static bool Under(SceneObject? o, SceneObject root)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }
}
