namespace Truckline.Engine.UI;

/// <summary>One laid-out line of a <see cref="Text"/>: a slice of its string and the slice's width in canvas units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
