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

    /// <summary>
    /// The pointing hand shown over buttons: white with a dark outline, not tinted, index finger
    /// straight up with its tip at the top centre, where the cursor's hot spot goes. Meant to be
    /// drawn at its own size, so it is filtered as crisp pixels.
    /// </summary>
    public static Texture Hand(int size) => Get("hand", size, size, 0, () => DrawHand(size));

    private static Texture DrawHand(int size)
    {
        var t = new Texture($"ui-hand-{size}", size, size) { Repeat = false, Smooth = false };
        var p = t.Pixels;
        // Laid out on a 32-pixel grid; the outline stays at least a pixel wide when drawn smaller.
        float k = size / 32f;
        float outline = MathF.Max(1.5f * k, 1f);
        float crease = MathF.Max(0.5f * k, 0.5f);
        const int n = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float white = 0f, dark = 0f;
                for (int j = 0; j < n; j++)
                    for (int i = 0; i < n; i++)
                    {
                        float u = (x + (i + 0.5f) / n) / k, v = (y + (j + 0.5f) / n) / k;
                        float d = HandDistance(u, v) * k;
                        if (d > outline) continue;
                        if (d > 0f || HandCreaseDistance(u, v) * k < crease) dark++;
                        else white++;
                    }
                float a = (white + dark) / (n * n);
                int o = (y * size + x) * 4;
                if (a <= 0f) { p[o] = p[o + 1] = p[o + 2] = p[o + 3] = 0; continue; }
                // Straight colour: the mix of white and ink among the covered samples.
                float w = white / (white + dark);
                byte c = (byte)(HandInk + (255 - HandInk) * w + 0.5f);
                p[o] = p[o + 1] = c;
                p[o + 2] = (byte)Math.Min(255, c + 4);
                p[o + 3] = (byte)(a * 255f + 0.5f);
            }
        return t;
    }

    private const int HandInk = 22;

    /// <summary>Signed distance in grid pixels to the hand's silhouette: finger, knuckles, thumb and palm.</summary>
    private static float HandDistance(float x, float y)
    {
        float d = Capsule(x, y, 16f, 4.6f, 16f, 17f, 3.1f);
        d = MathF.Min(d, Capsule(x, y, 21.4f, 15.2f, 21.4f, 19f, 2.6f));
        d = MathF.Min(d, Capsule(x, y, 26f, 16.4f, 26f, 20f, 2.4f));
        d = MathF.Min(d, Capsule(x, y, 29f, 18.6f, 29f, 21f, 1.7f));
        d = MathF.Min(d, Capsule(x, y, 13.6f, 22.5f, 8.6f, 16.6f, 2.7f));
        d = MathF.Min(d, RoundedBox(x, y, 13f, 17f, 30.5f, 29.5f, 4.2f));
        return d;
    }

    /// <summary>Distance to the short ink lines that part the folded fingers and mark the cuff.</summary>
    private static float HandCreaseDistance(float x, float y)
    {
        // On pixel centres, so that each is one solid pixel wide at the usual size.
        float d = Segment(x, y, 19.5f, 14.5f, 19.5f, 19.5f);
        d = MathF.Min(d, Segment(x, y, 23.5f, 16.5f, 23.5f, 20.5f));
        d = MathF.Min(d, Segment(x, y, 27.5f, 18.5f, 27.5f, 21.5f));
        d = MathF.Min(d, Segment(x, y, 15.5f, 26.5f, 27.5f, 26.5f));
        return d;
    }

    private static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r) => Segment(x, y, ax, ay, bx, by) - r;

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Distance(px, py, dx * h, dy * h);
    }

    private static float RoundedBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float qx = MathF.Abs(x - (x0 + x1) * 0.5f) - ((x1 - x0) * 0.5f - r);
        float qy = MathF.Abs(y - (y0 + y1) * 0.5f) - ((y1 - y0) * 0.5f - r);
        return MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f))
            + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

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
