using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

/// <summary>
/// A step prepares and follows only the bodies that are not static; a body whose type changes while it is in
/// the world, and a static body asked to move, must still behave as their type says.
/// </summary>
public class BodyTypeStepTests
{
    /// <summary>A ball that joins the world with <paramref name="type"/>, set before it wakes.</summary>
    private static Rigidbody2D Ball(GameEngine engine, Vector2 at, RigidbodyType2D type, string name = "ball", Transform? parent = null)
    {
        var template = new Template(name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<Rigidbody2D>().BodyType = type;
            go.AddComponent<CircleCollider2D>().Radius = 0.5f;
            return go;
        });
        return engine.Scene.Instantiate(template, new Vector3(at, 0f), Quaternion.Identity, parent).GetComponent<Rigidbody2D>()!;
    }

    [Theory]
    [InlineData(RigidbodyType2D.Static, RigidbodyType2D.Dynamic, true)]
    [InlineData(RigidbodyType2D.Kinematic, RigidbodyType2D.Dynamic, true)]
    [InlineData(RigidbodyType2D.Dynamic, RigidbodyType2D.Static, false)]
    [InlineData(RigidbodyType2D.Dynamic, RigidbodyType2D.Kinematic, false)]
    public void A_body_whose_type_changes_in_the_world_falls_only_when_it_is_dynamic(RigidbodyType2D first, RigidbodyType2D then, bool falls)
    {
        var engine = TestEngine.Create();
        var ball = Ball(engine, new Vector2(0f, 10f), first);
        engine.RunSeconds(0.5);
        float before = ball.Transform.Position.Y;

        ball.BodyType = then;
        ball.Velocity = Vector2.Zero;
        engine.RunSeconds(0.5);
        float after = ball.Transform.Position.Y;

        Assert.Equal(first == RigidbodyType2D.Dynamic ? 10f - 0.5f * PhysicsScene.Gravity * 0.25f : 10f, before, 0);
        Assert.Equal(falls, after < before - 0.5f);
        if (!falls)
        {
            Assert.Equal(before, after, 3);
        }
    }

    [Fact]
    public void A_body_made_dynamic_follows_a_body_made_dynamic_before_it_in_its_parents_order()
    {
        // The carrier and the rider swap to dynamic in reverse order: the rider, nested under the carrier,
        // must still end where its body is.
        var engine = TestEngine.Create();
        var carrier = Ball(engine, new Vector2(0f, 10f), RigidbodyType2D.Static, "carrier");
        var rider = Ball(engine, new Vector2(3f, 10f), RigidbodyType2D.Static, "rider", carrier.Transform);
        engine.RunFrames(2);

        rider.BodyType = RigidbodyType2D.Dynamic;
        carrier.BodyType = RigidbodyType2D.Dynamic;
        engine.RunSeconds(0.5);

        Assert.True(Vector2.Distance(rider.Body!.Position.ToNumerics(), rider.Transform.Position.XY()) < 1e-3f);
        Assert.True(Vector2.Distance(carrier.Body!.Position.ToNumerics(), carrier.Transform.Position.XY()) < 1e-3f);
        Assert.True(rider.Transform.Position.Y < 9f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_body_asked_to_move_stays_put_with_its_transform_on_its_body(bool switchedOffFirst)
    {
        var engine = TestEngine.Create();
        var ball = Ball(engine, new Vector2(0f, 10f), RigidbodyType2D.Static);
        engine.RunFrames(2);
        if (switchedOffFirst)
        {
            ball.GameObject.SetActive(false);
        }

        ball.MovePosition(new Vector2(2f, 10f));
        engine.RunFrames(2);
        ball.GameObject.SetActive(true);
        engine.RunFrames(2);

        Assert.True(Vector2.Distance(ball.Body!.Position.ToNumerics(), ball.Transform.Position.XY()) < 1e-4f,
            $"body {ball.Body!.Position.ToNumerics()}, transform {ball.Transform.Position.XY()}");
        Assert.Equal(new Vector2(0f, 10f), ball.Transform.Position.XY());
    }
}
