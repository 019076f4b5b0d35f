using Bellwisp.Engine.Scene;

namespace Bellwisp.Engine.Audio;

/// <summary>
/// Plays clips through the engine's mixer: one main clip (<see cref="Play"/>, <see cref="Stop"/>) and any number of
/// overlapping one-shots. Only a live source plays: disabling it, deactivating its object or destroying it stops
/// everything it plays, and a request on a source that is not live is ignored.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Lowest playback rate; zero would hold a clip forever.</summary>
    public const float MinPitch = 0.01f;

    public const float MaxPitch = 4f;

    private readonly Voice _voice = new();
    private AudioMixer? _mixer;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private double _startSeconds;
    private bool _startSet;

    /// <summary>The main clip. Changing it stops the main clip that is playing (not the one-shots).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            _mixer?.Stop(_voice, withOneShots: false);
            _clip = value;
        }
    }

    /// <summary>0..1; applies at once, also to what is playing and to one-shots (scaled by their own factor).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            PushParameters();
        }
    }

    /// <summary>Playback rate: 2 plays an octave higher and twice as fast. Clamped to <see cref="MinPitch"/>..<see cref="MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, MinPitch, MaxPitch);
            PushParameters();
        }
    }

    /// <summary>Whether the main clip starts over when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            PushParameters();
        }
    }

    /// <summary>Play the main clip whenever the source becomes live (on creation, and again on each re-activation).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the main clip plays; one-shots do not count.</summary>
    public bool IsPlaying => _mixer is not null && _mixer.IsPlaying(_voice);

    /// <summary>
    /// Seconds into the main clip. While it plays: where playback is now, and setting it seeks. Set before
    /// <see cref="Play"/>: playback begins there (once; the next <see cref="Play"/> starts at 0 unless set again).
    /// </summary>
    public new float Time
    {
        get
        {
            if (_mixer is not null && _clip is not null && _mixer.TryGetPosition(_voice, out double position))
            {
                return (float)(position / _clip.SampleRate);
            }
            return _startSet ? (float)_startSeconds : 0f;
        }
        set
        {
            _startSeconds = Math.Max(0f, value);
            _startSet = true;
            if (_mixer is not null && _clip is not null)
            {
                _mixer.Seek(_voice, _startSeconds * _clip.SampleRate);
            }
        }
    }

    /// <summary>Starts the main clip from the top, or from <see cref="Time"/> if it was set; a clip already playing restarts.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || _clip is null)
        {
            return;
        }
        double start = _startSet ? _startSeconds : 0;
        _startSet = false;
        _mixer ??= Engine.Audio;
        _mixer.Start(_voice, _clip, start * _clip.SampleRate, _volume, _pitch, _loop);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _startSet = false;
        _mixer?.Stop(_voice, withOneShots: true);
    }

    /// <summary>Plays <paramref name="clip"/> once, over whatever else this source plays, at <see cref="Volume"/> ×
    /// <paramref name="volumeScale"/> (0..1). Dropped when the mixer already plays <see cref="AudioMixer.MaxOneShots"/> one-shots.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
        {
            return;
        }
        _mixer ??= Engine.Audio;
        _mixer.StartOneShot(_voice, clip, Math.Clamp(volumeScale, 0f, 1f), _volume, _pitch);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    private void PushParameters() => _mixer?.SetParameters(_voice, _volume, _pitch, _loop);
}
