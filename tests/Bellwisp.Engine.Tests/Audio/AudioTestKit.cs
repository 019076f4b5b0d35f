using Bellwisp.Engine.Audio;

namespace Bellwisp.Engine.Tests.Audio;

/// <summary>Clips with easy-to-check samples, and sources in a live scene.</summary>
internal static class AudioTestKit
{
    public static AudioClip Constant(float value, int samples) =>
        new($"constant {value}", Enumerable.Repeat(value, samples).ToArray());

    /// <summary>Every sample different, so an offset or a skipped sample shows.</summary>
    public static AudioClip Ramp(int samples) =>
        new("ramp", Enumerable.Range(0, samples).Select(i => (float)i / samples).ToArray());

    public static AudioSource Source(GameEngine engine, AudioClip clip, float volume = 1f, bool loop = false, string name = "speaker")
    {
        var source = engine.Scene.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }

    public static float[] Render(AudioMixer mixer, int frames, int channels = 1)
    {
        var output = new float[frames * channels];
        Assert.Equal(frames, mixer.Render(output, channels));
        return output;
    }
}
