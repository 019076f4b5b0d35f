/*
 * Checks the coin counter: sprites fly from a start point to the counter, and the shown number
 * eases to its target once one has landed. Each test builds a CounterScene, starts flights through
 * AddCoins or one of the two Animate overloads, and steps 60 fps frames while watching the pool,
 * label, sounds and callback. A sprite is active while it flies and goes back to the pool on
 * landing, so the tests read launches and landings from ActiveSelf. Expected times follow from the
 * delay between launches and the flight duration given to the scene.
 */
using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Tweening;
using Bellwisp.Game.Core;
using Bellwisp.Game.UI;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Tests.UI;

// The counter draws from the game's one random generator, which tests share.
[Collection(GlobalStateCollection.Name)]
public sealed class CoinsManagerTests : IDisposable
{
    private static readonly Vector3 From3 = new(CounterScene.FromPoint, 0f);
    private static readonly Vector3 To3 = new(CounterScene.ToPoint, 0f);

    /// <summary>
    /// The fixed seed makes the spread, sizes and flight times drawn from the shared generator the
    /// same on each run.
    /// </summary>
    public CoinsManagerTests()
    {
        GlobalSettings.ResetForTests();
        RandomExtension.Seed(1234);
    }

    public void Dispose() => GlobalSettings.ResetForTests();

    /// <summary>
    /// Names the three ways to start a flight, so one theory can cover them through Fly.
    /// </summary>
    public enum Flight
    {
        AddCoins,
        AnimateBetweenPoints,
        AnimateToTarget,
    }

