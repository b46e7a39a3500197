using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Publisher;

/// <summary>The row of dots on the preloading screen: they pulse while loading and all light up on "done".</summary>
public sealed class PreloaderDots : Component
{
    public List<Image> dots = new();
    public Color on = Color.White;
    public Color off = new(1f, 1f, 1f, 0.25f);
    public bool done;

    public void SetTrigger(string trigger)
    {
        if (trigger == "done") done = true;
    }

    protected override void Update()
    {
        float t = Time.unscaledTime;
        for (int i = 0; i < dots.Count; i++)
        {
            float pulse = done ? 1f : MathF.Max(0f, MathF.Sin((t * 2.5f - i * 0.35f) * MathF.PI));
            dots[i].Color = Color.Lerp(off, on, pulse);
            float s = 0.8f + 0.35f * pulse;
            dots[i].Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
