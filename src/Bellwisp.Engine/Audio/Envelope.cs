namespace Bellwisp.Engine.Audio;

/// <summary>
/// Attack, decay, sustain, release of a one-shot sound: rise from 0 to 1 over <paramref name="Attack"/> seconds,
/// fall to the <paramref name="Sustain"/> level (0..1) over <paramref name="Decay"/> seconds, hold it, and fade to 0
/// over the last <paramref name="Release"/> seconds of the sound. The release multiplies what the other phases give,
/// so a sound shorter than its phases still rises and fades instead of going silent.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    private const float HitAttack = 0.002f;

    /// <summary>Full level throughout.</summary>
    public static Envelope Flat => new(0f, 0f, 1f, 0f);

    /// <summary>A hit lasting <paramref name="seconds"/>: a 2 ms attack against clicks, then a fall to silence.</summary>
    public static Envelope Hit(float seconds) => new(HitAttack, Math.Max(0f, seconds - HitAttack), 0f, 0f);

    /// <summary>Level at <paramref name="t"/> seconds into a sound of <paramref name="duration"/> seconds.</summary>
    public float LevelAt(float t, float duration)
    {
        if (t < 0f || t > duration)
        {
            return 0f;
        }
        float level = AttackDecaySustain(t);
        float untilEnd = duration - t;
        return Release > 0f && untilEnd < Release ? level * untilEnd / Release : level;
    }

    /// <summary>Multiplies <paramref name="samples"/>, taken as one whole sound, by the envelope.</summary>
    public void Apply(Span<float> samples, int sampleRate)
    {
        float duration = (float)samples.Length / sampleRate;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= LevelAt((float)i / sampleRate, duration);
        }
    }

    private float AttackDecaySustain(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }
        float intoDecay = t - Attack;
        if (intoDecay < Decay)
        {
            return 1f + (Sustain - 1f) * intoDecay / Decay;
        }
        return Sustain;
    }
}
