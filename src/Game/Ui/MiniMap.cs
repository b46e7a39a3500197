using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Paths;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Vehicle;

namespace Truckline.Game.Ui;

/// <summary>
/// The small map in the race HUD: the loaded level's track, drawn once into a texture from the
/// waypoints under "Track_Path", and one dot per truck, moved every frame. The map belongs to the
/// persistent HUD, so it redraws itself whenever a different level's path turns up.
/// </summary>
public sealed class MiniMap : Component
{
    public const string TrackPathName = ObjectNames.TrackPath;
    public const string CarTag = Tags.Car;
    public const int TexturePixels = 256;

    /// <summary>Dot colour per player number (entry playerNumber − 1); the player is the hot orange of the menus.</summary>
    public static readonly Color[] PlayerColors =
    [
        MenuTheme.Accent,
        Color.FromHex("#3FA9F5"),
        Color.FromHex("#5BD16A"),
        Color.FromHex("#D35CF0"),
    ];

    /// <summary>The image the track is drawn into; it fills the map's rectangle.</summary>
    public Image? trackImage;

    /// <summary>The map's backing panel, see-through on a level without a track path.</summary>
    public CanvasGroup? panel;

    /// <summary>Dot per player number, entry playerNumber − 1.</summary>
    public RectTransform?[] dots = new RectTransform?[4];

    /// <summary>Share of the map's side kept clear around the track, so dots at the edge stay whole.</summary>
    public float margin = 0.1f;

    private readonly CarController?[] cars = new CarController?[4];
    private readonly List<Vector3> waypointScratch = new();
    private readonly Vector2[] rasterScratch = new Vector2[4096];
    private Texture? texture;
    private float[]? coverScratch;
    private SceneObject? pathObject;
    private RectTransform? rect;
    private int pathVersion = -1;
    private Vector2 worldMin;
    private float worldToUnit;
    private Vector2 unitOffset;
    private float nextCarScan;
    private int scansLeft;

    /// <summary>The circuit the map shows, or null on a level without a track path.</summary>
    public Circuit? Track { get; private set; }

    /// <summary>The truck a dot follows, by player number − 1.</summary>
    public CarController? CarAt(int index) => cars[index];

