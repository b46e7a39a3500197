using System.Numerics;

namespace Truckline.Engine.Rendering;

/// <summary>
/// CPU particles simulated in world space: once born they keep moving on their own, whatever
/// the emitter does. They step every frame in scaled time after LateUpdate, so a time scale of
/// 0 freezes them. The live particles sit in one array allocated when MaxParticles is set;
/// nothing allocates while they play. The renderer draws them as camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = new Particle[1000];
    private int count;
    private float emitDebt;
    private ParticleRandom random = new(1);

    /// <summary>
    /// A small xorshift stream: seeding it allocates nothing, which matters for the effects that
    /// first wake in the middle of a race (a coin's sparkle when it is picked up).
    /// </summary>
    private struct ParticleRandom
    {
        private uint state;

        public ParticleRandom(int seed) => state = unchecked((uint)seed * 2654435761u) | 1u;

        public double NextDouble()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / 4294967296.0;
        }

        public float NextSingle() => (float)NextDouble();
    }
    private bool playing;
    private bool paused;
    private bool playStateChosen;

    /// <summary>Starts playing before the first frame, unless game code chose Play or Stop first.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles born per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Whether playing emits at EmissionRate; Emit works either way.</summary>
    public bool EmissionEnabled { get; set; } = true;

    public RandomRange StartLifetime { get; set; } = 2f;
    public RandomRange StartSpeed { get; set; } = 3f;
    public RandomRange StartSize { get; set; } = 0.5f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the start colour by the end of life; the default fades the alpha out.</summary>
    public Color ColorOverLifetime { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float SizeOverLifetime { get; set; } = 1f;

    /// <summary>Acceleration in world units per second squared, e.g. (0, -9.81, 0).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of speed lost per second, for dust that hangs in the air.</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle in degrees of the cone around the forward axis particles leave along; 180 for all round.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere around the emitter particles are born in.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Null draws a soft round spot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Adds light instead of covering what is behind: sparks, fire.</summary>
    public bool Additive { get; set; }

    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == particles.Length) return;
            var next = new Particle[n];
            count = Math.Min(count, n);
            Array.Copy(particles, next, count);
            particles = next;
        }
    }

    /// <summary>Emitting at EmissionRate (or paused while doing so).</summary>
    public bool IsPlaying => playing;
    public bool IsPaused => paused;

    /// <summary>Still doing something: playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>How many particles may live at once under the current quality level.</summary>
    public int Capacity
    {
        get
        {
            var system = World.TryGetSystem<RenderSystem>();
            float budget = system?.Quality.ParticleBudget ?? 1f;
            return Math.Clamp((int)MathF.Ceiling(particles.Length * budget), 1, particles.Length);
        }
    }

    public void Play()
    {
        playStateChosen = true;
        playing = true;
        paused = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playStateChosen = true;
        playing = false;
        paused = false;
        emitDebt = 0f;
        if (clear) Clear();
    }

    /// <summary>Freezes emission and every live particle until Play.</summary>
    public void Pause() => paused = true;

    public void Clear() => count = 0;

    /// <summary>Emits at once from the emitter's shape, whether playing or not.</summary>
    public void Emit(int n)
    {
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        int cap = Capacity;
        for (int i = 0; i < n && count < cap; i++)
        {
            var dir = Vector3.Transform(RandomConeDirection(), rotation);
            var pos = origin;
            if (ShapeRadius > 0f) pos += RandomInSphere() * ShapeRadius;
            Spawn(pos, dir * StartSpeed.At(random.NextSingle()), StartSize.At(random.NextSingle()), StartLifetime.At(random.NextSingle()), StartColor);
        }
    }

    /// <summary>Emits one particle exactly as given, for effects placed by game code (dust at a wheel).</summary>
    public void Emit(Vector3 position, Vector3 velocity, float size, float lifetime, Color color)
    {
        if (count < Capacity) Spawn(position, velocity, size, lifetime, color);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds; the world calls it every frame.</summary>
    public void Simulate(float dt)
    {
        if (paused || dt <= 0f) return;
        var gravity = Gravity;
        float drag = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (playing && EmissionEnabled && EmissionRate > 0f)
        {
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            if (n > 0) Emit(n);
        }
    }

    /// <summary>The colour of a particle now, after the fade over its life.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(Color.White, ColorOverLifetime, p.NormalizedAge);

    public float SizeOf(in Particle p) => p.StartSize * Mathf.LerpUnclamped(1f, SizeOverLifetime, p.NormalizedAge);

    private void Spawn(Vector3 position, Vector3 velocity, float size, float lifetime, Color color)
    {
        if (lifetime <= 0f) return;
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = lifetime,
            StartSize = size,
            StartColor = color,
        };
    }

    private Vector3 RandomConeDirection()
    {
        float angle = Math.Clamp(ShapeAngle, 0f, 180f) * Quat.Deg2Rad;
        // Uniform over the spherical cap: cos(theta) uniform between cos(angle) and 1.
        float cosTheta = 1f - (float)random.NextDouble() * (1f - MathF.Cos(angle));
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        float phi = (float)random.NextDouble() * 2f * MathF.PI;
        return new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    protected internal override void Awake()
    {
        // A stream of its own, seeded from the run's, so particles never shift the game's random choices.
        random = new ParticleRandom(Rng.Shared.Next());
    }

    protected internal override void Start()
    {
        // Not in Awake: code that adds the component sets PlayOnAwake after AddComponent returns.
        if (PlayOnAwake && !playStateChosen) Play();
    }

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
