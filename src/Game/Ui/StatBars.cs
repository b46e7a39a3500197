using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Ui;

/// <summary>
/// A column of labelled bars (the garage's truck figures, the upgrade screen's part effects).
/// Each bar grows or shrinks to its new length over a moment, on real time, so that browsing
/// from one truck to the next shows what changes.
/// </summary>
public sealed class StatBars : Component
{
    public List<RectTransform> fills = new();
    public float fullWidth = 200f;
    public float speed = 2.5f;

    private float[] shown = [];
    private float[] target = [];

    /// <summary>Sets the length of bar <paramref name="bar"/>, 0 to 1.</summary>
    public void Set(int bar, float length)
    {
        if (target.Length != fills.Count)
        {
            Array.Resize(ref target, fills.Count);
            Array.Resize(ref shown, fills.Count);
        }
        if ((uint)bar < (uint)target.Length) target[bar] = Math.Clamp(length, 0f, 1f);
    }

    public float Length(int bar) => (uint)bar < (uint)target.Length ? target[bar] : 0f;

    protected override void Update()
    {
        float step = speed * Time.unscaledDeltaTime;
        for (int i = 0; i < target.Length; i++)
        {
            if (shown[i] == target[i]) continue;
            shown[i] = shown[i] < target[i] ? MathF.Min(shown[i] + step, target[i]) : MathF.Max(shown[i] - step, target[i]);
            var rt = fills[i];
            rt.SizeDelta = new Vector2(fullWidth * shown[i], rt.SizeDelta.Y);
        }
    }
}
