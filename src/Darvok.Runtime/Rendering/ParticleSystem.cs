using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Rendering;

/// <summary>
/// Emits particles from its object's position, at a rate and in bursts, each with a lifetime, a speed in a
/// random direction within a cone around the object's up axis, a size and a colour that change over its life.
/// Simulated in game time; drawn as camera-facing soft discs.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private Random _random = new(1);
    private float _cycleTime;
    private float _emitCarry;
    private int _nextBurst;
    private bool _emitting;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public float MinLifetime { get; set; } = 1f;
    public float MaxLifetime { get; set; } = 1f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 2f;
    public float MinSize { get; set; } = 0.2f;
    public float MaxSize { get; set; } = 0.2f;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; set; } = [];

    /// <summary>Half-angle in degrees of the emission cone around the object's up axis; 180 emits in every direction.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere the particles start in.</summary>
    public float StartRadius { get; set; }

    public Vector3 Gravity { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour multiplier at the start and at the end of each particle's life.</summary>
    public Color ColorOverLifeStart { get; set; } = Color.White;
    public Color ColorOverLifeEnd { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Size multiplier at the start and at the end of each particle's life.</summary>
    public float SizeOverLifeStart { get; set; } = 1f;
    public float SizeOverLifeEnd { get; set; } = 1f;

    public int MaxParticles { get; set; } = 1000;

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsPlaying => _emitting || ParticleCount > 0;

    public bool IsEmitting => _emitting;

    public int ParticleCount { get; private set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play()
    {
        _emitting = true;
        _cycleTime = 0;
        _emitCarry = 0;
        _nextBurst = 0;
        EmitDue(0);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => ParticleCount = 0;

    public void Emit(int count)
    {
        for (var i = 0; i < count && ParticleCount < MaxParticles; i++)
        {
            Spawn();
        }
    }

    /// <summary>Colour of a live particle now.</summary>
    public Color ColorOf(in Particle particle) => particle.StartColor * Color.Lerp(ColorOverLifeStart, ColorOverLifeEnd, particle.NormalizedAge);

    /// <summary>Size of a live particle now.</summary>
    public float SizeOf(in Particle particle) => particle.StartSize * (SizeOverLifeStart + (SizeOverLifeEnd - SizeOverLifeStart) * particle.NormalizedAge);

    protected override void Start()
    {
        if (PlayOnAwake && !_emitting)
        {
            Play();
        }
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    internal override void OnEngineEnable() => Engine.Rendering.Add(this);

    internal override void OnEngineDisable() => Engine.Rendering.Remove(this);

    internal override void OnClonedFrom(Behaviour source)
    {
        _particles = new Particle[_particles.Length];
        ParticleCount = 0;
        _emitting = false;
    }

    internal void Simulate(float deltaTime)
    {
        for (var i = ParticleCount - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order of particles does not matter.
                _particles[i] = _particles[--ParticleCount];
                continue;
            }
            p.Velocity += Gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
        }
        if (!_emitting)
        {
            return;
        }
        _cycleTime += deltaTime;
        _emitCarry += EmissionRate * deltaTime;
        EmitDue(_cycleTime);
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime -= Duration;
                _nextBurst = 0;
                EmitDue(_cycleTime);
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void EmitDue(float cycleTime)
    {
        var whole = (int)_emitCarry;
        _emitCarry -= whole;
        Emit(whole);
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= cycleTime)
        {
            Emit(Bursts[_nextBurst].Count);
            _nextBurst++;
        }
    }

    private void Spawn()
    {
        if (ParticleCount == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        }
        var direction = RandomDirectionInCone();
        var worldDirection = Transform.TransformDirection(direction);
        _particles[ParticleCount++] = new Particle
        {
            Position = Transform.Position + RandomInSphere() * StartRadius,
            Velocity = worldDirection * Range(MinSpeed, MaxSpeed),
            Lifetime = Range(MinLifetime, MaxLifetime),
            StartSize = Range(MinSize, MaxSize),
            StartColor = StartColor,
        };
    }

    private Vector3 RandomDirectionInCone()
    {
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0, 180) * MathUtil.DEG_TO_RAD);
        var cos = 1 - (float)_random.NextDouble() * (1 - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var phi = (float)_random.NextDouble() * 2 * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    private Vector3 RandomInSphere()
    {
        var d = RandomDirectionInCone();
        return d * MathF.Cbrt((float)_random.NextDouble());
    }

    private float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();
}
