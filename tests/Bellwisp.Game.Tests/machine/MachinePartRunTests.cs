using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Tests.Machine;

/// <summary>The content itself: every part lets balls through to the portal and pays out gems on the way.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MachinePartRunTests
{
    public static TheoryData<int, int> PartsAndSeeds()
    {
        var cases = new TheoryData<int, int>();
        for (int part = 0; part < MachinePrices.PartPrices.Length; part++)
        {
            for (int seed = 1; seed <= 3; seed++)
            {
                cases.Add(part, seed);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(PartsAndSeeds))]
    public void Balls_run_through_two_slots_of_the_part_to_the_portal_again_and_again(int part, int seed)
    {
        // The seed picks the spawners, so each case is one repeatable run.
        RandomExtension.Seed(seed);
        using var scene = new MachineScene(balls: 3, machine: MachineScene.Record(2, part, part));
        var balls = scene.Named("MachineBall", includeInactive: true);
        var wasActive = balls.Select(b => b.ActiveSelf).ToArray();
        int releases = balls.Count(b => b.ActiveSelf);

        // A minute of menu time.
        for (int frame = 0; frame < 3600; frame++)
        {
            scene.Frames(1);
            for (int i = 0; i < balls.Count; i++)
            {
                if (balls[i].ActiveSelf && !wasActive[i])
                {
                    releases++;
                }
                wasActive[i] = balls[i].ActiveSelf;
                // Inside the machine: from the portal's cup below the base to the top piece over the second slot.
                Assert.InRange(balls[i].Transform.Position.Y, -20f, 2f * MachineTemplates.SlotHeight + 20f);
                Assert.InRange(balls[i].Transform.Position.X, -MachineTemplates.InnerHalfWidth, MachineTemplates.InnerHalfWidth);
            }
        }

        // Each ball has come round at least three times: none is stuck.
        Assert.True(releases >= 12, $"Only {releases} releases in a minute. " + string.Join(" ", balls.Select(b => $"{b.ActiveSelf}@{b.Transform.Position.X:0.0},{b.Transform.Position.Y:0.0}/{b.Transform.LocalScale.X:0.00}v{b.GetComponent<Bellwisp.Engine.Physics.Rigidbody2D>()!.Velocity}w{b.GetComponent<Bellwisp.Engine.Physics.Rigidbody2D>()!.AngularVelocity:0}s{b.GetComponent<Bellwisp.Engine.Physics.Rigidbody2D>()!.IsSleeping}")));
        Assert.True(GlobalSettings.MachineData.Gems >= 15, $"Only {GlobalSettings.MachineData.Gems} gems in a minute.");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Six_balls_run_through_a_machine_of_every_part_without_a_jam(int seed)
    {
        RandomExtension.Seed(seed);
        int parts = MachinePrices.PartPrices.Length;
        using var scene = new MachineScene(balls: 6, machine: MachineScene.Record(parts, Enumerable.Range(0, parts).Reverse().ToArray()));
        var balls = scene.Named("MachineBall", includeInactive: true);
        var recycled = new Dictionary<GameObject, int>();

        // Two minutes: a drop through nine slots takes a while.
        for (int frame = 0; frame < 7200; frame++)
        {
            var active = balls.Where(b => b.ActiveSelf).ToList();
            scene.Frames(1);
            // Active before the frame and queued after it: the portal took it.
            foreach (var ball in active.Where(MachineLoader.Balls.Contains))
            {
                recycled[ball] = recycled.GetValueOrDefault(ball) + 1;
            }
        }

        Assert.Equal(balls.Count, recycled.Count);
        Assert.All(recycled.Values, laps => Assert.True(laps >= 2, $"A ball came round only {laps} time(s)."));
        Assert.True(GlobalSettings.MachineData.Gems >= 50, $"Only {GlobalSettings.MachineData.Gems} gems.");
    }

    public static TheoryData<int> Parts() => new(Enumerable.Range(0, MachinePrices.PartPrices.Length));

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_crowd_of_balls_keeps_flowing_through_three_slots_of_the_part(int part)
    {
        // A player far into the game: balls drop in four a second, so any neck that takes one ball at a time
        // fills the part up.
        RandomExtension.Seed(part + 1);
        using var scene = new MachineScene(balls: 24, machine: MachineScene.Record(3, part, part, part));
        var balls = scene.Named("MachineBall", includeInactive: true);
        int recycled = 0;

        for (int frame = 0; frame < 30 * 60; frame++)
        {
            var active = balls.Where(b => b.ActiveSelf).ToList();
            scene.Frames(1);
            recycled += active.Count(MachineLoader.Balls.Contains);
        }

        Assert.True(recycled >= balls.Count, $"Only {recycled} balls came round in 30 s.");
    }
}
