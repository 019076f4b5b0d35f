namespace Bellwisp.Engine.Audio;

/// <summary>
/// One clip being played by the mixer. Fields are read and written only under the mixer's lock once the voice
/// has been handed to a mixer.
/// </summary>
internal sealed class Voice
{
    public AudioClip? Clip;

    /// <summary>Playback position in clip samples (fractional when the pitch is not 1).</summary>
    public double Position;

    public float Volume = 1f;

    public float Pitch = 1f;

    public bool Loop;

    /// <summary>A one-shot's own scale; its source's volume and pitch come from <see cref="Parent"/>.</summary>
    public float Scale = 1f;

    /// <summary>The source's main voice for a one-shot; null for a main voice.</summary>
    public Voice? Parent;

    /// <summary>Index in the mixer's active list, or -1 while silent.</summary>
    public int Slot = -1;

    public bool IsPlaying => Slot >= 0;
}
