/*
 * Checks the clips built by ClipSynth and ExampleClips by measuring their samples, without a mixer
 * or an engine. Named builders in a shared table feed the tests for repeatability and seeding,
 * while tones, envelopes, filters and mixing are compared with values worked out by hand. Three
 * helpers turn samples into numbers: Rms for loudness, RisingCrossings for frequency and Roughness
 * for brightness.
 */
using Bellwisp.Engine.Audio;

namespace Bellwisp.Engine.Tests.Audio;

public sealed class ClipSynthTests
{
    /// <summary>
    /// Computed on each access, so it reads the table after static initialisation. An initialised
    /// property here would run before the field below it and find null.
    /// </summary>
    public static TheoryData<string> Builders => new(BuildersByName.Keys);

    /// <summary>
    /// Each builder takes a seed, but the tick and the swept tone ignore it, which is why the seed
    /// test leaves those two out.
    /// </summary>
    private static readonly Dictionary<string, Func<int, AudioClip>> BuildersByName = new()
    {
        ["whoosh"] = seed => ExampleClips.Whoosh(seed),
        ["tick"] = _ => ExampleClips.Tick(),
        ["thud"] = seed => ExampleClips.Thud(seed),
        ["crack"] = seed => ExampleClips.Crack(seed),
        ["white noise"] = seed => ClipSynth.Noise("white", 0.2f, Envelope.Flat, seed),
        ["swept tone"] = _ => ClipSynth.Tone("glide", Waveform.Triangle, 300f, 900f, 0.2f, new Envelope(0.01f, 0.05f, 0.5f, 0.05f)),
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Builders_are_deterministic_audible_and_in_range(string name)
    {
        // Two separate builds with one seed must match sample for sample, so a builder may not
        // draw on shared random state.
        var first = BuildersByName[name](7);
        var again = BuildersByName[name](7);

        Assert.Equal(first.Samples.ToArray(), again.Samples.ToArray());
        Assert.True(first.Length is > 0.01f and < 2f, $"{name} lasts {first.Length} s");
        Assert.True(Rms(first.Samples) > 0.02, $"{name} is nearly silent");
        Assert.All(first.Samples.ToArray(), s => Assert.InRange(s, -1f, 1f));
    }

    [Theory]
    [InlineData("whoosh")]
    [InlineData("thud")]
    [InlineData("crack")]
    [InlineData("white noise")]
    public void Noise_depends_on_the_seed(string name)
    {
        Assert.NotEqual(BuildersByName[name](1).Samples.ToArray(), BuildersByName[name](2).Samples.ToArray());
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void A_steady_tone_has_its_frequency(Waveform wave)
    {
        var clip = ClipSynth.Tone("a", wave, 441f, 1f, Envelope.Flat, amplitude: 0.8f);

        // At 44100 samples per second, 441 Hz gives 100 samples per cycle and 441 cycles in the
        // clip. A cycle that begins at sample 0 has no sample before it to rise from, so 440
        // crossings are accepted too.
        Assert.Equal(44100, clip.SampleCount);
        Assert.InRange(RisingCrossings(clip.Samples), 440, 441);
        // Sampling can miss the exact peak: a saw covering 1.6 in 100 samples moves 0.016 per
        // step, so its highest sample may lie slightly under 0.8.
        Assert.Equal(0.8f, clip.Samples.ToArray().Max(), 0.03f);
    }

    [Fact]
    public void A_sweep_glides_exponentially()
    {
        var clip = ClipSynth.Tone("glide", Waveform.Sine, 200f, 800f, 1f, Envelope.Flat);
        // A tenth of a second, so a crossing count times ten is roughly the frequency in Hz.
        int tenth = 4410;

        int start = RisingCrossings(clip.Samples[..tenth]);
        // Starts at 0.45 s and ends at 0.55 s, centred on the halfway point of the sweep.
        int middle = RisingCrossings(clip.Samples.Slice(4 * tenth + tenth / 2, tenth));
        int end = RisingCrossings(clip.Samples[^tenth..]);

        // An exponential glide passes 400 Hz halfway (a linear one would be at 500 Hz).
        Assert.InRange(middle, 38, 42);
        // The pitch moves inside each window too: the first tenth rises from 200 to about 230 Hz,
        // giving about 21 cycles, and the last from about 696 to 800 Hz, giving about 75.
        Assert.InRange(start, 20, 23);
        Assert.InRange(end, 74, 80);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.25f)]
    [InlineData(1f, 0f)]
    [InlineData(1.1f, 0f)]
    public void The_envelope_rises_decays_sustains_and_releases(float t, float level)
    {
        // Over one second the level climbs to 1 by 0.1 s, falls to 0.5 by 0.2 s and holds until
        // 0.8 s. The release fills the last 0.2 s of the duration, not time after it, so 0.9 s
        // gives 0.25 and anything from 1 s on gives 0.
        var envelope = new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.5f, Release: 0.2f);

        Assert.Equal(level, envelope.LevelAt(t, duration: 1f), 1e-5f);
    }

