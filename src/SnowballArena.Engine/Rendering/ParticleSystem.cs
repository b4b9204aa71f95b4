using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>Where new particles start and which way they fly, relative to the emitter's transform.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere in a ball of <see cref="ParticleSystem.shapeRadius"/>, flying outward in every direction.</summary>
    Sphere,
    /// <summary>As a sphere, but only towards the emitter's up side.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/>, within <see cref="ParticleSystem.coneAngle"/> of the emitter's up axis.</summary>
    Cone,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public float age;
    public float lifetime;

    public readonly float age01 => lifetime > 0 ? MathX.Clamp01(age / lifetime) : 1f;
}

/// <summary>
/// Simple pooled particles in world space, simulated in game time after each frame's hooks.
/// A cycle lasts <see cref="duration"/> seconds: it starts with <see cref="burstCount"/> particles and
/// emits <see cref="emissionRate"/> per second while it runs; with <see cref="loop"/> it repeats.
/// Particles live in a fixed array of <see cref="maxParticles"/> (emission beyond it is dropped), so
/// a running system allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component, IRegistryMember
{
    public float duration = 1f;
    public bool loop;
    /// <summary>Starts playing every time the object becomes active.</summary>
    public bool playOnEnable = true;
    public int burstCount = 10;
    public float emissionRate;

    public float startSpeedMin = 1f, startSpeedMax = 3f;
    public float startSizeMin = 0.1f, startSizeMax = 0.2f;
    public float startLifetimeMin = 0.5f, startLifetimeMax = 1f;
    /// <summary>Multiplier of standard gravity (9.81 down).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    /// <summary>Colour at birth, blending to <see cref="endColor"/> at death.</summary>
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    /// <summary>Size at death as a multiple of the starting size.</summary>
    public float endSizeFactor = 1f;

    public ParticleShape shape = ParticleShape.Sphere;
    public float shapeRadius = 0.1f;
    /// <summary>Half-angle of the cone shape in degrees.</summary>
    public float coneAngle = 25f;
    /// <summary>Seed of this system's own random stream; 0 picks one from the creation order.</summary>
    public uint randomSeed;

    private const float Gravity = 9.81f;
    private static uint _seedCounter = 0x9E3779B9u;

    private Particle[] _particles = new Particle[64];
    private int _count;
    private bool _playing, _emitting;
    private float _time, _emitDebt;
    private uint _rng;
    private RenderRegistry _registry;
    int IRegistryMember.Slot { get; set; } = -1;
    bool IRegistryMember.Pooled { get; set; }

    public bool isPlaying => _playing;
    /// <summary>Within a cycle and still making particles.</summary>
    public bool isEmitting => _emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;
    public int particleCount => _count;
    public ref readonly Particle GetParticle(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        return ref _particles[i];
    }

    /// <summary>Capacity of the particle array; changing it clears the particles.</summary>
    public int maxParticles
    {
        get => _particles.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == _particles.Length) return;
            _particles = new Particle[value];
            _count = 0;
        }
    }

    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.age01);
    public float SizeOf(in Particle p) => p.size * MathX.Lerp(1f, endSizeFactor, p.age01);

    /// <summary>Starts a cycle with its burst; does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitDebt = 0;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles fly on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (_rng == 0) _rng = randomSeed != 0 ? randomSeed : NextSeed();
        var origin = transform.position;
        var rot = transform.rotation;
        for (int k = 0; k < count && _count < _particles.Length; k++)
        {
            ref var p = ref _particles[_count++];
            Vector3 dir, offset;
            switch (shape)
            {
                case ParticleShape.Cone:
                {
                    float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * MathX.Deg2Rad);
                    float cos = MathX.Lerp(1f, cosMax, Next01());
                    float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
                    float phi = Next01() * MathF.Tau;
                    dir = new Vector3(MathF.Cos(phi) * sin, cos, MathF.Sin(phi) * sin);
                    float r = MathF.Sqrt(Next01()) * shapeRadius;
                    float a = Next01() * MathF.Tau;
                    offset = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                    break;
                }
                default:
                {
                    dir = RandomUnit();
                    if (shape == ParticleShape.Hemisphere && dir.Y < 0) dir.Y = -dir.Y;
                    offset = dir * (shapeRadius * MathF.Cbrt(Next01()));
                    break;
                }
            }
            p.position = origin + Vector3.Transform(offset, rot);
            p.velocity = Vector3.Transform(dir, rot) * MathX.Lerp(startSpeedMin, startSpeedMax, Next01());
            p.size = MathX.Lerp(startSizeMin, startSizeMax, Next01());
            p.lifetime = MathF.Max(1e-3f, MathX.Lerp(startLifetimeMin, startLifetimeMax, Next01()));
            p.age = 0;
        }
    }

    protected internal override void OnEnable()
    {
        (_registry ??= RenderRegistry.Of(Scene)).Add(this);
        if (playOnEnable)
        {
            Stop(true);
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        Stop(true);
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles and the emission cycle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = new Vector3(0, -Gravity * gravityModifier * dt, 0);
        float keep = MathF.Max(0, 1 - drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            i++;
        }
        if (!_emitting)
        {
            if (_playing && !loop && _count == 0) _playing = false;
            return;
        }
        float cycleLeft = duration - _time;
        _time += dt;
        if (emissionRate > 0)
        {
            _emitDebt += emissionRate * MathF.Min(dt, MathF.Max(0, loop ? dt : cycleLeft));
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        if (_time >= duration)
        {
            if (loop && duration > 0)
            {
                while (_time >= duration) _time -= duration;
                Emit(burstCount);
            }
            else
            {
                _emitting = false;
                if (_count == 0) _playing = false;
            }
        }
    }

    private static uint NextSeed()
    {
        _seedCounter = _seedCounter * 747796405u + 2891336453u;
        return _seedCounter == 0 ? 1u : _seedCounter;
    }

    private float Next01()
    {
        // xorshift32: cheap, allocation-free, deterministic per system.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2 - 1;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(MathF.Cos(a) * r, z, MathF.Sin(a) * r);
    }
}