    protected override void OnEnable()
    {
        // Drawn already for this track when the loading screen had the HUD prepare (see GameScreen.Prepare).
        if (Track == null || pathObject == null || !pathObject.IsAlive || pathObject.Transform.ChildCount != pathVersion
            || !ReferenceEquals(pathObject, SceneObject.Find(TrackPathName)))
            Rebuild();
        // Trucks may still be arriving on the grid when the HUD comes up: look again for a few seconds.
        scansLeft = 8;
        nextCarScan = 0f;
        FindCars();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void LateUpdate()
    {
        if (pathObject == null || !pathObject.IsAlive || pathObject.Transform.ChildCount != pathVersion) Rebuild();

        float now = Time.unscaledTime;
        // Once the whole field is on the map there is nothing left to look for.
        if (scansLeft > 0 && AllCarsFound()) scansLeft = 0;
        if (scansLeft > 0 && now >= nextCarScan)
        {
            scansLeft--;
            nextCarScan = now + 0.5f;
            FindCars();
        }

        for (int i = 0; i < dots.Length; i++)
        {
            var dot = dots[i];
            if (dot == null) continue;
            var car = cars[i];
            bool alive = Track != null && car != null && car.SceneObject.IsAlive && car.SceneObject.ActiveInHierarchy;
            if (car != null && !car.SceneObject.IsAlive)
            {
                cars[i] = null;
                scansLeft = Math.Max(scansLeft, 1);
            }
            if (dot.SceneObject.ActiveSelf != alive) dot.SceneObject.SetActive(alive);
            if (alive) dot.AnchoredPosition = MapPoint(car!.Transform.Position);
        }
    }

    /// <summary>Where a world position lies on the map, in the map rectangle's anchored units from its centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector2 MapPoint(Vector3 world)
    {
        var size = (rect ??= SceneObject.GetComponent<RectTransform>())?.Size ?? Vector2.Zero;
        float u = (world.X - worldMin.X) * worldToUnit + unitOffset.X;
        float v = (world.Z - worldMin.Y) * worldToUnit + unitOffset.Y;
        return new Vector2((u - 0.5f) * size.X, (v - 0.5f) * size.Y);
    }

    /// <summary>Finds the level's track path and redraws the map from it; without one the map hides its contents.</summary>
    public void Rebuild()
    {
        pathObject = SceneObject.Find(TrackPathName);
        pathVersion = pathObject?.Transform.ChildCount ?? -1;
        Track = null;
        if (pathObject != null)
        {
            waypointScratch.Clear();
            var t = pathObject.Transform;
            for (int i = 0; i < t.ChildCount; i++) waypointScratch.Add(t.GetChild(i).Position);
            if (waypointScratch.Count >= 3)
            {
                try { Track = new Circuit(waypointScratch); }
                catch (ArgumentException) { Track = null; }
            }
        }
        if (panel != null) panel.Alpha = Track != null ? 1f : 0f;
        if (trackImage != null)
        {
            trackImage.SceneObject.SetActive(Track != null);
            if (Track != null) Draw(Track);
        }
    }

    private bool AllCarsFound()
    {
        foreach (var car in cars)
            if (car == null || !car.SceneObject.IsAlive) return false;
        return true;
    }

    /// <summary>Looks up the trucks: every active object tagged "Car" with a truck, placed by its player number.</summary>
    public void FindCars()
    {
        Array.Clear(cars);
        // The player's own truck wins over any other truck numbered 1, such as a showroom model left in the scene.
        if (Flow.GameController.instance?.currentCarController is CarController player && player.SceneObject.IsAlive
            && player.playerNumber == 1 && player.SceneObject.Tag == CarTag)
            cars[0] = player;
        foreach (var o in SceneObject.FindGameObjectsWithTag(CarTag))
        {
            var car = o.GetComponent<CarController>();
            if (car == null) continue;
            int i = car.playerNumber - 1;
            if (i >= 0 && i < cars.Length && cars[i] == null) cars[i] = car;
        }
    }

    private void Draw(Circuit track)
    {
        int samples = rasterScratch.Length;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < samples; i++)
        {
            var p = track.GetRoutePosition(track.Length * i / samples);
            rasterScratch[i] = new Vector2(p.X, p.Z);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float span = MathF.Max(MathF.Max(maxX - minX, maxZ - minZ), 1e-3f);
        worldMin = new Vector2(minX, minZ);
        worldToUnit = (1f - 2f * margin) / span;
        // The longer side fills the map; the shorter one is centred.
        unitOffset = new Vector2(0.5f - (maxX - minX) * worldToUnit * 0.5f, 0.5f - (maxZ - minZ) * worldToUnit * 0.5f);

        texture ??= new Texture("minimap", TexturePixels, TexturePixels) { Repeat = false };
        Array.Clear(texture.Pixels);
        const float outer = 7.5f, inner = 4f;
        Paint(samples, outer, new Color(0.08f, 0.1f, 0.14f, 0.6f), Vector2.Zero, 0f);
        Paint(samples, inner, new Color(0.93f, 0.94f, 0.96f), Vector2.Zero, 0f);
        var start = track.GetRoutePoint(0f);
        var side = new Vector2(start.Direction.Z, -start.Direction.X);
        if (side.LengthSquared() > 1e-6f) side = Vector2.Normalize(side);
        rasterScratch[0] = new Vector2(start.Position.X, start.Position.Z);
        Paint(1, 1.8f, MenuTheme.Accent, side, outer);
        texture.Apply();
        if (trackImage != null) trackImage.Texture = texture;
    }

    private float ToPixelX(float worldX) => ((worldX - worldMin.X) * worldToUnit + unitOffset.X) * TexturePixels;

    // Texture rows run from the top, the map's v from the bottom.
    private float ToPixelY(float worldZ) => (1f - ((worldZ - worldMin.Y) * worldToUnit + unitOffset.Y)) * TexturePixels;

    /// <summary>
    /// Lays a round brush along the first <paramref name="count"/> points of the scratch line (or, with a
    /// <paramref name="sweep"/>, across each point), keeping the strongest coverage so overlaps do not
    /// build up, then composites the colour over what is already drawn.
    /// </summary>
    // Optimised from the first call: the map is drawn once per level, in the frame the race HUD
    // comes up, where start-up code took this loop to 50 ms and the countdown's first frame with it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Paint(int count, float radius, Color colour, Vector2 sweepDirection, float sweep)
    {
        coverScratch ??= new float[TexturePixels * TexturePixels];
        Array.Clear(coverScratch);
        for (int i = 0; i < count; i++)
        {
            float cx = ToPixelX(rasterScratch[i].X), cy = ToPixelY(rasterScratch[i].Y);
            if (sweep <= 0f) Brush(cx, cy, radius);
            else
                for (float s = -sweep; s <= sweep; s += 0.5f) Brush(cx + sweepDirection.X * s, cy - sweepDirection.Y * s, radius);
        }
        var px = texture!.Pixels;
        for (int i = 0; i < coverScratch.Length; i++)
        {
            float k = coverScratch[i] * colour.A;
            if (k <= 0f) continue;
            int p = i * 4;
            float below = px[p + 3] / 255f * (1f - k);
            float a = k + below;
            px[p] = (byte)((colour.R * k + px[p] / 255f * below) / a * 255f + 0.5f);
            px[p + 1] = (byte)((colour.G * k + px[p + 1] / 255f * below) / a * 255f + 0.5f);
            px[p + 2] = (byte)((colour.B * k + px[p + 2] / 255f * below) / a * 255f + 0.5f);
            px[p + 3] = (byte)(a * 255f + 0.5f);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Brush(float cx, float cy, float radius)
    {
        var cover = coverScratch!;
        int x0 = Math.Max(0, (int)(cx - radius - 1f)), x1 = Math.Min(TexturePixels - 1, (int)(cx + radius + 1f));
        int y0 = Math.Max(0, (int)(cy - radius - 1f)), y1 = Math.Min(TexturePixels - 1, (int)(cy + radius + 1f));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float c = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = y * TexturePixels + x;
                if (c > cover[i]) cover[i] = c;
            }
    }
}
