namespace Truckline.Engine.UI;

/// <summary>
/// Character widths close to a common sans-serif face (narrow i and l, wide m and w), so that
/// layout and wrapping behave plausibly without any font loaded.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float GetAdvance(char c, float fontSize, bool bold)
    {
        float em = c switch
        {
            ' ' => 0.27f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.24f,
            'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.34f,
            'm' or 'w' => 0.80f,
            'M' or 'W' => 0.86f,
            >= 'A' and <= 'Z' => 0.64f,
            >= '0' and <= '9' => 0.55f,
            _ => 0.53f,
        };
        // The line box is the font size; the em square of a typical face is about 0.86 of it.
        return em * fontSize * 0.86f * (bold ? 1.08f : 1f);
    }
}
