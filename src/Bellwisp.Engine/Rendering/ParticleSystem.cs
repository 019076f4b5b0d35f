using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Rendering;

/// <summary>
/// Short-lived particles simulated in world space on the engine's scaled clock, from a pool of fixed
/// capacity (emission and simulation never allocate; past capacity, new particles are dropped).
/// Particles leave from the object's world position in random directions within <see cref="SpreadAngle"/>
/// of <see cref="Direction"/>. The object's local scale scales a burst as a whole: speed, size and gravity.
/// With <see cref="PlayOnAwake"/>, each activation starts playing at the system's next update, so settings
/// made right after the component is added still apply. Playing emits <see cref="Burst"/> at once, then <see cref="EmissionRate"/> per second for
/// <see cref="Duration"/> seconds (for ever when <see cref="Looping"/>); <see cref="Emit"/> works at any time.
/// </summary>
public sealed class ParticleSystem : Component, IUpdatable
{
    public const int DefaultCapacity = 1000;

    private Particle[] _particles = new Particle[DefaultCapacity];
    private int _count;
    private uint _random = 0x9E3779B9u;
    private float _playTime;
    private float _emitDebt;
    private bool _activationPending;

    public bool Visible { get; set; } = true;

    /// <summary>Seconds a particle lives, shortened at random by up to <see cref="LifetimeVariation"/> of itself.</summary>
    public float Lifetime { get; set; } = 1f;

    public float LifetimeVariation { get; set; } = 0.3f;

    /// <summary>Speed at emission in world units per second, lowered at random by up to <see cref="SpeedVariation"/>.</summary>
    public float StartSpeed { get; set; } = 5f;

    public float SpeedVariation { get; set; } = 0.5f;

    /// <summary>Edge length at emission in world units, lowered at random by up to <see cref="SizeVariation"/>.</summary>
    public float StartSize { get; set; } = 0.3f;

    public float SizeVariation { get; set; } = 0.3f;

    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float EndSizeScale { get; set; } = 0.2f;

    /// <summary>World acceleration in units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>Centre of the emission cone, in world space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the emission cone in degrees; 180 emits in every direction.</summary>
    public float SpreadAngle { get; set; } = 180f;

    /// <summary>Largest spin, in degrees per second, either way.</summary>
    public float MaxAngularVelocity { get; set; } = 360f;

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>When set, its colour is drawn instead of <see cref="Color"/> (debris in its block's colour).</summary>
    public Material? Material { get; set; }

    /// <summary>Alpha falls to 0 over a particle's life.</summary>
    public bool FadeOut { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; } = 30;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }

    /// <summary>Seconds of emission after playing starts.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _count;

    /// <summary>True while playing or while any particle is still alive.</summary>
    public bool IsBusy => IsPlaying || _count > 0;