    [Theory]
    [InlineData(Flight.AddCoins, 0)]
    [InlineData(Flight.AddCoins, -2)]
    [InlineData(Flight.AnimateBetweenPoints, 0)]
    [InlineData(Flight.AnimateBetweenPoints, -1)]
    [InlineData(Flight.AnimateToTarget, 0)]
    [InlineData(Flight.AnimateToTarget, -5)]
    public void Nothing_to_fly_calls_back_inside_the_call_and_never_again(Flight flight, int amount)
    {
        var s = new CounterScene();
        int calls = 0;

        Fly(s, flight, amount, () => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(0, s.Flying);
        Assert.False(s.StartSound.IsPlaying);
        s.RunSeconds(1.0);
        Assert.Equal(1, calls);
        // A full queue shows that no sprite was taken out of the pool, not even for a moment.
        Assert.Equal(s.Pool.Length, s.Counter.coinsQueue.Count);
    }

    /// <summary>
    /// AddCoins adds its delta to the 10 and ignores the target argument; AnimateToTarget takes 80
    /// as it is and ignores the delta. With no sprites there is no landing, so the label stays at
    /// 10 until the later one-sprite flight lands and starts the easing.
    /// </summary>
    [Theory]
    [InlineData(Flight.AddCoins, "60")] // 10 + delta 50
    [InlineData(Flight.AnimateToTarget, "80")] // the absolute target
    public void Nothing_to_fly_keeps_the_new_target_but_the_count_stands_until_a_landing(Flight flight, string counted)
    {
        var s = new CounterScene();
        s.Counter.SetCoins(10);

        Fly(s, flight, 0, null, delta: 50, target: 80);
        s.RunSeconds(1.0);
        Assert.Equal("10", s.Shown);

        // A flight between two points leaves the target alone; its landing starts the easing.
        s.Counter.Animate(From3, To3, 1, null, s.StartSound, s.EndSound);
        s.RunSeconds(3.0);
        Assert.Equal(counted, s.Shown);
    }

    [Fact]
    public void Sprites_fly_from_the_start_to_the_counter_which_counts_only_after_the_first_landing()
    {
        // Launches fall at 0, 0.1 and 0.2 s, the first inside the AddCoins call, and landings at
        // 0.5, 0.6 and 0.7 s.
        var s = new CounterScene(maxCoins: 5, duration: 0.5f, delay: 0.1f);
        s.Counter.SetCoins(0);
        double? calledAt = null;

        s.Counter.AddCoins(100, 3, () => calledAt = s.Engine.Time.FrameTime, s.StartSound, s.EndSound);

        Assert.Equal(1, s.Flying);
        Assert.Equal(CounterScene.FromPoint, CounterScene.ScreenPosition(s.Pool[0]));
        Assert.True(s.StartSound.IsPlaying);
        // 0.45 s ends just before the first landing, with all three sprites in the air; the label
        // is checked after every frame on the way.
        s.RunSeconds(0.45, () => Assert.Equal("0", s.Shown));
        Assert.Equal(3, s.Flying);
        Assert.False(s.EndSound.IsPlaying);

        s.RunSeconds(0.4);
        Assert.Equal(0, s.Flying);
        Assert.True(s.EndSound.IsPlaying);
        // A landed sprite is only deactivated, so its last position can still be read.
        Assert.All(s.Pool.Take(3), c => AssertNear(CounterScene.ToPoint, CounterScene.ScreenPosition(c)));
        // The last of three sprites, launched 0.1 s apart, lands 0.2 + 0.5 s in.
        Assert.NotNull(calledAt);
        Assert.InRange(calledAt!.Value, 0.7 - CounterScene.Frame, 0.7 + 2 * CounterScene.Frame);
        // At 0.85 s the count has been easing since the first landing at 0.5 s, so it has left 0
        // without having to be at 100 yet.
        Assert.NotEqual("0", s.Shown);

        s.RunSeconds(3.0);
        Assert.Equal("100", s.Shown);
        Assert.Equal(100, s.Counter.Coins);
    }

    [Fact]
    public void More_sprites_than_the_pool_wait_for_returns_and_the_pool_never_grows()
    {
        var s = new CounterScene(maxCoins: 2, duration: 0.25f, delay: 0f);
        int children = s.Counter.Transform.ChildCount;
        int tweens = s.Engine.Tweens.TweenCapacity;

        // The second round starts from a pool that has been emptied and refilled, so a sprite lost
        // or added in the first would show here.
        for (int round = 0; round < 2; round++)
        {
            var launches = new List<double>();
            var landings = new List<double>();
            // Taken before AddCoins, so that sprites launched inside the call count as changes in
            // the first Watch.
            var wasActive = s.Pool.Select(c => c.ActiveSelf).ToArray();
            int calls = 0;
            int mostFlying = 0;
            s.Counter.AddCoins(7, 7, () => calls++, s.StartSound, s.EndSound);
            // Turns changes of ActiveSelf since the last look into launch and landing times, and
            // keeps the highest number of sprites in the air at once.
            void Watch()
            {
                for (int i = 0; i < s.Pool.Length; i++)
                {
                    bool active = s.Pool[i].ActiveSelf;
                    if (active != wasActive[i])
                    {
                        (active ? launches : landings).Add(s.Engine.Time.FrameTime);
                    }
                    wasActive[i] = active;
                }
                mostFlying = Math.Max(mostFlying, s.Flying);
            }
            Watch();
            s.RunSeconds(2.0, Watch);

            Assert.Equal(2, mostFlying);
            Assert.Equal(7, launches.Count);
            Assert.Equal(7, landings.Count);
            Assert.Equal(1, calls);
            // Past the first two, each launch waited for a sprite to come back: it came within one
            // 0.1 s poll (and a frame) of a landing.
            foreach (double launch in launches.Skip(2))
            {
                // Max throws on an empty sequence, so this also fails if a sprite beyond the first
                // two took off before any had landed.
                double lastLanding = landings.Where(l => l <= launch).Max();
                Assert.InRange(launch - lastLanding, 0.0, 0.1 + 2 * CounterScene.Frame);
            }
            Assert.Equal(children, s.Counter.Transform.ChildCount);
            // Compared as sets, because sprites may come back in another order than they left.
            Assert.Equal(s.Pool.ToHashSet(), s.Counter.coinsQueue.ToHashSet());
        }
        Assert.Equal(tweens, s.Engine.Tweens.TweenCapacity);
    }

    [Fact]
    public void With_several_launches_the_latest_call_sets_the_callback_the_sounds_and_the_end_point()
    {
        // The first call launches sprites at 0 and 0.3 s, the second call one at 0.1 s. Only the
        // sprite launched at 0 is in the air before the second call.
        var s = new CounterScene(maxCoins: 5, duration: 0.5f, delay: 0.3f);
        var (start2, end2) = s.MoreSounds("Second");
        var p1 = new Vector3(100f, 1500f, 0f);
        var p2 = new Vector3(1000f, 1000f, 0f);
        int first = 0;
        int second = 0;

        s.Counter.Animate(From3, p1, 2, () => first++, s.StartSound, s.EndSound);
        Assert.True(s.StartSound.IsPlaying);
        // Stopped by hand, so that finding it playing later can only mean a new start.
        s.StartSound.Stop();
        s.RunSeconds(0.1);
        s.Counter.Animate(From3, p2, 1, () => second++, start2, end2);
        Assert.True(start2.IsPlaying);
        start2.Stop();
        bool oldSoundPlayed = false;
        s.RunSeconds(1.5, () => oldSoundPlayed |= s.StartSound.IsPlaying || s.EndSound.IsPlaying);

        Assert.False(oldSoundPlayed);
        Assert.True(start2.IsPlaying); // the first call's second sprite took off with the latest sound
        Assert.True(end2.IsPlaying);
        // The pool is full again only when the last sprite lands, at about 0.8 s. By then the
        // second callback has replaced the first, which is never called.
        Assert.Equal((0, 1), (first, second));
        // The end point is fixed at launch: sprite 0 keeps p1, while sprite 2, the first call's
        // second, took off after the change and goes to p2.
        AssertNear(new Vector2(p1.X, p1.Y), CounterScene.ScreenPosition(s.Pool[0]));
        AssertNear(new Vector2(p2.X, p2.Y), CounterScene.ScreenPosition(s.Pool[1]));
        AssertNear(new Vector2(p2.X, p2.Y), CounterScene.ScreenPosition(s.Pool[2]));
        Assert.Equal(0, s.Flying);
    }

    [Fact]
    public void A_landing_before_the_next_launch_fills_the_pool_and_calls_back_then_once()
    {
        // A flight of 0.1 s is over long before the next launch at 0.5 s. The callback follows the
        // pool being full, not the last of the three sprites, so it comes at about 0.1 s; the
        // landings near 0.6 and 1.1 s fill the pool again without another call.
        var s = new CounterScene(maxCoins: 5, duration: 0.1f, delay: 0.5f);
        var calledAt = new List<double>();
        int launched = 0;
        bool wasActive = false;

        s.Counter.AddCoins(3, 3, () => calledAt.Add(s.Engine.Time.FrameTime), s.StartSound, s.EndSound);
        s.RunSeconds(2.0, () =>
        {
            bool active = s.Flying > 0;
            // Counts each change from nothing flying to something flying. Flights never overlap
            // here, so that is one per sprite, including the one launched inside AddCoins.
            launched += active && !wasActive ? 1 : 0;
            wasActive = active;
        });

        var only = Assert.Single(calledAt);
        Assert.InRange(only, 0.1 - CounterScene.Frame, 0.1 + 2 * CounterScene.Frame);
        Assert.Equal(3, launched);
        Assert.Equal(0, s.Flying);
    }

    /// <summary>
    /// One frame covers 5 × frame time × time scale of the gap, at most all of it. At 60 fps that
    /// is a twelfth: 100 / 12 = 8.33 going up, and 100 - 8.33 = 91.67 going down.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1f, 1.0 / 60.0, 8)] // 8.33
    [InlineData(100, 0, 1f, 1.0 / 60.0, 92)] // 91.67
    [InlineData(0, 5, 1f, 0.1, 2)] // 2.5 goes to the even neighbour
    [InlineData(0, 7, 1f, 0.1, 4)] // 3.5 too
    [InlineData(0, 100, 3f, 0.1, 100)] // 5 × 0.3 s is clamped to the whole way
    public void The_count_eases_by_five_times_the_frame_time_and_rounds_halves_to_even(int start, int target, float timeScale, double frame, int shown)
    {
        var s = new CounterScene();
        s.Counter.SetCoins(start);
        s.Engine.Time.TimeScale = timeScale;

        // UpdateTarget starts the easing by itself, with no sprite or landing needed.
        s.Counter.UpdateTarget(target);
        s.Engine.RunFrame(frame);

        Assert.Equal(shown, s.Counter.Coins);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Shown);
    }

