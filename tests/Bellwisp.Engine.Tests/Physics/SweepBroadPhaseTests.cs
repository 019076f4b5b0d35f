using Bellwisp.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Tests.Physics;

/// <summary>
/// The engine's broad phase against Aether's own under the same calls: every step's new pairs must be the same
/// pairs in the same order (the order contacts are made and solved in), every fat box the same bits, and queries and
/// ray casts must meet the same proxies (in whatever order), with tall, wide, touching, far-moving, removed and
/// re-added boxes among them, and single moves between steps as a teleported body makes. A box with a NaN (a body
/// gone wrong) meets no other box.
/// </summary>
public class SweepBroadPhaseTests
{
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 250)]
    [InlineData(3, 8)]
    public void Reports_the_pairs_of_Aethers_broad_phase_in_its_order(int seed, int proxies)
    {
        var random = new Random(seed);
        var aether = new DynamicTreeBroadPhase();
        var sweep = new SweepBroadPhase();
        var live = new List<int>();
        var moved = new HashSet<int>();
        int pairs = 0;
        int withNaN = 0;
        for (int step = 0; step < 400; step++)
        {
            // Now and then a crowd moves at once (the sweep), otherwise a few (the tree's queries).
            int changes = random.Next(4) == 0 ? random.Next(20, 80) : random.Next(1, 12);
            for (int c = 0; c < changes; c++)
            {
                int kind = live.Count < proxies ? random.Next(10) : random.Next(1, 10);
                if (kind == 0 || live.Count == 0)
                {
                    var box = RandomBox(random);
                    int id = aether.AddProxy(ref box);
                    Assert.Equal(id, sweep.AddProxy(ref box));
                    live.Add(id);
                    moved.Add(id);
                }
                else if (kind == 1)
                {
                    int id = live[random.Next(live.Count)];
                    aether.RemoveProxy(id);
                    sweep.RemoveProxy(id);
                    live.Remove(id);
                    moved.Remove(id);
                }
                else if (kind == 3 && live.Count > 1)
                {
                    // Onto another box's fat top or under its fat bottom, edge on edge.
                    int id = live[random.Next(live.Count)];
                    int other = live[random.Next(live.Count)];
                    sweep.GetFatAABB(other, out var fat);
                    var box = Touching(fat, random.Next(2) == 0, Grid(random, 0.5f, 3f));
                    MoveBoth(id, box, default);
                }
                else if (kind == 2)
                {
                    int id = live[random.Next(live.Count)];
                    aether.TouchProxy(id);
                    sweep.TouchProxy(id);
                    moved.Add(id);
                }
                else
                {
                    Move(live[random.Next(live.Count)]);
                }
            }
            if (random.Next(100) == 0)
            {
                var shift = new AVector2(Grid(random, -5f, 5f), Grid(random, -5f, 5f));
                aether.ShiftOrigin(shift);
                sweep.ShiftOrigin(shift);
            }
            pairs += ComparePairs();
            foreach (int id in live)
            {
                aether.GetFatAABB(id, out var want);
                sweep.GetFatAABB(id, out var got);
                Assert.Equal(Bits(want), Bits(got));
                int other = live[random.Next(live.Count)];
                Assert.Equal(aether.TestOverlap(id, other), sweep.TestOverlap(id, other));
            }
            if (random.Next(3) == 0 && live.Count > 0)
            {
                // A body placed by hand: one move, and the world asks for its pairs at once.
                Move(live[random.Next(live.Count)]);
                pairs += ComparePairs();
            }
            // With a NaN among the boxes what Aether's tree finds depends on its shape; without, queries and
            // ray casts meet the same proxies as Aether's.
            if (live.Exists(id => HasNaN(aether, id)))
            {
                withNaN++;
                continue;
            }
            if (random.Next(10) == 0)
            {
                var region = RandomBox(random);
                Assert.Equal(Queried(aether, region), Queried(sweep, region));
            }
            if (random.Next(10) == 0)
            {
                var ray = new RayCastInput
                {
                    Point1 = new AVector2(Grid(random, -14f, 14f), Grid(random, -20f, 200f)),
                    Point2 = new AVector2(Grid(random, -14f, 14f), Grid(random, -20f, 200f)),
                    MaxFraction = 1f,
                };
                Assert.Equal(Cast(aether, ray), Cast(sweep, ray));
            }
        }
        Assert.True(pairs > 100, $"only {pairs} pairs were reported: the case tests little");
        Assert.True(withNaN > 0 && withNaN < 300, $"{withNaN} steps of 400 had a NaN box: the case tests little");

        void Move(int id)
        {
            aether.GetFatAABB(id, out var fat);
            // Mostly small moves inside the fat box or just out of it, now and then a jump or a NaN.
            float reach = random.Next(8) == 0 ? 40f : 0.3f;
            var delta = new AVector2(Grid(random, -reach, reach), Grid(random, -reach, reach));
            var box = new AABB(fat.LowerBound + new AVector2(0.1f, 0.1f) + delta, fat.UpperBound - new AVector2(0.1f, 0.1f) + delta);
            if (random.Next(200) == 0)
            {
                box.UpperBound.Y = float.NaN;
            }
            MoveBoth(id, box, delta);
        }

        void MoveBoth(int id, AABB box, AVector2 delta)
        {
            var before = Bits(Fat(aether, id));
            aether.MoveProxy(id, ref box, delta);
            sweep.MoveProxy(id, ref box, delta);
            if (Bits(Fat(aether, id)) != before)
            {
                moved.Add(id);
            }
        }

        // Every pair of a moved proxy and another whose fat boxes overlap by Aether's test, once, in Aether's order;
        // a box with a NaN meets none. Without a NaN that is also what Aether's broad phase reports.
        int ComparePairs()
        {
            var wanted = new SortedSet<(int, int)>();
            foreach (int a in moved)
            {
                foreach (int b in live)
                {
                    if (a != b && !HasNaN(aether, a) && !HasNaN(aether, b) && aether.TestOverlap(a, b))
                    {
                        wanted.Add((Math.Max(a, b), Math.Min(a, b)));
                    }
                }
            }
            moved.Clear();
            var expected = new List<(int, int)>();
            var actual = new List<(int, int)>();
            aether.UpdatePairs((a, b) => expected.Add((a, b)));
            sweep.UpdatePairs((a, b) => actual.Add((a, b)));
            Assert.Equal(wanted.Select(p => (p.Item2, p.Item1)), actual);
            if (!live.Exists(id => HasNaN(aether, id)))
            {
                Assert.Equal(expected, actual);
            }
            Assert.Equal(aether.ProxyCount, sweep.ProxyCount);
            return actual.Count;
        }
    }

    private static bool HasNaN(DynamicTreeBroadPhase broadPhase, int id)
    {
        var box = Fat(broadPhase, id);
        return float.IsNaN(box.LowerBound.X) || float.IsNaN(box.LowerBound.Y) || float.IsNaN(box.UpperBound.X) || float.IsNaN(box.UpperBound.Y);
    }

    private static AABB Fat(DynamicTreeBroadPhase broadPhase, int id)
    {
        broadPhase.GetFatAABB(id, out var box);
        return box;
    }

    private static (int, int, int, int) Bits(AABB box) => (
        BitConverter.SingleToInt32Bits(box.LowerBound.X), BitConverter.SingleToInt32Bits(box.LowerBound.Y),
        BitConverter.SingleToInt32Bits(box.UpperBound.X), BitConverter.SingleToInt32Bits(box.UpperBound.Y));

    private static List<int> Queried(IBroadPhase broadPhase, AABB region)
    {
        var found = new List<int>();
        broadPhase.Query(id => { found.Add(id); return true; }, ref region);
        found.Sort();
        return found;
    }

    private static List<int> Cast(IBroadPhase broadPhase, RayCastInput ray)
    {
        var met = new List<int>();
        broadPhase.RayCast((ref RayCastInput input, int id) => { met.Add(id); return input.MaxFraction; }, ref ray);
        met.Sort();
        return met;
    }

    /// <summary>A box over (or under) <paramref name="fat"/> whose own fat box, 0.1 larger each way, starts where that
    /// one ends (or ends where it starts), to the last bit where such a bound exists.</summary>
    private static AABB Touching(AABB fat, bool above, float height)
    {
        const float Margin = 0.1f;
        float edge = above ? fat.UpperBound.Y : fat.LowerBound.Y;
        float v = above ? edge + Margin : edge - Margin;
        for (int i = 0; i < 8 && (above ? v - Margin : v + Margin) != edge; i++)
        {
            v = (above ? v - Margin : v + Margin) < edge ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
        }
        var lower = new AVector2(fat.LowerBound.X, above ? v : v - height);
        var upper = new AVector2(fat.LowerBound.X + 1f, above ? v + height : v);
        return new AABB(lower, upper);
    }

    /// <summary>Boxes on a coarse grid, so that edges meet exactly: balls, tall walls and wide floors.</summary>
    private static AABB RandomBox(Random random)
    {
        float x = Grid(random, -12f, 12f);
        float y = Grid(random, -20f, 200f);
        var (w, h) = random.Next(6) switch
        {
            0 => (0.5f, Grid(random, 10f, 40f)),
            1 => (Grid(random, 8f, 24f), 0.5f),
            _ => (Grid(random, 0.5f, 3f), Grid(random, 0.5f, 3f)),
        };
        return new AABB(new AVector2(x, y), new AVector2(x + w, y + h));
    }

    private static float Grid(Random random, float low, float high) => low + (random.Next((int)((high - low) * 4f) + 1) / 4f);
}
