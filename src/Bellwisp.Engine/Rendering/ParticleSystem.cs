using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bellwisp.Engine.Core;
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

    // Steps of dt kept for the particles whose motion is behind (at 60 frames a second, 4 s: longer than the
    // game's particles live, so a system whose particles are never read never integrates motion).
    private const int FrameLog = 256;

    private Particle[] _particles = new Particle[DefaultCapacity];
    // Per slot, the last step whose motion the particle has taken (its age is always current).
    private int[] _movedThrough = new int[DefaultCapacity];
    private readonly float[] _frameDts = new float[FrameLog];
    private int _frame;
    // No live particle's motion is behind this step.
    private int _oldestMotion;
    private Vector3 _gravity;
    private float _drag;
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
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            CatchUp(); // the steps taken so far felt the old value
            _gravity = value;
        }
    }

    /// <summary>Fraction of velocity lost per second (0 keeps it).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            CatchUp();
            _drag = value;
        }
    }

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
            _movedThrough = new int[value];
            _count = 0;
        }
    }

    /// <summary>Seed of this system's own generator (particles never draw on the game's random sequence).</summary>
    public uint RandomSeed
    {
        set => _random = value == 0 ? 0x9E3779B9u : value;
    }

    public Vector4 EffectiveColor => Material?.Color ?? Color;

    /// <summary>The live particles, their motion brought up to date first.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            CatchUp();
            return _particles.AsSpan(0, _count);
        }
    }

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
        WakeUpdates();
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
        // The cone's frame is the same for every particle of the call: worked out once.
        var cone = new Cone(axis, SpreadAngle);
        if (count > 0)
        {
            WakeUpdates();
        }
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            _movedThrough[_count] = _frame;
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = RandomDirection(cone) * (StartSpeed * (1f - SpeedVariation * NextFloat()) * scale),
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
    /// <remarks>
    /// Only the ages are stepped here (they decide which particles live and in which slot). Motion is brought up
    /// to date when something reads <see cref="Particles"/>: each particle replays the steps it has not yet taken,
    /// from a log of the last frames' dt, with the same float operations in the same order as stepping it every
    /// frame, so the results are the same to the bit. A system whose particles nobody reads (every one in a
    /// headless run, which draws nothing) therefore never integrates motion.
    /// </remarks>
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
        int count = _count;
        if (count == 0)
        {
            _frame++;
            _oldestMotion = _frame;
            return;
        }
        if (_frame + 1 - _oldestMotion > FrameLog)
        {
            // The slot about to take this frame's dt holds a step some particle has not taken yet.
            CatchUpOldest(_frame + 1 - FrameLog);
        }
        _frame++;
        _frameDts[_frame & (FrameLog - 1)] = dt;
        // The count in a local and the slots by reference: the loop then reads no field and checks no bound
        // per particle (i < count <= length always holds).
        ref var first = ref MemoryMarshal.GetArrayDataReference(_particles);
        ref int firstMoved = ref MemoryMarshal.GetArrayDataReference(_movedThrough);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref Unsafe.Add(ref first, i);
            float age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                // The last one takes the slot and is stepped in its turn.
                p = Unsafe.Add(ref first, --count);
                Unsafe.Add(ref firstMoved, i) = Unsafe.Add(ref firstMoved, count);
                i--;
                continue;
            }
            p.Age = age;
        }
        _count = count;
    }

    /// <summary>Brings every live particle's motion up to the last step.</summary>
    private void CatchUp()
    {
        int frame = _frame;
        if (_oldestMotion == frame)
        {
            return;
        }
        for (int i = 0; i < _count; i++)
        {
            if (_movedThrough[i] != frame)
            {
                Move(ref _particles[i], _movedThrough[i], frame);
                _movedThrough[i] = frame;
            }
        }
        _oldestMotion = frame;
    }

    /// <summary>Brings the particles whose motion is behind <paramref name="frame"/> up to the last step.</summary>
    private void CatchUpOldest(int frame)
    {
        int oldest = _frame;
        for (int i = 0; i < _count; i++)
        {
            int through = _movedThrough[i];
            if (through < frame)
            {
                Move(ref _particles[i], through, _frame);
                _movedThrough[i] = through = _frame;
            }
            oldest = Math.Min(oldest, through);
        }
        _oldestMotion = oldest;
    }

    /// <summary>
    /// The steps after <paramref name="from"/> through <paramref name="to"/>, as stepping every frame took them:
    /// v = (v + g·(scale·dt))·keep, x += v·dt, component by component, the drag multiply only under drag.
    /// </summary>
    private void Move(ref Particle p, int from, int to)
    {
        var log = _frameDts;
        var gravity = _gravity;
        float drag = _drag;
        float vx = p.Velocity.X, vy = p.Velocity.Y, vz = p.Velocity.Z;
        float x = p.Position.X, y = p.Position.Y, z = p.Position.Z;
        float rotation = p.Rotation;
        float scale = p.Scale;
        float spin = p.AngularVelocity;
        for (int f = from + 1; f <= to; f++)
        {
            float dt = log[f & (FrameLog - 1)];
            float keep = drag > 0f ? Math.Max(0f, 1f - drag * dt) : 1f;
            float k = scale * dt;
            vx += gravity.X * k;
            vy += gravity.Y * k;
            vz += gravity.Z * k;
            if (keep != 1f)
            {
                vx *= keep;
                vy *= keep;
                vz *= keep;
            }
            x += vx * dt;
            y += vy * dt;
            z += vz * dt;
            rotation += spin * dt;
        }
        p.Velocity = new Vector3(vx, vy, vz);
        p.Position = new Vector3(x, y, z);
        p.Rotation = rotation;
    }

    void IUpdatable.Update()
    {
        if (!IsPlaying && _count == 0 && !_activationPending)
        {
            // Idle (a ball's sparks between hits): nothing to age or emit until Play or Emit wakes it.
            RestUpdates();
            return;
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

    // Its own sequence per system: reproducible from RandomSeed, whatever else draws.
    private float NextFloat() => XorShift32.NextFloat(ref _random);

    private Vector3 RandomDirection(in Cone cone)
    {
        // Uniform over the spherical cap of half-angle SpreadAngle around the axis.
        float cos = 1f - NextFloat() * (1f - cone.CosMax);
        float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        float phi = NextFloat() * MathF.Tau;
        return cone.Axis * cos + (cone.U * MathF.Cos(phi) + cone.V * MathF.Sin(phi)) * sin;
    }

    /// <summary>An emission cone: its axis, two axes across it and the cosine of its half-angle.</summary>
    private readonly struct Cone
    {
        public readonly Vector3 Axis;
        public readonly Vector3 U;
        public readonly Vector3 V;
        public readonly float CosMax;

        public Cone(Vector3 axis, float spreadDegrees)
        {
            Axis = axis;
            CosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * MathF.PI / 180f);
            var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
            U = Vector3.Normalize(Vector3.Cross(helper, axis));
            V = Vector3.Cross(axis, U);
        }
    }
}