    [Fact]
    public void Easing_from_0_to_100_at_60_fps_climbs_steadily_and_ends_on_100_exactly()
    {
        var s = new CounterScene();
        s.Counter.SetCoins(0);
        var seen = new List<int>();

        s.Counter.UpdateTarget(100);
        s.RunSeconds(3.0, () => seen.Add(s.Counter.Coins));

        // Equal to its own sorted copy, so the count never steps back.
        Assert.Equal(seen.Order(), seen);
        // The easing has to carry fractions between frames. If the rounded count were fed back, a
        // gap of 5 would give a step of 0.42, round back to 95 and never close.
        Assert.Equal(100, seen[^1]);
        int arrived = seen.IndexOf(100);
        Assert.InRange(arrived, 30, 90); // a twelfth of the way per frame: about a second and a half
        Assert.All(seen.Skip(arrived), v => Assert.Equal(100, v));
    }

    [Fact]
    public void SetCoins_while_sprites_fly_jumps_there_and_stays()
    {
        var s = new CounterScene(duration: 0.4f, delay: 0.1f);
        s.Counter.SetCoins(0);
        s.Counter.AddCoins(100, 2, null, s.StartSound, s.EndSound);
        s.RunSeconds(0.1);

        // Both landings, due at about 0.4 and 0.5 s, come after this call. The label must stay at
        // 40, so SetCoins has to replace the pending target of 100 as well as the count.
        s.Counter.SetCoins(40);

        Assert.Equal("40", s.Shown);
        s.RunSeconds(3.0);
        Assert.Equal("40", s.Shown);
        Assert.Equal(0, s.Flying);
    }

    [Fact]
    public void A_counter_without_a_label_still_flies_and_calls_back()
    {
        // Without a label the count can only be read from Coins, which must reach its target all
        // the same.
        var s = new CounterScene(withLabel: false, maxCoins: 3);
        int calls = 0;

        s.Counter.AddCoins(10, 2, () => calls++, s.StartSound, s.EndSound);
        s.RunSeconds(3.0);

        Assert.Equal(1, calls);
        Assert.Equal(10, s.Counter.Coins);
    }

