using System.Numerics;

namespace Arcwire.Engine;

/// <summary>
/// CPU particles: a burst and/or a steady emission from a small sphere around the object, each
/// particle flying, fading from start to end colour and shrinking over its life. Drawn additively.
/// Simulated in LateUpdate with the frame's step.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    // ---- settings (scene content) ----
    public bool playOnAwake;
    public bool loop = true;
    public float duration = 1f;
    public float emissionRate = 30f;         // particles per second while playing
    public int burstCount;                   // emitted at once on Play
    public Vector2 lifetime = new(0.3f, 0.6f);
    public Vector2 speed = new(0.5f, 1.5f);
    public Vector2 startSize = new(0.03f, 0.06f);
    public float endSizeFactor = 0.2f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public float shapeRadius = 0.02f;
    public Vector3 gravity;
    public float drag;
    public int maxParticles = 256;
    /// <summary>World space: emitted particles stay where they were born when the object moves.</summary>
    public bool worldSpace = true;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float emitAccumulator;
    private float playTime;

    public bool isPlaying { get; private set; }
    public int particleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void Awake()
    {
        particles = new Particle[Math.Max(1, maxParticles)];
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && !isPlaying) Play();
    }

    public void Play()
    {
        if (particles.Length < maxParticles) particles = new Particle[Math.Max(1, maxParticles)];
        isPlaying = true;
        playTime = 0f;
        emitAccumulator = 0f;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles fade out on their own.</summary>
    public void Stop() => isPlaying = false;

    public void Clear() => count = 0;

    public void Emit(int n)
    {
        if (particles.Length == 0) particles = new Particle[Math.Max(1, maxParticles)];
        var rnd = gameObject.world.random;
        var origin = transform.position;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            var dir = rnd.insideUnitSphere;
            dir.Z = 0;
            if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            particles[count++] = new Particle
            {
                position = origin + dir * shapeRadius,
                velocity = dir * rnd.Range(speed.X, speed.Y),
                age = 0,
                lifetime = rnd.Range(lifetime.X, lifetime.Y),
                size = rnd.Range(startSize.X, startSize.Y),
                color = startColor,
            };
        }
    }

    protected internal override void LateUpdate()
    {
        float dt = gameObject.world.time.deltaTime;
        if (isPlaying)
        {
            playTime += dt;
            if (emissionRate > 0)
            {
                emitAccumulator += emissionRate * dt;
                int n = (int)emitAccumulator;
                if (n > 0) { emitAccumulator -= n; Emit(n); }
            }
            if (!loop && playTime >= duration) isPlaying = false;
        }
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity += gravity * dt;
            if (drag > 0) p.velocity *= MathF.Max(0, 1 - drag * dt);
            p.position += p.velocity * dt;
            p.color = Color.LerpUnclamped(startColor, endColor, p.age / p.lifetime);
            particles[j++] = p;
        }
        count = j;
    }

    /// <summary>Size of a particle now, shrinking toward <see cref="endSizeFactor"/> over its life.</summary>
    public static float SizeAt(in Particle p, float endSizeFactor) =>
        p.size * MathG.LerpUnclamped(1f, endSizeFactor, p.age / MathF.Max(1e-6f, p.lifetime));

    protected internal override Component CloneFor(GameObject target)
    {
        var c = (ParticleSystem)base.CloneFor(target);
        c.particles = Array.Empty<Particle>();
        c.count = 0;
        c.isPlaying = false;
        return c;
    }
}
