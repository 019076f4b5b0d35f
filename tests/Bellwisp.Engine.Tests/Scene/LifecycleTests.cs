/*
 * Checks when components and objects are woken, enabled, started, updated, rested and destroyed,
 * and in what order. Recorders and Resters write their calls into a shared log; a test clears the
 * log, makes a change, runs a frame and compares the log with the calls expected. An UpdateHook
 * makes changes from inside an update pass, where the order of the update list decides who is
 * still called in that frame. The last tests cover delayed destruction, invoking by name,
 * component lookup and templates.
 */
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Builds the tree inside the factory, where log and labels are set before the scene wakes the
    /// components; set later, the Awake calls would be missing from the log.
    /// </summary>
    private static Template RecorderTree(List<string> log, bool rootActive = true) => new("tree", () =>
    {
        var root = new GameObject("root");
        var r = root.AddComponent<Recorder>();
        r.Log = log;
        r.Label = "root";
        var child = new GameObject("child");
        var c = child.AddComponent<Recorder>();
        c.Log = log;
        c.Label = "child";
        child.Transform.SetParent(root.Transform);
        // Only the root is switched off; the child is then inactive through its parent.
        root.SetActive(rootActive);
        return root;
    });

    [Fact]
    public void Instantiation_wakes_and_enables_inside_the_call_then_starts_before_the_first_update()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();

        engine.Scene.Instantiate(RecorderTree(log));
        // Each object is woken and enabled before the next one is woken, parent first, and this is
        // done when Instantiate returns.
        Assert.Equal(["root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable"], log);

        log.Clear();
        engine.RunFrame(TestEngine.Frame);
        // The phases run one after the other over both objects: starts, then fixed updates, then
        // updates.
        Assert.Equal(
            ["root:Start", "child:Start", "root:FixedUpdate", "child:FixedUpdate", "root:Update", "child:Update"],
            log);
    }

    [Fact]
    public void An_inactive_template_wakes_at_its_first_activation_not_at_instantiation()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();

        var root = engine.Scene.Instantiate(RecorderTree(log, rootActive: false));
        // Running frames does not wake an inactive object, so even Awake is missing from the log.
        engine.RunFrames(2);
        Assert.Empty(log);

        root.SetActive(true);
        Assert.Equal(["root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable"], log);

        log.Clear();
        root.SetActive(false);
        root.SetActive(true);
        // Awake is not repeated on a later activation, and the disabling goes from parent to child
        // like the enabling.
        Assert.Equal(["root:OnDisable", "child:OnDisable", "root:OnEnable", "child:OnEnable"], log);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_starts_only_once_enabled()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Log = log;
        r.Label = "a";
        // Disabling the component does not hold back Awake, which depends on the object being
        // active; OnEnable and Start wait.
        r.Enabled = false;
        engine.Scene.Instantiate(new Template("a", () => go));
        engine.RunFrames(2);
        Assert.Equal(["a:Awake"], log);

        log.Clear();
        r.Enabled = true;
        engine.RunFrame(TestEngine.Frame);
        Assert.Equal(["a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update"], log);
    }

    [Fact]
    public void Components_switched_off_and_on_in_an_update_pass_keep_one_update_a_frame_in_order()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        var root = new GameObject("root");
        // Added first, so it is updated ahead of the recorders and its changes meet them while the
        // pass is still to reach them.
        var hook = root.AddComponent<UpdateHook>();
        var recorders = new Recorder[3];
        for (int i = 0; i < recorders.Length; i++)
        {
            recorders[i] = root.AddComponent<Recorder>();
            recorders[i].Log = log;
            recorders[i].Label = $"r{i}";
        }
        engine.Scene.Instantiate(new Template("root", () => root));
        engine.RunFrame(TestEngine.Frame);

        // Frame by frame, the hook (updated first) switches recorders: one later in the pass, one earlier.
        var switches = new Action[]
        {
            () => recorders[1].Enabled = false,
            () => { recorders[1].Enabled = true; recorders[2].Enabled = false; },
            () => { recorders[2].Enabled = true; recorders[0].Enabled = false; recorders[0].Enabled = true; },
            () => { },
        };
        var frames = new List<string[]>();
        foreach (var change in switches)
        {
            hook.OnUpdate = change;
            log.Clear();
            engine.RunFrame(TestEngine.Frame);
            // Fixed updates run before the hook's change and are filtered out. ToArray makes a
            // copy, as the log is cleared for the next frame.
            frames.Add(log.Where(e => !e.EndsWith(":FixedUpdate", StringComparison.Ordinal)).ToArray());
        }

        Assert.Equal(["r1:OnDisable", "r0:Update", "r2:Update"], frames[0]);
        // Enabling appends to the list, and what is appended during a pass is first called in the
        // next one, so r1 has no update here.
        Assert.Equal(["r1:OnEnable", "r2:OnDisable", "r0:Update"], frames[1]);
        // r1 came back after r2 in the list; r0, switched off and on in the pass, waits for the next one.
        Assert.Equal(["r2:OnEnable", "r0:OnDisable", "r0:OnEnable", "r1:Update"], frames[2]);
        Assert.Equal(["r1:Update", "r2:Update", "r0:Update"], frames[3]);
    }

    /// <summary>A component resting out of the per-frame pass, step by step: rested and woken between frames, from
    /// inside a pass ahead of it and behind it, by itself, while waiting to join, switched off and on, destroyed.
    /// Each step's changes run before the frame or from the hook, which is updated first.</summary>
    [Fact]
    public void A_resting_component_is_skipped_and_wakes_in_its_own_place_in_the_pass()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        var root = new GameObject("root");
        var hook = root.AddComponent<UpdateHook>();
        var r = new Rester[3];
        for (int i = 0; i < r.Length; i++)
        {
            r[i] = root.AddComponent<Rester>();
            (r[i].Log, r[i].Label) = (log, $"r{i}");
        }
        engine.Scene.Instantiate(new Template("root", () => root));
        // Lets the components start and join the pass, so the steps begin with the order r0 r1 r2.
        engine.RunFrame(TestEngine.Frame);

        // The steps build on each other, so the list order carries over. Switching r0 off and on
        // makes it r1 r2 r0, doing the same to r1 gives r2 r0 r1, and to r2 brings back r0 r1 r2.
        // Inserting or moving a step changes what the later ones must expect.
        var steps = new (Action? Before, Action? InPass, string[] Updates)[]
        {
            (() => r[1].Rest(), null, ["r0", "r2"]),
            (null, null, ["r0", "r2"]),
            // Back in its own place, not appended as an enable would.
            (() => r[1].Wake(), null, ["r0", "r1", "r2"]),
            (null, () => r[1].Rest(), ["r0", "r2"]),
            (null, () => r[1].Wake(), ["r0", "r1", "r2"]),
            // Resting itself: called this frame, not the next; woken by one later in the pass: from the next.
            (() => r[0].OnUpdate = () => { r[0].OnUpdate = null; r[0].Rest(); }, null, ["r0", "r1", "r2"]),
            (() => r[2].OnUpdate = () => r[0].Wake(), null, ["r1", "r2"]),
            (() => r[2].OnUpdate = null, null, ["r0", "r1", "r2"]),
            // Switched off and on while resting: awake again, at the end as after any enable, and it can rest
            // again; a switched-off component does not rest.
            (() => { r[0].Rest(); r[0].Enabled = false; r[0].Enabled = true; }, null, ["r1", "r2", "r0"]),
            (() => r[0].Rest(), null, ["r1", "r2"]),
            (() => r[0].Wake(), null, ["r1", "r2", "r0"]),
            (() => { r[1].Enabled = false; r[1].Rest(); r[1].Enabled = true; }, null, ["r2", "r0", "r1"]),
            // Switched on in a pass (waiting to join) and rested there: it joins resting.
            (() => r[2].Enabled = false, () => { r[2].Enabled = true; r[2].Rest(); }, ["r0", "r1"]),
            (null, null, ["r0", "r1"]),
            (() => r[2].Wake(), null, ["r0", "r1", "r2"]),
            (() => r[0].Rest(), () => r[0].Destroy(r[0]), ["r1", "r2"]),
            (null, null, ["r1", "r2"]),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Before?.Invoke();
            hook.OnUpdate = steps[i].InPass;
            // Cleared after the changes made before the frame, so the log holds what the frame
            // itself calls.
            log.Clear();
            engine.RunFrame(TestEngine.Frame);
            hook.OnUpdate = null;
            Assert.True(steps[i].Updates.SequenceEqual(log), $"step {i}: {string.Join(' ', log)}");
        }
        // The engine catches and counts what callbacks throw, so a failure inside a step's action
        // is made visible here.
        Assert.Equal(0, engine.CallbackExceptionCount);
    }

    /// <summary>The pass runs over the awake entries alone while the list stays as it was, and from a call that changes
    /// it on over the whole list: changes from inside a call to entries ahead of it and behind it, several in one pass,
    /// one from a call that then throws, after changes between frames. Each step makes its changes between frames,
    /// runs frames with nothing changing in them (a list that has just changed is walked whole for a few passes), then
    /// sets its one-shot actions of the components named and runs the frame checked.</summary>
    [Fact]
    public void Changes_from_inside_a_pass_take_effect_as_they_would_in_a_walk_of_the_whole_list()
    {
        var engine = new GameEngine();
        var log = new List<string>();
        var root = new GameObject("root");
        // The sixth slot stays empty until Add fills it from inside a pass.
        var r = new Rester[6];
        for (int i = 0; i < 5; i++)
        {
            r[i] = root.AddComponent<Rester>();
            (r[i].Log, r[i].Label) = (log, $"r{i}");
        }
        engine.Scene.Instantiate(new Template("root", () => root));
        engine.RunFrame(TestEngine.Frame);

        // Takes the action off before running it, so it runs once even when it throws.
        void Once(int who, Action action) => r[who].OnUpdate = () =>
        {
            r[who].OnUpdate = null;
            action();
        };
        // A component added to a live object during a pass waits for the next one: r5 is missing
        // in the step that adds it and comes last in the step after.
        void Add()
        {
            r[5] = root.AddComponent<Rester>();
            (r[5].Log, r[5].Label) = (log, "r5");
        }

        // Here too each step starts from the list the one before left. In the third step r4 wakes
        // r3, whose place has already been passed, so r3 returns only in the fourth. When r1
        // switches r3 off and on, r3 moves behind r4 and the order stays r0 r1 r2 r4 r3. In the
        // step that throws, the rest of r3 made before the throw holds, and r2 and r4 are still
        // called.
        var steps = new (Action? Between, Action? InPass, string Updates)[]
        {
            (null, () => Once(1, () => r[3].Rest()), "r0 r1 r2 r4"),
            (null, () => Once(1, () => r[3].Wake()), "r0 r1 r2 r3 r4"),
            (() => r[3].Rest(), () => Once(4, () => r[3].Wake()), "r0 r1 r2 r4"),
            (null, null, "r0 r1 r2 r3 r4"),
            (null, () => Once(1, () => { r[3].Enabled = false; r[3].Enabled = true; }), "r0 r1 r2 r4"),
            (null, null, "r0 r1 r2 r4 r3"),
            (null, () => Once(1, () => { r[4].Rest(); r[4].Wake(); }), "r0 r1 r2 r4 r3"),
            (() => { r[2].Rest(); r[4].Rest(); }, () => Once(1, () => r[4].Wake()), "r0 r1 r4 r3"),
            (null, () => { Once(0, () => r[1].Rest()); Once(4, () => r[3].Rest()); }, "r0 r4"),
            (() => { r[1].Wake(); r[2].Wake(); r[3].Wake(); }, null, "r0 r1 r2 r4 r3"),
            (null, () => Once(1, () => { r[3].Rest(); throw new InvalidOperationException("after a change"); }), "r0 r1 r2 r4"),
            (() => r[3].Wake(), () => Once(1, Add), "r0 r1 r2 r4 r3"),
            (null, () => Once(4, () => r[2].Enabled = false), "r0 r1 r2 r4 r3 r5"),
            (() => r[0].Rest(), null, "r1 r4 r3 r5"),
            (() => r[2].Enabled = true, null, "r1 r4 r3 r5 r2"),
            // One leaving between frames moves those after it up the list.
            (() => r[1].Enabled = false, () => Once(4, () => r[5].Rest()), "r4 r3 r2"),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Between?.Invoke();
            // These frames let the pass go back to the awake entries alone; without them the frame
            // checked could be a walk of the whole list, and a change in the middle of the short
            // pass would go untested.
            engine.RunFrames(ComponentList<Action>.QuietPassesBeforeGathering);
            // Sets the actions after the quiet frames, as they run once and would be used up
            // there.
            steps[i].InPass?.Invoke();
            log.Clear();
            engine.RunFrame(TestEngine.Frame);
            Assert.True(steps[i].Updates == string.Join(' ', log), $"step {i}: {string.Join(' ', log)}");
        }
        // The one exception is the one thrown by a step; any other would mean an action failed by
        // mistake.
        Assert.Equal(1, engine.CallbackExceptionCount);
    }

    /// <summary>Components in one update list, the other or both, switched off and on by themselves, by their
    /// object and from inside a pass: each live one keeps exactly one call a frame, and a switched-off one none.</summary>
    [Fact]
    public void Components_of_each_kind_switched_off_and_on_keep_one_call_a_frame()
    {
        var engine = TestEngine.Create();
        var root = new GameObject("root");
        // The hook sits on the root, so it goes on running, and can switch the child back on,
        // while the child is inactive.
        var hook = root.AddComponent<UpdateHook>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var updates = child.AddComponent<UpdateCounter>();
        var fixedUpdates = child.AddComponent<FixedUpdateCounter>();
        var both = child.AddComponent<Recorder>();
        both.Label = "Recorder";
        engine.Scene.Instantiate(new Template("root", () => root));
        engine.RunFrame(TestEngine.Frame);

        // Each switch undoes the one before it, and the last ends switched on, so the second
        // round, made from inside the pass, starts from the same state as the first.
        var switches = new Action[]
        {
            () => { updates.Enabled = false; fixedUpdates.Enabled = false; },
            () => { updates.Enabled = true; fixedUpdates.Enabled = true; },
            () => child.SetActive(false),
            () => child.SetActive(true),
            () => { child.SetActive(false); child.SetActive(true); },
        };
        foreach (var inPass in new[] { false, true })
        {
            foreach (var change in switches)
            {
                hook.OnUpdate = inPass ? change : null;
                if (!inPass)
                {
                    change();
                }
                both.Log.Clear();
                (updates.Calls, fixedUpdates.Calls) = (0, 0);
                engine.RunFrame(TestEngine.Frame);
                hook.OnUpdate = null;
                // The frame of the change is not checked, as a change made in the pass may come
                // before or after a call. Counts restart here, and the next frame must show
                // exactly one call each.
                both.Log.Clear();
                (updates.Calls, fixedUpdates.Calls) = (0, 0);
                engine.RunFrame(TestEngine.Frame);
                // The two counters are switched together, so one flag speaks for both. The
                // recorder is never disabled itself and follows the object alone.
                bool live = child.ActiveInHierarchy && updates.Enabled;
                Assert.Equal(live ? 1 : 0, updates.Calls);
                Assert.Equal(live ? 1 : 0, fixedUpdates.Calls);
                Assert.Equal(child.ActiveInHierarchy ? ["Recorder:FixedUpdate", "Recorder:Update"] : [], both.Log);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_that_throws_is_reported_by_name_and_the_pass_goes_on_after_it(bool switchesItselfOff)
    {
        var engine = new GameEngine();
        var errors = new List<string>();
        engine.Log.Written += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                // Keeps the part that names the callback, the component and the object, such as
                // "Update of UpdateHook on root".
                errors.Add(text[..text.IndexOf(" failed", StringComparison.Ordinal)]);
            }
        };
        var log = new List<string>();
        var root = new GameObject("root");
        var before = root.AddComponent<Recorder>();
        var hook = root.AddComponent<UpdateHook>();
        // Stands behind the hook in the list, so its calls show that the pass went on after the
        // throw.
        var after = root.AddComponent<Recorder>();
        (before.Log, before.Label, after.Log, after.Label) = (log, "before", log, "after");
        engine.Scene.Instantiate(new Template("root", () => root));
        engine.RunFrame(TestEngine.Frame);
        log.Clear();

        hook.OnFixedUpdate = () => throw new InvalidOperationException("fixed");
        hook.OnUpdate = () =>
        {
            if (switchesItselfOff)
            {
                // Leaves the list during its own call and then throws; the component after it must
                // be neither skipped nor called twice.
                hook.Enabled = false;
            }
            throw new InvalidOperationException("update");
        };
        engine.RunFrame(TestEngine.Frame);

        Assert.Equal(["before:FixedUpdate", "after:FixedUpdate", "before:Update", "after:Update"], log);
        Assert.Equal(["FixedUpdate of UpdateHook on root", "Update of UpdateHook on root"], errors);
        // One from the fixed update and one from the update: the first does not keep the hook from
        // being called again.
        Assert.Equal(2, engine.CallbackExceptionCount);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_reads_as_absent()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        var root = engine.Scene.Instantiate(RecorderTree(log));
        // These references are taken while the tree is alive, to see later how they read once
        // their objects are destroyed.
        var child = root.Transform.GetChild(0).GameObject;
        var recorder = root.GetComponent<Recorder>();
        engine.RunFrame(TestEngine.Frame);

        engine.Scene.Destroy(root);
        // Destroy only marks the object: until the frame ends it is alive and compares as not
        // null.
        Assert.True(root != null);
        Assert.True(root.IsAlive);

        log.Clear();
        engine.RunFrame(TestEngine.Frame);
        // The doomed objects still get both passes of the frame. Then the root is disabled and
        // destroyed, and the child after it.
        Assert.Equal(["root:FixedUpdate", "child:FixedUpdate", "root:Update", "child:Update",
            "root:OnDisable", "root:OnDestroy", "child:OnDisable", "child:OnDestroy"], log);
        // The variable still holds its reference; it is the comparison that treats a destroyed
        // object as null, and the component reads as false in the same way.
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.False(recorder);
        Assert.Equal(0, engine.Scene.RootCount);

        log.Clear();
        engine.RunFrame(TestEngine.Frame);
        Assert.Empty(log);
    }

    /// <summary>
    /// At 60 frames a second 0.5 s is 30 frames and 2 s is 120. The cases stay one frame to either
    /// side, as rounding of the summed time could decide the exact frame either way.
    /// </summary>
    [Theory]
    [InlineData(0.5, 29, true)]
    [InlineData(0.5, 31, false)]
    [InlineData(2.0, 119, true)]
    [InlineData(2.0, 121, false)]
    public void Destroy_after_a_delay_counts_scaled_seconds(double delay, int frames, bool aliveAfter)
    {
        var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("doomed");
        engine.Scene.Destroy(go, (float)delay);
        engine.RunFrames(frames);
        Assert.Equal(aliveAfter, go.IsAlive);
    }

    [Fact]
    public void Delayed_destroy_does_not_progress_while_time_is_paused()
    {
        var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("doomed");
        engine.Scene.Destroy(go, 0.5f);
        engine.Time.TimeScale = 0f;
        // Two seconds would be four times the delay if it counted unscaled time.
        engine.RunSeconds(2);
        Assert.True(go.IsAlive);
        engine.Time.TimeScale = 1f;
        // The delay goes on from where it stood once time runs again, and 0.6 s is enough for its
        // 0.5 s.
        engine.RunSeconds(0.6);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void DestroyImmediate_runs_callbacks_before_returning()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        var root = engine.Scene.Instantiate(RecorderTree(log));
        log.Clear();
        // Destroys the component and not its object, so the object stays alive and the child's
        // recorder gets no call.
        engine.Scene.DestroyImmediate(root.GetComponent<Recorder>());
        Assert.Equal(["root:OnDisable", "root:OnDestroy"], log);
        Assert.Null(root.GetComponent<Recorder>());
        Assert.True(root.IsAlive);
    }

    /// <summary>
    /// Removes itself from its object while that object is going through its components to wake
    /// them, which could make the walk pass over the one behind it.
    /// </summary>
    private sealed class SelfDestructing : Component
    {
        protected internal override void Awake() => Scene.DestroyImmediate(this);
    }

    [Fact]
    public void A_component_destroyed_while_its_object_wakes_does_not_keep_the_next_one_asleep()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<SelfDestructing>();
        var next = go.AddComponent<Recorder>();
        next.Log = log;
        next.Label = "next";
        engine.Scene.Instantiate(new Template("a", () => go));

        Assert.Equal(["next:Awake", "next:OnEnable"], log);
        Assert.Null(go.GetComponent<SelfDestructing>());
        engine.RunFrame(TestEngine.Frame);
        // Checked again after a frame, so that the end-of-frame work neither brings the component
        // back nor takes its neighbour away.
        Assert.Null(go.GetComponent<SelfDestructing>());
        Assert.Same(next, go.GetComponent<Recorder>());
    }

    [Fact]
    public void Invoke_by_name_runs_after_its_delay_and_is_dropped_when_the_object_is_destroyed()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        var kept = engine.Scene.CreateObject("kept").AddComponent<Recorder>();
        var dropped = engine.Scene.CreateObject("dropped").AddComponent<Recorder>();
        kept.Log = dropped.Log = log;
        kept.Label = "kept";
        dropped.Label = "dropped";
        engine.RunFrame(TestEngine.Frame);

        // Both calls are due at 2 s. One object is destroyed at 1 s; the checks at 1.9 s and 2.1 s
        // stand on either side of the due time.
        kept.Invoke("Reload", 2f);
        dropped.Invoke("Reload", 2f);
        Assert.True(kept.IsInvoking("Reload"));
        engine.RunSeconds(1);
        engine.Scene.Destroy(dropped.GameObject);
        engine.RunSeconds(0.9);
        Assert.DoesNotContain("kept:Reload", log);
        engine.RunSeconds(0.2);

        Assert.Contains("kept:Reload", log);
        Assert.DoesNotContain("dropped:Reload", log);
        // An unknown name fails in the call to Invoke itself, not when the delay is over.
        Assert.Throws<ArgumentException>(() => kept.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void Components_are_found_on_self_children_in_order_and_parents_and_destroyed_ones_are_absent()
    {
        var engine = TestEngine.Create();
        var root = engine.Scene.CreateObject("root");
        var a = engine.Scene.CreateObject("a", root.Transform);
        var a1 = engine.Scene.CreateObject("a1", a.Transform);
        var b = engine.Scene.CreateObject("b", root.Transform);
        var inA1 = a1.AddComponent<Recorder>();
        var inB = b.AddComponent<Recorder>();

        // The search goes down into a before it turns to b, so the deeper a1 comes ahead of the
        // nearer b.
        Assert.Same(inA1, root.GetComponentInChildren<Recorder>());
        // The search in the parents begins with the object itself, which is why a1 finds its own
        // recorder, while neither a nor the root has one.
        Assert.Same(inA1, a1.GetComponentInParent<Recorder>());
        Assert.Null(a.GetComponentInParent<Recorder>());
        Assert.Equal([inA1, inB], root.GetComponentsInChildren<Recorder>());

        // Makes a1 inactive through its parent, so its recorder is found only when inactive
        // objects are asked for.
        a.SetActive(false);
        Assert.Same(inB, root.GetComponentInChildren<Recorder>());
        Assert.Same(inA1, root.GetComponentInChildren<Recorder>(includeInactive: true));

        engine.Scene.DestroyImmediate(b);
        // The recorder under a still exists but is inactive, and b is gone at once, so nothing is
        // left to find.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        // Find by name still returns a, although it is inactive.
        Assert.Same(a, engine.Scene.Find("a"));
        Assert.Null(engine.Scene.Find("b"));
    }

    [Fact]
    public void Templates_are_loaded_by_path_and_a_missing_path_names_itself()
    {
        var engine = TestEngine.Create();
        engine.Templates.Register("Prefabs/Effects/ScoreEffect", () => new GameObject("ScoreEffect"));
        var made = engine.Scene.Instantiate(engine.Templates.Load("Prefabs/Effects/ScoreEffect"));
        // Loading the same path again and instantiating it makes a new object from the factory,
        // not the earlier one again.
        var again = engine.Scene.Instantiate(engine.Templates.Load("Prefabs/Effects/ScoreEffect"));
        Assert.NotSame(made, again);
        Assert.Equal("ScoreEffect", made.Name);

        var error = Assert.Throws<TemplateNotFoundException>(() => engine.Templates.Load("Prefabs/Game/Levels/Level7"));
        Assert.Contains("\"Prefabs/Game/Levels/Level7\"", error.Message, StringComparison.Ordinal);
    }
}