    [Fact]
    public void Start_points_spread_horizontally_and_sizes_and_flight_times_stay_in_their_ranges()
    {
        const int count = 24;
        var s = new CounterScene(maxCoins: count, duration: 0.2f, maxDuration: 0.6f, delay: 0f, spread: 50f, minScale: 0.5f, maxScale: 1.5f);
        var offsets = new List<float>();
        var scales = new List<float>();

        for (int i = 0; i < count; i++)
        {
            // A call for one sprite launches it before returning, so its start point and size can
            // be read before any frame moves it. No frame runs between the calls, so call i takes
            // Pool[i].
            s.Counter.Animate(From3, To3, 1, null, s.StartSound, s.EndSound);
            var sprite = s.Pool[i];
            var at = CounterScene.ScreenPosition(sprite);
            Assert.Equal(CounterScene.FromPoint.Y, at.Y, 3);
            offsets.Add(at.X - CounterScene.FromPoint.X);
            scales.Add(sprite.Transform.LocalScale.X);
            Assert.Equal(sprite.Transform.LocalScale.X, sprite.Transform.LocalScale.Y);
            Assert.Equal(sprite.Transform.LocalScale.X, sprite.Transform.LocalScale.Z);
        }
        var landedAt = new double?[count];
        s.RunSeconds(1.0, () =>
        {
            for (int i = 0; i < count; i++)
            {
                // Stays null while the sprite flies, then keeps the first frame time at which it
                // was seen inactive.
                landedAt[i] ??= s.Pool[i].ActiveSelf ? null : s.Engine.Time.FrameTime;
            }
        });

        // The extra 0.001 allows for float rounding in the screen position. The next two checks
        // make sure that the spread goes to both sides.
        Assert.All(offsets, o => Assert.InRange(o, -50.001f, 50.001f));
        Assert.Contains(offsets, o => o < -10f);
        Assert.Contains(offsets, o => o > 10f);
        Assert.All(scales, v => Assert.InRange(v, 0.5f, 1.5f));
        Assert.True(scales.Max() - scales.Min() > 0.3f, "the sizes vary");
        Assert.All(landedAt, t => Assert.InRange(t!.Value, 0.2 - CounterScene.Frame, 0.6 + CounterScene.Frame));
        Assert.True(landedAt.Max()!.Value - landedAt.Min()!.Value > 0.1, "the flight times vary");
    }

    /// <summary>
    /// Halfway through the flight InQuad has covered 0.5² = 0.25 of the path and OutQuad 1 - 0.5² =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    public void A_sprite_flies_along_the_counters_ease(Ease ease, float halfwayFraction)
    {
        var s = new CounterScene(duration: 1f);
        s.Counter.easeType = ease;

        s.Counter.Animate(From3, To3, 1, null, s.StartSound, s.EndSound);
        s.RunSeconds(0.5);

        var expected = CounterScene.FromPoint + (CounterScene.ToPoint - CounterScene.FromPoint) * halfwayFraction;
        // The path is about 1565 pixels long, so a linear flight covers some 26 in a frame; a
        // tolerance of 2 still catches one that is a single frame off.
        AssertNear(expected, CounterScene.ScreenPosition(s.Pool[0]), tolerance: 2f);
    }

    [Fact]
    public void Every_flight_needs_its_two_sounds()
    {
        var s = new CounterScene();

        // The null! only quiets the compiler, so that the check at run time is reached. It has to
        // come before a sprite leaves the pool, as the Flying count confirms.
        Assert.Throws<ArgumentNullException>(() => s.Counter.AddCoins(1, 1, null, null!, s.EndSound));
        Assert.Throws<ArgumentNullException>(() => s.Counter.Animate(From3, To3, 1, null, s.StartSound, null!));
        Assert.Equal(0, s.Flying);
    }

    /// <summary>
    /// Sends the same request through the chosen entry point. Only AddCoins uses delta and only
    /// AnimateToTarget uses target.
    /// </summary>
    private static void Fly(CounterScene s, Flight flight, int amount, Action? callback, int delta = 1, int target = 1)
    {
        switch (flight)
        {
            case Flight.AddCoins:
                s.Counter.AddCoins(delta, amount, callback, s.StartSound, s.EndSound);
                break;
            case Flight.AnimateBetweenPoints:
                s.Counter.Animate(From3, To3, amount, callback, s.StartSound, s.EndSound);
                break;
            default:
                s.Counter.Animate(From3, target, amount, callback, s.StartSound, s.EndSound);
                break;
        }
    }

    /// <summary>
    /// The tolerance is a straight-line distance in screen pixels.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
