namespace Plink.Platform;

/// <summary>
/// Bursts of small sprites: <see cref="Play"/> throws <see cref="burstCount"/> particles out from
/// the object's position, within <see cref="spreadAngle"/> of its up direction, and the engine moves
/// them each frame (after Update) until their lifetime ends. Particles live in world space, so
/// moving the object does not drag a burst along. Colour and size run from the start to the end
/// values over each particle's life.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public int burstCount = 16;

    /// <summary>Speed in world units per second, varied by ± <see cref="speedVariation"/> (a fraction).</summary>
    public float startSpeed = 5f;
    public float speedVariation = 0.4f;

    /// <summary>Lifetime in seconds, varied by ± <see cref="lifetimeVariation"/> (a fraction).</summary>
    public float startLifetime = 0.6f;
    public float lifetimeVariation = 0.3f;

    /// <summary>Particle diameter in world units at birth and at death.</summary>
    public float startSize = 0.3f, endSize = 0.05f;

    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Share of the world's gravity (9.81 units/s² down) the particles feel.</summary>
    public float gravityModifier;

    /// <summary>Speed lost per second, as a fraction.</summary>
    public float drag = 1f;

    /// <summary>Cone of directions in degrees round the object's up; 360 throws all round.</summary>
    public float spreadAngle = 360f;

    public bool playOnAwake;

    /// <summary>0 picks a new pattern each burst; any other value repeats the same burst every time.</summary>
    public int randomSeed;

    /// <summary>Picture of one particle; none draws a soft round dot.</summary>
    public Sprite? sprite;

    public int sortingOrder;

    /// <summary>Most particles alive at once; a burst beyond it replaces the oldest.</summary>
    public const int MaxParticles = 1000;

    private const float Gravity = 9.81f;

    /// <summary>One particle's state, read by the host each frame.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;

        public readonly float ageFraction => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
    }

    private Particle[] _particles = new Particle[16];
    private int _count;
    private uint _rng = 0x9E3779B9u;
    private static uint _seedCounter = 1;
    private bool _awakePlayed;

    /// <summary>True from <see cref="Play"/> until its particles are gone or <see cref="Stop"/> is called.</summary>
    public bool isPlaying { get; private set; }

    public int particleCount => _count;

    public Particle GetParticle(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"{_count} particles are alive");
        return _particles[index];
    }

    public float SizeAt(float ageFraction) => Mathf.Lerp(startSize, endSize, ageFraction);

    public Color ColorAt(float ageFraction) => Color.Lerp(startColor, endColor, ageFraction);

    /// <summary>Emits a fresh burst (also while an earlier one is still in the air). Does nothing on an inactive or disabled system.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled) return;
        _rng = randomSeed != 0 ? (uint)randomSeed * 2654435761u | 1u : NextSeed();
        Emit(burstCount);
        isPlaying = _count > 0;
    }

    /// <summary>Ends the effect; the particles in the air finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Throws <paramref name="count"/> particles now without changing <see cref="isPlaying"/>.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        count = Math.Min(count, MaxParticles);
        EnsureRoom(count);
        Transform t = transform;
        Vector3 origin = t.position;
        Vector3 up = t.up;
        float baseAngle = MathF.Atan2(up.y, up.x);
        float spread = Math.Clamp(spreadAngle, 0f, 360f) * Mathf.Deg2Rad;
        for (int i = 0; i < count; i++)
        {
            float a = baseAngle + (Next01() - 0.5f) * spread;
            float speed = MathF.Max(0f, startSpeed * (1f + (Next01() * 2f - 1f) * speedVariation));
            float life = MathF.Max(0.01f, startLifetime * (1f + (Next01() * 2f - 1f) * lifetimeVariation));
            _particles[_count++] = new Particle
            {
                position = origin,
                velocity = new Vector3(MathF.Cos(a) * speed, MathF.Sin(a) * speed, 0f),
                lifetime = life,
            };
        }
    }

    private void EnsureRoom(int count)
    {
        int need = _count + count;
        if (need > MaxParticles)
        {
            // Replace the oldest: they were emitted first and sit at the front.
            int drop = need - MaxParticles;
            Array.Copy(_particles, drop, _particles, 0, _count - drop);
            _count -= drop;
            need = MaxParticles;
        }
        if (need > _particles.Length)
            Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(need, _particles.Length * 2)));
    }

    internal void Simulate(float dt)
    {
        if (_count == 0 || dt <= 0f) return;
        float g = -Gravity * gravityModifier * dt;
        float keep = MathF.Max(0f, 1f - drag * dt);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = new Vector3(p.velocity.x * keep, p.velocity.y * keep + g, p.velocity.z);
            p.position += p.velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
        if (_count == 0) isPlaying = false;
    }

    private static uint NextSeed() => unchecked(Interlocked.Increment(ref _seedCounter) * 2654435761u) | 1u;

    // xorshift32: cheap, allocation-free, and repeatable for a fixed seed.
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal override void EngineEnable()
    {
        RenderSystem.Require().particles.Add(this);
        if (playOnAwake && !_awakePlayed)
        {
            _awakePlayed = true;
            Play();
        }
    }

    internal override void EngineDisable()
    {
        RenderSystem.Of(Engine.Current)?.particles.Remove(this);
        // A deactivated effect does not resume mid-air later.
        Stop(clear: true);
    }
}
