using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Game.Publisher;

/// <summary>
/// The two publishers' emblems and the preloader's backdrop, drawn once in memory in full colour
/// (the images show them untinted): Aldane's is a gold-rimmed roundel with a snow-capped peak
/// whose hollow makes an "A" over a winding road under a low sun; Pellora's a teal roundel with a
/// "P" whose bowl holds a pearl, over a wave. Each is painted layer over layer and sampled 3 × 3
/// times a pixel, so the edges are smooth at any size it is shown.
/// </summary>
public static class PublisherLogos
{
    public static readonly Color AldaneGold = Color.FromHex("#F2A93B");
    public static readonly Color AldaneNavy = Color.FromHex("#1C2B3D");
    public static readonly Color PelloraTeal = Color.FromHex("#1FB5A8");
    public static readonly Color PelloraDeep = Color.FromHex("#0D4F5A");
    public static readonly Color Pearl = Color.FromHex("#F4F1EA");

    private static readonly Vector4 DeepSea = V(Color.FromHex("#0A3D46"));
    private static readonly Vector4 Ground = V(Color.FromHex("#15202D"));
    private static readonly Vector4 FarRidge = V(Color.FromHex("#2C4460"));
    private static readonly Vector4 Dusk = V(Color.FromHex("#3A3550"));
    private static readonly Vector4 PearlShade = V(Color.FromHex("#B9CFD0"));
    private static readonly Vector4 GoldLight = V(Color.FromHex("#FFD27A"));
    private static readonly Vector4 RockLit = V(Color.FromHex("#4E6D8F"));
    private static readonly Vector4 RockShade = V(Color.FromHex("#3A5573"));
    private static readonly Vector4 SnowShade = V(Color.FromHex("#C9D6E2"));

    private static readonly Dictionary<(string, int), Texture> cache = new();
    private static readonly object gate = new();

    /// <summary>The emblem of <paramref name="site"/>, square, <paramref name="size"/> pixels wide.</summary>
    public static Texture Emblem(WebSiteEnum site, int size) => site == WebSiteEnum.PelloraGames
        ? Get("pellora", size, size, (u, v) => PaintPellora(u, v))
        : Get("aldane", size, size, (u, v) => PaintAldane(u, v));

    /// <summary>A dark backdrop that is lighter toward the top middle, stretched over the screen.</summary>
    public static Texture Backdrop() => Get("backdrop", 96, 54, (u, v) =>
    {
        float glow = MathF.Max(0f, 1f - MathF.Sqrt(u * u * 0.6f + (v - 0.45f) * (v - 0.45f)) * 0.8f);
        var top = new Vector4(0.125f, 0.155f, 0.2f, 1f);
        var bottom = new Vector4(0.055f, 0.066f, 0.086f, 1f);
        var c = Vector4.Lerp(bottom, top, (v + 1f) * 0.5f);
        return c + new Vector4(0.06f, 0.065f, 0.075f, 0f) * glow * glow;
    }, supersample: 1);

    private static Texture Get(string name, int width, int height, Func<float, float, Vector4> paint, int supersample = 3)
    {
        lock (gate)
        {
            if (cache.TryGetValue((name, width), out var t)) return t;
            t = Paint($"publisher-{name}-{width}", width, height, paint, supersample);
            cache[(name, width)] = t;
            return t;
        }
    }

