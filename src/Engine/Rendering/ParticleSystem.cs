using System.Numerics;
using System.Runtime.CompilerServices;

namespace Truckline.Engine.Rendering;

/// <summary>
/// CPU particles simulated in world space: once born they keep moving on their own, whatever
/// the emitter does. They step every frame in scaled time after LateUpdate, so a time scale of
/// 0 freezes them. The live particles sit in one array allocated when MaxParticles is set;
/// nothing allocates while they play. The renderer draws them as camera-facing quads.
/// Emission runs in rounds of <see cref="Duration"/> seconds, each opening with a burst of
/// <see cref="BurstCount"/>; a looping system starts round after round until stopped, a one-shot
/// plays one round and stops by itself once its last particle has died.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = new Particle[1000];
    private int count;
    private float emitDebt;
    private float roundTime;
    private bool burstDue;
    private ParticleRandom random = new(1);

    /// <summary>
    /// A small xorshift stream: seeding it allocates nothing, which matters for the effects that
    /// first wake in the middle of a race (a coin's sparkle when it is picked up).
    /// </summary>
    private struct ParticleRandom
    {
        private uint state;

        public ParticleRandom(int seed) => state = unchecked((uint)seed * 2654435761u) | 1u;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>
    /// Starts playing before the first frame, unless game code chose Play or Stop first. A
    /// one-shot plays again from its start whenever its object wakes later on, so an effect
    /// switched off when done can simply be switched on again.
    /// </summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds one round of emission lasts.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether a new round starts when one is over; a one-shot (false) plays a single round.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Particles emitted at once when a round starts.</summary>
    public int BurstCount { get; set; }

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

    /// <summary>
    /// From Play until Stop, or for a one-shot until its round is over and its last particle has
    /// died; paused counts as playing.
    /// </summary>
    public bool IsPlaying => playing;
    public bool IsPaused => paused;

    /// <summary>Still doing something: playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current round of emission.</summary>
    public float PlaybackTime => roundTime;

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

    /// <summary>Resumes a paused system, or starts a stopped or finished one from the start of a round.</summary>
    public void Play()
    {
        playStateChosen = true;
        paused = false;
        if (playing) return;
        playing = true;
        roundTime = 0f;
        burstDue = true;
        emitDebt = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playStateChosen = true;
        playing = false;
        paused = false;
        emitDebt = 0f;
        burstDue = false;
        if (clear) Clear();
    }

    /// <summary>Freezes emission and every live particle until Play.</summary>
    public void Pause() => paused = true;

    public void Clear() => count = 0;

    /// <summary>Emits at once from the emitter's shape, whether playing or not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        if (playing) Emission(dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Emission(float dt)
    {
        if (burstDue)
        {
            burstDue = false;
            if (EmissionEnabled && BurstCount > 0) Emit(BurstCount);
        }
        // A one-shot emits at the rate only for what is left of its round.
        float emitting = Looping ? dt : Math.Clamp(Duration - roundTime, 0f, dt);
        if (EmissionEnabled && EmissionRate > 0f && emitting > 0f)
        {
            emitDebt += EmissionRate * emitting;
            // The slack keeps sums of float steps that fall a hair short (20 a second for 0.5 s) from losing a particle.
            int n = (int)(emitDebt + 1e-4f);
            emitDebt -= n;
            if (n > 0) Emit(n);
        }
        roundTime += dt;
        if (Looping)
        {
            if (Duration > 0f && roundTime >= Duration)
            {
                roundTime %= Duration;
                burstDue = true;
            }
        }
        else if (roundTime >= Duration && count == 0)
        {
            playing = false;
            emitDebt = 0f;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    protected internal override void OnEnable()
    {
        World.GetSystem<RenderSystem>().Add(this);
        if (started && PlayOnAwake && !Looping) Restart();
    }

    private void Restart()
    {
        Clear();
        playing = false;
        Play();
    }
    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
