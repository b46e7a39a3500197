using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.UI;

namespace Truckline.Game.Publisher;

/// <summary>
/// The row of dots on the preloading screen. While the game loads a wave runs along them; on the
/// trigger "done" they fill with the accent colour one after the other, each popping up and
/// settling a little larger, and stay lit until the screen fades.
/// </summary>
public sealed class PreloaderDots : Component
{
    public const string DoneTrigger = "done";

    /// <summary>Seconds between one dot filling and the next.</summary>
    public const float Stagger = 0.12f;

    /// <summary>Seconds a dot takes to pop and settle.</summary>
    public const float PopSeconds = 0.35f;

    public List<Image> dots = new();
    public Color idle = new(1f, 1f, 1f, 0.22f);
    public Color lit = Color.White;
    public Color filled = PublisherLogos.AldaneGold;
    public bool done;
    public float doneAt;

    /// <summary>The end state a filled dot settles at: lit and a little larger.</summary>
    public const float SettledScale = 1.15f;

    /// <summary>Every dot has filled and settled.</summary>
    public bool Finished => done && Time.unscaledTime - doneAt >= (dots.Count - 1) * Stagger + PopSeconds;

    public void SetTrigger(string trigger)
    {
        if (trigger != DoneTrigger || done) return;
        done = true;
        doneAt = Time.unscaledTime;
    }

    protected override void Update()
    {
        float t = Time.unscaledTime;
        for (int i = 0; i < dots.Count; i++)
        {
            Color colour;
            float scale;
            float wave = MathF.Max(0f, MathF.Sin((t * 2.2f - i * 0.3f) * MathF.PI));
            float k = done ? Math.Clamp((t - doneAt - i * Stagger) / PopSeconds, 0f, 1f) : 0f;
            if (k >= 1f)
            {
                colour = filled;
                scale = SettledScale;
            }
            else if (k > 0f)
            {
                colour = k >= 0.4f ? filled : Color.Lerp(lit, filled, k * 2.5f);
                // Up to 1.7 and back to the settled size: a quick overshoot, as a button pops.
                scale = SettledScale + 0.55f * MathF.Sin(k * MathF.PI) * (1f - k * 0.4f);
            }
            else
            {
                colour = Color.Lerp(idle, lit, wave);
                scale = 0.8f + 0.3f * wave;
            }
            dots[i].Color = colour;
            dots[i].Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
