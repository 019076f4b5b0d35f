/*
 * Checks what a render queue gathers from a scene, along with the material and line data that
 * renderers give to drawing. The queue tests build a scene, call Collect and read the lists and
 * the main camera it leaves. They then change the scene and collect again with the same queue, so
 * results of an earlier Collect must not linger. The remaining tests need no queue and read the
 * renderers directly.
 */
using System.Numerics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Engine.Tests.Rendering;

public class SceneRenderQueueTests
{
    [Fact]
    public void Collects_only_live_visible_renderers_in_scene_order()
    {
        var engine = TestEngine.Create();
        var scene = engine.Scene;
        var a = scene.CreateObject("a").AddComponent<MeshRenderer>();
        // The parent has no renderer of its own; its child must still be found through it, after a
        // in scene order.
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent.Transform).AddComponent<MeshRenderer>();
        var hidden = scene.CreateObject("hidden").AddComponent<MeshRenderer>();
        hidden.Visible = false;
        var disabled = scene.CreateObject("disabled").AddComponent<MeshRenderer>();
        disabled.Enabled = false;
        var inactiveParent = scene.CreateObject("inactive");
        scene.CreateObject("under inactive", inactiveParent.Transform).AddComponent<MeshRenderer>();
        inactiveParent.SetActive(false);
        var doomed = scene.CreateObject("doomed").AddComponent<MeshRenderer>();
        var line = scene.CreateObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        // A line of one point has no segment to draw, so it must be missing from Lines, as the
        // label without text must be from Texts.
        scene.CreateObject("one point").AddComponent<LineRenderer>().PositionCount = 1;
        var label = scene.CreateObject("label").AddComponent<WorldText>();
        label.Text = "+25";
        scene.CreateObject("empty label").AddComponent<WorldText>();
        var trail = scene.CreateObject("trail").AddComponent<TrailRenderer>();
        var burst = scene.CreateObject("burst").AddComponent<ParticleSystem>();
        var idle = scene.CreateObject("idle").AddComponent<ParticleSystem>();
        // Never played, this system has no particles and must be left out, while burst plays by
        // itself and is collected.
        idle.PlayOnAwake = false;
        engine.RunFrame(TestEngine.Frame);
        // Destroy takes effect at the end of a frame, so another frame has to run before Collect.
        scene.Destroy(doomed.GameObject);
        engine.RunFrame(TestEngine.Frame);

        var queue = new SceneRenderQueue();
        queue.Collect(scene);

        Assert.Equal([a, child], queue.Meshes);
        Assert.Equal([line], queue.Lines);
        Assert.Equal([label], queue.Texts);
        Assert.Equal([trail], queue.Trails);
        Assert.Equal([burst], queue.ParticleSystems);
        Assert.Null(queue.MainCamera);

        // Switching the parent off hides the child, whose own settings stay as they were.
        parent.SetActive(false);
        a.Visible = false;
        queue.Collect(scene);
        Assert.Empty(queue.Meshes);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_live_one()
    {
        var engine = TestEngine.Create();
        var first = engine.Scene.CreateObject("first").AddComponent<EngineCamera>();
        var queue = new SceneRenderQueue();
        queue.Collect(engine.Scene);
        Assert.Same(first, queue.MainCamera);

        // Made second, so scene order alone would still pick the first camera.
        var tagged = engine.Scene.CreateObject("main");
        tagged.Tag = EngineCamera.MainCameraTag;
        var main = tagged.AddComponent<EngineCamera>();
        queue.Collect(engine.Scene);
        Assert.Same(main, queue.MainCamera);

        // A disabled camera does not count even when tagged, so the choice falls back to the first
        // live one.
        main.Enabled = false;
        queue.Collect(engine.Scene);
        Assert.Same(first, queue.MainCamera);
    }

    [Fact]
    public void Renderers_sharing_a_material_all_show_its_new_colour_and_a_clone_does_not()
    {
        var engine = TestEngine.Create();
        var shared = new Material(new Vector4(1, 0, 0, 1), "Background");
        var a = engine.Scene.CreateObject("a").AddComponent<MeshRenderer>();
        var b = engine.Scene.CreateObject("b").AddComponent<MeshRenderer>();
        var c = engine.Scene.CreateObject("c").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;
        // Cloned before the colour changes, so c keeps the red that the shared material had.
        c.Material = shared.Clone();

        shared.Color = new Vector4(0, 0, 1, 1);

        Assert.Equal(new Vector4(0, 0, 1, 1), a.Color);
        Assert.Equal(new Vector4(0, 0, 1, 1), b.Color);
        Assert.Equal(new Vector4(1, 0, 0, 1), c.Color);
    }

    [Fact]
    public void Line_points_in_local_space_follow_the_object()
    {
        var engine = TestEngine.Create();
        var go = engine.Scene.CreateObject("rope");
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0, 2, 0)]);
        go.Transform.Position = new Vector3(5, 0, 0);
        go.Transform.LocalScale = new Vector3(1, 3, 1);

        Assert.Equal(new Vector3(0, 2, 0), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        // The point (0, 2, 0) is scaled by (1, 3, 1) to (0, 6, 0), then moved by 5 along x. In
        // world space, as above, it is returned as it was set.
        Assert.Equal(new Vector3(5, 6, 0), line.GetWorldPosition(1));
    }
}
