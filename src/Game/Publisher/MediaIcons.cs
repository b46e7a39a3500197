using System.Collections.Concurrent;
using System.Numerics;
using Truckline.Engine.Rendering;

namespace Truckline.Game.Publisher;

/// <summary>
/// The icons the game ships for the social and store buttons, so a button whose own picture is not
/// sent (or does not arrive) still shows what it leads to. Drawn in code, once per run, on a worker
/// thread: a rounded tile in the brand's colour with its mark, <see cref="Size"/> pixels square,
/// transparent outside the tile. Each is known by the asset name the button rules use.
/// </summary>
public static class MediaIcons
{
    public const int Size = 128;

    public const string Facebook = "MediaButtons/mediaSprite_facebook";
    public const string GooglePlay = "MediaButtons/mediaSprite_googleplay";
    public const string AppStore = "MediaButtons/mediaSprite_appstore";
    public const string Amazon = "MediaButtons/mediaSprite_amazon";
    public const string Aldane = "MediaButtons/mediaSprite_aldane";
    public const string Pellora = "MediaButtons/mediaSprite_pellora";

    /// <summary>What a link must contain for each icon, in the order they are tried.</summary>
    private static readonly (string Fragment, string Asset)[] known =
    [
        ("facebook.", Facebook),
        ("play.google.", GooglePlay),
        ("itunes.apple.", AppStore),
        ("amazon.", Amazon),
        ("aldane.", Aldane),
        ("pellora.", Pellora),
    ];

    public static IReadOnlyList<string> Assets { get; } = [Facebook, GooglePlay, AppStore, Amazon, Aldane, Pellora];

    private static readonly ConcurrentDictionary<string, Lazy<Task<Texture?>>> loads = new();

    /// <summary>The icon for a button's link: the first fragment it contains, or null when none does.</summary>
    public static string? AssetFor(string? link)
    {
        if (string.IsNullOrEmpty(link)) return null;
        foreach (var (fragment, asset) in known)
            if (link.Contains(fragment, StringComparison.Ordinal)) return asset;
        return null;
    }

    /// <summary>The icon of that name, drawn on a worker the first time it is asked for; null for a name that is no icon.</summary>
    public static Task<Texture?> LoadAsync(string asset) =>
        loads.GetOrAdd(asset, static a => new Lazy<Task<Texture?>>(() => Task.Run(() => Draw(a)))).Value;

    /// <summary>Draws the icon of that name now (a new texture each call), or null.</summary>
    public static Texture? Draw(string asset)
    {
        Func<float, float, Vector4>? shade = asset switch
        {
            Facebook => FacebookShade,
            GooglePlay => PlayShade,
            AppStore => AppStoreShade,
            Amazon => AmazonShade,
            Aldane => AldaneShade,
            Pellora => PelloraShade,
            _ => null,
        };
        if (shade == null) return null;
        return Paint(asset, (u, v) => Tile(u, v) < 0f ? shade(u, v) : Vector4.Zero);
    }

    // ---- the marks; (u, v) run 0..1 across the tile, v down; colours straight RGBA 0..1 ----

    private static Vector4 FacebookShade(float u, float v)
    {
        var mark = Rgb(0x1877F2);
        bool f = Box(u, v, 0.525f, 0.46f, 0.675f, 1.0f)                  // stem, running off the foot of the tile
            || Box(u, v, 0.44f, 0.50f, 0.78f, 0.61f)                     // crossbar
            || Box(u, v, 0.76f, 0.225f, 0.84f, 0.375f)                   // the top's end
            || u <= 0.76f && v <= 0.46f && MathF.Abs(Distance(u, v, 0.76f, 0.46f) - 0.16f) < 0.075f; // the hook
        return f ? Vector4.One : mark;
    }

    private static Vector4 PlayShade(float u, float v)
    {
        var tile = Rgb(0x202124);
        Vector2 a = new(0.30f, 0.20f), b = new(0.30f, 0.80f), tip = new(0.80f, 0.50f), p = new(u, v);
        if (!InTriangle(p, a, b, tip)) return tile;
        if (InTriangle(p, a, b, new Vector2(0.52f, 0.50f))) return Rgb(0x4285F4);
        if (u > 0.63f) return Rgb(0xFBBC04);
        return v < 0.5f ? Rgb(0x34A853) : Rgb(0xEA4335);
    }

