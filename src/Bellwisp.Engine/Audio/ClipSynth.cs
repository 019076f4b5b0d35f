namespace Bellwisp.Engine.Audio;

/// <summary>
/// Builds clips from code, so the game ships no audio files. Every builder is deterministic: the same
/// arguments (and seed, for noise) give the same samples on every machine.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    /// <summary>A steady tone of <paramref name="hz"/>.</summary>
    public static AudioClip Tone(string name, Waveform wave, float hz, float seconds, Envelope envelope, float amplitude = 1f) =>
        Tone(name, wave, hz, hz, seconds, envelope, amplitude);

    /// <summary>A tone whose pitch glides from <paramref name="startHz"/> to <paramref name="endHz"/>
    /// along an exponential curve (equal musical steps per second, which sounds even to the ear).</summary>
    public static AudioClip Tone(string name, Waveform wave, float startHz, float endHz, float seconds, Envelope envelope, float amplitude = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(startHz);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(endHz);
        var samples = new float[FrameCount(seconds)];
        double ratio = endHz / (double)startHz;
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double progress = samples.Length > 1 ? (double)i / (samples.Length - 1) : 0;
            double hz = startHz * Math.Pow(ratio, progress);
            samples[i] = amplitude * Oscillate(wave, phase);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
        }
        envelope.Apply(samples, SampleRate);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>
    /// A noise burst, peak-normalised to <paramref name="amplitude"/> before the envelope. White unless filtered:
    /// <paramref name="lowPassHz"/> &gt; 0 keeps the lows (dull, a thud's body), gliding to <paramref name="lowPassEndHz"/>
    /// when that is &gt; 0 (a rising cut-off is a whoosh); <paramref name="highPassHz"/> &gt; 0 removes the lows (a hiss, a crack).
    /// </summary>
    public static AudioClip Noise(string name, float seconds, Envelope envelope, int seed, float amplitude = 1f,
        float lowPassHz = 0f, float lowPassEndHz = 0f, float highPassHz = 0f)
    {
        var samples = new float[FrameCount(seconds)];
        ulong state = (ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL;
        double lowPassStart = lowPassHz;
        double lowPassRatio = lowPassHz > 0f && lowPassEndHz > 0f ? lowPassEndHz / (double)lowPassHz : 1;
        float lowPassed = 0f;
        float highPassLow = 0f;
        float highPassCoefficient = highPassHz > 0f ? OnePole(highPassHz) : 0f;
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = NextSigned(ref state);
            if (lowPassStart > 0)
            {
                double progress = samples.Length > 1 ? (double)i / (samples.Length - 1) : 0;
                lowPassed += OnePole(lowPassStart * Math.Pow(lowPassRatio, progress)) * (x - lowPassed);
                x = lowPassed;
            }
            if (highPassHz > 0f)
            {
                highPassLow += highPassCoefficient * (x - highPassLow);
                x -= highPassLow;
            }
            samples[i] = x;
            peak = Math.Max(peak, Math.Abs(x));
        }
        if (peak > 0f)
        {
            float scale = amplitude / peak;
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }
        envelope.Apply(samples, SampleRate);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>Sums the layers (each scaled and delayed); the result is as long as the longest layer and clamped to -1..1.</summary>
    public static AudioClip Mix(string name, params ReadOnlySpan<ClipLayer> layers)
    {
        int length = 0;
        foreach (var layer in layers)
        {
            ArgumentNullException.ThrowIfNull(layer.Clip);
            if (layer.Clip.SampleRate != SampleRate)
            {
                throw new ArgumentException($"Layer '{layer.Clip.Name}' is at {layer.Clip.SampleRate} Hz; mixing needs {SampleRate} Hz.", nameof(layers));
            }
            length = Math.Max(length, DelayFrames(layer.Delay) + layer.Clip.SampleCount);
        }
        var samples = new float[length];
        foreach (var layer in layers)
        {
            var source = layer.Clip.Data;
            int offset = DelayFrames(layer.Delay);
            for (int i = 0; i < source.Length; i++)
            {
                samples[offset + i] += layer.Gain * source[i];
            }
        }
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>A copy scaled so that its loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static AudioClip Normalize(AudioClip clip, float peak = 0.9f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float loudest = 0f;
        foreach (float s in clip.Samples)
        {
            loudest = Math.Max(loudest, Math.Abs(s));
        }
        var samples = clip.Samples.ToArray();
        if (loudest > 0f)
        {
            float scale = peak / loudest;
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }
        return new AudioClip(clip.Name, samples, clip.SampleRate);
    }

    private static int FrameCount(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return (int)Math.Round(seconds * (double)SampleRate);
    }

    private static int DelayFrames(float delay) => (int)Math.Round(Math.Max(0f, delay) * (double)SampleRate);

    private static float Oscillate(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        // Triangle and saw are shifted to start at 0 and rise, like the sine, so they start without a click.
        Waveform.Triangle => (float)(4 * Math.Abs((phase + 0.75) % 1 - 0.5) - 1),
        Waveform.Saw => (float)(2 * ((phase + 0.5) % 1) - 1),
        _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, null),
    };

    /// <summary>Coefficient of a one-pole low-pass filter with cut-off <paramref name="hz"/>.</summary>
    private static float OnePole(double hz) => (float)(1 - Math.Exp(-2 * Math.PI * Math.Min(hz, SampleRate / 2.0) / SampleRate));

    /// <summary>SplitMix64, our own generator so the noise does not depend on the runtime's Random.</summary>
    private static float NextSigned(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (float)((z >> 40) * (2.0 / (1UL << 24)) - 1.0);
    }
}