    /// <summary>Most live particles. Setting it drops the live ones.</summary>
    public int Capacity
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _particles = new Particle[value];
            _count = 0;
        }
    }

    /// <summary>Seed of this system's own generator (particles never draw on the game's random sequence).</summary>
    public uint RandomSeed
    {
        set => _random = value == 0 ? 0x9E3779B9u : value;
    }

    public Vector4 EffectiveColor => Material?.Color ?? Color;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Colour of a particle now: the system's colour, faded with age when <see cref="FadeOut"/>.</summary>
    public Vector4 ColorOf(in Particle particle)
    {
        var color = EffectiveColor;
        if (FadeOut)
        {
            color.W *= 1f - particle.NormalizedAge;
        }
        return color;
    }

    /// <summary>Edge length of a particle now.</summary>
    public float SizeOf(in Particle particle) =>
        particle.StartSize * (1f + (EndSizeScale - 1f) * particle.NormalizedAge);

    public void Play()
    {
        IsPlaying = true;
        _playTime = 0f;
        _emitDebt = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now from the object's world position.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var localScale = Transform.LocalScale;
        float scale = (MathF.Abs(localScale.X) + MathF.Abs(localScale.Y) + MathF.Abs(localScale.Z)) / 3f;
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = RandomDirection(axis) * (StartSpeed * (1f - SpeedVariation * NextFloat()) * scale),
                Age = 0f,
                Lifetime = Lifetime * (1f - LifetimeVariation * NextFloat()),
                StartSize = StartSize * (1f - SizeVariation * NextFloat()) * scale,
                Rotation = NextFloat() * 360f,
                AngularVelocity = (NextFloat() * 2f - 1f) * MaxAngularVelocity,
                Scale = scale,
            };
        }
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits what the rate asks.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        if (IsPlaying)
        {
            _playTime += dt;
            float emitting = Looping || _playTime <= Duration ? dt : Math.Max(0f, dt - (_playTime - Duration));
            _emitDebt += EmissionRate * emitting;
            // The epsilon keeps float sums of exact steps (60/s over 1/60 s frames) from losing one.
            int due = (int)(_emitDebt + 1e-3f);
            if (due > 0)
            {
                _emitDebt -= due;
                Emit(due);
            }
            if (!Looping && _playTime >= Duration)
            {
                IsPlaying = false;
            }
        }
        var gravity = Gravity;
        float keep = Drag > 0f ? Math.Max(0f, 1f - Drag * dt) : 1f;
        // Component by component, the same float operations in the same order as the vector form
        // v = (v + g·(scale·dt))·keep, x += v·dt: cheaper than the 12-byte vector loads and stores, same results.
        bool drag = keep != 1f;
        // The count in a local and the slots by reference: the loop then reads no field and checks no bound
        // per particle (i < count <= length always holds).
        int count = _count;
        ref var first = ref MemoryMarshal.GetArrayDataReference(_particles);
        if (Vector128.IsHardwareAccelerated)
        {
            count = StepPacked(ref first, count, dt, gravity, keep, drag);
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                ref var p = ref Unsafe.Add(ref first, i);
                float age = p.Age + dt;
                if (age >= p.Lifetime)
                {
                    // The last one takes the slot and is stepped in its turn.
                    p = Unsafe.Add(ref first, --count);
                    i--;
                    continue;
                }
                p.Age = age;
                float k = p.Scale * dt;
                float vx = p.Velocity.X + gravity.X * k;
                float vy = p.Velocity.Y + gravity.Y * k;
                float vz = p.Velocity.Z + gravity.Z * k;
                if (drag)
                {
                    vx *= keep;
                    vy *= keep;
                    vz *= keep;
                }
                p.Velocity.X = vx;
                p.Velocity.Y = vy;
                p.Velocity.Z = vz;
                p.Position.X += vx * dt;
                p.Position.Y += vy * dt;
                p.Position.Z += vz * dt;
                p.Rotation += p.AngularVelocity * dt;
            }
        }
        _count = count;
    }

    /// <summary>
    /// The particle loop with velocity and position as four-lane vectors. The fourth lane of each load is the
    /// field after the vector (the age after the velocity, the velocity's x after the position); it gets −0
    /// added and, under drag, is multiplied by 1, which leaves every float as it was. The three others see the
    /// same operations in the same order as the scalar loop, so the results are the same to the bit.
    /// </summary>
    private static int StepPacked(ref Particle first, int count, float dt, Vector3 gravity, float keep, bool drag)
    {
        var keepLanes = Vector128.Create(keep, keep, keep, 1f);
        var gravityLanes = Vector128.Create(gravity.X, gravity.Y, gravity.Z, 0f);
        var lanes = Vector128.Create(-1, -1, -1, 0).AsSingle();
        var negativeZero = Vector128.Create(0f, 0f, 0f, -0f);
        var dtLanes = Vector128.Create(dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref Unsafe.Add(ref first, i);
            float age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                // The last one takes the slot and is stepped in its turn.
                p = Unsafe.Add(ref first, --count);
                i--;
                continue;
            }
            p.Age = age;
            var pull = Vector128.ConditionalSelect(lanes, gravityLanes * (p.Scale * dt), negativeZero);
            var velocity = Vector128.LoadUnsafe(ref p.Velocity.X) + pull;
            if (drag)
            {
                velocity *= keepLanes;
            }
            velocity.StoreUnsafe(ref p.Velocity.X);
            var move = Vector128.ConditionalSelect(lanes, velocity * dtLanes, negativeZero);
            (Vector128.LoadUnsafe(ref p.Position.X) + move).StoreUnsafe(ref p.Position.X);
            p.Rotation += p.AngularVelocity * dt;
        }
        return count;
    }

    void IUpdatable.Update()
    {
        if (!IsPlaying && _count == 0 && !_activationPending)
        {
            return; // idle (a ball's sparks between hits): nothing to age or emit
        }
        if (_activationPending)
        {
            _activationPending = false;
            if (PlayOnAwake)
            {
                Play();
            }
        }
        Simulate(Time.DeltaTime);
    }

    protected internal override void OnEnable() => _activationPending = true;

    protected internal override void OnDisable()
    {
        _activationPending = false;
        IsPlaying = false;
        _count = 0;
    }

    private float NextFloat()
    {
        // xorshift32: cheap, allocation-free and reproducible per system.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomDirection(Vector3 axis)
    {
        // Uniform over the spherical cap of half-angle SpreadAngle around the axis.
        float cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - NextFloat() * (1f - cosMax);
        float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        float phi = NextFloat() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }
}
