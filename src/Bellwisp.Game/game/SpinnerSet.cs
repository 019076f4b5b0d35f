using System.Numerics;
using System.Runtime.CompilerServices;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The spinning decorations that one camera watches, kept side by side: once a frame it adds the frame's time to
/// each member's sum and asks the camera's view, worked out once, which of them it may show, and turns only those.
/// </summary>
/// <remarks>
/// Each member adds the same times in the same order as it would on its own, so it stands where it would have stood
/// had it run every frame; a turn by something else is seen before the frame's time is added, as it would be. One
/// member stays in the update pass and runs the set; the others rest. When that member leaves, another is woken in its
/// place; a frame that then went by without the set running is made up for at its next run.
/// </remarks>
internal sealed class SpinnerSet
{
    private static readonly ConditionalWeakTable<EngineCamera, SpinnerSet> Sets = new();

    private readonly EngineCamera _camera;
    private readonly EngineTime _clock;
    private Spin[] _spins = new Spin[8];
    private int _count;
    private Rotator3D? _driver;
    private long _ranFrame = -1;
    // A frame whose run was missed: the member that would have run the set left before it did.
    private long _owedFrame = -1;
    private float _owedDelta;

    private SpinnerSet(EngineCamera camera, EngineTime clock)
    {
        _camera = camera;
        _clock = clock;
    }

    private struct Spin
    {
        public Transform Transform;
        public Rotator3D Owner;
        public Quaternion Written;
        public double Time;
        public Vector3 Start;
        public Vector3 Rate;
        public float Radius;
        // The frame in which it joined, having turned itself in it.
        public long Since;
    }

    public static SpinnerSet Of(EngineCamera camera, EngineTime clock)
    {
        if (!Sets.TryGetValue(camera, out var set))
        {
            set = new SpinnerSet(camera, clock);
            Sets.Add(camera, set);
        }
        return set;
    }

    /// <summary>Takes in a decoration that has just turned itself this frame; true when it is to run the set (it
    /// stays in the update pass), false when it may rest.</summary>
    public bool Join(Rotator3D owner, Vector3 start, double time, Quaternion written, Vector3 rate, float radius)
    {
        if (_count == _spins.Length)
        {
            Array.Resize(ref _spins, _count * 2);
        }
        _spins[_count] = new Spin
        {
            Transform = owner.Transform,
            Owner = owner,
            Written = written,
            Time = time,
            Start = start,
            Rate = rate,
            Radius = radius,
            Since = _clock.FrameCount,
        };
        owner.Slot = _count++;
        if (_driver is not null)
        {
            return false;
        }
        _driver = owner;
        return true;
    }

    /// <summary>Hands a member's spin back to it and takes it out.</summary>
    public void Leave(int slot)
    {
        ref var spin = ref _spins[slot];
        var owner = spin.Owner;
        owner.TakeBack(spin.Start, spin.Time, spin.Written);
        _count--;
        if (slot != _count)
        {
            _spins[slot] = _spins[_count];
            _spins[slot].Owner.Slot = slot;
        }
        _spins[_count] = default;
        if (owner != _driver)
        {
            return;
        }
        long frame = _clock.FrameCount;
        if (_ranFrame != frame)
        {
            (_owedFrame, _owedDelta) = (frame, _clock.FrameDeltaTime);
        }
        _driver = _count > 0 ? _spins[_count - 1].Owner : null;
        _driver?.Drive();
    }

    /// <summary>A member's new rate, turning on from where the old one has got to.</summary>
    public void Retarget(int slot, Vector3 rate)
    {
        ref var spin = ref _spins[slot];
        spin.Start = Rotator3D.Turned(spin.Start, spin.Rate, spin.Time);
        spin.Time = 0;
        spin.Rate = rate;
    }

    /// <summary>The frame's work of every member; once a frame.</summary>
    public void Run()
    {
        long frame = _clock.FrameCount;
        if (frame == _ranFrame)
        {
            return;
        }
        var spins = _spins.AsSpan(0, _count);
        if (_owedFrame > _ranFrame && _owedFrame < frame)
        {
            for (int i = 0; i < spins.Length; i++)
            {
                if (spins[i].Since < _owedFrame)
                {
                    Advance(ref spins[i], _owedDelta);
                }
            }
        }
        _ranFrame = frame;
        float delta = _clock.DeltaTime;
        var view = _camera.Frustum();
        for (int i = 0; i < spins.Length; i++)
        {
            ref var spin = ref spins[i];
            if (spin.Since == frame)
            {
                continue;
            }
            var transform = Advance(ref spin, delta);
            if (spin.Rate == Vector3.Zero || !view.MaySee(transform.Position, spin.Radius))
            {
                continue;
            }
            transform.LocalEulerAngles = Rotator3D.Turned(spin.Start, spin.Rate, spin.Time);
            spin.Written = transform.LocalRotation;
        }
    }

    /// <summary>A frame's time for one member, after taking in a turn by something else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Transform Advance(ref Spin spin, float delta)
    {
        var transform = spin.Transform;
        if (transform.LocalRotation != spin.Written)
        {
            spin.Start = transform.LocalEulerAngles;
            spin.Time = 0;
            spin.Written = transform.LocalRotation;
        }
        spin.Time += delta;
        return transform;
    }
}
