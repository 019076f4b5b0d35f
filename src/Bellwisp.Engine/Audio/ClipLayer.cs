namespace Bellwisp.Engine.Audio;

/// <summary>One clip in a <see cref="ClipSynth.Mix"/>: scaled by <paramref name="Gain"/>, starting
/// <paramref name="Delay"/> seconds into the mix.</summary>
public readonly record struct ClipLayer(AudioClip Clip, float Gain = 1f, float Delay = 0f);
