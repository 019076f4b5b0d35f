/*
 * Checks the machine that the game scene builds: the stack of slots and parts, the release of
 * balls, the portal, the gems and their saving. Each test makes a MachineScene from a saved
 * record, which runs start-up and, unless asked otherwise, returns once the slots are built. The
 * tests then act through the static GlobalSettings or StartUp, or place a probe body in the scene,
 * and step frames by hand. What they compare is the live MachineController, the static
 * MachineLoader.Balls queue and the store's log. Because that state is static, one scene must be
 * disposed before another is made.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Machine;

namespace Bellwisp.Game.Tests.Machine;

/// <summary>
/// Shares a collection with the other users of the game's statics, since xUnit does not run the
/// classes of one collection in parallel.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MachineTests
{
    [Fact]
    public void Three_saved_slots_stack_upwards_from_the_origin_with_their_parts()
    {
        using var scene = new MachineScene(machine: MachineScene.Record(3, 0, 2, 1));
        var machine = scene.Machine!;

        Assert.Equal(["MachineBase", "MachineSlot", "MachineSlot"], machine.Slots.Select(s => s.Slot.Name));
        // Slots are 35 units apart, so slot i stands at 35 * i. Three slots put the top piece and
        // the height at 105, and the marker half a slot higher, at 105 + 17.5 = 122.5.
        Assert.Equal([0f, 35f, 70f], machine.Slots.Select(s => s.Slot.Transform.Position.Y));
        Assert.Equal(new Vector3(0f, 105f, 0f), machine.Top.Transform.Position);
        Assert.Equal(105f, machine.Height);
        Assert.Equal(new Vector3(0f, 122.5f, 0f), machine.Marker);
        // The saved numbers 0, 2, 1 index the list of parts, so the names follow the record's
        // order and not the list's.
        Assert.Equal(["Pegs", "Spinner", "Ramps"], machine.Slots.Select(s => s.Part!.Name));
        Assert.All(machine.Slots, s => Assert.Equal(s.Slot.Transform.Position, s.Part!.Transform.Position));
        Assert.All(machine.Slots, s => Assert.Same(machine.Transform, s.Part!.Transform.Parent));
    }

    [Fact]
    public void A_bought_slot_grows_the_living_machine_with_part_0_and_lifts_the_top()
    {
        using var scene = new MachineScene(money: 10_000);
        var machine = scene.Machine!;
        // ToList reads the heights now. Left lazy, the query would run after the purchase and
        // compare the raised spawners with themselves plus 35.
        var spawners = machine.Spawners.Select(s => s.Transform.Position.Y).ToList();

        GlobalSettings.BuySlot();

        Assert.Equal(2, machine.Slots.Count);
        Assert.Equal(35f, machine.Slots[1].Slot.Transform.Position.Y);
        Assert.Equal("Pegs", machine.Slots[1].Part!.Name);
        Assert.Equal((70f, 70f), (machine.Top.Transform.Position.Y, machine.Height));
        // The spawners belong to the top piece and rise with it.
        Assert.Equal(spawners.Select(y => y + 35f), machine.Spawners.Select(s => s.Transform.Position.Y));
    }

    [Fact]
    public void A_previewed_part_is_a_fresh_instance_and_an_empty_entry_takes_the_part_away()
    {
        using var scene = new MachineScene(machine: MachineScene.Record(2, 0, 3));
        var machine = scene.Machine!;
        var before = machine.Slots[1].Part!;

        // Slot 1 already holds part 3. Choosing the same part again must still replace the object,
        // which NotSame checks below.
        GlobalSettings.ChangePart(1, 3);
        var again = machine.Slots[1].Part!;
        GlobalSettings.ChangePart(0, 8);
        // Entry 5 is emptied in a new list that keeps the other indexes, so choosing part 5 for
        // slot 1 removes the old part and puts nothing in its place.
        machine.MachineParts = [.. machine.MachineParts[..5], null, .. machine.MachineParts[6..]];
        GlobalSettings.ChangePart(1, 5);
        // Lets a frame pass so that the replaced parts are destroyed before they are checked.
        scene.Frames(1);

        Assert.NotSame(before, again);
        Assert.Equal("Bumpers", again.Name);
        // Both variables still hold references, so this passes only because comparing a destroyed
        // object with null gives true. Assert.Null would look at the bare reference and fail.
        Assert.True(before == null && again == null);
        Assert.Null(machine.Slots[1].Part);
        Assert.Equal("Carousel", machine.Slots[0].Part!.Name);
        // Changing a part touches the living machine alone: the record keeps the 0 and 3 it was
        // loaded with.
        Assert.Equal([0, 3], GlobalSettings.MachineData.Parts);
    }

    [Fact]
    public void Balls_come_only_from_the_spawners_of_the_top_piece()
    {
        using var scene = new MachineScene(machine: MachineScene.Record(3, 0, 1, 2));
        var machine = scene.Machine!;

        // Three slots and still three spawners in all, each a child of the top piece, so the slots
        // below add none.
        Assert.Equal(3, machine.Spawners.Count);
        Assert.All(machine.Spawners, s => Assert.Same(machine.Top.Transform, s.Transform.Parent));
        Assert.All(machine.Spawners, s => Assert.Equal("Respawn", s.Tag));
    }

    [Theory]
    [InlineData(32, 8)] // frames of 1/32 s add up to 0.25 s exactly
    [InlineData(60, 15)] // 15 frames of 1/60 s in single precision leave 1e-8 s of the quarter: still 15 frames
    [InlineData(30, 8)] // 7.5 frames: the release waits for the eighth
    [InlineData(144, 36)]
    public void Three_balls_are_released_at_once_then_every_quarter_second(int framesPerSecond, int framesApart)
    {
        double frame = 1.0 / framesPerSecond;
        // With built set to false the scene stops before the slots exist, so frame 1 of the loop
        // both builds the machine and releases the first ball.
        using var scene = new MachineScene(balls: 3, machine: MachineScene.Record(3, 0, 0, 0), built: false);
        Assert.Empty(MachineLoader.Balls);

        var released = new List<(int Frame, GameObject Ball)>();
        List<GameObject> balls = [];
        List<Vector3> spawnerPlaces = [];
        // The last release falls in frame 1 + 2 * framesApart, for example 17 of 24 at 32 frames
        // per second; the frames after it would show a ball too many.
        for (int i = 1; i <= 3 * framesApart; i++)
        {
            scene.Frames(1, frame);
            if (i == 1)
            {
                balls = scene.Named("MachineBall", includeInactive: true);
                Assert.Equal(3, balls.Count);
                // The first ball has left the queue within the building frame; the other two wait
                // there, inactive, in scene order.
                Assert.Equal(balls.Skip(1), MachineLoader.Balls);
                spawnerPlaces = scene.Machine!.Spawners.Select(s => s.Transform.Position).ToList();
            }
            // Takes each ball only the first time it is seen active, so the frame noted is that of
            // its first release.
            foreach (var ball in balls.Where(b => b.ActiveSelf && released.All(r => r.Ball != b)))
            {
                released.Add((i, ball));
                Assert.Contains(ball.Transform.Position, spawnerPlaces);
                Assert.Equal(new Vector3(3f), ball.Transform.LocalScale);
            }
        }

        Assert.Equal([1, 1 + framesApart, 1 + 2 * framesApart], released.Select(r => r.Frame));
        Assert.Equal(balls, released.Select(r => r.Ball));
        // The portal puts bodies back into this same queue, so an empty one also means that no
        // ball has reached it yet.
        Assert.Empty(MachineLoader.Balls);
    }

    [Fact]
    public void Every_ball_wears_an_unlocked_skin_with_a_trail()
    {
        using var scene = new MachineScene(balls: 6);

        var balls = scene.Named("MachineBall", includeInactive: true);
        Assert.Equal(6, balls.Count);
        foreach (var ball in balls)
        {
            // The scene offers Ember and Lagoon from 1 and Later from 50, with a saved level of 4,
            // so Later must not turn up.
            var skin = ball.GetComponent<BaseBallController>()!.Skin!;
            Assert.Contains(skin.GameObject.Name, new[] { "Ember", "Lagoon" });
            Assert.Same(ball.Transform, skin.Transform.Parent);
            Assert.NotNull(skin.Trail);
        }
    }

    [Fact]
    public void The_shop_machine_has_no_balls_and_the_next_menu_machine_has_them_all()
    {
        using var scene = new MachineScene(balls: 3);
        Assert.Equal(3, scene.Named("MachineBall", includeInactive: true).Count);

        scene.Show(StartUp.ShowShop);
        Assert.Equal(GameStateEnum.Shop, StartUp.GameState.Value);
        Assert.Empty(MachineLoader.Balls);
        // Half a second is twice the release interval, enough for a ball released late to show
        // itself.
        scene.Frames(30);
        Assert.Empty(scene.Named("MachineBall", includeInactive: true));

        scene.Show(StartUp.ShowMenu);
        Assert.Equal(3, scene.Named("MachineBall", includeInactive: true).Count);
    }

    [Fact]
    public void A_destroyed_machine_unhooks_itself_from_the_slot_and_part_events()
    {
        using var scene = new MachineScene(money: 10_000);
        var old = scene.Machine!;
        scene.Show(StartUp.ShowShop);

        // The purchase comes first because ChangePart needs slot 1 to exist. The old machine is
        // kept only as a reference; had it stayed subscribed, it would have grown to two slots as
        // well.
        GlobalSettings.BuySlot();
        GlobalSettings.ChangePart(1, 4);

        Assert.Single(old.Slots);
        Assert.Equal(2, scene.Machine!.Slots.Count);
        Assert.Equal("Funnels", scene.Machine.Slots[1].Part!.Name);
    }

    /// <summary>
    /// Each step multiplies the scale by 0.9 until it is small enough. From 3, step 22 leaves 0.295
    /// and step 23 leaves 0.266; from 1, step 11 leaves 0.314 and step 12 leaves 0.282.
    /// </summary>
    [Theory]
    [InlineData(3f, 23)]
    [InlineData(1f, 12)]
    public void The_portal_shrinks_a_body_step_by_step_then_queues_it(float scale, int shrinkSteps)
    {
        using var scene = new MachineScene();
        var portal = scene.Named("Portal").Single();
        var go = new GameObject("Probe");
        go.Transform.LocalPosition = portal.Transform.Position;
        go.Transform.LocalScale = new Vector3(scale);
        var body = go.AddComponent<Rigidbody2D>();
        // Without gravity the probe stays in the portal. Its speed shrinks by 0.9 a step too, so
        // it drifts less than 0.1 units in all.
        body.GravityScale = 0f;
        body.Velocity = new Vector2(0.5f, 0f);
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        // Keeps the local position and scale set above instead of recomputing them from the new
        // parent.
        go.Transform.SetParent(scene.Machine!.Transform, worldPositionStays: false);

        int shrinks = 0;
        float last = scale;
        // One physics step per frame at 60 frames per second.
        for (int i = 0; i < 60 && go.ActiveSelf; i++)
        {
            scene.Frames(1);
            if (go.Transform.LocalScale.X < last)
            {
                shrinks++;
                last = go.Transform.LocalScale.X;
            }
        }

        Assert.False(go.ActiveSelf);
        Assert.Equal(shrinkSteps, shrinks);
        Assert.Equal([go], MachineLoader.Balls);
        Assert.Equal(scale * MathF.Pow(0.9f, shrinkSteps), go.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f * MathF.Pow(0.9f, shrinkSteps), body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void A_collected_gem_comes_back_after_the_machine_respawn_time_counted_in_whole_frames(int framesPerSecond)
    {
        using var scene = new MachineScene();
        GlobalSettings.PlayerData.Balls = 1;
        var spawner = scene.Machine!.Slots[0].Part!.GetComponentInChildren<GemSpawner>()!;
        Assert.Equal(MachineTemplates.GemRespawnTime, spawner.RespawnTime);
        double frame = 1.0 / framesPerSecond;
        // The pick-up happens between frames here, so the next frame is the first one counted and
        // the gem returns in frame number away, not one later.
        int away = (int)Math.Round(MachineTemplates.GemRespawnTime * framesPerSecond);

        spawner.OnCollected();
        scene.Frames(away - 1, frame);
        Assert.False(spawner.Gem!.GameObject.ActiveSelf);
        scene.Frames(1, frame);
        Assert.True(spawner.Gem.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_gem_is_saved_with_one_flush_of_the_machine_record_alone()
    {
        using var scene = new MachineScene();
        GlobalSettings.PlayerData.Balls = 1;
        var spawner = scene.Machine!.Slots[0].Part!.GetComponentInChildren<GemSpawner>()!;
        // The log and the flush count run from the end of the build, so the one is cleared and the
        // other remembered to see this pick-up alone.
        scene.Log.Clear();
        int flushes = scene.Flushes;

        spawner.OnCollected();

        Assert.Equal([SaveSystem.MachineKey], scene.Log);
        Assert.Equal(flushes + 1, scene.Flushes);
        Assert.Equal(1, scene.SavedMachine.Gems);
    }

    [Fact]
    public void Any_body_collects_a_gem_once_and_the_gem_comes_back_after_its_respawn_time()
    {
        // No ball runs, so only the probe touches gems; one owned ball gives the store room.
        using var scene = new MachineScene();
        GlobalSettings.PlayerData.Balls = 1;
        var spawner = scene.Machine!.Slots[0].Part!.GetComponentInChildren<GemSpawner>()!;
        spawner.RespawnTime = 2f;
        var collected = new List<Vector3>();
        GlobalSettings.GemCollected += collected.Add;
        var go = new GameObject("Probe");
        go.Transform.LocalPosition = spawner.Transform.Position;
        go.AddComponent<Rigidbody2D>().GravityScale = 0f;
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        go.Transform.SetParent(scene.Machine.Transform, worldPositionStays: false);

        // Frames of 1/32 s: 64 of them make exactly 2 s, counting the frame of the pick-up.
        const double frame = 1.0 / 32.0;
        scene.Frames(1, frame);
        Assert.Equal([spawner.Transform.Position], collected);
        Assert.Equal(1, GlobalSettings.MachineData.Gems);
        Assert.False(spawner.Gem!.GameObject.ActiveSelf);

        // Still sitting on the spot: nothing more while the gem is away.
        scene.Frames(62, frame);
        Assert.False(spawner.Gem.GameObject.ActiveSelf);
        Assert.Equal(1, GlobalSettings.MachineData.Gems);
        scene.Frames(1, frame);
        Assert.True(spawner.Gem.GameObject.ActiveSelf);
        // The probe never left, so the returned gem is collected again without a new arrival.
        scene.Frames(2, frame);
        Assert.Equal(2, GlobalSettings.MachineData.Gems);
    }
}
