using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;

namespace Bellwisp.Benchmarks;

/// <summary>
/// What the host pays per frame on the engine side of drawing: collecting a level-sized scene (200 blocks, a
/// trail, a rope and a few busy particle systems) and one engine frame that simulates them. Both must
/// allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class RenderQueueBenchmarks
{
    private readonly SceneRenderQueue _queue = new();
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        var material = new Material(new Vector4(1f, 0.5f, 0.3f, 1f));
        for (int i = 0; i < 200; i++)
        {
            var block = _engine.Scene.CreateObject($"block{i}");
            block.Transform.Position = new Vector3(i % 10, i / 10, 0f);
            block.AddComponent<MeshRenderer>().Material = material;
        }
        var ball = _engine.Scene.CreateObject("ball");
        ball.AddComponent<TrailRenderer>();
        ball.AddComponent<Spin>();
        var rope = _engine.Scene.CreateObject("rope").AddComponent<LineRenderer>();
        rope.SetPositions([Vector3.Zero, Vector3.UnitY]);
        for (int i = 0; i < 4; i++)
        {
            var sparks = _engine.Scene.CreateObject($"sparks{i}").AddComponent<ParticleSystem>();
            sparks.Looping = true;
            sparks.EmissionRate = 200f;
            sparks.Gravity = new Vector3(0f, -9.81f, 0f);
        }
        for (int i = 0; i < 120; i++)
        {
            _engine.RunFrame(1.0 / 60.0);
        }
    }

    [Benchmark]
    public int Collect()
    {
        _queue.Collect(_engine.Scene);
        return _queue.Meshes.Count;
    }

    [Benchmark]
    public long Frame()
    {
        _engine.RunFrame(1.0 / 60.0);
        return _engine.Time.FrameCount;
    }

    /// <summary>Moves the trail's object in a circle so the trail keeps recording.</summary>
    private sealed class Spin : Bellwisp.Engine.Scene.Component, Bellwisp.Engine.Scene.IUpdatable
    {
        public void Update()
        {
            float t = (float)Time.Time;
            Transform.Position = new Vector3(MathF.Cos(t * 3f), MathF.Sin(t * 3f), 0f) * 5f;
        }
    }
}
