/*
 * Synthesizes the prize sounds in code by layering tones and filtered noise, then normalizing the
 * mix. Each clip sits in a static Lazy, so its first request pays for the synthesis and later ones
 * return the same shared instance. The screen builder hands the take-off and landing clips to the
 * prize screen's audio sources.
 */
using Bellwisp.Engine.Audio;

namespace Bellwisp.Game.UI;

/// <summary>The prize screen's sounds: a quick flick as a reward sprite takes off, a coin clink as it lands, a pop for the firework.</summary>
public static class PrizeSounds
{
    private static readonly Lazy<AudioClip> _takeOff = new(() =>
        ClipSynth.Normalize(ClipSynth.Mix("money-takeoff",
            new ClipLayer(ClipSynth.Tone("money-takeoff-flick", Waveform.Triangle, 700f, 1500f, 0.08f, new Envelope(0.005f, 0.03f, 0.4f, 0.04f)), 0.5f),
            new ClipLayer(ClipSynth.Noise("money-takeoff-air", 0.1f, Envelope.Hit(0.1f), seed: 41, highPassHz: 1800f), 0.2f)), 0.5f));

    /// <summary>
    /// The ring sits at about 3:2 above the clink (3951 to 2637). Starting 0.03 late and lasting
    /// 0.24, it ends at 0.27, so it outlasts the 0.18 clink as a tail.
    /// </summary>
    private static readonly Lazy<AudioClip> _landing = new(() =>
        ClipSynth.Normalize(ClipSynth.Mix("money-landing",
            new ClipLayer(ClipSynth.Tone("money-landing-clink", Waveform.Sine, 2637f, 0.18f, Envelope.Hit(0.18f)), 0.5f),
            new ClipLayer(ClipSynth.Tone("money-landing-ring", Waveform.Sine, 3951f, 0.24f, Envelope.Hit(0.24f)), 0.35f, Delay: 0.03f),
            new ClipLayer(ClipSynth.Noise("money-landing-tick", 0.02f, Envelope.Hit(0.02f), seed: 42, highPassHz: 4000f), 0.25f)), 0.55f));

    /// <summary>
    /// The crackle enters at 0.12, while the 0.25 burst still sounds, and runs on alone to 0.52.
    /// </summary>
    private static readonly Lazy<AudioClip> _pop = new(() =>
        ClipSynth.Normalize(ClipSynth.Mix("firework-pop",
            new ClipLayer(ClipSynth.Noise("firework-pop-burst", 0.25f, Envelope.Hit(0.25f), seed: 43, lowPassHz: 3000f, lowPassEndHz: 600f), 0.7f),
            new ClipLayer(ClipSynth.Tone("firework-pop-thump", Waveform.Sine, 180f, 60f, 0.2f, Envelope.Hit(0.2f)), 0.5f),
            new ClipLayer(ClipSynth.Noise("firework-pop-crackle", 0.4f, new Envelope(0.02f, 0.1f, 0.3f, 0.2f), seed: 44, highPassHz: 3500f), 0.2f, Delay: 0.12f)), 0.7f));

    public static AudioClip TakeOff() => _takeOff.Value;

    public static AudioClip Landing() => _landing.Value;

    public static AudioClip Pop() => _pop.Value;
}