    [Fact]
    public void A_sound_shorter_than_its_envelope_still_sounds()
    {
        var envelope = new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.5f, Release: 0.2f);

        // The release is longer than the whole sound, so it overlaps the attack and the two
        // multiply: halfway up the attack is 0.5, and 0.05 s left of a 0.2 s release is 0.25,
        // giving 0.125.
        Assert.Equal(0.5f * 0.25f, envelope.LevelAt(0.05f, duration: 0.1f), 1e-5f);
    }

    [Fact]
    public void Filters_shape_the_noise()
    {
        // The first three clips share a seed and differ only in their filters. Roughness is
        // relative to level, so loudness lost in filtering does not affect the comparison.
        float white = Roughness(ClipSynth.Noise("white", 0.5f, Envelope.Flat, seed: 3));
        float dull = Roughness(ClipSynth.Noise("dull", 0.5f, Envelope.Flat, seed: 3, lowPassHz: 500f));
        float hiss = Roughness(ClipSynth.Noise("hiss", 0.5f, Envelope.Flat, seed: 3, highPassHz: 6000f));
        var rising = ClipSynth.Noise("rising", 1f, Envelope.Flat, seed: 3, lowPassHz: 200f, lowPassEndHz: 8000f);

        Assert.InRange(white, 1.2f, 1.45f); // independent uniform samples: E|x - y| / E|x| = 4/3
        Assert.True(dull < 0.3f * white, $"low-passed roughness {dull} vs white {white}");
        Assert.True(hiss > white, $"high-passed roughness {hiss} vs white {white}");
        // Compares the first and last quarter second. With a fixed cut-off the two would be about
        // equal, so a factor of three shows that the cut-off moved.
        float risingStart = Roughness(new AudioClip("a", rising.Samples[..11025]));
        float risingEnd = Roughness(new AudioClip("b", rising.Samples[^11025..]));
        Assert.True(risingEnd > 3 * risingStart, $"cut-off glide: {risingStart} then {risingEnd}");
    }

    [Fact]
    public void Mix_delays_scales_sums_and_clamps_layers()
    {
        var a = new AudioClip("a", Enumerable.Repeat(0.5f, 100).ToArray());
        var b = new AudioClip("b", Enumerable.Repeat(0.4f, 100).ToArray());

        // The delay is 50 samples, so a covers 0 to 99 at 0.25 and b covers 50 to 149 at 0.4. They
        // overlap at 0.65, and the result is as long as the layer that ends last.
        var mix = ClipSynth.Mix("mix", new ClipLayer(a, Gain: 0.5f), new ClipLayer(b, Delay: 50f / 44100));
        // 1.0 - 0.25 + 0.4 = 1.15, which must be clamped to 1.
        var loud = ClipSynth.Mix("loud", new ClipLayer(a, Gain: 2f), new ClipLayer(a, Gain: -0.5f), new ClipLayer(b));

        Assert.Equal(150, mix.SampleCount);
        Assert.All(mix.Samples[..50].ToArray(), s => Assert.Equal(0.25f, s, 1e-6f));
        Assert.All(mix.Samples[50..100].ToArray(), s => Assert.Equal(0.65f, s, 1e-6f));
        Assert.All(mix.Samples[100..].ToArray(), s => Assert.Equal(0.4f, s, 1e-6f));
        Assert.All(loud.Samples.ToArray(), s => Assert.Equal(1f, s));
    }

    [Fact]
    public void Normalize_scales_the_peak()
    {
        var clip = new AudioClip("quiet", [0.1f, -0.2f, 0.05f]);

        // The peak is the largest absolute value, here the negative 0.2, so all samples are
        // multiplied by 4.
        var loud = ClipSynth.Normalize(clip, 0.8f);

        Assert.Equal(new[] { 0.4f, -0.8f, 0.2f }, loud.Samples.ToArray());
        // The input clip must keep its own samples, so the scaling may not happen in place.
        Assert.Equal(new[] { 0.1f, -0.2f, 0.05f }, clip.Samples.ToArray());
    }

    private static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples)
        {
            sum += s * s;
        }
        // An empty span gives NaN, which fails the loudness check above instead of passing it.
        return Math.Sqrt(sum / samples.Length);
    }

    private static int RisingCrossings(ReadOnlySpan<float> samples)
    {
        int count = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            // A sample of exactly zero belongs to the upper side, so -0.1, 0, 0.1 counts as one
            // crossing and not two.
            if (samples[i - 1] < 0f && samples[i] >= 0f)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Mean step between neighbours over mean level: high for bright noise, low for dull.</summary>
    private static float Roughness(AudioClip clip)
    {
        var s = clip.Samples;
        double steps = 0;
        double level = 0;
        // Both sums start at the second sample, so they have equally many terms. For 0.5, -0.5,
        // 0.5 the steps add up to 2 and the levels to 1, a roughness of 2.
        for (int i = 1; i < s.Length; i++)
        {
            steps += Math.Abs(s[i] - s[i - 1]);
            level += Math.Abs(s[i]);
        }
        return (float)(steps / level);
    }
}
