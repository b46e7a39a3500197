namespace Truckline.Engine.UI;

/// <summary>
/// Widths of text in canvas units at a font size in canvas units (the height of one line).
/// The backend installs one that knows its font; <see cref="ApproximateTextMeasurer"/> stands in headless.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves past one character.</summary>
    float GetAdvance(char c, float fontSize, bool bold);

    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0f;
        foreach (var c in text) w += GetAdvance(c, fontSize, bold);
        return w;
    }
}
