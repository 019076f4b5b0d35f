using Bellwisp.Engine.Audio;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The breaking blocks' sounds, synthesised once per process: a few variants, so that a burst of breaking blocks
/// does not repeat one clip (and the per-clip throttle lets different variants through). Impacts on pieces use
/// the ball's impact sounds (<see cref="Sounds.Impact"/>).
/// </summary>
public static class PieceSounds
{
    private static readonly Lazy<AudioClip[]> Breaks = new(() => [BlockBreak(0), BlockBreak(1), BlockBreak(2), BlockBreak(3)]);

    /// <summary>A block bursting: a brittle snap over a falling wooden knock, a splinter after it. Four variants.</summary>
    public static AudioClip[] BlockBreakClips => Breaks.Value;

    private static AudioClip BlockBreak(int variant)
    {
        // Each variant shifts the pitch and the filters a little and takes its own noise.
        float pitch = 1f + 0.12f * (variant - 1.5f);
        int seed = 101 + 17 * variant;
        return ClipSynth.Normalize(ClipSynth.Mix($"block-break-{variant}",
            new ClipLayer(ClipSynth.Noise("snap", 0.14f, Envelope.Hit(0.14f), seed, highPassHz: 1500f * pitch), 0.65f),
            new ClipLayer(ClipSynth.Tone("knock", Waveform.Triangle, 320f * pitch, 90f * pitch, 0.18f, Envelope.Hit(0.18f)), 0.55f),
            new ClipLayer(ClipSynth.Noise("body", 0.22f, Envelope.Hit(0.22f), seed + 1, lowPassHz: 900f * pitch, lowPassEndHz: 300f), 0.45f),
            new ClipLayer(ClipSynth.Noise("splinter", 0.09f, Envelope.Hit(0.09f), seed + 2, highPassHz: 3200f), 0.35f, Delay: 0.04f + 0.012f * variant),
            new ClipLayer(ClipSynth.Noise("crumb", 0.06f, Envelope.Hit(0.06f), seed + 3, highPassHz: 2500f), 0.25f, Delay: 0.1f + 0.01f * variant)), 0.85f);
    }
}
