using Bellwisp.Benchmarks;
using Bellwisp.Engine.Physics;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Machine;
using Bellwisp.Game;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>
/// The machine's balls are plain discrete bodies (a continuous sweep for each cost more than the rest of the
/// menu together). That is safe because a ball in the run never moves as far as its own radius in one physics
/// step, so no part can slip between two of its positions: a full machine run checks both, every step.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MachineBallRunTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    [Fact]
    public void A_hundred_balls_run_through_ten_slots_without_leaving_the_machine_or_outrunning_their_radius()
    {
        using var session = HeadlessScenes.Menu(_dir.DataDir, balls: 100, warmSeconds: 2);
        var machine = MachineController.Instance!;
        // The portal hangs in the cup under the lowest slot, whose floor is 3 units below it.
        var portal = session.Engine.Scene.FindObjectOfType<Portal>()!.Transform.Position;
        var root = machine.Transform;
        var balls = Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).GameObject)
            .Where(go => go.GetComponent<BaseBallController>() is not null)
            .Select(go => (Body: go.GetComponent<Rigidbody2D>()!, Collider: go.GetComponent<CircleCollider2D>()!))
            .ToList();
        Assert.Equal(100, balls.Count);

        float wall = MachineTemplates.InnerHalfWidth;
        float floor = portal.Y - 3f;
        float step = session.Engine.Time.FixedDeltaTime;
        float fastest = 0f;
        int seen = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            session.Frame(HeadlessHost.FrameSeconds);
            foreach (var (body, collider) in balls)
            {
                if (!body.GameObject.ActiveInHierarchy)
                {
                    continue;
                }
                seen++;
                var p = body.Transform.Position;
                Assert.True(MathF.Abs(p.X - portal.X) < wall && p.Y > floor,
                    $"a ball left the machine at {p} (frame {frame})");
                if (body.Transform.LocalScale.X < MachineLoader.ReleaseScale)
                {
                    continue; // shrinking in the portal's cup, on its way out of the run
                }
                float radius = collider.Radius * body.Transform.LossyScale.X;
                float travel = body.Velocity.Length() * step;
                fastest = MathF.Max(fastest, travel / radius);
                Assert.True(travel < radius, $"a ball moved {travel:F2} in one step, more than its radius {radius:F2} (frame {frame})");
            }
        }

        Assert.True(seen > 100 * 60 * 30, $"only {seen} ball-steps were checked");
        Assert.True(fastest > 0.3f, $"the balls never ran fast (at most {fastest:P0} of a radius per step): the run proves nothing");
    }
}
