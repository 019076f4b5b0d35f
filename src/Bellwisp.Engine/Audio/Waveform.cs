namespace Bellwisp.Engine.Audio;

/// <summary>Shapes of <see cref="ClipSynth.Tone(string, Waveform, float, float, float, Envelope, float)"/>; each starts at zero phase value.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}
