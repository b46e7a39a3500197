/*
 * Runs the win screen's star display in a headless host that steps 1/60 s at a time. Display
 * builds a canvas with three star panels. The tests then send it a trigger by name, step the host,
 * and read the panels' scale and colour. The pop curve itself is checked directly, without a
 * scene.
 */
using System.Numerics;
using Truckline.Engine.Hosting;
using Truckline.Engine.Tweening;
using Truckline.Engine.UI;
using Truckline.Game.Ui;
using Truckline.Game.Util;

namespace Truckline.Tests.Util;

/// <summary>The win screen's stars popping in through one <see cref="SimpleScale"/> each.</summary>
public sealed class StarPopTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);

    private StarDisplay Display()
    {
        var canvas = UiFactory.CreateCanvas(host.World);
        var display = canvas.SceneObject.AddComponent<StarDisplay>();
        // The slots are filled before the first step, so the display's first frame already finds
        // its stars.
        for (int k = 0; k < 3; k++) display.stars[k] = UiFactory.CreatePanel(canvas.SceneObject, "Star" + (k + 1), display.colorOff, new Vector2(88f, 88f));
        host.Step();
        return display;
    }

    [Fact]
    public void A_pop_grows_from_nothing_past_full_size_and_settles_as_the_back_ease_did()
    {
        // Adding 0.02 in floats need not land exactly on 1, so the end points are checked
        // separately below, without a tolerance.
        for (float t = 0f; t <= 1f; t += 0.02f)
            Assert.Equal(Easing.Evaluate(Ease.OutBack, t), StarDisplay.PopCurve.Evaluate(t), 0.01f);
        Assert.Equal(0f, StarDisplay.PopCurve.Evaluate(0f));
        Assert.Equal(1.1f, StarDisplay.PopCurve.Evaluate(StarDisplay.PopPeak), 0.001f);
        Assert.Equal(1f, StarDisplay.PopCurve.Evaluate(1f));
    }

    [Fact]
    public void Each_earned_star_pops_through_its_own_simple_scale_on_real_time_while_the_game_clock_stands_still()
    {
        var display = Display();
        // With the game clock at 0, the stars can only move on unscaled time.
        Time.timeScale = 0f;
        display.SetTrigger("star2");
        var pops = display.stars.Select(s => s!.GetComponent<SimpleScale>()).ToArray();
        Assert.All(pops, Assert.NotNull);
        Assert.Same(pops[0], display.pops[0]);

        float biggest = 0f;
        for (int frame = 0; frame < 30; frame++)
        {
            host.Step();
            biggest = MathF.Max(biggest, display.stars[0]!.Transform.LocalScale.X);
        }
        // Frames sample the curve 1/60 s apart and can miss its exact peak of 1.1, hence the lower
        // bound of 1.08.
        Assert.InRange(biggest, 1.08f, 1.1f);
        Assert.Equal(1f, pops[0]!.tmpTime);
        Assert.True(pops[1]!.startAnimation, "the second star starts 0.3 s after the first");
        host.RunSeconds(0.5f);
        for (int k = 0; k < 2; k++)
        {
            Assert.Equal(Vector3.One, display.stars[k]!.Transform.LocalScale);
            Assert.Equal(display.colorOn, display.stars[k]!.Color);
        }
        Assert.False(pops[2]!.startAnimation);
        Assert.Equal(display.colorOff, display.stars[2]!.Color);
    }

    [Fact]
    public void Showing_the_stars_again_starts_every_pop_over_from_nothing()
    {
        var display = Display();
        display.SetTrigger("star3");
        host.RunSeconds(2f);
        display.ResetTrigger();
        Assert.All(display.stars, s => Assert.Equal(Vector3.One, s!.Transform.LocalScale));
        display.SetTrigger("star1");
        host.Step();
        // One frame in, a restarted pop is still near 0, while a star left over from the first
        // showing would read 1.
        Assert.InRange(display.stars[0]!.Transform.LocalScale.X, 0f, 0.2f);
        Assert.Equal(display.colorOff, display.stars[1]!.Color);
    }

    public void Dispose() => host.Dispose();
}
