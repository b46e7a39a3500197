/*
 * Holds a selectable's tints as an immutable value: a changed copy comes from a with expression,
 * For maps a state to its tint, and the multiplier and fade time are only carried along.
 */
using System.Runtime.CompilerServices;

namespace Truckline.Engine.UI;

/// <summary>The tints a selectable's target graphic takes in each state, and how fast it fades between them.</summary>
public readonly record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    /// <summary>
    /// Leaves the multiplier at 1 and the fade at 0.1 seconds; default(ColorBlock) skips those
    /// parameter defaults and zeroes both.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.88f, 0.88f, 0.88f),
        new Color(0.7f, 0.7f, 0.7f),
        new Color(0.88f, 0.88f, 0.88f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>
    /// Returns the stored tint without ColorMultiplier applied; any state not listed falls back to
    /// NormalColor instead of throwing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