    private static Vector4 AppStoreShade(float u, float v)
    {
        var tile = Vector4.Lerp(Rgb(0x18BFFB), Rgb(0x2072F3), v);
        bool a = Capsule(u, v, 0.50f, 0.22f, 0.28f, 0.76f) < 0.05f
            || Capsule(u, v, 0.50f, 0.22f, 0.72f, 0.76f) < 0.05f
            || Capsule(u, v, 0.25f, 0.60f, 0.75f, 0.60f) < 0.045f;
        return a ? Vector4.One : tile;
    }

    private static Vector4 AmazonShade(float u, float v)
    {
        var tile = Rgb(0x232F3E);
        bool letter = MathF.Abs(Distance(u, v, 0.47f, 0.39f) - 0.11f) < 0.045f || Box(u, v, 0.565f, 0.24f, 0.655f, 0.53f);
        if (letter) return Vector4.One;
        // The smile: a shallow arc under the letter that ends in an arrowhead at its right end.
        const float cx = 0.50f, cy = -0.05f, r = 0.72f;
        float angle = MathF.Atan2(v - cy, u - cx);
        const float from = 63f * MathF.PI / 180f, to = 118f * MathF.PI / 180f;
        bool smile = angle >= from && angle <= to && MathF.Abs(Distance(u, v, cx, cy) - r) < 0.04f;
        var end = new Vector2(cx + r * MathF.Cos(from), cy + r * MathF.Sin(from));
        var along = new Vector2(MathF.Sin(from), -MathF.Cos(from));
        var across = new Vector2(-along.Y, along.X);
        bool head = InTriangle(new Vector2(u, v), end + along * 0.1f, end + across * 0.085f, end - across * 0.085f);
        return smile || head ? Rgb(0xFF9900) : tile;
    }

    private static Vector4 AldaneShade(float u, float v)
    {
        var tile = Vector4.Lerp(Rgb(0x43A047), Rgb(0x1B5E20), v);
        bool a = Capsule(u, v, 0.50f, 0.21f, 0.28f, 0.72f) < 0.075f
            || Capsule(u, v, 0.50f, 0.21f, 0.72f, 0.72f) < 0.075f
            || Box(u, v, 0.34f, 0.52f, 0.66f, 0.60f);
        if (a) return Vector4.One;
        return Capsule(u, v, 0.32f, 0.87f, 0.68f, 0.87f) < 0.03f ? Rgb(0xFFCA28) : tile;
    }

    private static Vector4 PelloraShade(float u, float v)
    {
        var tile = Vector4.Lerp(Rgb(0x9C27B0), Rgb(0x5E1B8A), v);
        bool p = Box(u, v, 0.30f, 0.20f, 0.43f, 0.80f)
            || Box(u, v, 0.43f, 0.20f, 0.52f, 0.31f)
            || Box(u, v, 0.43f, 0.47f, 0.52f, 0.58f)
            || u >= 0.52f && Distance(u, v, 0.52f, 0.39f) is var d && d < 0.19f && d > 0.08f;
        return p ? Vector4.One : tile;
    }

    // ---- drawing ----

    /// <summary>Signed distance to the rounded tile (negative inside).</summary>
    private static float Tile(float u, float v)
    {
        const float half = 0.49f, radius = 0.22f;
        float qx = MathF.Abs(u - 0.5f) - (half - radius), qy = MathF.Abs(v - 0.5f) - (half - radius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static Texture Paint(string name, Func<float, float, Vector4> shade)
    {
        var t = new Texture(name, Size, Size) { Repeat = false };
        var pixels = t.Pixels;
        const int n = 4;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Premultiplied sum of the samples, so the tile's edge blends into transparency cleanly.
                Vector4 sum = Vector4.Zero;
                for (int j = 0; j < n; j++)
                    for (int i = 0; i < n; i++)
                    {
                        var c = shade((x + (i + 0.5f) / n) / Size, (y + (j + 0.5f) / n) / Size);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= n * n;
                int o = (y * Size + x) * 4;
                if (sum.W <= 0f) continue;
                pixels[o] = Byte(sum.X / sum.W);
                pixels[o + 1] = Byte(sum.Y / sum.W);
                pixels[o + 2] = Byte(sum.Z / sum.W);
                pixels[o + 3] = Byte(sum.W);
            }
        return t;
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private static Vector4 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1f);

    private static bool Box(float u, float v, float x0, float y0, float x1, float y1) => u >= x0 && u <= x1 && v >= y0 && v <= y1;

    private static float Distance(float u, float v, float cx, float cy) => MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));

    /// <summary>Distance from (u, v) to the segment from a to b.</summary>
    private static float Capsule(float u, float v, float ax, float ay, float bx, float by)
    {
        float px = u - ax, py = v - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Distance(px, py, dx * h, dy * h);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
