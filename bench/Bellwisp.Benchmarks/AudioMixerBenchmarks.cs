/*
 * Measures one call to the mixer's Render while 4 or 32 looping sources share four clips.
 */
using BenchmarkDotNet.Attributes;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Core;

namespace Bellwisp.Benchmarks;

/// <summary>One device buffer (512 stereo frames, about 11.6 ms of sound) with a busy mix playing.</summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    private readonly float[] _buffer = new float[512 * 2];
    private GameEngine _engine = null!;

    [Params(4, 32)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        var clips = new[] { ExampleClips.Whoosh(), ExampleClips.Tick(), ExampleClips.Thud(), ExampleClips.Crack() };
        for (int i = 0; i < Voices; i++)
        {
            var source = _engine.Scene.CreateObject($"source{i}").AddComponent<AudioSource>();
            source.Clip = clips[i % clips.Length];
            // Looping keeps the voice count steady however many times Render is called.
            source.Loop = true;
            source.Volume = 0.5f;
            // Pitch cycles through 1.0, 1.1 and 1.2 against four clips, so clip and pitch pairs
            // repeat only from the thirteenth voice.
            source.Pitch = 1f + 0.1f * (i % 3);
            source.Play();
        }
    }

    [Benchmark]
    public int Render() => _engine.Audio.Render(_buffer, 2);
}
