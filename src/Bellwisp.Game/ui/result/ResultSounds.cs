/*
 * Synthesises the four clips of the result screen in code. Each method layers tones, and in most
 * cases filtered noise, with ClipSynth.Mix, then passes the mix through ClipSynth.Normalize with a
 * level of its own. No state is shared beyond the pitch constants, so the methods can be called in
 * any order.
 */
using Bellwisp.Engine.Audio;

namespace Bellwisp.Game.UI;

/// <summary>The result screen's sounds, synthesised: a rising fanfare on opening, coin swishes and chimes, a soft button pop.</summary>
public static class ResultSounds
{
    // C major, from C5: a quick arpeggio up to the octave, then a held chord with a sparkle on top.
    private const float C5 = 523.25f;
    private const float E5 = 659.25f;
    private const float G5 = 783.99f;
    /// <summary>
    /// Exactly twice C5, so retuning one means retuning the other; the bass is computed from C5 and
    /// follows by itself.
    /// </summary>
    private const float C6 = 1046.5f;
    private const float E6 = 1318.5f;
    private const float G6 = 1568f;

    /// <summary>
    /// The notes start 0.09 apart but last 0.2, so each overlaps the next; the chord enters at
    /// 0.27, one more step on. The bass ends last, at 0.27 + 0.9 = 1.17.
    /// </summary>
    public static AudioClip Jingle()
    {
        var note = new Envelope(0.006f, 0.12f, 0.35f, 0.12f);
        var held = new Envelope(0.01f, 0.25f, 0.45f, 0.45f);
        return ClipSynth.Normalize(ClipSynth.Mix("result-jingle",
            new ClipLayer(ClipSynth.Tone("jingle-c", Waveform.Triangle, C5, 0.2f, note), 0.55f),
            new ClipLayer(ClipSynth.Tone("jingle-e", Waveform.Triangle, E5, 0.2f, note), 0.55f, Delay: 0.09f),
            new ClipLayer(ClipSynth.Tone("jingle-g", Waveform.Triangle, G5, 0.2f, note), 0.55f, Delay: 0.18f),
            new ClipLayer(ClipSynth.Tone("jingle-top", Waveform.Triangle, C6, 0.85f, held), 0.6f, Delay: 0.27f),
            new ClipLayer(ClipSynth.Tone("jingle-third", Waveform.Sine, E6, 0.75f, held), 0.3f, Delay: 0.27f),
            new ClipLayer(ClipSynth.Tone("jingle-fifth", Waveform.Sine, G6, 0.7f, held), 0.22f, Delay: 0.3f),
            new ClipLayer(ClipSynth.Tone("jingle-bass", Waveform.Sine, C5 / 2f, 0.9f, held), 0.45f, Delay: 0.27f),
            new ClipLayer(ClipSynth.Noise("jingle-sparkle", 0.5f, Envelope.Hit(0.5f), seed: 11, lowPassHz: 12000f, highPassHz: 6000f), 0.12f, Delay: 0.27f)), 0.8f);
    }

    /// <summary>
    /// The tone's pitch and the noise's low-pass limit climb together, which makes the swish rise.
    /// </summary>
    public static AudioClip CoinTakeOff() =>
        ClipSynth.Normalize(ClipSynth.Mix("coin-takeoff",
            new ClipLayer(ClipSynth.Tone("coin-takeoff-rise", Waveform.Sine, 700f, 1500f, 0.12f, new Envelope(0.005f, 0.04f, 0.5f, 0.06f)), 0.5f),
            new ClipLayer(ClipSynth.Noise("coin-takeoff-air", 0.14f, new Envelope(0.02f, 0.04f, 0.4f, 0.08f), seed: 5,
                lowPassHz: 1500f, lowPassEndHz: 5000f, highPassHz: 500f), 0.2f)), 0.45f);

    /// <summary>
    /// The second tone enters 0.045 after the first and a fourth higher (2637 / 1975.5 ≈ 1.33); the
    /// faint ring doubles it an octave up.
    /// </summary>
    public static AudioClip CoinLanding() =>
        ClipSynth.Normalize(ClipSynth.Mix("coin-landing",
            new ClipLayer(ClipSynth.Tone("coin-landing-a", Waveform.Sine, 1975.5f, 0.22f, Envelope.Hit(0.22f)), 0.5f),
            new ClipLayer(ClipSynth.Tone("coin-landing-b", Waveform.Sine, 2637f, 0.3f, Envelope.Hit(0.3f)), 0.45f, Delay: 0.045f),
            new ClipLayer(ClipSynth.Tone("coin-landing-ring", Waveform.Triangle, 5274f, 0.08f, Envelope.Hit(0.08f)), 0.1f, Delay: 0.045f)), 0.6f);

    /// <summary>
    /// The pitch drops an octave, while the click covers just the first third of the pop.
    /// </summary>
    public static AudioClip Button() =>
        ClipSynth.Normalize(ClipSynth.Mix("result-button",
            new ClipLayer(ClipSynth.Tone("button-pop", Waveform.Sine, 880f, 440f, 0.09f, Envelope.Hit(0.09f)), 0.7f),
            new ClipLayer(ClipSynth.Noise("button-click", 0.03f, Envelope.Hit(0.03f), seed: 3, lowPassHz: 6000f, highPassHz: 1500f), 0.25f)), 0.6f);
}
