/*
 * Checks that the layer matrix decides whether a ball lands on a ground or falls through it, both
 * when set up beforehand and when changed during a run. The ball's height afterwards tells which
 * happened.
 */
using System.Numerics;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Physics;

public class LayerTests
{
    private static readonly int Balls = Layers.Get("LayerTests.Balls");
    private static readonly int Floors = Layers.Get("LayerTests.Floors");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_layer_matrix_decides_who_collides(bool collide)
    {
        var engine = TestEngine.Create();
        engine.Physics.SetLayerCollision(Balls, Floors, collide);
        PhysicsScene.Ground(engine).GameObject.Layer = Floors;
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 2f));
        ball.GameObject.Layer = Balls;

        engine.RunSeconds(1.5);

        // Set as (Balls, Floors) but read the other way round, so the matrix must be symmetric.
        Assert.Equal(collide, engine.Physics.GetLayerCollision(Floors, Balls));
        Assert.Equal(collide, ball.Position.Y > 0f);
    }

    [Fact]
    public void Changing_an_objects_layer_or_the_matrix_at_run_time_takes_effect()
    {
        var engine = TestEngine.Create();
        PhysicsScene.Ground(engine).GameObject.Layer = Floors;
        PhysicsScene.Ground(engine, top: -10f, name: "lower ground");
        var ball = PhysicsScene.Ball(engine, new Vector2(0f, 0.5f));
        engine.Physics.SetLayerCollision(Balls, Floors, false);
        engine.RunSeconds(1.0);
        // The ball is not on the Balls layer yet, so the pair switched off above does not concern
        // it.
        Assert.Equal(0.5f, ball.Position.Y, 1);

        ball.GameObject.Layer = Balls;
        engine.RunSeconds(2.0);
        Assert.Equal(-9.5f, ball.Position.Y, 1);

        engine.Physics.SetLayerCollision(Balls, Layers.Default, false);
        engine.RunSeconds(2.0);
        // Starting from rest at -9.5, it must fall over 10 units, which two seconds of free fall
        // allow.
        Assert.True(ball.Position.Y < -20f);
    }
}
