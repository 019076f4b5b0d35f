namespace Bellwisp.Engine.Audio;

/// <summary>
/// Sums every playing clip into the host's output buffer. The game thread starts and stops voices; the host's
/// audio thread calls <see cref="Render"/>. Both take one short lock: a render of a device buffer holds it for
/// well under a millisecond, and the game thread's calls only flip a few fields.
/// Playback advances by rendered frames, so a clip plays at the same speed whatever the game's frame rate.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    /// <summary>One-shots playing at once; a further one-shot is dropped (a dozen overlapping copies are already a wall of noise).</summary>
    public const int MaxOneShots = 64;

    private readonly Lock _lock = new();
    private readonly Voice[] _freeOneShots = new Voice[MaxOneShots];
    private int _freeOneShotCount;
    private Voice[] _active = new Voice[MaxOneShots + 32];
    private int _activeCount;
    private float _listenerVolume = 1f;
    private bool _muted;

    public AudioMixer()
    {
        for (int i = 0; i < MaxOneShots; i++)
        {
            _freeOneShots[i] = new Voice();
        }
        _freeOneShotCount = MaxOneShots;
    }

    /// <summary>Global volume 0..1 over every source; the game's sound setting sets it to 1 or 0.</summary>
    public float ListenerVolume
    {
        get
        {
            lock (_lock)
            {
                return _listenerVolume;
            }
        }
        set
        {
            lock (_lock)
            {
                _listenerVolume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Silences the output without stopping anything; the host sets it while the window is in the background.
    /// Playing clips keep advancing while muted.</summary>
    public bool Muted
    {
        get
        {
            lock (_lock)
            {
                return _muted;
            }
        }
        set
        {
            lock (_lock)
            {
                _muted = value;
            }
        }
    }

    /// <summary>Voices playing now, one-shots included.</summary>
    public int PlayingVoiceCount
    {
        get
        {
            lock (_lock)
            {
                return _activeCount;
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="output"/> with interleaved frames of <paramref name="channels"/> samples at
    /// <see cref="SampleRate"/> (each clip goes to every channel alike), advances playback by that many frames and
    /// returns the frame count. Allocates nothing; safe to call from the audio thread.
    /// </summary>
    public int Render(Span<float> output, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (output.Length % channels != 0)
        {
            throw new ArgumentException($"The buffer of {output.Length} samples is not whole frames of {channels} channels.", nameof(output));
        }
        int frames = output.Length / channels;
        output.Clear();
        lock (_lock)
        {
            for (int i = 0; i < _activeCount;)
            {
                var voice = _active[i];
                if (MixVoice(voice, output, channels, frames))
                {
                    i++;
                }
                else
                {
                    RemoveAt(i);
                }
            }
            float master = _muted ? 0f : _listenerVolume;
            for (int i = 0; i < output.Length; i++)
            {
                output[i] = Math.Clamp(output[i] * master, -1f, 1f);
            }
        }
        return frames;
    }

    /// <summary>Starts (or restarts) a source's main voice at <paramref name="position"/> clip samples.</summary>
    internal void Start(Voice voice, AudioClip clip, double position, float volume, float pitch, bool loop)
    {
        lock (_lock)
        {
            voice.Clip = clip;
            voice.Position = Math.Max(0, position);
            voice.Volume = volume;
            voice.Pitch = pitch;
            voice.Loop = loop;
            voice.Scale = 1f;
            voice.Parent = null;
            if (!voice.IsPlaying)
            {
                Add(voice);
            }
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever <paramref name="parent"/> plays, following its volume and pitch.
    /// Returns false when every one-shot voice is busy.</summary>
    internal bool StartOneShot(Voice parent, AudioClip clip, float scale, float volume, float pitch)
    {
        lock (_lock)
        {
            if (_freeOneShotCount == 0)
            {
                return false;
            }
            // The parent carries the source's settings even while its own clip is silent.
            parent.Volume = volume;
            parent.Pitch = pitch;
            var voice = _freeOneShots[--_freeOneShotCount];
            _freeOneShots[_freeOneShotCount] = null!;
            voice.Clip = clip;
            voice.Position = 0;
            voice.Scale = scale;
            voice.Loop = false;
            voice.Parent = parent;
            Add(voice);
            return true;
        }
    }

    /// <summary>Stops a main voice, and with <paramref name="withOneShots"/> every one-shot that follows it.</summary>
    internal void Stop(Voice voice, bool withOneShots)
    {
        lock (_lock)
        {
            if (voice.IsPlaying)
            {
                RemoveAt(voice.Slot);
            }
            if (!withOneShots)
            {
                return;
            }
            for (int i = 0; i < _activeCount;)
            {
                if (ReferenceEquals(_active[i].Parent, voice))
                {
                    RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
        }
    }

    internal void SetParameters(Voice voice, float volume, float pitch, bool loop)
    {
        lock (_lock)
        {
            voice.Volume = volume;
            voice.Pitch = pitch;
            voice.Loop = loop;
        }
    }

    /// <summary>Moves a playing voice to <paramref name="position"/> clip samples; does nothing to a silent one.</summary>
    internal void Seek(Voice voice, double position)
    {
        lock (_lock)
        {
            if (voice.IsPlaying)
            {
                voice.Position = Math.Max(0, position);
            }
        }
    }

    /// <summary>The position of a playing voice in clip samples, or false when it is silent.</summary>
    internal bool TryGetPosition(Voice voice, out double position)
    {
        lock (_lock)
        {
            position = voice.Position;
            return voice.IsPlaying;
        }
    }

    internal bool IsPlaying(Voice voice)
    {
        lock (_lock)
        {
            return voice.IsPlaying;
        }
    }

    /// <summary>Adds one voice's samples to the mix and advances it; false once a non-looping voice has ended.</summary>
    private static bool MixVoice(Voice voice, Span<float> output, int channels, int frames)
    {
        var clip = voice.Clip!;
        var data = clip.Data;
        int length = data.Length;
        if (length == 0)
        {
            return false;
        }
        var settings = voice.Parent ?? voice;
        float gain = settings.Volume * voice.Scale;
        double step = settings.Pitch * clip.SampleRate / (double)SampleRate;
        bool loop = voice.Loop;
        double position = voice.Position;
        if (loop && position >= length)
        {
            position %= length;
        }
        for (int frame = 0; frame < frames; frame++)
        {
            if (position >= length)
            {
                if (!loop)
                {
                    voice.Position = position;
                    return false;
                }
                position %= length;
            }
            int index = (int)position;
            float fraction = (float)(position - index);
            float sample = data[index];
            if (fraction > 0f)
            {
                int nextIndex = index + 1;
                float next = nextIndex < length ? data[nextIndex] : loop ? data[0] : 0f;
                sample += (next - sample) * fraction;
            }
            sample *= gain;
            int offset = frame * channels;
            for (int c = 0; c < channels; c++)
            {
                output[offset + c] += sample;
            }
            position += step;
        }
        if (loop && position >= length)
        {
            position %= length; // so a looping source's Time never reads past the clip's end
        }
        voice.Position = position;
        // A clip that ended exactly on the buffer's last frame reads as stopped right away.
        return loop || position < length;
    }

    private void Add(Voice voice)
    {
        if (_activeCount == _active.Length)
        {
            Array.Resize(ref _active, _active.Length * 2);
        }
        voice.Slot = _activeCount;
        _active[_activeCount++] = voice;
    }

    private void RemoveAt(int index)
    {
        var voice = _active[index];
        voice.Slot = -1;
        int last = --_activeCount;
        if (index != last)
        {
            _active[index] = _active[last];
            _active[index].Slot = index;
        }
        _active[last] = null!;
        if (voice.Parent is not null)
        {
            voice.Parent = null;
            voice.Clip = null;
            _freeOneShots[_freeOneShotCount++] = voice;
        }
    }
}
