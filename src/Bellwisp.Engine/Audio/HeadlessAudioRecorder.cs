namespace Bellwisp.Engine.Audio;

/// <summary>
/// Records the mixer in step with a headless run's virtual clock: after each frame, <see cref="OnFrame"/> renders
/// exactly the audio frames that the frame's time covers (735 for 1/60 s) and appends them to a WAV file.
/// Rounding is carried over between calls, so a run of any length has the right total duration.
/// </summary>
public sealed class HeadlessAudioRecorder : IDisposable
{
    private const int ChunkFrames = 1024;

    private readonly AudioMixer _mixer;
    private readonly WavWriter _writer;
    private readonly float[] _chunk;
    private double _seconds;

    public HeadlessAudioRecorder(AudioMixer mixer, WavWriter writer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(writer);
        if (writer.SampleRate != AudioMixer.SampleRate)
        {
            throw new ArgumentException($"The mixer renders at {AudioMixer.SampleRate} Hz, the file is at {writer.SampleRate} Hz.", nameof(writer));
        }
        _mixer = mixer;
        _writer = writer;
        _chunk = new float[ChunkFrames * writer.Channels];
    }

    /// <summary>Writes a WAV file at <paramref name="path"/>, stereo unless <paramref name="channels"/> says 1.</summary>
    public HeadlessAudioRecorder(AudioMixer mixer, string path, int channels = 2)
        : this(mixer, WavWriter.Create(path, channels))
    {
    }

    public long FramesRecorded { get; private set; }

    /// <summary>Renders the audio of a frame that lasted <paramref name="seconds"/>; call it after each engine frame.</summary>
    public void OnFrame(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _seconds += seconds;
        // The small tolerance keeps 60 frames of 1/60 s (which sum to a hair under 1) at exactly 44100 frames.
        long due = (long)Math.Floor(_seconds * AudioMixer.SampleRate + 1e-6);
        long frames = due - FramesRecorded;
        int channels = _writer.Channels;
        while (frames > 0)
        {
            int count = (int)Math.Min(frames, ChunkFrames);
            var buffer = _chunk.AsSpan(0, count * channels);
            _mixer.Render(buffer, channels);
            _writer.Write(buffer);
            frames -= count;
            FramesRecorded += count;
        }
    }

    /// <summary>Finishes the WAV file.</summary>
    public void Dispose() => _writer.Dispose();
}
