using System.Numerics;

namespace Kovir.Engine.Rendering;

public enum ParticleShape { Quad, Cube }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>
/// Simple CPU particles: emitted at a rate and in bursts from the object's position into a cone round its
/// local direction, moved by their speed, gravity and drag, and drawn as camera-facing quads or small cubes
/// whose size and colour change over their life. Simulated in the frame's update on scaled time
/// (or unscaled), with a fixed capacity and a seeded random source, so it allocates nothing per frame.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private RenderWorld? _world;
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _cycleTime;
    private float _emitAccumulator;
    private bool _playing;
    private bool _burstPending;
    private uint _random;

    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; } = true;
    /// <summary>Seconds of one emission cycle; without looping, emission stops after one cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int BurstCount { get; set; }
    public int MaxParticles { get; set; } = 256;
    public float Lifetime { get; set; } = 1f;
    /// <summary>Fraction (0..1) by which a particle's lifetime may be shorter.</summary>
    public float LifetimeVariation { get; set; }
    public float Speed { get; set; } = 2f;
    public float SpeedVariation { get; set; }
    /// <summary>Emission direction in the object's space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float SpreadAngle { get; set; } = 20f;
    /// <summary>Particles start at random points of a sphere of this radius.</summary>
    public float EmitRadius { get; set; }
    /// <summary>World-space acceleration.</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public ParticleShape Shape { get; set; } = ParticleShape.Quad;
    public bool UseUnscaledTime { get; set; }
    public int Seed { get; set; } = 1;

    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && (Loop || _cycleTime < Duration);
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public float SizeAt(float life01) => StartSize + (EndSize - StartSize) * life01;
    public Color ColorAt(float life01) => Color.Lerp(StartColor, EndColor, life01);

    public override void Awake()
    {
        _random = (uint)Seed * 2654435761u | 1u;
        EnsureCapacity();
        if (PlayOnAwake) Play();
    }

    public override void OnEnable()
    {
        _world = RenderWorld.Of(SceneObject.Runtime);
        _world.Add(this);
    }

    public override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }

    /// <summary>Starts (or restarts) a cycle of emission.</summary>
    public void Play()
    {
        _playing = true;
        _cycleTime = 0f;
        _emitAccumulator = 0f;
        _burstPending = BurstCount > 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _burstPending = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once (up to the capacity).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var origin = SceneObject != null ? Transform.Position : Vector3.Zero;
        var dir = SceneObject != null ? Transform.TransformDirection(Direction) : Direction;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            p.Position = origin + (EmitRadius > 0f ? RandomInSphere() * EmitRadius : Vector3.Zero);
            p.Velocity = RandomInCone(dir, SpreadAngle) * MathF.Max(0f, Speed * (1f - SpeedVariation * Next01()));
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, Lifetime * (1f - Math.Clamp(LifetimeVariation, 0f, 1f) * Next01()));
        }
    }

    public override void Update()
    {
        var clock = SceneObject.Runtime.Clock;
        Simulate(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
    }

    /// <summary>Advances ages, motion and emission by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        EnsureCapacity();
        // age and move; dead particles are replaced by the last one
        float drag = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var g = Gravity * dt;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g) * drag;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!_playing) return;
        if (_burstPending)
        {
            _burstPending = false;
            Emit(BurstCount);
        }
        float cycle = MathF.Max(Duration, 1e-3f);
        float before = _cycleTime;
        _cycleTime += dt;
        float emitting = dt;
        if (!Loop && _cycleTime > cycle) emitting = MathF.Max(0f, cycle - before);
        _emitAccumulator += Rate * emitting;
        int n = (int)_emitAccumulator;
        if (n > 0)
        {
            _emitAccumulator -= n;
            Emit(n);
        }
        if (Loop && _cycleTime >= cycle)
        {
            _cycleTime -= cycle;
            if (BurstCount > 0) Emit(BurstCount);
        }
        else if (!Loop && _cycleTime >= cycle && _count == 0) _playing = false;
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, MaxParticles);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private float Next01()
    {
        // xorshift32
        uint x = _random;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - Next01() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next01() * MathF.Tau;
        var other = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(other, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }
}
