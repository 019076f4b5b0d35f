/*
 * Synthesizes two clips from layered tones and noise, mixed and then normalized; no clip is kept
 * here, so each call runs the synthesis again.
 */
using Bellwisp.Engine.Audio;

namespace Bellwisp.Game.UI;

/// <summary>The key's sounds: a light upward swish as a key sprite takes off, a bright two-note chime as it lands.</summary>
public static class KeySounds
{
    /// <summary>
    /// The sine climbs from 520 to 1250 Hz while the noise's low-pass opens from 900 to 4200 Hz, so
    /// both layers rise together.
    /// </summary>
    public static AudioClip TakeOff() =>
        ClipSynth.Normalize(ClipSynth.Mix("key-takeoff",
            new ClipLayer(ClipSynth.Tone("key-takeoff-rise", Waveform.Sine, 520f, 1250f, 0.16f, new Envelope(0.01f, 0.05f, 0.55f, 0.08f)), 0.6f),
            new ClipLayer(ClipSynth.Noise("key-takeoff-air", 0.18f, new Envelope(0.03f, 0.04f, 0.5f, 0.1f), seed: 7,
                lowPassHz: 900f, lowPassEndHz: 4200f, highPassHz: 300f), 0.25f)), 0.6f);

    /// <summary>
    /// The 0.07 s delay separates the two notes; the shine starts with the second, an octave above
    /// it (2 × 1975.5 = 3951 Hz).
    /// </summary>
    public static AudioClip Landing() =>
        ClipSynth.Normalize(ClipSynth.Mix("key-landing",
            new ClipLayer(ClipSynth.Tone("key-landing-low", Waveform.Sine, 1318.5f, 0.3f, Envelope.Hit(0.3f)), 0.55f),
            new ClipLayer(ClipSynth.Tone("key-landing-high", Waveform.Sine, 1975.5f, 0.42f, Envelope.Hit(0.42f)), 0.5f, Delay: 0.07f),
            new ClipLayer(ClipSynth.Tone("key-landing-shine", Waveform.Triangle, 3951f, 0.12f, Envelope.Hit(0.12f)), 0.12f, Delay: 0.07f)), 0.7f);
}
