using System.Runtime.CompilerServices;
using Truckline.Engine.Physics;

namespace Truckline.Engine.Rendering;

/// <summary>
/// The rendering state of one world: the look of its sky, light and fog, its quality level,
/// the screen size the backend last drew at, and the live cameras, renderers, lights,
/// particle systems and skid marks (components join in OnEnable and leave in OnDisable, so the
/// renderer never searches the scene). <see cref="RenderSettings"/> and <see cref="QualitySettings"/>
/// reach it for the world on the calling thread. It also steps particle systems after
/// LateUpdate, in scaled time.
/// </summary>
public sealed class RenderSystem : IWorldSystem
{
    // Edge smoothing is a full-screen pass that costs about as much as the shadows on a software
    // rasterizer, so no level turns it on by default; a level with AntiAliasing > 0 gets it.
    public static readonly QualityLevel[] DefaultQualityLevels =
    [
        new("Low", DrawDistance: 0.5f, Shadows: false, ShadowDistance: 0f, AntiAliasing: 0, ParticleBudget: 0.35f),
        new("Medium", DrawDistance: 0.75f, Shadows: false, ShadowDistance: 0f, AntiAliasing: 0, ParticleBudget: 0.7f),
        new("High", DrawDistance: 1f, Shadows: true, ShadowDistance: 24f, AntiAliasing: 0, ParticleBudget: 1f),
    ];

    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<GroundCover> grounds = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<SkidMarks> skidMarks = new();
    private QualityLevel[] qualityLevels = DefaultQualityLevels;
    private int qualityLevel = 2;

    public RenderSystem(World world) => World = world;

    public World World { get; }

    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.5f);

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.72f, 0.78f, 0.85f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 400f;
    public float FogDensity { get; set; } = 0.01f;

    public Color SkyZenithColor { get; set; } = new(0.23f, 0.45f, 0.78f);
    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.82f, 0.92f);
    public Color SkyGroundColor { get; set; } = new(0.38f, 0.36f, 0.33f);

    /// <summary>The light used as the sun; null takes the first enabled light.</summary>
    public Light? Sun
    {
        get
        {
            if (sun != null && sun.IsActiveAndEnabled) return sun;
            return lights.Count > 0 ? lights[0] : null;
        }
        set => sun = value;
    }
    private Light? sun;

    /// <summary>
    /// The light a camera that draws the layers of <paramref name="cullingMask"/> is lit by: the
    /// <see cref="Sun"/> when it is on one of them, else the first enabled light that is, else
    /// null. A studio's own light thus lights only the pictures taken there.
    /// </summary>
    public Light? SunFor(int cullingMask)
    {
        var s = Sun;
        if (s != null && Layers.Contains(cullingMask, s.SceneObject.Layer)) return s;
        for (int i = 0; i < lights.Count; i++)
            if (Layers.Contains(cullingMask, lights[i].SceneObject.Layer)) return lights[i];
        return null;
    }

    /// <summary>Pixel size of the screen the backend last drew, for the cameras' screen maths.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public IReadOnlyList<QualityLevel> QualityLevels => qualityLevels;

    /// <summary>Replaces the table of quality levels, keeping the current index where it still exists.</summary>
    public void SetQualityLevels(IReadOnlyList<QualityLevel> levels)
    {
        if (levels.Count == 0) throw new ArgumentException("at least one quality level is needed", nameof(levels));
        qualityLevels = levels.ToArray();
        qualityLevel = Math.Min(qualityLevel, qualityLevels.Length - 1);
    }

    public int QualityLevelIndex
    {
        get => qualityLevel;
        set
        {
            if ((uint)value >= (uint)qualityLevels.Length)
                throw new ArgumentOutOfRangeException(nameof(value), $"quality levels run from 0 to {qualityLevels.Length - 1}");
            qualityLevel = value;
        }
    }

    public QualityLevel Quality => qualityLevels[qualityLevel];

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The first enabled ground cover on one of the layers of <paramref name="cullingMask"/>, or null.</summary>
    public GroundCover? GroundFor(int cullingMask)
    {
        for (int i = 0; i < grounds.Count; i++)
            if (Layers.Contains(cullingMask, grounds[i].SceneObject.Layer)) return grounds[i];
        return null;
    }
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<SkidMarks> SkidMarks => skidMarks;

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(MeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(GroundCover g) { if (!grounds.Contains(g)) grounds.Add(g); }
    internal void Remove(GroundCover g) => grounds.Remove(g);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!particleSystems.Contains(p)) particleSystems.Add(p); }
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);
    internal void Add(SkidMarks s) { if (!skidMarks.Contains(s)) skidMarks.Add(s); }
    internal void Remove(SkidMarks s) => skidMarks.Remove(s);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void IWorldSystem.AfterLateUpdate()
    {
        float dt = World.Clock.DeltaTime;
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Simulate(dt);
    }
}
