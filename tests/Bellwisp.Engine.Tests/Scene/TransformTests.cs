/*
 * Checks world poses, versions, change listeners and scene attachment of Transform trees. The
 * first tests use small trees with hand-worked numbers and a tolerance. The later ones apply long
 * runs of random changes and compare the kept world poses with poses composed afresh from the
 * local values, by bits where the sign of a zero matters. Chain builds the parent-to-child line
 * for those runs, and LocalMatrix supplies one link's matrix, which goes to the left of its
 * parent's because System.Numerics multiplies row vectors. The seeds are fixed, so a failing round
 * can be replayed.
 */
using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Passes when the distance is strictly below the tolerance. Angle checks pass 1e-2 because
    /// they compare degrees, where rounding in the conversion from a rotation weighs more.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>The inverse is kept between calls; every change above the transform must refresh it.</summary>
    [Fact]
    public void A_world_point_maps_back_into_local_space_after_each_change_of_the_transform_or_an_ancestor()
    {
        var grandparent = new GameObject("g");
        var parent = new GameObject("p");
        parent.Transform.SetParent(grandparent.Transform, worldPositionStays: false);
        var t = parent.Transform;
        var point = new Vector3(3, -1, 2);
        // The changes add up instead of starting over. The empty first one makes the loop read the
        // inverse once before anything moves, so later rounds have a kept value that could be
        // stale; the last two touch only the grandparent.
        Action[] changes =
        [
            () => { },
            () => t.LocalPosition = new Vector3(4, 5, 0),
            () => t.LocalEulerAngles = new Vector3(0, 0, 30),
            () => t.LocalScale = new Vector3(2, 0.5f, 1),
            () => grandparent.Transform.Position = new Vector3(-7, 1, 0),
            () => grandparent.Transform.EulerAngles = new Vector3(0, 0, -45),
        ];
        foreach (var change in changes)
        {
            change();
            // Going into local space uses the inverse and coming back uses the forward matrix, so
            // an inverse left from before the change would not return to the same point.
            var local = t.InverseTransformPoint(point);
            Near(point, t.TransformPoint(local));
        }
    }

    [Fact]
    public void Children_follow_their_parents_position_rotation_and_scale()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // +90 degrees about z turns +x into +y; scale 2 doubles the offset.
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 90), child.Transform.EulerAngles, 1e-2f);
        // Right is a direction and keeps length 1 although the parent's scale is 2.
        Near(new Vector3(0, 1, 0), child.Transform.Right);

        // Only the parent is written, yet the child, whose position was read above, must move: the
        // turned and doubled offset (0, 2, 0) is added to (0, 5, 0).
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 7, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_by_default()
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(3, 4, 0);
        a.Transform.EulerAngles = new Vector3(0, 0, 30);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(-5, 1, 2);
        b.Transform.EulerAngles = new Vector3(0, 0, -45);
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c");
        child.Transform.SetParent(a.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        // With a turned by 30 degrees, the offset (1, 2, 0) becomes about (-0.134, 2.232, 0), so
        // this is about (2.866, 6.232, 0).
        var before = child.Transform.Position;

        // Keeping the world pose means rewriting the local one: under b, turned by -45 degrees,
        // the child needs a local turn of 30 - (-45) = 75 degrees and a local scale of 0.5 in x
        // and y. Equal x and y scales let a turn about z leave no skew, so the world scale can
        // come back to exactly one.
        child.Transform.SetParent(b.Transform);
        Near(before, child.Transform.Position);
        Near(new Vector3(0, 0, 30), child.Transform.EulerAngles, 1e-2f);
        Near(Vector3.One, child.Transform.LossyScale);

        // A null parent makes the child a root, and its world pose must survive that as well.
        child.Transform.SetParent(null);
        Near(before, child.Transform.Position);
        child.Transform.SetParent(a.Transform);
        // The child now sits under a, so putting a under the child would close a loop, which has
        // to be refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(child.Transform));
    }

    [Theory]
    [InlineData(0, 0, 45)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 60, 0)]
    [InlineData(10, 20, 30)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // One orientation can be written with several sets of Euler angles. These cases stay in a
        // range where reading back gives the same set that was written, with single-axis turns and
        // one combination of all three.
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Attaching_a_detached_tree_under_a_scene_object_wakes_it()
    {
        var engine = TestEngine.Create();
        var parent = engine.Scene.CreateObject("parent");
        var log = new List<string>();
        var loose = new GameObject("loose");
        var r = loose.AddComponent<Recorder>();
        // Log and Label can still be set after AddComponent, because no callback runs while the
        // object is outside a scene.
        r.Log = log;
        r.Label = "loose";
        Assert.Empty(log);
        Assert.Throws<InvalidOperationException>(() => r.Engine); // not in a scene yet, and not kept so
        // Attaching brings the whole loose object into the parent's scene, and Awake must come
        // before OnEnable during this very call, without a frame being run.
        loose.Transform.SetParent(parent.Transform);
        Assert.Equal(["loose:Awake", "loose:OnEnable"], log);
        Assert.Same(engine.Scene, loose.Scene);
        Assert.Same(engine, r.Engine);
    }

    [Fact]
    public void Kept_world_poses_are_the_ones_the_whole_matrix_and_the_chain_of_rotations_give_bit_for_bit()
    {
        var random = new Random(17);
        // Returns +0 and -0 in one case out of six each, since a shortcut that skips a
        // multiplication or addition can easily change a zero's sign. The other values lie between
        // -100 and 100 and also serve as angles in radians.
        float Coordinate() => random.Next(6) switch
        {
            0 => 0f,
            1 => -0f,
            _ => (float)(random.NextDouble() * 200 - 100),
        };
        Vector3 Point() => new(Coordinate(), Coordinate(), Coordinate());
        Quaternion Turn() => random.Next(3) == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Coordinate())
            : Quaternion.CreateFromYawPitchRoll(Coordinate(), Coordinate(), Coordinate());
        var chain = Chain(4);

        for (int round = 0; round < 2000; round++)
        {
            // One change somewhere in the chain, then every world pose read, the kept way first.
            var t = chain[random.Next(chain.Length)];
            switch (random.Next(4))
            {
                case 0:
                    t.LocalPosition = Point();
                    break;
                case 1:
                    t.LocalRotation = Turn();
                    break;
                case 2:
                    t.LocalScale = new Vector3(0.5f + random.NextSingle() * 2, 0.5f + random.NextSingle() * 2, 1f);
                    break;
                default:
                    // Writes position and rotation in one call, a separate path from the two
                    // setters above that has to invalidate the same kept values.
                    t.SetLocalPose(Point(), Turn());
                    break;
            }
            var rotation = Quaternion.Identity;
            foreach (var link in chain)
            {
                // The root's rotation is taken as it is, and each further link is multiplied on
                // the right of its parent's. Floating-point products depend on grouping, so exact
                // equality needs this same root-to-leaf order.
                rotation = link.Parent is null ? link.LocalRotation : rotation * link.LocalRotation;
                Assert.Equal(rotation, link.Rotation);
                // Read before the link's own matrix, so that the position cannot simply come from
                // a matrix this iteration has just requested.
                var position = link.Position;
                var whole = link.LocalToWorldMatrix.Translation;
                // Comparing the bits tells +0 from -0, which the == operator treats as equal.
                Assert.Equal(BitConverter.SingleToInt32Bits(whole.X), BitConverter.SingleToInt32Bits(position.X));
                Assert.Equal(BitConverter.SingleToInt32Bits(whole.Y), BitConverter.SingleToInt32Bits(position.Y));
                Assert.Equal(BitConverter.SingleToInt32Bits(whole.Z), BitConverter.SingleToInt32Bits(position.Z));
            }
        }
    }

    /// <summary>The world position is kept across changes of the transform's own rotation and scale (and of a
    /// pose written with the same position), and must still follow every move of it or of an ancestor: read now
    /// and then, it is what the whole chain of matrices, built afresh, gives.</summary>
    [Fact]
    public void A_world_position_read_now_and_then_is_the_fresh_chains_bit_for_bit()
    {
        var random = new Random(29);
        float Coordinate() => random.Next(6) switch
        {
            0 => 0f,
            1 => -0f,
            _ => (float)(random.NextDouble() * 200 - 100),
        };
        Vector3 Point() => new(Coordinate(), Coordinate(), Coordinate());
        var chain = Chain(4);

        for (int round = 0; round < 4000; round++)
        {
            var t = chain[random.Next(chain.Length)];
            var turn = Quaternion.CreateFromYawPitchRoll(Coordinate(), Coordinate(), Coordinate());
            switch (random.Next(5))
            {
                case 0:
                    t.LocalPosition = Point();
                    break;
                case 1:
                    t.LocalRotation = turn;
                    break;
                case 2:
                    t.LocalScale = new Vector3(0.5f + random.NextSingle() * 2, 0.5f + random.NextSingle() * 2, 1f);
                    break;
                case 3:
                    // The position written is the one already there, so the transform's own world
                    // position may be kept, but its children's positions still swing around it and
                    // must be refreshed.
                    t.SetLocalPose(t.LocalPosition, turn); // turning in place
                    break;
                default:
                    t.SetLocalPose(Point(), turn);
                    break;
            }
            // Only some links are read, and never their matrices: what is kept must last until it is stale.
            var fresh = Matrix4x4.Identity;
            for (int i = 0; i < chain.Length; i++)
            {
                var link = chain[i];
                // Computed for every link, even those not read, because the next link's matrix is
                // built on it. The product runs local first, then the parent's.
                fresh = i == 0 ? LocalMatrix(link) : LocalMatrix(link) * fresh;
                // About one link in three is read per round, so a kept position may have to
                // survive, or be dropped after, several changes made since its last read.
                if (random.Next(3) == 0)
                {
                    var position = link.Position;
                    Assert.Equal(BitConverter.SingleToInt32Bits(fresh.Translation.X), BitConverter.SingleToInt32Bits(position.X));
                    Assert.Equal(BitConverter.SingleToInt32Bits(fresh.Translation.Y), BitConverter.SingleToInt32Bits(position.Y));
                    Assert.Equal(BitConverter.SingleToInt32Bits(fresh.Translation.Z), BitConverter.SingleToInt32Bits(position.Z));
                }
            }
        }
    }

    private sealed class CountingListener : ITransformListener
    {
        /// <summary>
        /// Counts notifications. The test asks only that the number grows after a change, not that
        /// it grows by exactly one.
        /// </summary>
        public int Calls { get; private set; }

        public void OnTransformChanged() => Calls++;
    }

    /// <summary>A change marks the subtree below it, skipping parts already marked: every transform at or below a
    /// change must still show a new version (never one it showed before, across re-parenting too) and tell its
    /// listeners, and every other transform must keep its version.</summary>
    [Fact]
    public void Every_change_reaches_the_versions_and_listeners_below_it_and_nothing_else()
    {
        var random = new Random(41);
        var nodes = new Transform[7];
        var listeners = new CountingListener?[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new GameObject("t" + i).Transform;
            if (i > 0)
            {
                // The parent is picked among lower indexes, so the starting tree has no cycles and
                // every node descends from node 0.
                nodes[i].SetParent(nodes[random.Next(i)], worldPositionStays: false);
            }
        }
        // Holds every version each node has shown, starting with the first, so that returning to
        // any older value is caught, not just repeating the latest.
        var seen = nodes.Select(n => new HashSet<int> { n.Version }).ToArray();
        // Counts a transform as below itself, because the walk starts at t. It climbs the parents
        // until it meets top or runs out.
        bool Below(Transform t, Transform top)
        {
            for (var p = t; p is not null; p = p.Parent)
            {
                if (p == top)
                {
                    return true;
                }
            }
            return false;
        }

        for (int round = 0; round < 3000; round++)
        {
            // Listeners come and go, poses are read here and there (which cleans the chain above the read).
            int at = random.Next(nodes.Length);
            if (random.Next(8) == 0)
            {
                if (listeners[at] is { } old)
                {
                    nodes[at].RemoveListener(old);
                    listeners[at] = null;
                }
                else
                {
                    nodes[at].AddListener(listeners[at] = new CountingListener());
                }
            }
            var read = nodes[random.Next(nodes.Length)];
            // The value is thrown away; the read matters because it refreshes kept poses in part
            // of the tree. The next change then meets a mix of marked and unmarked nodes, where
            // skipping a marked part could miss someone.
            _ = random.Next(3) switch
            {
                0 => read.Position,
                1 => read.LocalToWorldMatrix.Translation,
                _ => Vector3.Transform(Vector3.UnitX, read.Rotation),
            };

            var changed = nodes[random.Next(nodes.Length)];
            // Taken after the listener switch and the read, so any difference found below comes
            // from the change alone. A missing listener counts as 0 calls.
            var before = nodes.Select(n => n.Version).ToArray();
            var calls = listeners.Select(l => l?.Calls ?? 0).ToArray();
            bool noChange = false;
            switch (random.Next(4))
            {
                case 0:
                    // Adding 1 to x guarantees a new value, so this case cannot turn into a write
                    // that changes nothing.
                    changed.LocalPosition += new Vector3(1f, 0f, 0f);
                    break;
                case 1:
                    changed.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle());
                    break;
                case 2:
                    changed.LocalScale = new Vector3(1f + random.NextSingle());
                    break;
                default:
                    var parent = nodes[random.Next(nodes.Length)];
                    // Also true when the chosen parent is the changed node itself, so that pick
                    // goes to the top too.
                    if (Below(parent, changed))
                    {
                        parent = null; // no cycles: to the top instead
                    }
                    // Must be worked out before SetParent overwrites Parent. It is also true when
                    // a root is sent to the top, null against null, and then every node has to
                    // keep its version.
                    noChange = parent == changed.Parent; // the same parent again does nothing
                    changed.SetParent(parent, worldPositionStays: random.Next(2) == 0);
                    break;
            }
            for (int i = 0; i < nodes.Length; i++)
            {
                // Runs on the tree after the change. The nodes below a re-parented transform
                // travel with it, so they are the same set before and after. Changing a leaf
                // concerns one node; changing node 0 in the starting tree concerns all seven.
                if (!noChange && Below(nodes[i], changed))
                {
                    // Add returns false for a version already in the set, so this both checks the
                    // new version and remembers it for later rounds. It applies even when a
                    // re-parenting keeps the world pose.
                    Assert.True(seen[i].Add(nodes[i].Version), $"round {round}: t{i} shows a version it showed before");
                    if (listeners[i] is { } listener)
                    {
                        Assert.True(listener.Calls > calls[i], $"round {round}: t{i}'s listener was not told");
                    }
                }
                else
                {
                    // Siblings, ancestors and unrelated nodes must show the version from just
                    // before the change, so marking too much fails as surely as marking too
                    // little.
                    Assert.Equal(before[i], nodes[i].Version);
                }
            }
        }
    }

    /// <summary>A trail on a skin on a ball turning in the level plane: objects at their parent's origin, under
    /// parents turned only about z, often at z = ±0, sometimes at x or y = 0. Their world positions, worked out
    /// without the parents' matrices where that gives the same bits, are the fresh chain's, zeros' signs included.</summary>
    [Fact]
    public void A_position_at_the_parents_origin_is_the_fresh_chains_bit_for_bit()
    {
        var random = new Random(53);
        float Coordinate() => random.Next(5) switch
        {
            0 => 0f,
            1 => -0f,
            _ => (float)(random.NextDouble() * 200 - 100),
        };
        // Turns about z only, by up to 10 radians either way, with the exact identity in at least
        // a quarter of the cases.
        Quaternion FlatTurn() => random.Next(4) == 0
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(random.NextDouble() * 20 - 10));
        Vector3 Scale() => random.Next(3) == 0 ? Vector3.One : new Vector3(0.2f + random.NextSingle() * 3, 0.2f + random.NextSingle() * 3, 0.2f + random.NextSingle() * 3);
        var chain = Chain(5);

        for (int round = 0; round < 6000; round++)
        {
            var t = chain[random.Next(chain.Length)];
            switch (random.Next(6))
            {
                case 0:
                    // Puts the link in the level plane with z at +0 or -0, while x and y may be
                    // zeros of either sign too.
                    t.LocalPosition = new Vector3(Coordinate(), Coordinate(), random.Next(2) == 0 ? 0f : -0f);
                    break;
                case 1:
                    t.LocalPosition = random.Next(2) == 0 ? Vector3.Zero : -Vector3.Zero;
                    break;
                case 2:
                    t.LocalRotation = random.Next(5) == 0
                        ? Quaternion.CreateFromYawPitchRoll(Coordinate(), Coordinate(), Coordinate()) // tilted: no shortcut
                        : FlatTurn();
                    break;
                case 3:
                    // A scale stays until the same link gets another, so the mirrored and infinite
                    // ones affect many rounds and every link below them. Infinity times zero gives
                    // NaN, which then spreads through the products.
                    t.LocalScale = random.Next(8) switch
                    {
                        0 => new Vector3(1f, 1f, -1f), // mirrored z: no shortcut
                        1 => new Vector3(1f, float.PositiveInfinity, 1f), // 0 × ∞ in the product: no shortcut
                        _ => Scale(),
                    };
                    break;
                case 4:
                    // Calling the getter is the whole point: a child's position is then worked out
                    // under parents both with and without a built matrix.
                    _ = chain[random.Next(chain.Length)].LocalToWorldMatrix; // some parents built, some not
                    break;
                default:
                    t.SetLocalPose(new Vector3(Coordinate(), Coordinate(), 0f), FlatTurn()); // a body's write
                    break;
            }
            var fresh = Matrix4x4.Identity;
            for (int i = 0; i < chain.Length; i++)
            {
                var link = chain[i];
                fresh = i == 0 ? LocalMatrix(link) : LocalMatrix(link) * fresh;
                if (random.Next(2) == 0)
                {
                    var position = link.Position;
                    // Bits are compared because == would accept zeros of different sign and would
                    // reject a NaN even against itself.
                    Assert.True(BitConverter.SingleToInt32Bits(fresh.Translation.X) == BitConverter.SingleToInt32Bits(position.X)
                        && BitConverter.SingleToInt32Bits(fresh.Translation.Y) == BitConverter.SingleToInt32Bits(position.Y)
                        && BitConverter.SingleToInt32Bits(fresh.Translation.Z) == BitConverter.SingleToInt32Bits(position.Z),
                        $"round {round}, t{i}: {position} against {fresh.Translation}");
                }
            }
        }
    }

    /// <summary>Transforms each the child of the one before, all at their parent's origin.</summary>
    public enum Clean
    {
        /// <summary>
        /// Each value names what happens between the parent's two moves in a step. The grandchild
        /// cases read two levels down, so the refresh has to be noticed through the child in
        /// between.
        /// </summary>
        ChildPosition,
        ChildRotation,
        ChildMatrix,
        GrandchildAtOriginPosition,
        GrandchildRotation,
        ChildAdded,
    }

    /// <summary>A parent turning in place (a saw) skips its children while they are all still marked from its last
    /// move. Each way a child's kept pose is made afresh between two moves, or a child is added, must bring the
    /// visit back: after the next move every pose below is the fresh chain's.</summary>
    [Theory]
    [InlineData(Clean.ChildPosition)]
    [InlineData(Clean.ChildRotation)]
    [InlineData(Clean.ChildMatrix)]
    [InlineData(Clean.GrandchildAtOriginPosition)]
    [InlineData(Clean.GrandchildRotation)]
    [InlineData(Clean.ChildAdded)]
    public void A_parent_moved_again_after_a_child_was_read_or_added_moves_everything_below_it(Clean clean)
    {
        var parent = new GameObject("saw").Transform;
        parent.LocalPosition = new Vector3(3f, 40f, 0f);
        var child = new GameObject("blade").Transform;
        // Set before SetParent with worldPositionStays false, so these numbers remain the local
        // offset from the parent.
        child.LocalPosition = new Vector3(1.75f, 0.5f, 0.2f);
        child.SetParent(parent, worldPositionStays: false);
        var other = new GameObject("tooth").Transform;
        other.LocalPosition = new Vector3(-1.75f, 0f, 0f);
        other.SetParent(parent, worldPositionStays: false);
        var grandchild = new GameObject("hub").Transform;
        // The hub keeps the default local pose, so its world position is the blade's. That is what
        // the grandchild-at-origin case reads.
        grandchild.SetParent(child, worldPositionStays: false);
        var below = new List<Transform> { child, other, grandchild };

        for (int step = 0; step < 6; step++)
        {
            // First move: the position is written back unchanged and only the turn is new, which
            // leaves the children marked unless something below refreshes them.
            parent.SetLocalPose(parent.LocalPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f * step));
            switch (clean)
            {
                case Clean.ChildPosition:
                    _ = child.Position;
                    break;
                case Clean.ChildRotation:
                    _ = child.Rotation;
                    break;
                case Clean.ChildMatrix:
                    _ = child.LocalToWorldMatrix;
                    break;
                case Clean.GrandchildAtOriginPosition:
                    _ = grandchild.Position;
                    break;
                case Clean.GrandchildRotation:
                    _ = grandchild.Rotation;
                    break;
                default:
                    // Its pose is read while it is still a root, so it joins the parent with fresh
                    // kept values among children that are marked. One is added in each step, so
                    // below grows from 3 to 9 entries.
                    var added = new GameObject("added").Transform;
                    added.LocalPosition = new Vector3(step, 1f, 0f);
                    _ = added.Position;
                    _ = added.Rotation;
                    added.SetParent(parent, worldPositionStays: false);
                    below.Add(added);
                    break;
            }
            // Second move: half a unit along x and 0.1 radians further. In step 2 the angle goes
            // from 0.6 to 0.7, so a child that was skipped would show its older pose.
            parent.SetLocalPose(parent.LocalPosition + new Vector3(0.5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f * step + 0.1f));

            foreach (var t in below)
            {
                var fresh = Matrix4x4.Identity;
                var rotation = Quaternion.Identity;
                // Climbs from the transform to the root, so each parent's matrix is appended on
                // the right while its rotation goes on the left. This groups the products
                // differently from a root-first walk, but the only three-link path starts with the
                // hub's identity pose, so the result is the same.
                for (var link = t; link is not null; link = link.Parent)
                {
                    fresh *= LocalMatrix(link);
                    rotation = link.LocalRotation * rotation;
                }
                // Every transform below is checked in every step, including those the case never
                // read, and the position is compared both on its own and as taken from the matrix.
                Assert.Equal(fresh.Translation, t.Position);
                Assert.Equal(fresh.Translation, t.LocalToWorldMatrix.Translation);
                Assert.Equal(rotation, t.Rotation);
            }
        }
    }

    /// <summary>
    /// Returns the links root first, each the parent of the next. The callers depend on that order
    /// when they build world values in a single pass over the array.
    /// </summary>
    private static Transform[] Chain(int length)
    {
        var chain = new Transform[length];
        for (int i = 0; i < length; i++)
        {
            chain[i] = new GameObject("t" + i).Transform;
            if (i > 0)
            {
                // Without keeping the world position, the local pose is left as it is, so each
                // link starts at its parent's origin.
                chain[i].SetParent(chain[i - 1], worldPositionStays: false);
            }
        }
        return chain;
    }

    /// <summary>A transform's own matrix built afresh from its local pose: scale, then turn, then move.</summary>
    private static Matrix4x4 LocalMatrix(Transform link) =>
        Matrix4x4.CreateScale(link.LocalScale) * Matrix4x4.CreateFromQuaternion(link.LocalRotation)
        * Matrix4x4.CreateTranslation(link.LocalPosition);
}