    /// <summary>
    /// Paints with u right and v up, both -1..1 over the picture's height (a wide picture runs past 1
    /// in u). The corners of every pixel are painted once; a pixel whose corners agree is their
    /// average, and only one that an edge crosses is sampled n × n times, so a picture costs about
    /// two paints a pixel. It runs before the first frame, so it is compiled optimised at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture Paint(string name, int width, int height, Func<float, float, Vector4> paint, int n)
    {
        var t = new Texture(name, width, height) { Repeat = false };
        var p = t.Pixels;
        float scale = 2f / height;
        float inv = 1f / (n * n);
        Vector4 At(float px, float py)
        {
            var c = paint((px - width * 0.5f) * scale, (height * 0.5f - py) * scale);
            return new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
        }
        var corners = new Vector4[(width + 1) * (height + 1)];
        for (int y = 0; y <= height; y++)
            for (int x = 0; x <= width; x++)
                corners[y * (width + 1) + x] = At(x, y);
        const float agree = 1.5f / 255f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int k = y * (width + 1) + x;
                Vector4 a = corners[k], b = corners[k + 1], c = corners[k + width + 1], d = corners[k + width + 2];
                var lo = Vector4.Min(Vector4.Min(a, b), Vector4.Min(c, d));
                var hi = Vector4.Max(Vector4.Max(a, b), Vector4.Max(c, d));
                var spread = hi - lo;
                Vector4 sum;
                if (MathF.Max(MathF.Max(spread.X, spread.Y), MathF.Max(spread.Z, spread.W)) <= agree)
                    sum = (a + b + c + d) * 0.25f;
                else
                {
                    sum = Vector4.Zero;
                    for (int sy = 0; sy < n; sy++)
                        for (int sx = 0; sx < n; sx++)
                            sum += At(x + (sx + 0.5f) / n, y + (sy + 0.5f) / n);
                    sum *= inv;
                }
                int i = (y * width + x) * 4;
                float alpha = sum.W;
                p[i] = Byte(alpha > 0f ? sum.X / alpha : 0f);
                p[i + 1] = Byte(alpha > 0f ? sum.Y / alpha : 0f);
                p[i + 2] = Byte(alpha > 0f ? sum.Z / alpha : 0f);
                p[i + 3] = Byte(alpha);
            }
        return t;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector4 Over(Vector4 under, Vector4 top) =>
        top.W >= 1f ? top : Vector4.Lerp(under, top with { W = 1f }, top.W) with { W = under.W + top.W * (1f - under.W) };

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Inside the triangle a, b, c (any winding).</summary>
    private static bool InTriangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (x - b.X) * (a.Y - b.Y) - (a.X - b.X) * (y - b.Y);
        float d2 = (x - c.X) * (b.Y - c.Y) - (b.X - c.X) * (y - c.Y);
        float d3 = (x - a.X) * (c.Y - a.Y) - (c.X - a.X) * (y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 PaintAldane(float u, float v)
    {
        float r = Length(u, v);
        if (r > 0.98f) return Vector4.Zero;
        var gold = V(AldaneGold);
        if (r > 0.9f) return Vector4.Lerp(gold, GoldLight, Math.Clamp(v * 0.5f + 0.5f, 0f, 1f));
        if (r > 0.86f) return (V(AldaneNavy) * 0.7f) with { W = 1f };

        // Sky: navy, warmer toward the horizon.
        var c = Vector4.Lerp(Dusk, V(AldaneNavy), Math.Clamp((v + 0.1f) / 0.9f, 0f, 1f));
        // A low sun behind the ridge.
        float sun = Length(u - 0.36f, v - 0.2f);
        if (sun < 0.2f) c = Over(c, gold with { W = 1f });
        else if (sun < 0.3f) c = Over(c, gold with { W = 0.25f * (0.3f - sun) / 0.1f });

        // The far ridge, to the right.
        if (InTriangle(u, v, new(0.05f, -0.3f), new(0.5f, 0.2f), new(0.95f, -0.3f)))
            c = FarRidge;
        // The peak: an "A" cut by its hollow, with snow on top.
        var apexL = new Vector2(-0.64f, -0.34f);
        var apex = new Vector2(-0.02f, 0.6f);
        var apexR = new Vector2(0.6f, -0.34f);
        bool peak = InTriangle(u, v, apexL, apex, apexR);
        bool hollow = InTriangle(u, v, new(-0.2f, -0.34f), new(-0.02f, -0.04f), new(0.16f, -0.34f));
        if (peak && !hollow)
        {
            bool lit = u < -0.02f + (v - 0.6f) * 0.05f;
            c = lit ? RockLit : RockShade;
            float snowLine = 0.24f + 0.05f * MathF.Sin(u * 22f);
            if (v > snowLine) c = lit ? V(Pearl) : SnowShade;
        }
        // The ground, and the road winding up to the hollow.
        if (v < -0.34f)
        {
            c = Ground;
            float depth = -0.34f - v;
            float centre = -0.02f + 0.16f * MathF.Sin(depth * 7f);
            float half = 0.035f + depth * 0.3f;
            float off = MathF.Abs(u - centre);
            if (off < half)
            {
                c = gold;
                // The dashes down the middle, longer as the road comes nearer.
                if (off < 0.012f + depth * 0.03f && MathF.Sin(MathF.Sqrt(depth) * 38f) > 0.2f) c = V(AldaneNavy);
            }
            else if (off < half + 0.025f) c = V(AldaneNavy);
        }
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 PaintPellora(float u, float v)
    {
        float r = Length(u, v);
        if (r > 0.98f) return Vector4.Zero;
        var pearl = V(Pearl);
        if (r > 0.9f) return pearl;
        if (r > 0.86f) return V(PelloraDeep);

        // Teal, lighter toward the top left, as if lit from there.
        var c = Vector4.Lerp(V(PelloraDeep), V(PelloraTeal), Math.Clamp(0.55f + (v - u) * 0.45f, 0f, 1f));

        // The wave along the bottom.
        float crest = -0.5f + 0.07f * MathF.Sin(u * 7f + 0.6f);
        if (v < crest) c = Vector4.Lerp(DeepSea, V(PelloraDeep), Math.Clamp((v + 0.9f) / 0.4f, 0f, 1f));
        if (MathF.Abs(v - crest) < 0.035f) c = pearl;

        // The "P": a stem and a bowl that holds the pearl.
        const float bowlX = 0.06f, bowlY = 0.16f;
        float bowl = Length(u - bowlX, v - bowlY);
        bool stem = u > -0.4f && u < -0.16f && v > -0.58f && v < 0.56f;
        bool ring = bowl < 0.4f && bowl > 0.2f && u > -0.2f;
        bool bridge = u > -0.2f && u < bowlX && (MathF.Abs(v - (bowlY + 0.3f)) < 0.1f || MathF.Abs(v - (bowlY - 0.3f)) < 0.1f);
        if (stem || ring || bridge) c = pearl;
        // The pearl itself, shaded with a highlight.
        if (bowl < 0.15f)
        {
            float shade = Math.Clamp(1f - Length(u - bowlX + 0.05f, v - bowlY - 0.05f) / 0.2f, 0f, 1f);
            c = Vector4.Lerp(PearlShade, pearl, shade);
            if (Length(u - bowlX + 0.05f, v - bowlY - 0.06f) < 0.04f) c = Vector4.One;
        }
        return c;
    }
}
