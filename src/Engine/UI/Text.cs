using System.Numerics;

namespace Truckline.Engine.UI;

/// <summary>
/// A label. <see cref="FontSize"/> is the height of one line in canvas units, so a size of 36
/// fills 36 of the canvas's 720 units whatever the window. Lines wrap at spaces to the
/// rectangle's width (a word longer than the width breaks where it must), '\n' starts a new
/// line, and text that does not fit overflows the rectangle rather than being cut.
/// </summary>
public sealed class Text : Graphic
{
    private string text = "";
    private float fontSize = 24f;
    private readonly List<TextLine> lines = new();

    private string? laidText;
    private float laidSize = -1f, laidWidth = -1f, laidSpacing = -1f;
    private bool laidBold, laidWrap;
    private ITextMeasurer? laidMeasurer;

    public Text() => Color = new Color(0.196f, 0.196f, 0.196f);

    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = MathF.Max(0f, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;

    /// <summary>Distance between baselines as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Thickness of the outline in canvas units.</summary>
    public float OutlineWidth { get; set; } = 1.5f;

    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset of the drop shadow in canvas units, y up as anchored positions are.</summary>
    public Vector2 ShadowOffset { get; set; } = new(1.5f, -1.5f);

    /// <summary>The field whose caret is drawn in this text, if any.</summary>
    public TextField? CaretOwner { get; internal set; }

    public float LineHeight => fontSize * LineSpacing;

    public int LineCount => Layout().Count;

    /// <summary>Width of the widest line with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = Measurer;
            float widest = 0f;
            int start = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n') continue;
                widest = MathF.Max(widest, m.MeasureWidth(text.AsSpan(start, i - start), fontSize, Bold));
                start = i + 1;
            }
            return widest;
        }
    }

    /// <summary>Height of the text as it wraps at the current width.</summary>
    public float PreferredHeight => Layout().Count * LineHeight;

    internal ITextMeasurer Measurer => World.GetSystem<EventSystem>().TextMeasurer;

    /// <summary>The lines as laid out for the current text, size and rectangle.</summary>
    public IReadOnlyList<TextLine> Lines => Layout();

    /// <summary>Top-left corner of a line in the rectangle's own frame (y down, canvas units).</summary>
    public Vector2 GetLineOrigin(int index)
    {
        var l = Layout();
        var size = RectTransform.Size;
        float total = l.Count * LineHeight;
        int row = (int)Alignment / 3, column = (int)Alignment % 3;
        float top = row switch { 0 => 0f, 1 => (size.Y - total) * 0.5f, _ => size.Y - total };
        float w = l[index].Width;
        float x = column switch { 0 => 0f, 1 => (size.X - w) * 0.5f, _ => size.X - w };
        return new Vector2(x, top + index * LineHeight);
    }

    /// <summary>Where a caret before character <paramref name="index"/> stands: the top of the line, in the rectangle's frame.</summary>
    public Vector2 GetCaretPosition(int index)
    {
        var l = Layout();
        index = Math.Clamp(index, 0, text.Length);
        int row = 0;
        while (row + 1 < l.Count && l[row + 1].Start <= index) row++;
        var line = l[row];
        var o = GetLineOrigin(row);
        int n = Math.Clamp(index - line.Start, 0, line.Length);
        return new Vector2(o.X + Measurer.MeasureWidth(text.AsSpan(line.Start, n), fontSize, Bold), o.Y);
    }

    private List<TextLine> Layout()
    {
        var m = Measurer;
        float width = WordWrap ? RectTransform.Size.X : float.PositiveInfinity;
        if (ReferenceEquals(laidText, text) && laidSize == fontSize && laidWidth == width && laidBold == Bold
            && laidWrap == WordWrap && laidSpacing == LineSpacing && ReferenceEquals(laidMeasurer, m))
            return lines;
        laidText = text;
        laidSize = fontSize;
        laidWidth = width;
        laidBold = Bold;
        laidWrap = WordWrap;
        laidSpacing = LineSpacing;
        laidMeasurer = m;
        lines.Clear();

        int paragraph = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            Wrap(paragraph, i, width, m);
            paragraph = i + 1;
        }
        return lines;
    }

    private void Wrap(int start, int end, float width, ITextMeasurer m)
    {
        int lineStart = start;
        int lastSpace = -1;
        float pen = 0f, widthAtSpace = 0f;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            float advance = m.GetAdvance(c, fontSize, Bold);
            if (c == ' ')
            {
                if (lastSpace != i - 1 || lastSpace < lineStart) widthAtSpace = pen;
                lastSpace = i;
            }
            else if (pen + advance > width && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new TextLine(lineStart, TrimmedLength(lineStart, lastSpace), widthAtSpace));
                    lineStart = lastSpace + 1;
                    pen = m.MeasureWidth(text.AsSpan(lineStart, i - lineStart), fontSize, Bold);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, pen));
                    lineStart = i;
                    pen = 0f;
                }
                lastSpace = -1;
            }
            pen += advance;
        }
        int length = TrimmedLength(lineStart, end);
        lines.Add(new TextLine(lineStart, length, m.MeasureWidth(text.AsSpan(lineStart, length), fontSize, Bold)));
    }

    /// <summary>Length of the slice without the spaces it ends with.</summary>
    private int TrimmedLength(int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end - start;
    }
}
