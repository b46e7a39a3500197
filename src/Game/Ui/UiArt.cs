using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Game.Ui;

/// <summary>
/// The menus' pictures, drawn once in memory: white shapes with soft edges that the images tint,
/// so one texture serves every colour. Rounded rectangles are drawn at the size they are shown,
/// because the UI has no nine-slice stretching and a stretched corner would go oval.
/// </summary>
public static class UiArt
{
    private static readonly Dictionary<(string, int, int, int), Texture> cache = new();
    private static readonly object gate = new();

    public static Texture RoundedRect(int width, int height, int radius) =>
        Get("round", width, height, radius, () => Draw(width, height, (x, y) => RoundedRectCoverage(x, y, width, height, radius)));

    /// <summary>A rounded frame of the given line width, hollow inside.</summary>
    public static Texture RoundedFrame(int width, int height, int radius, int line) =>
        Get("frame" + line, width, height, radius, () => Draw(width, height, (x, y) =>
            MathF.Min(RoundedRectCoverage(x, y, width, height, radius),
                1f - RoundedRectCoverage(x - line, y - line, width - 2 * line, height - 2 * line, Math.Max(0, radius - line)))));

    public static Texture Circle(int size) =>
        Get("circle", size, size, 0, () => Draw(size, size, (x, y) => Edge(size * 0.5f - Distance(x, y, size * 0.5f, size * 0.5f))));

    /// <summary>A five-pointed star filling the square, point up.</summary>
    public static Texture Star(int size) =>
        Get("star", size, size, 0, () => Supersampled(size, size, (x, y) => InStar(x / size, y / size)));

    /// <summary>A padlock: shackle above a body with a keyhole.</summary>
    public static Texture Lock(int size) =>
        Get("lock", size, size, 0, () => Supersampled(size, size, (x, y) => InLock(x / size, y / size)));

    /// <summary>A tyre seen from the side: tread ring, rim and five spokes, for the loading spinner.</summary>
    public static Texture Wheel(int size) =>
        Get("wheel", size, size, 0, () => Supersampled(size, size, (x, y) => InWheel(x / size * 2f - 1f, y / size * 2f - 1f)));

    /// <summary>Two bars: the pause sign.</summary>
    public static Texture PauseIcon(int size) =>
        Get("pause", size, size, 0, () => Supersampled(size, size, (x, y) =>
        {
            float u = x / size, v = y / size;
            return v > 0.18f && v < 0.82f && (u > 0.22f && u < 0.42f || u > 0.58f && u < 0.78f);
        }));

    /// <summary>A chevron pointing right; mirror the image's scale for left.</summary>
    public static Texture Chevron(int size) =>
        Get("chevron", size, size, 0, () => Supersampled(size, size, (x, y) =>
        {
            float u = x / size, v = y / size;
            float d = MathF.Abs(v - 0.5f);
            float centre = 0.62f - d;
            return u > centre - 0.17f && u < centre + 0.02f && d < 0.34f;
        }));

    /// <summary>A ring crossed by a bar: "nothing fitted here".</summary>
    public static Texture NoPart(int size) =>
        Get("nopart", size, size, 0, () => Supersampled(size, size, (x, y) =>
        {
            float u = x / size * 2f - 1f, v = y / size * 2f - 1f;
            float r = MathF.Sqrt(u * u + v * v);
            bool ring = r > 0.72f && r < 0.9f;
            bool bar = r < 0.8f && MathF.Abs(u + v) * 0.7071f < 0.09f;
            return ring || bar;
        }));

    private static Texture Get(string kind, int w, int h, int r, Func<Texture> make)
    {
        lock (gate)
        {
            if (!cache.TryGetValue((kind, w, h, r), out var t))
            {
                t = make();
                cache[(kind, w, h, r)] = t;
            }
            return t;
        }
    }

    private static Texture Draw(int w, int h, Func<float, float, float> coverage)
    {
        var t = new Texture($"ui-{w}x{h}", w, h) { Repeat = false };
        var p = t.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f);
                int i = (y * w + x) * 4;
                p[i] = p[i + 1] = p[i + 2] = 255;
                p[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return t;
    }

    private static Texture Supersampled(int w, int h, Func<float, float, bool> inside) =>
        Draw(w, h, (x, y) =>
        {
            int hits = 0;
            for (int j = 0; j < 4; j++)
                for (int i = 0; i < 4; i++)
                    if (inside(x - 0.5f + (i + 0.5f) / 4f, y - 0.5f + (j + 0.5f) / 4f)) hits++;
            return hits / 16f;
        });

    private static float Edge(float signedInside) => Math.Clamp(signedInside + 0.5f, 0f, 1f);

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float RoundedRectCoverage(float x, float y, float w, float h, float r)
    {
        if (w <= 0f || h <= 0f) return 0f;
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        float qx = MathF.Abs(x - w * 0.5f) - (w * 0.5f - r);
        float qy = MathF.Abs(y - h * 0.5f) - (h * 0.5f - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f))
            + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        return Edge(-outside);
    }

    private static bool InStar(float u, float v)
    {
        // Even-odd test against the ten corners of the star, centred a little low so it sits visually centred.
        float cx = 0.5f, cy = 0.53f, outer = 0.49f, inner = 0.2f;
        bool inside = false;
        float px = 0f, py = 0f;
        for (int k = 0; k <= 10; k++)
        {
            float ang = -MathF.PI / 2f + k * MathF.PI / 5f;
            float rad = k % 2 == 0 ? outer : inner;
            float x = cx + rad * MathF.Cos(ang), y = cy + rad * MathF.Sin(ang);
            if (k > 0 && (py > v) != (y > v) && u < px + (v - py) * (x - px) / (y - py)) inside = !inside;
            px = x; py = y;
        }
        return inside;
    }

    private static bool InLock(float u, float v)
    {
        bool body = u > 0.18f && u < 0.82f && v > 0.44f && v < 0.92f;
        float dx = u - 0.5f, dy = v - 0.44f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        bool shackle = v < 0.46f && d > 0.18f && d < 0.28f || u > 0.22f && u < 0.32f && v > 0.36f && v < 0.46f || u > 0.68f && u < 0.78f && v > 0.36f && v < 0.46f;
        float kx = u - 0.5f, ky = v - 0.63f;
        bool keyhole = kx * kx + ky * ky < 0.006f || MathF.Abs(kx) < 0.035f && v > 0.63f && v < 0.8f;
        return (body && !keyhole) || shackle;
    }

    private static bool InWheel(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 0.98f) return false;
        float a = MathF.Atan2(y, x);
        if (r > 0.72f)
        {
            // Tread blocks notched into the outer edge.
            float blocks = MathF.Abs(MathF.Sin(a * 9f));
            return r < 0.9f || blocks > 0.35f;
        }
        if (r > 0.6f) return false;
        if (r > 0.5f || r < 0.16f) return r > 0.08f;
        float spoke = MathF.Abs(MathF.Sin(a * 2.5f));
        return spoke < 0.22f;
    }
}
