/*
 * Checks how a particle system emits, moves, ages and removes its particles, and what colour and
 * size it reports for them. Idle gives most tests an engine and a system that does not start by
 * itself, so particles come from an explicit Emit or Play. Some tests then run engine frames,
 * which brings in the clock and the per-frame pass. Others call Simulate with a step of their own
 * and compare the result with a plain loop written out in the test, some of them byte for byte.
 * Seeds are fixed where runs or random spreads are compared.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tests.Scene;

namespace Bellwisp.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The setup runs after the component has joined the scene and before the first frame, so its
    /// settings hold from the first step on.
    /// </summary>
    private static (GameEngine Engine, ParticleSystem System) Idle(Action<ParticleSystem>? setup = null)
    {
        var engine = TestEngine.Create();
        // Added to a live object, then told not to play: the setting made after AddComponent still counts.
        var system = engine.Scene.CreateObject("sparks").AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        setup?.Invoke(system);
        return (engine, system);
    }

    [Fact]
    public void Emits_from_the_world_position_up_to_capacity_and_particles_die_after_their_lifetime()
    {
        var (engine, system) = Idle(s => s.Capacity = 50);
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(0, system.ParticleCount);
        system.Transform.Position = new Vector3(3, 4, 0);
        system.Lifetime = 0.5f;

        // Eighty are asked for with room for fifty; the surplus of 30 is not kept.
        system.Emit(80);
        Assert.Equal(50, system.ParticleCount);
        Assert.All(system.Particles.ToArray(), p => Assert.Equal(new Vector3(3, 4, 0), p.Position));

        engine.RunSeconds(0.25); // every lifetime is at least 0.35 s
        Assert.Equal(50, system.ParticleCount);
        // 0.25 + 0.3 = 0.55 s, past the longest lifetime of 0.5 s.
        engine.RunSeconds(0.3);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Gravity_drag_and_the_paused_clock_act_on_particles()
    {
        var (engine, system) = Idle(s =>
        {
            // With no start speed, gravity alone sets the particle moving, and its fixed 10 s
            // outlast the two seconds in which the clock runs.
            s.StartSpeed = 0f;
            s.Lifetime = 10f;
            s.LifetimeVariation = 0f;
            s.Gravity = new Vector3(0, -10, 0);
        });
        system.Emit(1);
        engine.RunSeconds(1);
        // Particle is a struct, so p is a copy that keeps these values for the comparison after
        // the pause.
        var p = system.Particles[0];
        // Semi-implicit Euler at 60 steps: the fall is 10 * (60*61/2) / 3600 = 5.083.
        Assert.Equal(-5.083f, p.Position.Y, 2);
        Assert.Equal(-10f, p.Velocity.Y, 3);

        engine.Time.TimeScale = 0f;
        engine.RunSeconds(1);
        Assert.Equal(p.Position, system.Particles[0].Position);

        engine.Time.TimeScale = 1f;
        system.Gravity = Vector3.Zero;
        system.Drag = 1f;
        // Sixty steps that each keep 1 - 1/60 of the speed leave about 0.365 of it, so 10 falls to
        // roughly 3.65, under the limit of 4.
        engine.RunSeconds(1);
        Assert.True(system.Particles[0].Velocity.Length() < 10f * 0.4f);
    }

    /// <summary>
    /// Runs the same seeded burst at scale 1 and 2. If speed and gravity both double, each position
    /// after the same time doubles too; with one of them unscaled the paths would part.
    /// </summary>
    [Fact]
    public void The_local_scale_scales_speed_size_and_gravity_of_a_burst()
    {
        Vector3[] Run(float scale)
        {
            var (engine, system) = Idle(s =>
            {
                s.RandomSeed = 7;
                s.Gravity = new Vector3(0, -9.81f, 0);
                s.Lifetime = 5f;
            });
            system.Transform.LocalScale = new Vector3(scale, scale, scale);
            system.Emit(20);
            Assert.All(system.Particles.ToArray(), p => Assert.InRange(p.StartSize, 0.7f * 0.3f * scale, 0.3f * scale));
            engine.RunSeconds(0.5);
            return system.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        var single = Run(1f);
        var twice = Run(2f);
        Assert.Equal(single.Length, twice.Length);
        for (int i = 0; i < single.Length; i++)
        {
            // The seed makes particle i the same draw in both runs, so they can be compared index
            // by index; the tolerance absorbs rounding.
            Assert.True(Vector3.Distance(single[i] * 2f, twice[i]) < 1e-3f, $"particle {i}: {single[i]} vs {twice[i]}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void Directions_stay_inside_the_spread_cone(float spread)
    {
        var (_, system) = Idle(s =>
        {
            // This vector is about 1.41 long, so the cone is checked for a direction that is not
            // normalized.
            s.Direction = new Vector3(1, 1, 0);
            s.SpreadAngle = spread;
            s.RandomSeed = 11;
        });
        system.Emit(500);
        var axis = Vector3.Normalize(new Vector3(1, 1, 0));
        float widest = 0f;
        foreach (var p in system.Particles)
        {
            // Rounding can lift the dot product of two unit vectors just above 1, where Acos gives
            // NaN; the clamp prevents that.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), axis), -1f, 1f)) * 180f / MathF.PI;
            widest = MathF.Max(widest, angle);
        }
        // Bounded on both sides: at 30 degrees the widest of 500 directions must lie between 26.9
        // and 30.1, so a cone that is too narrow fails as well.
        Assert.InRange(widest, spread * 0.9f - 0.1f, spread + 0.1f);
    }

    /// <summary>A system left idle for a while (it rests out of the per-frame pass then) ages what it is given
    /// next: particles emitted from outside, or a rate once played (no burst), also from inside a frame.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void An_idle_system_ages_and_emits_again_once_given_particles_or_played(bool play, bool inPass)
    {
        // Playing yields 60 * 0.25 = 15 particles with no burst, each living exactly 0.5 s.
        var (engine, system) = Idle(s => (s.Lifetime, s.LifetimeVariation, s.Burst, s.EmissionRate, s.Duration) = (0.5f, 0f, 0, 60f, 0.25f));
        var hook = engine.Scene.CreateObject("hook").AddComponent<UpdateHook>();
        engine.RunSeconds(0.5);
        Action give = play ? system.Play : () => system.Emit(5);
        if (inPass)
        {
            // The hook clears itself first, so the particles are given once, from inside an update
            // pass.
            hook.OnUpdate = () => { hook.OnUpdate = null; give(); };
            engine.RunFrame(TestEngine.Frame);
        }
        else
        {
            give();
        }
        int emitted = play ? 15 : 5;
        // 0.3 s is past the 0.25 s of emission and short of the 0.5 s lifetime, so the whole yield
        // is alive at once. The last one dies at about 0.75 s, before the next check.
        engine.RunSeconds(0.3);
        Assert.Equal(emitted, system.ParticleCount);
        engine.RunSeconds(0.5);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Playing_on_activation_bursts_then_emits_at_the_rate_for_the_duration()
    {
        var engine = TestEngine.Create();
        var go = new GameObject("exit");
        var system = go.AddComponent<ParticleSystem>();
        system.Burst = 10;
        system.EmissionRate = 60f;
        system.Duration = 0.5f;
        system.Lifetime = 10f;
        // Inactive when instantiated, so the system does not play until SetActive(true) below,
        // with its settings in place by then.
        go.SetActive(false);
        engine.Scene.Instantiate(new Template("exit", () => go));
        Assert.Equal(0, system.ParticleCount);

        go.SetActive(true);
        engine.RunFrame(TestEngine.Frame);
        // One frame at 60 a second is worth one particle, which rounding may push into the next
        // frame.
        Assert.True(system.ParticleCount is 10 or 11, $"burst then one frame at the rate: {system.ParticleCount}");
        engine.RunSeconds(2);
        Assert.Equal(10 + 30, system.ParticleCount);
        Assert.False(system.IsPlaying);

        system.Looping = true;
        system.Play();
        engine.RunSeconds(1);
        // One looped second spans two durations, yet the burst counts once: it belongs to Play and
        // is not repeated with each round of the loop.
        Assert.Equal(40 + 10 + 60, system.ParticleCount);
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void Fading_and_shrinking_follow_the_age_and_a_material_overrides_the_colour()
    {
        var (_, system) = Idle(s =>
        {
            s.Color = new Vector4(1, 1, 0, 1);
            s.EndSizeScale = 0.5f;
        });
        var young = new Particle { Lifetime = 2f, Age = 0f, StartSize = 1f };
        var old = new Particle { Lifetime = 2f, Age = 1.5f, StartSize = 1f };

        Assert.Equal(1f, system.ColorOf(young).W);
        // Age 1.5 of 2 is 0.75 of the life: alpha is 1 - 0.75 = 0.25, and the size on its way from
        // 1 to 0.5 is 1 - 0.75 * 0.5 = 0.625.
        Assert.Equal(0.25f, system.ColorOf(old).W, 4);
        Assert.Equal(1f, system.SizeOf(young));
        Assert.Equal(0.625f, system.SizeOf(old), 4);

        // The material replaces the colour, while the fade of the alpha still applies.
        system.Material = new Material(new Vector4(0, 0, 1, 1));
        Assert.Equal(new Vector4(0, 0, 1, 0.25f), system.ColorOf(old));
    }

    /// <summary>
    /// Equality is exact, so the order of the float operations counts: gravity is added, then drag
    /// applied, then the position moves by the new velocity. The same sums in another order could
    /// differ in the last bits and fail here.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 3f)]
    public void Particles_move_exactly_as_the_vector_integration_says(float drag, float scale)
    {
        var (_, system) = Idle(s =>
        {
            s.RandomSeed = 11;
            s.Gravity = new Vector3(0.5f, -9.81f, 0.25f);
            s.Drag = drag;
            // Long enough that none dies in the half second simulated, which keeps index i the
            // same particle on both sides.
            s.Lifetime = 100f;
        });
        system.Transform.LocalScale = new Vector3(scale);
        system.Emit(25);
        var expected = system.Particles.ToArray();
        const float dt = 1f / 60f;

        for (int step = 0; step < 30; step++)
        {
            system.Simulate(dt);
            // The factor stops at 0, as a drag above 60 would otherwise reverse the velocity at
            // this step.
            float keep = drag > 0f ? Math.Max(0f, 1f - drag * dt) : 1f;
            for (int i = 0; i < expected.Length; i++)
            {
                ref var p = ref expected[i];
                p.Velocity = (p.Velocity + system.Gravity * (p.Scale * dt)) * keep;
                p.Position += p.Velocity * dt;
                p.Rotation += p.AngularVelocity * dt;
            }
        }

        var actual = system.Particles.ToArray();
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < actual.Length; i++)
        {
            Assert.Equal(expected[i].Velocity, actual[i].Velocity);
            Assert.Equal(expected[i].Position, actual[i].Position);
            Assert.Equal(expected[i].Rotation, actual[i].Rotation);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, -9.81f)]
    public void Dying_particles_leave_the_others_bit_for_bit_as_the_plain_loop_leaves_them(float drag, float gravity)
    {
        var (_, system) = Idle(s =>
        {
            s.RandomSeed = 5;
            s.Gravity = new Vector3(0f, gravity, -0.75f);
            s.Drag = drag;
            s.Lifetime = 0.4f;
            // Spreads the deaths over the steps. The 30 steps come to 0.5 s, past the lifetime of
            // 0.4 s, so none is left at the end.
            s.LifetimeVariation = 0.9f;
            s.SpreadAngle = 0f; // straight up: x and z of the velocity start at zero
        });
        system.Emit(40);
        var expected = system.Particles.ToArray().ToList();
        const float dt = 1f / 60f;

        for (int step = 0; step < 30; step++)
        {
            system.Simulate(dt);
            // The plain loop: a dead particle's slot takes the last one, which is stepped in its turn.
            float keep = drag > 0f ? Math.Max(0f, 1f - drag * dt) : 1f;
            for (int i = 0; i < expected.Count; i++)
            {
                var p = expected[i];
                p.Age += dt;
                // The age advances before this test, so a particle that reaches its lifetime in
                // this step is removed without being moved again.
                if (p.Age >= p.Lifetime)
                {
                    expected[i] = expected[^1];
                    expected.RemoveAt(expected.Count - 1);
                    // Steps back so that the particle just moved into slot i gets its step;
                    // otherwise it would miss this one.
                    i--;
                    continue;
                }
                p.Velocity = (p.Velocity + system.Gravity * (p.Scale * dt)) * keep;
                p.Position += p.Velocity * dt;
                p.Rotation += p.AngularVelocity * dt;
                expected[i] = p;
            }
            var actual = system.Particles.ToArray();
            Assert.Equal(expected.Count, actual.Length);
            // Bytes are stricter than values: -0 and +0 are equal as floats but differ here. The
            // order of the survivors has to match too.
            Assert.Equal(
                MemoryMarshal.AsBytes(expected.ToArray().AsSpan()).ToArray(),
                MemoryMarshal.AsBytes(actual.AsSpan()).ToArray());
        }
        Assert.Equal(0, system.ParticleCount);
    }

    [Theory]
    [InlineData(0.5f)] // every particle dies long before the dt log wraps
    [InlineData(6f)] // particles outlive the log: the oldest catch up before their steps are overwritten
    public void A_system_read_now_and_then_holds_what_one_read_every_frame_holds_bit_for_bit(float lifetime)
    {
        void Setup(ParticleSystem s)
        {
            s.RandomSeed = 3;
            s.Lifetime = lifetime;
            s.LifetimeVariation = 0.8f;
            s.Gravity = new Vector3(0.3f, -9.81f, 0.1f);
            s.Looping = true;
            s.EmissionRate = 40f;
            s.Burst = 5;
        }
        // The same seed and settings give both systems the same random draws, so any difference
        // comes from how often they are read.
        var (_, watched) = Idle(Setup);
        var (_, unwatched) = Idle(Setup);
        watched.Play();
        unwatched.Play();
        float[] dts = [1f / 60f, 1f / 30f, 1f / 144f]; // a period that does not divide the log

        for (int frame = 1; frame <= 900; frame++)
        {
            foreach (var system in new[] { watched, unwatched })
            {
                // Settings and the emitter change while nobody reads: the steps before a change felt the old value.
                if (frame == 100)
                {
                    system.Gravity = new Vector3(0f, 4f, -2f);
                }
                if (frame == 300)
                {
                    system.Drag = 1.5f;
                }
                if (frame == 500)
                {
                    system.Transform.Position = new Vector3(5f, -2f, 1f);
                    system.Drag = 0f;
                }
                system.Simulate(dts[frame % dts.Length]);
            }
            var seen = watched.Particles.ToArray();
            Assert.Equal(seen.Length, unwatched.ParticleCount);
            // Frame 97 comes before the first change, 450 after gravity and drag have changed, 900
            // after the last change. In between, the unwatched system is asked for its count
            // alone.
            if (frame == 97 || frame % 450 == 0)
            {
                Assert.Equal(
                    MemoryMarshal.AsBytes(seen.AsSpan()).ToArray(),
                    MemoryMarshal.AsBytes(unwatched.Particles).ToArray());
            }
        }
        // Keeps the test from passing on nearly empty arrays: more must be live than the burst of
        // 5.
        Assert.True(watched.ParticleCount > 5, $"{watched.ParticleCount} live at the end");
    }
}
