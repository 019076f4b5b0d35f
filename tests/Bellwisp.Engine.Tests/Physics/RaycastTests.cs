/*
 * Checks ray queries against colliders whose faces lie at distances that can be worked out by
 * hand. Row lines up three colliders in a fresh engine, and the tests cast along that line or at
 * shapes of their own, then compare names, order and distances. The caller owns the hit buffer: a
 * query fills it from the start, nearest first, and returns how many slots it filled, which is why
 * Names takes a count. No test runs a frame before casting, so the queries must find objects as
 * they were just placed.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Used below as a shift count, and an int shift looks at the low five bits only, so the index
    /// must lie in 0 to 31 for the mask to mean this layer.
    /// </summary>
    private static readonly int IgnoredLayer = Layers.Get("RaycastTests.Ignored");

    /// <summary>A box at x = 2, a ball on a body at x = 5 and a trapezoid at x = 8, all on the line y = 0.</summary>
    private static (GameEngine Engine, Collider2D Box, Collider2D Ball, Collider2D Trapezoid) Row()
    {
        var engine = TestEngine.Create();
        var box = PhysicsScene.StaticBox(engine, new Vector2(2f, 0f), Vector2.One, "box");
        var ball = PhysicsScene.Ball(engine, new Vector2(5f, 0f), gravityScale: 0f).GetComponent<CircleCollider2D>()!;
        var trapezoidObject = engine.Scene.CreateObject("trapezoid");
        trapezoidObject.Transform.Position = new Vector3(8f, 0f, 0f);
        var trapezoid = trapezoidObject.AddComponent<PolygonCollider2D>();
        // The top and bottom slant, but the left and right faces stand upright at x = 7.5 and x =
        // 8.5, so a ray on y = 0 meets them head-on.
        trapezoid.Points = [new(-0.5f, -1f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 1f)];
        return (engine, box, ball, trapezoid);
    }

    private static string Names(RaycastHit2D[] hits, int count) =>
        string.Join(",", hits.Take(count).Select(h => h.Collider.Name));

    /// <summary>
    /// The faces on y = 0 are at 1.5 and 2.5 (box), 4.5 and 5.5 (ball), 7.5 and 8.5 (trapezoid).
    /// From -10 going right the distances are therefore 11.5, 14.5 and 17.5; from 3.5 going left
    /// only the box is ahead, 1 away.
    /// </summary>
    [Theory]
    [InlineData(-10f, 1f, "box,ball,trapezoid")]
    [InlineData(20f, -1f, "trapezoid,ball,box")]
    [InlineData(3.5f, 1f, "ball,trapezoid")]
    [InlineData(3.5f, -1f, "box")]
    [InlineData(5f, 1f, "trapezoid")] // a ray that starts inside the ball does not meet it
    public void A_ray_returns_every_collider_on_its_way_nearest_first(float originX, float directionX, string expected)
    {
        var (engine, _, ball, _) = Row();
        var origin = new Vector2(originX, 0f);
        var hits = new RaycastHit2D[8];

        // The direction has length 3 on purpose: distances must come out in world units and the
        // reach must stay 40, whatever the length of the vector.
        int count = engine.Physics.RaycastAll(origin, new Vector2(directionX * 3f, 0f), 40f, hits);

        Assert.Equal(expected, Names(hits, count));
        float previous = 0f;
        foreach (var hit in hits.Take(count))
        {
            Assert.Equal(MathF.Abs(hit.Point.X - originX), hit.Distance, 3);
            // The fraction is measured against the reach of 40, so a hit at 11.5 has 0.2875.
            Assert.Equal(hit.Distance / 40f, hit.Fraction, 5);
            Assert.True(hit.Distance >= previous);
            Assert.True(hit.Normal.X * directionX < 0f, "the normal faces the ray");
            // Only the ball sits on a body; a hit on either static collider must carry null.
            Assert.Equal(ReferenceEquals(hit.Collider, ball) ? ball.AttachedRigidbody : null, hit.Rigidbody);
            previous = hit.Distance;
        }
        // Slots past the count must be left untouched, still at the default the new array gave
        // them.
        Assert.All(hits.Skip(count), h => Assert.Null(h.Collider));
    }

    [Fact]
    public void A_ray_stops_at_its_distance_and_keeps_the_nearest_hits_that_fit()
    {
        var (engine, _, _, _) = Row();
        var hits = new RaycastHit2D[2];

        // Three colliders lie within reach but the buffer has two slots, so the farthest, the
        // trapezoid, has to be the one dropped.
        Assert.Equal(2, engine.Physics.RaycastAll(new Vector2(-10f, 0f), Vector2.UnitX, 40f, hits));
        Assert.Equal("box,ball", Names(hits, 2));
        // A reach of 12 takes in the box at 11.5 but not the ball at 14.5.
        Assert.Equal(1, engine.Physics.RaycastAll(new Vector2(-10f, 0f), Vector2.UnitX, 12f, hits));
        Assert.Equal("box", Names(hits, 1));
        Assert.True(engine.Physics.Raycast(new Vector2(20f, 0f), -Vector2.UnitX, 40f, out var nearest));
        Assert.Equal("trapezoid", nearest.Collider.Name);
        Assert.Equal(11.5f, nearest.Distance, 3);
        // At y = 5 the ray passes over everything, the tallest shape ending at y = 1.
        Assert.False(engine.Physics.Raycast(new Vector2(20f, 5f), -Vector2.UnitX, 40f, out _));
    }

    [Fact]
    public void The_layer_mask_filters_hits_and_triggers_count_only_when_asked()
    {
        var (engine, box, ball, _) = Row();
        ball.GameObject.Layer = IgnoredLayer;
        box.IsTrigger = true;
        var hits = new RaycastHit2D[8];
        var origin = new Vector2(-10f, 0f);

        // Without a mask the ball's layer is included, while the box is left out because it is a
        // trigger and QueriesHitTriggers has not been set yet.
        Assert.Equal("ball,trapezoid", Names(hits, engine.Physics.RaycastAll(origin, Vector2.UnitX, 40f, hits)));
        Assert.Equal("trapezoid", Names(hits, engine.Physics.RaycastAll(origin, Vector2.UnitX, 40f, hits, ~(1 << IgnoredLayer))));
        Assert.Equal("ball", Names(hits, engine.Physics.RaycastAll(origin, Vector2.UnitX, 40f, hits, 1 << IgnoredLayer)));
        engine.Physics.QueriesHitTriggers = true;
        Assert.Equal("box,ball,trapezoid", Names(hits, engine.Physics.RaycastAll(origin, Vector2.UnitX, 40f, hits)));
    }

    [Fact]
    public void A_ray_sees_a_collider_where_its_transform_was_just_moved()
    {
        var (engine, box, _, _) = Row();
        // No frame or explicit sync follows the move, so the query itself has to take in the new
        // position.
        box.Transform.Position = new Vector3(2f, 10f, 0f);
        var hits = new RaycastHit2D[8];

        Assert.Equal("ball,trapezoid", Names(hits, engine.Physics.RaycastAll(new Vector2(-10f, 0f), Vector2.UnitX, 40f, hits)));
        Assert.Equal("box", Names(hits, engine.Physics.RaycastAll(new Vector2(-10f, 10f), Vector2.UnitX, 40f, hits)));
        Assert.Equal(11.5f, hits[0].Distance, 3);
    }

    /// <summary>
    /// On y = 1.5 the ray must pass the notch and meet the upper arm at x = 1, 4 from its start; a
    /// convex hull of the same points would be met at x = 1.5, after 3.5.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0.5f, 1f, 5f)]
    [InlineData(5f, 1.5f, -1f, 4f)]
    [InlineData(5f, 0.5f, -1f, 3f)]
    public void A_concave_polygon_is_met_once_at_its_nearest_face(float originX, float y, float directionX, float distance)
    {
        var engine = TestEngine.Create();
        var l = engine.Scene.CreateObject("L").AddComponent<PolygonCollider2D>();
        l.Points = [new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 2f), new(0f, 2f)];
        var hits = new RaycastHit2D[8];

        int count = engine.Physics.RaycastAll(new Vector2(originX, y), new Vector2(directionX, 0f), 20f, hits);

        Assert.Equal(1, count);
        Assert.Same(l, hits[0].Collider);
        Assert.Equal(distance, hits[0].Distance, 3);
    }

    [Fact]
    public void Colliders_at_the_same_distance_come_in_one_order_whatever_the_broad_phases_tree_went_through()
    {
        var engine = TestEngine.Create();
        var boxes = Enumerable.Range(0, 6).Select(i => PhysicsScene.StaticBox(engine, new Vector2(4f, 0f), Vector2.One, $"b{i}")).ToList();
        var hits = new RaycastHit2D[8];
        var origin = new Vector2(-10f, 0f);

        Assert.Equal("b0,b1,b2,b3,b4,b5", Names(hits, engine.Physics.RaycastAll(origin, Vector2.UnitX, 40f, hits)));
        // Away and back, in another order: the tree takes other shapes on the way.
        foreach (int i in new[] { 3, 0, 5, 1, 4, 2 })
        {
            // Syncing after each move makes the physics world see the moves one at a time; a
            // single sync at the end would hide the intermediate positions.
            boxes[i].Transform.Position = new Vector3(4f, 30f + i, 0f);
            engine.Physics.SyncTransforms();
        }
        foreach (int i in new[] { 5, 2, 3, 0, 4, 1 })
        {
            boxes[i].Transform.Position = new Vector3(4f, 0f, 0f);
            engine.Physics.SyncTransforms();
        }

        // The boxes coincide again, each 13.5 away, so distance cannot decide and the order must
        // still be that of creation.
        Assert.Equal("b0,b1,b2,b3,b4,b5", Names(hits, engine.Physics.RaycastAll(origin, Vector2.UnitX, 40f, hits)));
    }
}
