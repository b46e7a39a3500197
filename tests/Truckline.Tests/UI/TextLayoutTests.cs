/*
 * Checks line breaking, size and alignment of UI text with a made-up measurer, so the results do
 * not hang on a real font. Label builds a text at size 20, where HalfEm makes each character 10
 * units wide, and the tests read back lines, preferred size or positions. The caller of Label owns
 * the returned harness and disposes it.
 */
using System.Numerics;
using Truckline.Engine.UI;

namespace Truckline.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character is half the font size wide, so line widths are easy to reckon.</summary>
    private sealed class HalfEm : ITextMeasurer
    {
        public float GetAdvance(char c, float fontSize, bool bold) => fontSize * 0.5f;
    }

    private static (UiHarness ui, Text text) Label(string value, float width, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var ui = new UiHarness();
        ui.Events.TextMeasurer = new HalfEm();
        var text = UiFactory.CreateText(ui.Root, "label", value, 20f, alignment);
        text.RectTransform.SizeDelta = new Vector2(width, 100f);
        return (ui, text);
    }

    [Theory]
    [InlineData("lap time best", 100f, new[] { "lap time", "best" })]
    [InlineData("lap time best", 1000f, new[] { "lap time best" })]
    [InlineData("lap  time", 40f, new[] { "lap", "time" })]
    [InlineData("overtaken", 40f, new[] { "over", "take", "n" })]
    [InlineData("1st\n2nd place", 60f, new[] { "1st", "2nd", "place" })]
    [InlineData("", 60f, new[] { "" })]
    public void Words_wrap_at_spaces_within_the_rect_and_long_words_break(string value, float width, string[] expected)
    {
        var (ui, text) = Label(value, width);
        using var _ = ui;
        // Lines hold a start and length into the source string, which lets this show that the
        // spaces and newline at a break belong to no line.
        var lines = text.Lines.Select(l => value.Substring(l.Start, l.Length)).ToArray();
        Assert.Equal(expected, lines);
        Assert.All(text.Lines, l => Assert.True(l.Width <= width, $"a line of {l.Width} overflows {width}"));
    }

    [Fact]
    public void Wrapping_follows_the_rect_width_and_can_be_switched_off()
    {
        var (ui, text) = Label("one two three", 200f);
        using var _ = ui;
        Assert.Equal(1, text.LineCount);
        text.RectTransform.SizeDelta = new Vector2(60f, 100f);
        // "one two" needs 70 units, so at 60 each word gets its own line, and three lines of 20
        // give the height of 60.
        Assert.Equal(3, text.LineCount);
        Assert.Equal(60f, text.PreferredHeight);
        text.WordWrap = false;
        Assert.Equal(1, text.LineCount);
        Assert.Equal(130f, text.PreferredWidth);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 80f, 40f)]
    [InlineData(TextAnchor.LowerRight, 160f, 80f)]
    [InlineData(TextAnchor.MiddleRight, 160f, 40f)]
    public void Alignment_places_the_block_inside_the_rect(TextAnchor alignment, float x, float y)
    {
        var (ui, text) = Label("GO!!", 200f, alignment);
        using var _ = ui;
        // The text is 40 by 20 in a 200 by 100 rect, so centring gives (200 - 40) / 2 = 80 and
        // (100 - 20) / 2 = 40.
        Assert.Equal(new Vector2(x, y), text.GetLineOrigin(0));
        Assert.Equal(new Vector2(x + 20f, y), text.GetCaretPosition(2));
    }
}
