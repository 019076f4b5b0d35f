using System.Numerics;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>A flying rope casts every physics step; that must not feed the garbage collector.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RopeAllocationTests : IDisposable
{
    public RopeAllocationTests() => GlobalSettings.ResetForTests();

    public void Dispose() => GlobalSettings.ResetForTests();

    [Fact]
    public void A_flying_rope_allocates_nothing_per_physics_step()
    {
        var s = new BallScene();
        var ball = s.SpawnBall(Vector2.Zero);
        // Scenery across the whole flight, which the rope passes through: later casts meet a dozen colliders.
        for (int i = 0; i < 12; i++)
        {
            s.Box(new Vector2(0f, 4f + 5f * i), new Vector2(3f, 1f), "Scenery" + i, layer: "Default");
        }
        var rope = ball.Rope!;
        rope.RopeShootSpeed = 6f;     // slow, so the flight lasts long enough to measure
        rope.RopeMaxDistance = 80f;
        s.TouchDown(new Vector2(0f, 60f)); // straight up, through the scenery
        s.Frames(30);                       // warm up: the first casts may grow scratch buffers
        Assert.Equal(RopeState.Shoot, rope.State);

        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(RopeState.Shoot, rope.State);
        Assert.Equal(0L, allocated);
    }
}
