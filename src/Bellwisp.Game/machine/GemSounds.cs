using Bellwisp.Engine.Audio;

namespace Bellwisp.Game.Machine;

/// <summary>The gem's sounds: a soft glassy blip as a gem sprite takes off, a crystal tink as it lands. Kept
/// short and quiet, since a machine full of balls plays them many times a second.</summary>
public static class GemSounds
{
    public static AudioClip TakeOff() =>
        ClipSynth.Normalize(ClipSynth.Mix("gem-takeoff",
            new ClipLayer(ClipSynth.Tone("gem-takeoff-blip", Waveform.Sine, 880f, 1760f, 0.09f, new Envelope(0.005f, 0.03f, 0.4f, 0.05f)), 0.6f),
            new ClipLayer(ClipSynth.Noise("gem-takeoff-air", 0.08f, Envelope.Hit(0.08f), seed: 41, highPassHz: 3000f), 0.12f)), 0.5f);

    public static AudioClip Landing() =>
        ClipSynth.Normalize(ClipSynth.Mix("gem-landing",
            new ClipLayer(ClipSynth.Tone("gem-landing-tink", Waveform.Sine, 2637f, 0.22f, Envelope.Hit(0.22f)), 0.5f),
            new ClipLayer(ClipSynth.Tone("gem-landing-glass", Waveform.Triangle, 3520f, 0.1f, Envelope.Hit(0.1f)), 0.18f, Delay: 0.03f)), 0.6f);
}
