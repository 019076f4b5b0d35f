namespace Bellwisp.Engine.Audio;

/// <summary>
/// Sketches of the game's kinds of sound, built with <see cref="ClipSynth"/>: starting points and a check that
/// the builders can make them. The game authors its own sounds in its content.
/// </summary>
public static class ExampleClips
{
    /// <summary>Air rushing past: noise whose low-pass cut-off rises, swelling in and out.</summary>
    public static AudioClip Whoosh(int seed = 1) =>
        ClipSynth.Noise("whoosh", 0.35f, new Envelope(0.12f, 0.08f, 0.6f, 0.15f), seed,
            amplitude: 0.7f, lowPassHz: 300f, lowPassEndHz: 3500f, highPassHz: 120f);

    /// <summary>A short bright click, like a hook catching.</summary>
    public static AudioClip Tick() =>
        ClipSynth.Mix("tick",
            new ClipLayer(ClipSynth.Tone("tick-body", Waveform.Square, 2200f, 1400f, 0.03f, Envelope.Hit(0.03f)), 0.35f),
            new ClipLayer(ClipSynth.Tone("tick-ping", Waveform.Sine, 4200f, 0.02f, Envelope.Hit(0.02f)), 0.3f));

    /// <summary>A dull impact: a falling low sine under a short burst of dull noise.</summary>
    public static AudioClip Thud(int seed = 1) =>
        ClipSynth.Mix("thud",
            new ClipLayer(ClipSynth.Tone("thud-body", Waveform.Sine, 150f, 45f, 0.25f, Envelope.Hit(0.25f)), 0.7f),
            new ClipLayer(ClipSynth.Noise("thud-knock", 0.06f, Envelope.Hit(0.06f), seed, lowPassHz: 700f), 0.25f));

    /// <summary>Something brittle breaking: a sharp hiss of high noise over a falling buzz, with a second snap.</summary>
    public static AudioClip Crack(int seed = 1) =>
        ClipSynth.Mix("crack",
            new ClipLayer(ClipSynth.Noise("crack-snap", 0.16f, Envelope.Hit(0.16f), seed, highPassHz: 1800f), 0.7f),
            new ClipLayer(ClipSynth.Tone("crack-buzz", Waveform.Saw, 700f, 180f, 0.12f, Envelope.Hit(0.12f)), 0.3f),
            new ClipLayer(ClipSynth.Noise("crack-splinter", 0.08f, Envelope.Hit(0.08f), seed + 1, highPassHz: 3000f), 0.4f, Delay: 0.045f));
}
